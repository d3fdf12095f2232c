using Zolvic.ObjectPool;

namespace Zolvic.UI;

public delegate void OpenUIFormSuccessCallback(IUIForm uiForm, float duration, object? userData);

public delegate void OpenUIFormFailureCallback(int serialId, string uiFormAssetName, string errorMessage, object? userData);

public delegate void CloseUIFormCompleteCallback(int serialId, string uiFormAssetName, object? userData);

/// <summary>The UI module: opens and closes forms in groups, and pools their instances.</summary>
public interface IUIManager
{
    event OpenUIFormSuccessCallback? OpenUIFormSuccess;

    /// <summary>Without a subscriber, a failed load is thrown instead.</summary>
    event OpenUIFormFailureCallback? OpenUIFormFailure;

    event CloseUIFormCompleteCallback? CloseUIFormComplete;

    /// <summary>Creates the pool of form instances; times are in seconds.</summary>
    void SetObjectPoolManager(IObjectPoolManager objectPoolManager, int capacity, float expireTime, float autoReleaseInterval);

    void SetAssetLoader(IUIAssetLoader uiAssetLoader);

    void SetUIFormHelper(IUIFormHelper uiFormHelper);

    /// <summary>Adds a group; false when the name is taken.</summary>
    bool AddUIGroup(string uiGroupName, int uiGroupDepth, IUIGroupHelper uiGroupHelper);

    IUIGroup? GetUIGroup(string uiGroupName);

    /// <summary>Fills the list with the groups in the order in which they were added.</summary>
    void GetAllUIGroups(List<IUIGroup> results);

    /// <summary>The open form of that serial id, or null.</summary>
    IUIForm? GetUIForm(int serialId);

    bool IsLoadingUIForm(int serialId);

    /// <summary>Opens a form, at once if a pooled instance is free, and returns its serial id.</summary>
    int OpenUIForm(string uiFormAssetName, string uiGroupName, int priority, bool pauseCoveredUIForm, object? userData);

    /// <summary>Closes a form that is open or still loading. After the shutdown, which has closed them all, it does nothing.</summary>
    void CloseUIForm(int serialId, object? userData = null);

    void CloseUIForm(IUIForm uiForm, object? userData = null);

    /// <summary>Brings an open form to the front of its group.</summary>
    void RefocusUIForm(IUIForm uiForm, object? userData = null);
}

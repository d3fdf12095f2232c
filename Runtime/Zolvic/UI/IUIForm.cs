using Zolvic.Resource;

namespace Zolvic.UI;

/// <summary>A form as the UI module drives it.</summary>
public interface IUIForm
{
    /// <summary>The number of this opening of the form.</summary>
    int SerialId { get; }

    string UIFormAssetName { get; }

    /// <summary>The instance that the module pools.</summary>
    object Handle { get; }

    IUIGroup? UIGroup { get; }

    int DepthInUIGroup { get; }

    /// <summary>Whether the forms behind this one in its group are paused.</summary>
    bool PauseCoveredUIForm { get; }

    void OnInit(int serialId, string uiFormAssetName, IUIGroup uiGroup, bool pauseCoveredUIForm, bool isNewInstance, object? userData);

    void OnRecycle();

    void OnOpen(object? userData);

    void OnClose(bool isShutdown, object? userData);

    void OnPause();

    void OnResume();

    void OnCover();

    void OnReveal();

    void OnRefocus(object? userData);

    void OnUpdate(float elapseSeconds, float realElapseSeconds);

    void OnDepthChanged(int uiGroupDepth, int depthInUIGroup);
}

/// <summary>Turns form assets into instances and forms, and frees them again.</summary>
public interface IUIFormHelper
{
    object InstantiateUIForm(object uiFormAsset);

    IUIForm? CreateUIForm(object uiFormInstance, IUIGroup uiGroup, object? userData);

    /// <summary>Frees an asset and its instance; there is no instance when the form was closed while it loaded.</summary>
    void ReleaseUIForm(object uiFormAsset, object? uiFormInstance);

    /// <summary>Called after every open, close, refocus and change of a group's depth, once the depths are up to date.</summary>
    void UIFormListRefreshed();
}

/// <summary>Receives the depth of one group.</summary>
public interface IUIGroupHelper
{
    void SetDepth(int depth);
}

/// <summary>Loads form assets for the UI module, and answers each call exactly once.</summary>
public interface IUIAssetLoader
{
    void LoadAsset(string assetName, int priority, LoadAssetCallbacks loadAssetCallbacks, object? userData);
}

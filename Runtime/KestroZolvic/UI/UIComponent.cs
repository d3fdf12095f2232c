/*
 * Puts the UI module behind a component. Start turns the module's outcomes into global events and
 * gives it the object pool settings and the form helper, which it needs to make forms. Groups are
 * added through AddUIGroup, which first creates a helper object for the group. Opening, closing
 * and refocusing go on to the module, and the serial id from OpenUIForm ties a call to its later
 * event.
 */
using Kestro;
using Zolvic;
using Zolvic.ObjectPool;
using Zolvic.UI;

namespace KestroZolvic.Runtime;

/// <summary>The door to the UI module. Its outcomes arrive as global events.</summary>
public sealed class UIComponent : ModuleComponent<IUIManager>
{
    [Authored] private readonly string m_UIFormHelperTypeName = "KestroZolvic.Runtime.DefaultUIFormHelper";
    [Authored] private readonly UIFormHelperBase? m_CustomUIFormHelper = null;
    [Authored] private readonly string m_UIGroupHelperTypeName = "KestroZolvic.Runtime.DefaultUIGroupHelper";
    [Authored] private readonly UIGroupHelperBase? m_CustomUIGroupHelper = null;
    [Authored] private readonly int m_InstanceCapacity = 16;
    [Authored] private readonly float m_InstanceExpireTime = 60;
    [Authored] private readonly float m_InstanceAutoReleaseInterval = 60;
    /// <summary>
    /// Set by the first AddUIGroup call that gets past the name check, so that one custom helper
    /// object never serves two groups.
    /// </summary>
    private bool m_CustomUIGroupHelperTaken;

    /// <summary>Adds a group; false when the name is taken or no helper can be created.</summary>
    public bool AddUIGroup(string uiGroupName, int depth = 0)
    {
        // Checked before a helper is created, so that a taken name leaves no unused helper object
        // behind.
        if (GetUIGroup(uiGroupName) != null)
        {
            return false;
        }

        // A custom helper serves the first group; the others get a new one of its class.
        UIGroupHelperBase? custom = m_CustomUIGroupHelperTaken ? null : m_CustomUIGroupHelper;
        // Worked out from the custom helper even after it is taken. With a custom helper set, the
        // first group gets that object and the second gets null plus its class name, so
        // CreateHelper makes another of the same class. Without one, the authored type name is
        // used.
        string? typeName = m_CustomUIGroupHelper?.GetType().FullName ?? m_UIGroupHelperTypeName;
        // Set ahead of the creation, so the custom helper counts as taken even if that fails.
        m_CustomUIGroupHelperTaken = true;
        if (Helper.CreateHelper(this, Utility.Text.Format("UI Group - {0}", uiGroupName), typeName, custom) is not { } helper)
        {
            Log.Error("Can not create UI group helper.");
            return false;
        }

        helper.SceneObject.Layer = SceneObject.UILayer;
        // The helper goes in with the group, since the default form helper parents new forms to
        // the helper's transform.
        return Module.AddUIGroup(uiGroupName, depth, helper);
    }

    public IUIGroup? GetUIGroup(string uiGroupName) => Module.GetUIGroup(uiGroupName);

    /// <inheritdoc cref="IUIManager.GetAllUIGroups"/>
    public void GetAllUIGroups(List<IUIGroup> results) => Module.GetAllUIGroups(results);

    /// <inheritdoc cref="IUIManager.GetUIForm"/>
    public UIForm? GetUIForm(int serialId) => (UIForm?)Module.GetUIForm(serialId);

    public bool IsLoadingUIForm(int serialId) => Module.IsLoadingUIForm(serialId);

    /// <inheritdoc cref="IUIManager.OpenUIForm"/>
    public int OpenUIForm(string uiFormAssetName, string uiGroupName, int priority = 0, bool pauseCoveredUIForm = false, object? userData = null) =>
        Module.OpenUIForm(uiFormAssetName, uiGroupName, priority, pauseCoveredUIForm, userData);

    /// <inheritdoc cref="IUIManager.CloseUIForm(int, object)"/>
    public void CloseUIForm(int serialId, object? userData = null) => Module.CloseUIForm(serialId, userData);

    /// <summary>Closes an open form.</summary>
    public void CloseUIForm(UIForm uiForm, object? userData = null) => Module.CloseUIForm(uiForm, userData);

    /// <inheritdoc cref="IUIManager.RefocusUIForm"/>
    public void RefocusUIForm(UIForm uiForm, object? userData = null) => Module.RefocusUIForm(uiForm, userData);

    /// <summary>
    /// Handlers are attached before the module gets its pool and helper, so they are in place for
    /// the first opening.
    /// </summary>
    protected override void Start()
    {
        EventComponent? events = GameModuleEntry.Require<EventComponent>("Event component is invalid.");
        // The cast demands that the form helper creates UIForm instances; another IUIForm would
        // throw here, as it would in GetUIForm.
        Module.OpenUIFormSuccess += (form, duration, userData) => events?.Fire(this, OpenUIFormSuccessEventArgs.Create((UIForm)form, duration, userData));
        Module.CloseUIFormComplete += (serialId, assetName, userData) => events?.Fire(this, CloseUIFormCompleteEventArgs.Create(serialId, assetName, userData));
        Module.OpenUIFormFailure += (serialId, assetName, errorMessage, userData) =>
        {
            // The warning does not depend on the event component, so a failed opening is logged
            // even if no event can be fired.
            Log.Warning(errorMessage);
            events?.Fire(this, OpenUIFormFailureEventArgs.Create(serialId, assetName, errorMessage, userData));
        };

        Module.SetObjectPoolManager(ZolvicEntry.GetModule<IObjectPoolManager>(), m_InstanceCapacity, m_InstanceExpireTime, m_InstanceAutoReleaseInterval);
        if (Helper.CreateHelper(this, "UI Form Helper", m_UIFormHelperTypeName, m_CustomUIFormHelper) is { } helper)
        {
            Module.SetUIFormHelper(helper);
        }
        else
        {
            // The module is left without a form helper from here, but the event handlers and the
            // pool settings stay in place.
            Log.Error("Can not create UI form helper.");
        }
    }
}

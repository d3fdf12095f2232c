/*
 * Stands between the UI module and a form's logic. OnInit records the opening's data and, on a new
 * instance, finds and binds the logic; after that each hook goes through Call, which catches what
 * the logic throws. m_IsOpen holds the state that the module asked for, and Settle brings the
 * logic in line with it around the open and close hooks, even when an override fails or closes its
 * own form.
 */
using Kestro;
using Zolvic.UI;

namespace KestroZolvic.Runtime;

/// <summary>A form instance. It passes the UI module's calls to the logic on its object; a hook that throws is logged.</summary>
public sealed class UIForm : Behaviour, IUIForm
{
    private int m_SerialId;
    private string m_UIFormAssetName = "";
    private IUIGroup? m_UIGroup;
    private int m_DepthInUIGroup;
    private bool m_PauseCoveredUIForm;
    private UIFormLogic? m_UIFormLogic;
    private object? m_Handle;
    /// <summary>
    /// Changed only by OnOpen and OnClose, and always before their hook runs, so that a nested
    /// close is seen by the Settle that follows.
    /// </summary>
    private bool m_IsOpen;

    public int SerialId => m_SerialId;

    public string UIFormAssetName => m_UIFormAssetName;

    public IUIGroup? UIGroup => m_UIGroup;

    public int DepthInUIGroup => m_DepthInUIGroup;

    public bool PauseCoveredUIForm => m_PauseCoveredUIForm;

    public UIFormLogic? Logic => m_UIFormLogic;

    /// <summary>The pooled instance: the form's own object, unless the form helper sets another.</summary>
    public object Handle
    {
        get => m_Handle ?? SceneObject;
        set => m_Handle = value;
    }

    public void OnInit(int serialId, string uiFormAssetName, IUIGroup uiGroup, bool pauseCoveredUIForm, bool isNewInstance, object? userData)
    {
        m_SerialId = serialId;
        m_UIFormAssetName = uiFormAssetName;
        m_UIGroup = uiGroup;
        m_DepthInUIGroup = 0;
        m_PauseCoveredUIForm = pauseCoveredUIForm;
        // A reused instance takes the new id, name and group but keeps its logic, so the logic's
        // OnInit runs once per instance.
        if (!isNewInstance)
        {
            return;
        }

        m_UIFormLogic = GetComponent<UIFormLogic>();
        if (m_UIFormLogic == null)
        {
            // Only logged: the form goes on without logic, and Call then skips its hooks.
            Log.Error("UI form '{0}' can not get UI form logic.", uiFormAssetName);
        }

        // Ahead of the hook, so that the form can be closed whatever that does.
        m_UIFormLogic?.Bind();
        Call(nameof(OnInit), userData, static (logic, data) => logic.OnInit(data));
    }

    public void OnRecycle()
    {
        // Runs before the resets, so that the hook and an error message still see the old serial
        // id.
        Call(nameof(OnRecycle), 0, static (logic, _) => logic.OnRecycle());
        m_SerialId = 0;
        m_DepthInUIGroup = 0;
        m_PauseCoveredUIForm = true;
    }

    public void OnOpen(object? userData)
    {
        m_IsOpen = true;
        Call(nameof(OnOpen), userData, static (logic, data) => logic.OnOpen(data));
        // Uses the current m_IsOpen, not true. If the hook threw before its base call, the form is
        // shown here. If the hook closed its own form and then made the base call, which shows it
        // again, m_IsOpen is false by now and the form is hidden.
        Settle(nameof(OnOpen));
    }

    public void OnClose(bool isShutdown, object? userData)
    {
        // The open hook may be closing its own form, ahead of its base call.
        Settle(nameof(OnClose));
        m_IsOpen = false;
        Call(nameof(OnClose), (isShutdown, userData), static (logic, with) => logic.OnClose(with.isShutdown, with.userData));
        // Hides the form and ends its availability if the close hook threw or left out its base
        // call; otherwise the states agree and nothing happens.
        Settle(nameof(OnClose));
    }

    /// <summary>
    /// The 0 only fills the argument that Call requires; the lambda ignores it.
    /// </summary>
    public void OnPause() => Call(nameof(OnPause), 0, static (logic, _) => logic.OnPause());

    public void OnResume() => Call(nameof(OnResume), 0, static (logic, _) => logic.OnResume());

    public void OnCover() => Call(nameof(OnCover), 0, static (logic, _) => logic.OnCover());

    public void OnReveal() => Call(nameof(OnReveal), 0, static (logic, _) => logic.OnReveal());

    public void OnRefocus(object? userData) => Call(nameof(OnRefocus), userData, static (logic, data) => logic.OnRefocus(data));

    public void OnUpdate(float elapseSeconds, float realElapseSeconds) =>
        Call(nameof(OnUpdate), (elapseSeconds, realElapseSeconds), static (logic, with) => logic.OnUpdate(with.elapseSeconds, with.realElapseSeconds));

    public void OnDepthChanged(int uiGroupDepth, int depthInUIGroup)
    {
        // Stored before the hook, so that logic which reads DepthInUIGroup there gets the new
        // depth.
        m_DepthInUIGroup = depthInUIGroup;
        Call(nameof(OnDepthChanged), (uiGroupDepth, depthInUIGroup), static (logic, with) => logic.OnDepthChanged(with.uiGroupDepth, with.depthInUIGroup));
    }

    /// <summary>
    /// Goes through Call too, because an override of InternalSetVisible may throw; the error is
    /// then logged under the given hook's name.
    /// </summary>
    private void Settle(string hook) => Call(hook, m_IsOpen, static (logic, isOpen) => logic.Settle(isOpen));

    // The arguments travel beside a static lambda, so that the per-frame call allocates nothing.
    private void Call<T>(string hook, T arguments, Action<UIFormLogic, T> call)
    {
        try
        {
            if (m_UIFormLogic != null)
            {
                call(m_UIFormLogic, arguments);
            }
        }
        catch (Exception exception)
        {
            // The exception ends here, so it does not reach the UI module, and the steps after
            // Call, such as Settle or the resets in OnRecycle, still run.
            Log.Error("UI form '[{0}]{1}' {2} with exception '{3}'.", m_SerialId, m_UIFormAssetName, hook, exception);
        }
    }
}

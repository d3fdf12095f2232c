using KestroZolvic.Runtime;
using Vistrel;

namespace KXFramework;

/// <summary>The base of form logics over the toolkit. It passes its hooks on to the logics of its sub-components.</summary>
public class VistrelFormLogic : UIFormLogic
{
    private const int OrderPerGroupDepth = 100000;

    // Leaves room for the mask below each form.
    private const int OrderPerForm = 10;

    public List<VistrelComLogic> ComLogics = [];

    /// <summary>The widget loaded for the form.</summary>
    public Container UIObject { get; set; } = null!;

    /// <summary>The full-screen wrapper that holds <see cref="UIObject"/>.</summary>
    public Container UIRoot { get; set; } = null!;

    public int SortingOrder { get; set; }

    /// <summary>True stretches the form over the screen; false centres it over the background mask.</summary>
    public virtual bool IsFullScreen => true;

    /// <summary>Called for a click on the mask under this panel; by default it closes.</summary>
    public virtual void OnHandleBgMaskClick() => CloseSelf();

    public void CloseSelf() => GameEntry.UI.CloseUIForm(UIForm);

    /// <summary>Adds the logic of a sub-component. Only one added before the base <see cref="OnInit"/> runs is initialised and learns its form.</summary>
    public void AddComLogic<T>(Container com)
        where T : VistrelComLogic, new() => ComLogics.Add(new T { UIObject = com });

    protected internal override void OnInit(object? userData)
    {
        base.OnInit(userData);
        PassOn(userData, (logic, data) =>
        {
            logic.UIRoot = UIRoot;
            logic.UIForm = UIForm;
            logic.OnInit(data);
        });
    }

    protected internal override void OnRecycle()
    {
        base.OnRecycle();
        PassOn(0, static (logic, _) => logic.OnRecycle());
    }

    protected internal override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        PassOn(userData, static (logic, data) => logic.OnOpen(data));
    }

    protected internal override void OnClose(bool isShutdown, object? userData)
    {
        base.OnClose(isShutdown, userData);
        PassOn((isShutdown, userData), static (logic, with) => logic.OnClose(with.isShutdown, with.userData));
    }

    protected internal override void OnPause()
    {
        base.OnPause();
        PassOn(0, static (logic, _) => logic.OnPause());
    }

    protected internal override void OnResume()
    {
        base.OnResume();
        PassOn(0, static (logic, _) => logic.OnResume());
    }

    protected internal override void OnCover()
    {
        base.OnCover();
        PassOn(0, static (logic, _) => logic.OnCover());
    }

    protected internal override void OnReveal()
    {
        base.OnReveal();
        PassOn(0, static (logic, _) => logic.OnReveal());
    }

    protected internal override void OnRefocus(object? userData)
    {
        base.OnRefocus(userData);
        PassOn(userData, static (logic, data) => logic.OnRefocus(data));
    }

    protected internal override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        PassOn((elapseSeconds, realElapseSeconds), static (logic, with) => logic.OnUpdate(with.elapseSeconds, with.realElapseSeconds));
    }

    protected internal override void OnDepthChanged(int uiGroupDepth, int depthInUIGroup)
    {
        SortingOrder = (uiGroupDepth * OrderPerGroupDepth) + (depthInUIGroup * OrderPerForm);
        UIRoot?.SortingOrder = SortingOrder;
    }

    /// <summary>Hides and shows the wrapper; the engine object stays active.</summary>
    protected override void InternalSetVisible(bool visible)
    {
        if (UIRoot is { IsDisposed: false, SceneObject.IsDestroyed: false })
        {
            UIRoot.Visible = visible;
        }
    }

    // By index, because a hook may append to the list.
    private void PassOn<T>(T arguments, Action<VistrelComLogic, T> hook)
    {
        for (int i = 0; i < ComLogics.Count; i++)
        {
            hook(ComLogics[i], arguments);
        }
    }
}

/// <summary>A form that is centred and lies over the background mask.</summary>
public class VistrelPanelLogic : VistrelFormLogic
{
    public override bool IsFullScreen => false;
}

/// <summary>A form that fills the screen.</summary>
public class VistrelViewLogic : VistrelFormLogic
{
    public override bool IsFullScreen => true;
}

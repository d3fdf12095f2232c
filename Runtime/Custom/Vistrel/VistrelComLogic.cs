using KestroZolvic.Runtime;
using Vistrel;

namespace KXFramework;

/// <summary>The logic of one sub-component of a form. It gets the form's hooks after the form's own base behaviour.</summary>
public class VistrelComLogic
{
    /// <summary>The sub-component that this logic drives.</summary>
    public Container UIObject { get; set; } = null!;

    /// <summary>The wrapper of the form.</summary>
    public Container UIRoot { get; set; } = null!;

    public UIForm UIForm { get; set; } = null!;

    public virtual void OnInit(object? userData)
    {
    }

    public virtual void OnRecycle()
    {
    }

    public virtual void OnOpen(object? userData)
    {
    }

    public virtual void OnClose(bool isShutdown, object? userData)
    {
    }

    public virtual void OnPause()
    {
    }

    public virtual void OnResume()
    {
    }

    public virtual void OnCover()
    {
    }

    public virtual void OnReveal()
    {
    }

    public virtual void OnRefocus(object? userData)
    {
    }

    public virtual void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
    }

    /// <summary>Closes the whole form.</summary>
    public void CloseSelf() => GameEntry.UI.CloseUIForm(UIForm);
}

using Kestro;

namespace KestroZolvic.Runtime;

/// <summary>The base of a form's behaviour. Overrides call the base hook.</summary>
public abstract class UIFormLogic : Behaviour
{
    private bool m_Available;
    private bool m_Visible;
    private UIForm m_UIForm = null!;
    private Transform m_CachedTransform = null!;
    private int m_OriginalLayer;

    public UIForm UIForm => m_UIForm;

    public Transform CachedTransform => m_CachedTransform;

    /// <summary>The name of the form's object.</summary>
    public string Name
    {
        get => SceneObject.Name;
        set => SceneObject.Name = value;
    }

    /// <summary>True from the open hook until the close hook.</summary>
    public bool Available => m_Available;

    /// <summary>Whether the form is shown; it can be set only while the form is available.</summary>
    public bool Visible
    {
        get => m_Available && m_Visible;
        set
        {
            if (!m_Available)
            {
                Log.Warning("UI form '{0}' is not available.", Name);
            }
            else if (m_Visible != value)
            {
                m_Visible = value;
                InternalSetVisible(value);
            }
        }
    }

    internal void Bind()
    {
        m_CachedTransform ??= Transform;
        m_UIForm = GetComponent<UIForm>()!;
        m_OriginalLayer = SceneObject.Layer;
    }

    /// <summary>Shows an open form and hides a closed one, where a hook has not come to its base call.</summary>
    internal void Settle(bool isOpen)
    {
        if (m_Available != isOpen)
        {
            m_Available = m_Visible = isOpen;
            InternalSetVisible(isOpen);
        }
    }

    /// <summary>Called once per instance, before its first opening.</summary>
    protected internal virtual void OnInit(object? userData) => Bind();

    /// <summary>Called in the frame after closing, when the instance goes back to the pool.</summary>
    protected internal virtual void OnRecycle()
    {
    }

    protected internal virtual void OnOpen(object? userData)
    {
        m_Available = true;
        Visible = true;
    }

    /// <summary>Called when the form closes, also at the framework's shutdown.</summary>
    protected internal virtual void OnClose(bool isShutdown, object? userData)
    {
        SceneObject.SetLayerRecursively(m_OriginalLayer);
        Visible = false;
        m_Available = false;
    }

    /// <summary>Called when a form that pauses those it covers comes in front.</summary>
    protected internal virtual void OnPause() => Visible = false;

    protected internal virtual void OnResume() => Visible = true;

    /// <summary>Called when the form is no longer the front of its group.</summary>
    protected internal virtual void OnCover()
    {
    }

    protected internal virtual void OnReveal()
    {
    }

    protected internal virtual void OnRefocus(object? userData)
    {
    }

    /// <summary>Called every frame while the form is open and not paused.</summary>
    protected internal virtual void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
    }

    protected internal virtual void OnDepthChanged(int uiGroupDepth, int depthInUIGroup)
    {
    }

    protected virtual void InternalSetVisible(bool visible) => SceneObject.Active = visible;
}

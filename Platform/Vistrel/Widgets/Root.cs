using System.Numerics;
using Kestro;
using SkiaSharp;

namespace Vistrel;

/// <summary>The container that fills the screen. It ends with the scene at the latest, and takes every widget on it and every package along.</summary>
public sealed class Root : Container, IScreenContent
{
    private static Root? s_Instance;

    private Widget? m_Hovered;
    private Widget? m_Pressed;

    private Root()
    {
        Name = "UI Root";
        SceneObject.AddComponent<Lifetime>().Root = this;
        Screen.Content = this;
        Fit();
    }

    /// <summary>Raised when the screen, and the root with it, has changed size.</summary>
    public event Action? ScreenResized;

    /// <summary>The root; created on first use.</summary>
    public static Root Instance => s_Instance ??= new Root();

    /// <summary>Pixels per design unit.</summary>
    public float ContentScaleFactor { get; private set; } = 1;

    /// <summary>Scales the content so that an area of the design resolution just fits the screen.</summary>
    public void SetContentScaleFactor(int designWidth, int designHeight)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(designWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(designHeight);
        ContentScaleFactor = Math.Min((float)Screen.Size.Width / designWidth, (float)Screen.Size.Height / designHeight);
        Fit();
    }

    void IScreenContent.Draw(SKCanvas canvas)
    {
        canvas.Scale(ContentScaleFactor);
        Draw(canvas);
    }

    void IScreenContent.HandleResize()
    {
        Fit();
        ScreenResized?.Invoke();
    }

    void IScreenContent.HandlePointer(HostEvent input)
    {
        Widget? target = ClickTargetAt(input.Position);
        Widget? clicked = input.Kind == HostEventKind.PointerUp && target == m_Pressed ? target : null;
        m_Pressed = input.Kind switch { HostEventKind.PointerDown => target, HostEventKind.PointerUp => null, _ => m_Pressed };
        Hover(target);
        if (clicked?.OnClick is { } handler)
        {
            handler(clicked);

            // The click may have put something else under the pointer.
            Hover(ClickTargetAt(input.Position));
        }
    }

    protected override void OnDisposed()
    {
        base.OnDisposed();
        WidgetPackage.RemoveAll();
        Screen.Content = null;
        s_Instance = null;
    }

    private protected override void Redraw(SKRect area) => Screen.Invalidate(SKMatrix.CreateScale(ContentScaleFactor, ContentScaleFactor).MapRect(area));

    private void Fit()
    {
        Size = new Vector2(Screen.Size.Width, Screen.Size.Height) / ContentScaleFactor;
        Screen.Invalidate();
    }

    private Widget? ClickTargetAt(Vector2 pixel)
    {
        Widget? target = HitTest(pixel / ContentScaleFactor);
        while (target is { OnClick: null } and not Button)
        {
            target = target.Parent;
        }

        return target;
    }

    private void Hover(Widget? target)
    {
        if (m_Hovered != target)
        {
            (m_Hovered as Button)?.State = ButtonState.Normal;
            m_Hovered = target;
        }

        (target as Button)?.State = target == m_Pressed ? ButtonState.Pressed : ButtonState.Hovered;
    }

    private sealed class Lifetime : Behaviour
    {
        public Root? Root { get; set; }

        protected override void Destroyed() => Root?.Dispose();
    }
}

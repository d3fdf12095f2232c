using System.Numerics;
using Kestro;
using SkiaSharp;

namespace Vistrel;

/// <summary>What a widget holds to, along one axis, when its container changes size.</summary>
public enum Hold
{
    /// <summary>The left or top edge.</summary>
    Start,
    Center,

    /// <summary>The right or bottom edge.</summary>
    End,

    /// <summary>Both edges.</summary>
    Stretch,
}

/// <summary>A rectangle of the display list. Lengths are design units, measured from the top left corner of its container.</summary>
public abstract class Widget : IDisposable
{
    private static readonly SKRect s_Everywhere = new(-1e6f, -1e6f, 1e6f, 1e6f);

    private SceneObject? m_SceneObject;

    // Both in the coordinates of the container. The area is null from a change until the next drawing.
    private SKPicture? m_Drawing;
    private SKRect? m_DrawnArea;

    public string Name { get; set; } = "";

    public Container? Parent { get; internal set; }

    /// <summary>The package item that the widget was created from, if any.</summary>
    public PackageItem? Item { get; internal set; }

    public Vector2 Position { get; set => Change(ref field, value); }

    public Vector2 Size
    {
        get;
        set
        {
            Vector2 growth = value - field;
            if (Change(ref field, value))
            {
                OnResized(growth);
            }
        }
    }

    /// <summary>Scales the look of the widget about its centre; the layout does not change.</summary>
    public Vector2 Scale { get; set => Change(ref field, value); } = Vector2.One;

    /// <summary>Opacity from 0 to 1.</summary>
    public float Alpha { get; set => Change(ref field, Math.Clamp(value, 0, 1)); } = 1;

    public bool Visible { get; set => Change(ref field, value); } = true;

    /// <summary>Among the children of a container, a greater value lies in front.</summary>
    public int SortingOrder
    {
        get;
        set
        {
            if (field != value)
            {
                field = value;
                Parent?.AddChild(this);
            }
        }
    }

    /// <summary>False lets the pointer through the widget and all that it contains.</summary>
    public bool Touchable { get; set; } = true;

    public Hold HoldX { get; set; }

    public Hold HoldY { get; set; }

    /// <summary>Called for a click on the widget, or on a descendant that has no handler of its own.</summary>
    public Action<Widget>? OnClick { get; set; }

    public bool IsDisposed { get; private set; }

    /// <summary>The engine object behind the widget. It is created on first use and destroyed with the widget.</summary>
    public SceneObject SceneObject
    {
        get
        {
            ObjectDisposedException.ThrowIf(IsDisposed && m_SceneObject == null, this);
            return m_SceneObject ??= new SceneObject(Name) { Layer = SceneObject.UILayer };
        }
    }

    private protected SKRect Bounds => SKRect.Create(Size.X, Size.Y);

    /// <summary>Whether the widget's drawing is replayed until something in it changes.</summary>
    private protected virtual bool KeepsDrawing => true;

    private SKMatrix ToContainer =>
        SKMatrix.CreateTranslation(Position.X, Position.Y).PreConcat(SKMatrix.CreateScale(Scale.X, Scale.Y, Size.X / 2, Size.Y / 2));

    /// <summary>Covers the root, now and after every resize.</summary>
    public void MakeFullScreen()
    {
        Position = Vector2.Zero;
        Size = Root.Instance.Size;
        HoldX = HoldY = Hold.Stretch;
    }

    /// <summary>Moves to the middle of the container, now and after every resize.</summary>
    public void Center()
    {
        Position = ((Parent ?? Root.Instance).Size - Size) / 2;
        HoldX = HoldY = Hold.Center;
    }

    /// <summary>Converts a point of this widget to the coordinates of the root.</summary>
    public Vector2 ToRoot(Vector2 point) => Parent?.ToRoot(Position + (Size / 2) + ((point - (Size / 2)) * Scale)) ?? point;

    /// <summary>Takes the widget off the display list and frees it, with all that it contains.</summary>
    public void Dispose()
    {
        if (!IsDisposed)
        {
            IsDisposed = true;
            Parent?.RemoveChild(this);
            OnClick = null;
            OnDisposed();
            DropDrawing();
            m_SceneObject?.Destroy();
        }

        GC.SuppressFinalize(this);
    }

    /// <summary>Has the place where the widget was last drawn, and the place where it will be, drawn anew.</summary>
    internal void Invalidate()
    {
        DropDrawing();
        if (Visible || m_DrawnArea != null)
        {
            Redraw(m_DrawnArea ?? SKRect.Empty);
            m_DrawnArea = null;
        }
    }

    internal void FollowContainer(Vector2 growth)
    {
        static float Shift(Hold hold) => hold switch { Hold.Center => 0.5f, Hold.End => 1, _ => 0 };
        Position += growth * new Vector2(Shift(HoldX), Shift(HoldY));
        Size += growth * new Vector2(HoldX == Hold.Stretch ? 1 : 0, HoldY == Hold.Stretch ? 1 : 0);
    }

    internal void Draw(SKCanvas canvas)
    {
        if (!Visible)
        {
            return;
        }

        if (m_Drawing == null || !KeepsDrawing)
        {
            Record();
        }

        canvas.DrawPicture(m_Drawing);
    }

    /// <summary>The topmost widget at a point of the container.</summary>
    internal Widget? HitTest(Vector2 point) => Visible && Touchable ? HitInside(((point - Position - (Size / 2)) / Scale) + (Size / 2)) : null;

    protected virtual void OnDisposed()
    {
    }

    private protected static SKColor ToSkia(Color32 color) => new(color.R, color.G, color.B, color.A);

    private protected abstract void Paint(SKCanvas canvas);

    /// <summary>Has an area of the container drawn anew, if that is on the screen.</summary>
    private protected virtual void Redraw(SKRect area)
    {
        Parent?.DropDrawing();
        if (Parent is Widget { Visible: true } container)
        {
            container.Redraw(container.ToContainer.MapRect(area));
        }
    }

    private protected virtual Widget? HitInside(Vector2 point) => Bounds.Contains(point.X, point.Y) ? this : null;

    private protected virtual void OnResized(Vector2 growth)
    {
    }

    /// <summary>Sets a property that shows; true when it has changed.</summary>
    private protected bool Change<T>(ref T property, T value)
    {
        if (EqualityComparer<T>.Default.Equals(property, value))
        {
            return false;
        }

        property = value;
        Invalidate();
        return true;
    }

    // The recorder measures what was painted, so no widget has to know how far its text or its children reach.
    private void Record()
    {
        using var recorder = new SKPictureRecorder();
        SKCanvas canvas = recorder.BeginRecording(s_Everywhere, useRTree: true);
        canvas.Save();
        canvas.Concat(ToContainer);
        if (Alpha < 1)
        {
            using var fade = new SKPaint { ColorF = new SKColorF(0, 0, 0, Alpha) };
            canvas.SaveLayer(fade);
        }

        Paint(canvas);
        DropDrawing();
        m_Drawing = recorder.EndRecording();
        if (m_DrawnArea == null)
        {
            Redraw(m_Drawing.CullRect);
        }

        m_DrawnArea = m_Drawing.CullRect;
    }

    private void DropDrawing()
    {
        m_Drawing?.Dispose();
        m_Drawing = null;
    }
}

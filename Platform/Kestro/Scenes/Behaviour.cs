using System.Collections;

namespace Kestro;

internal enum Hook
{
    Wake,
    Start,
    Frame,
    LateFrame,
    Quitting,
    Destroyed,
}

/// <summary>A component of a scene object. An exception from a hook is written to the console, and the frame goes on.</summary>
public abstract class Behaviour
{
    /// <summary>The object that carries this behaviour; set before <see cref="Wake"/>.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public bool IsDestroyed { get; private set; }

    internal bool IsAwake { get; private set; }

    /// <inheritdoc cref="SceneObject.GetComponent{T}"/>
    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    /// <summary>Runs a routine up to its first wait. It rests while the object is inactive, and ends with this behaviour at the latest.</summary>
    public Routine StartRoutine(IEnumerator steps) => Engine.Current.Routines.Start(this, steps);

    /// <summary>Stops every routine that was started on this behaviour.</summary>
    public void StopAllRoutines() => Engine.Current.Routines.StopAll(this);

    internal void Run(Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Wake:
                    IsAwake = true;
                    Wake();
                    break;
                case Hook.Start:
                    Start();
                    break;
                case Hook.Frame:
                    Frame();
                    break;
                case Hook.LateFrame:
                    LateFrame();
                    break;
                case Hook.Quitting:
                    Quitting();
                    break;
                case Hook.Destroyed:
                    Destroyed();
                    break;
            }
        }
        catch (Exception exception)
        {
            EngineConsole.Report(exception);
        }
    }

    internal void TearDown()
    {
        IsDestroyed = true;
        StopAllRoutines();
        if (IsAwake)
        {
            Run(Hook.Destroyed);
        }
    }

    /// <summary>Called once, when the behaviour is created or its object first becomes active.</summary>
    protected virtual void Wake()
    {
    }

    /// <summary>Called once before the first <see cref="Frame"/>, when everything in the scene has woken.</summary>
    protected virtual void Start()
    {
    }

    /// <summary>Called every frame while the object is active, before routines resume.</summary>
    protected virtual void Frame()
    {
    }

    /// <summary>Called every frame while the object is active, after routines have resumed.</summary>
    protected virtual void LateFrame()
    {
    }

    /// <summary>Called when the application quits, before any object is destroyed for it.</summary>
    protected virtual void Quitting()
    {
    }

    /// <summary>Called when the object is destroyed, after the behaviour's routines were stopped.</summary>
    protected virtual void Destroyed()
    {
    }
}

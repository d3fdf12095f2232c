using Kestro;
using KestroZolvic.Runtime;

namespace KXFramework;

/// <summary>A behaviour of which the service registry keeps one.</summary>
public abstract class ServiceBase : Behaviour
{
    /// <summary>Called once when the registry has created the service.</summary>
    public abstract void OnStart();

    /// <summary>Called when the registry stops the service, before it is destroyed.</summary>
    public abstract void OnStop();
}

/// <summary>A service placed in a scene. It is registered from its wake, or from the registry's if that comes later, until its destruction.</summary>
public abstract class SceneServiceBase : ServiceBase
{
    private ServiceComponent? m_Registry;

    internal bool IsAwaitingRegistry { get; private set; }

    internal void Register()
    {
        m_Registry = GameModuleEntry.GetComponent<ServiceComponent>();
        m_Registry?.AddService(this);
        IsAwaitingRegistry = m_Registry == null;
    }

    protected override void Wake() => Register();

    protected override void Destroyed()
    {
        // A duplicate that was refused must not take the live service along.
        if (m_Registry?.Holds(this) == true)
        {
            m_Registry.RemoveService(this);
        }
    }
}

using Kestro;
using KestroZolvic.Runtime;
using Zolvic;

namespace KXFramework;

/// <summary>Keeps one service per class name, without its namespace.</summary>
public sealed class ServiceComponent : ZolvicComponent
{
    private readonly Dictionary<string, ServiceBase> m_Services = [];
    private readonly List<string> m_Starting = [];

    /// <summary>The registered service, or null with a warning. It never starts one.</summary>
    public T? GetService<T>()
        where T : ServiceBase
    {
        if (!m_Services.TryGetValue(typeof(T).Name, out ServiceBase? service))
        {
            Log.Warning("Service '{0}' not exist.", typeof(T).Name);
        }

        return As<T>(service);
    }

    /// <summary>The registered service, or else a new one on an object of its own.</summary>
    public T StartService<T>()
        where T : ServiceBase
    {
        string key = typeof(T).Name;
        if (m_Services.TryGetValue(key, out ServiceBase? running))
        {
            return As<T>(running)!;
        }

        if (m_Starting.Contains(key))
        {
            throw new ZolvicException(Utility.Text.Format("Services start each other in a circle: {0} -> {1}.", string.Join(" -> ", m_Starting), key));
        }

        var carrier = new SceneObject(key, Transform);
        m_Starting.Add(key);
        try
        {
            T service = carrier.AddComponent<T>();
            service.OnStart();

            // A scene service has registered itself already.
            m_Services[key] = service;
            return service;
        }
        catch
        {
            carrier.Destroy();
            throw;
        }
        finally
        {
            m_Starting.Remove(key);
        }
    }

    /// <summary>Stops a registered service and destroys the object that carries it.</summary>
    public void StopService<T>()
        where T : ServiceBase
    {
        if (m_Services.TryGetValue(typeof(T).Name, out ServiceBase? service))
        {
            service.OnStop();
            service.SceneObject.Destroy();
            m_Services.Remove(typeof(T).Name);
        }
    }

    /// <summary>Registers a service that its creator owns, without starting it.</summary>
    public void AddService(ServiceBase service)
    {
        if (!m_Services.TryAdd(KeyOf(service), service))
        {
            Log.Warning("Service '{0}' already exists.", KeyOf(service));
        }
    }

    /// <summary>Unregisters whatever is registered under the service's class name, without stopping it.</summary>
    public void RemoveService(ServiceBase service) => m_Services.Remove(KeyOf(service));

    internal bool Holds(ServiceBase service) => m_Services.GetValueOrDefault(KeyOf(service)) == service;

    protected override void Wake()
    {
        base.Wake();

        // The scene services that woke first found no registry.
        foreach (SceneObject root in Engine.Current.RootObjects)
        {
            RegisterSceneServices(root);
        }
    }

    private static string KeyOf(ServiceBase service) => Check.NotNull(service, "Service is invalid.").GetType().Name;

    private static T? As<T>(ServiceBase? service)
        where T : ServiceBase => service is null or T
        ? (T?)service
        : throw new InvalidCastException($"'{service.GetType().FullName}' is registered under the name of '{typeof(T).FullName}'.");

    private static void RegisterSceneServices(SceneObject sceneObject)
    {
        foreach (SceneServiceBase service in sceneObject.Components.OfType<SceneServiceBase>().Where(service => service.IsAwaitingRegistry))
        {
            service.Register();
        }

        foreach (Transform child in sceneObject.Transform.Children)
        {
            RegisterSceneServices(child.SceneObject);
        }
    }
}

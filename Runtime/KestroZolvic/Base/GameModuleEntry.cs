using Kestro;
using Zolvic;

namespace KestroZolvic.Runtime;

public enum ShutdownType : byte
{
    /// <summary>Ends the framework only.</summary>
    None,

    /// <summary>Ends it and starts over from the first scene.</summary>
    Restart,

    /// <summary>Ends it and quits the application.</summary>
    Quit,
}

/// <summary>The component registry. Look-ups match the exact class, and do not find a component that has been destroyed.</summary>
public static class GameModuleEntry
{
    internal const int ZolvicSceneId = 0;

    private static readonly ZolvicLinkedList<ZolvicComponent> s_ZolvicComponents = [];

    public static T? GetComponent<T>()
        where T : ZolvicComponent => (T?)GetComponent(typeof(T));

    public static ZolvicComponent? GetComponent(Type type) => Find(candidate => candidate == type);

    /// <summary>Finds a component by the full or the simple name of its class.</summary>
    public static ZolvicComponent? GetComponent(string typeName) => Find(candidate => candidate.FullName == typeName || candidate.Name == typeName);

    /// <summary>Empties the registry at once; the modules shut down at the end of the frame, with the root component.</summary>
    public static void Shutdown(ShutdownType shutdownType)
    {
        Log.Info("Shutdown Zolvic ({0})...", shutdownType);
        GetComponent<BaseComponent>()?.Shutdown();
        s_ZolvicComponents.Clear();
        if (shutdownType == ShutdownType.Restart)
        {
            Engine.Current.LoadScene(ZolvicSceneId);
        }
        else if (shutdownType == ShutdownType.Quit)
        {
            Engine.Current.Quit();
        }
    }

    internal static void RegisterComponent(ZolvicComponent? component)
    {
        if (component is not { IsDestroyed: false })
        {
            Log.Error("Zolvic component is invalid.");
        }
        else if (GetComponent(component.GetType()) != null)
        {
            Log.Error("Zolvic component type '{0}' is already exist.", component.GetType().FullName);
        }
        else
        {
            s_ZolvicComponents.AddLast(component);
        }
    }

    /// <summary>The component that another can not work without; its absence is a fatal log line.</summary>
    internal static T? Require<T>(string missing)
        where T : ZolvicComponent
    {
        T? component = GetComponent<T>();
        if (component == null)
        {
            Log.Fatal(missing);
        }

        return component;
    }

    private static ZolvicComponent? Find(Func<Type, bool> matches) =>
        s_ZolvicComponents.FirstOrDefault(component => !component.IsDestroyed && matches(component.GetType()));
}

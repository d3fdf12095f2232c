using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;

namespace Kestro.Code;

/// <summary>How closely supplementary metadata must match the assembly that the application was built with.</summary>
public enum MetadataMode
{
    /// <summary>The image must be that very build.</summary>
    Consistent,

    /// <summary>The image may be any build of that assembly.</summary>
    Superset,
}

public enum MetadataResult
{
    Ok,
    BadImage,
    AssemblyNotInApplication,
    DifferentBuild,
}

/// <summary>Loads assemblies from bytes. A newly loaded assembly replaces the one of its name, which is collected once nothing uses it.</summary>
public static class CodeRuntime
{
    // Newest first. The array is replaced, never changed, because references are resolved on any thread.
    private static volatile CodeContext[] s_Loaded = [];

    /// <summary>Loads an assembly. It can reference the application's assemblies and the newest of those loaded here.</summary>
    public static Assembly Load(byte[] image)
    {
        var context = new CodeContext(image);
        CodeContext[] earlier = s_Loaded;
        s_Loaded = [context, .. Array.FindAll(earlier, other => other.AssemblyName != context.AssemblyName)];
        Array.Find(earlier, other => other.AssemblyName == context.AssemblyName)?.Unload();
        return context.Assembly;
    }

    /// <summary>Forgets all loaded code.</summary>
    public static void UnloadAll()
    {
        CodeContext[] earlier = s_Loaded;
        s_Loaded = [];
        Array.ForEach(earlier, context => context.Unload());
    }

    /// <summary>Finds a type by its full name, with or without its assembly: in the newest loaded code first, then in the application.</summary>
    public static Type? FindType(string name)
    {
        try
        {
            return Type.GetType(name, assembly => FindLoaded(assembly) ?? Assembly.Load(assembly), FindIn, throwOnError: false);
        }
        catch (Exception exception) when (exception is ArgumentException or IOException)
        {
            return null;
        }
    }

    /// <summary>
    /// Checks an image offered as metadata for one of the application's own assemblies. This runtime compiles whatever is
    /// missing when it is needed, so there is nothing to take from the image, and the result only says whether it fits.
    /// </summary>
    public static MetadataResult LoadMetadata(byte[] image, MetadataMode mode)
    {
        try
        {
            using var file = new PEReader(new MemoryStream(image));
            MetadataReader metadata = file.GetMetadataReader();
            Assembly own = Assembly.Load(new AssemblyName { Name = metadata.GetString(metadata.GetAssemblyDefinition().Name) });
            return mode == MetadataMode.Superset || own.ManifestModule.ModuleVersionId == metadata.GetGuid(metadata.GetModuleDefinition().Mvid)
                ? MetadataResult.Ok
                : MetadataResult.DifferentBuild;
        }
        catch (Exception exception) when (exception is BadImageFormatException or InvalidOperationException or ArgumentException)
        {
            return MetadataResult.BadImage;
        }
        catch (IOException)
        {
            return MetadataResult.AssemblyNotInApplication;
        }
    }

    private static Assembly? FindLoaded(AssemblyName name) => Array.Find(s_Loaded, context => context.AssemblyName == name.Name)?.Assembly;

    private static Type? FindIn(Assembly? named, string name, bool ignoreCase)
    {
        IEnumerable<Assembly> newestFirst = s_Loaded.Select(context => context.Assembly).Concat(AssemblyLoadContext.Default.Assemblies);
        IEnumerable<Assembly> candidates = named != null ? [named] : newestFirst;
        return candidates.Select(assembly => assembly.GetType(name, false, ignoreCase)).FirstOrDefault(type => type != null);
    }

    private sealed class CodeContext : AssemblyLoadContext
    {
        public CodeContext(byte[] image)
            : base("Hot-update code", isCollectible: true)
        {
            Assembly = LoadFromStream(new MemoryStream(image));
            AssemblyName = Assembly.GetName().Name;
        }

        public Assembly Assembly { get; private set; }

        public string? AssemblyName { get; }

        // An unloading context is rooted by the runtime until its assembly is gone, so it must let go of it.
        public new void Unload()
        {
            Assembly = typeof(object).Assembly;
            base.Unload();
        }

        protected override Assembly? Load(AssemblyName assemblyName) => FindLoaded(assemblyName);
    }
}

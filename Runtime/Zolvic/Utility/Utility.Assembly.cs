namespace Zolvic;

public static partial class Utility
{
    /// <summary>Finds types by name; main thread only. Code that can be replaced at run time is never listed or cached here.</summary>
    public static class Assembly
    {
        private static readonly System.Reflection.Assembly[] s_Assemblies =
            Array.FindAll(AppDomain.CurrentDomain.GetAssemblies(), assembly => !assembly.IsCollectible);
        private static readonly Dictionary<string, Type> s_CachedTypes = new(StringComparer.Ordinal);

        /// <summary>The platform's look-up by name. The root component points it at the code runtime, which knows the newest loaded code.</summary>
        public static Func<string, Type?> PlatformLookup { get; set; } = Type.GetType;

        /// <summary>The type of that full name, or null.</summary>
        public static Type? GetType(string typeName)
        {
            if (s_CachedTypes.TryGetValue(Check.NotEmpty(typeName, "Type name is invalid."), out Type? type))
            {
                return type;
            }

            type = PlatformLookup(typeName);
            for (int i = 0; type == null && i < s_Assemblies.Length && !typeName.Contains(','); i++)
            {
                type = s_Assemblies[i].GetType(typeName);
            }

            if (type is { IsCollectible: false })
            {
                s_CachedTypes.Add(typeName, type);
            }

            return type;
        }
    }
}

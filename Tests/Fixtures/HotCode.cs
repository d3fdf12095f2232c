using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Emit;

namespace Tests;

/// <summary>Compiles code that the test process was not built with.</summary>
public static class HotCode
{
    private const string Usings = """
        global using System; global using System.Collections.Generic; global using System.Linq; global using System.Threading.Tasks;
        global using Kestro; global using KestroZolvic.Runtime; global using KXFramework; global using Vistrel;
        """;

    private static readonly MetadataReference[] s_References =
    [
        .. ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Where(path => !path.Contains("AspNetCore")).Select(path => MetadataReference.CreateFromFile(path)),
    ];

    private static readonly Lazy<byte[]> s_Shell = new(() => CompileSample("AppShell", "Shell", ""));
    private static readonly Lazy<byte[]> s_Game = new(() => CompileSample("GameMain", "Game", "global using GameMain;"));

    public static byte[] Compile(string assemblyName, string source, string define = "ENABLE_LOG", byte[]? referencing = null) =>
        Compile(assemblyName, [source], define, referencing);

    /// <summary>The sample's app shell, changed to write "Shell build 0001" and so on when it runs.</summary>
    public static byte[] Shell(int build) => Numbered(s_Shell.Value, build);

    /// <summary>The same with a slip in it: one piece of its source is replaced.</summary>
    public static byte[] Shell(int build, string old, string replacement)
    {
        Assert.Contains(old, File.ReadAllText(Repository.PathOf("Sample/AppShell/Shell.cs")));
        return Numbered(CompileSample("AppShell", "Shell", "", source => source.Replace(old, replacement)), build);
    }

    /// <summary>The sample's game, changed to write "Game build 0001" and so on when it runs.</summary>
    public static byte[] Game(int build) => Numbered(s_Game.Value, build);

    private static byte[] Compile(string assemblyName, string[] sources, string define, byte[]? referencing)
    {
        var options = new CSharpParseOptions(preprocessorSymbols: define.Length > 0 ? [define] : []);
        using var image = new MemoryStream();
        EmitResult result = CSharpCompilation.Create(
            assemblyName,
            sources.Append(Usings).Select(source => CSharpSyntaxTree.ParseText(source, options)),
            referencing == null ? s_References : [.. s_References, MetadataReference.CreateFromImage(referencing)],
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Annotations)).Emit(image);
        Assert.True(result.Success, string.Join('\n', result.Diagnostics.Where(diagnostic => diagnostic.Severity == DiagnosticSeverity.Error)));
        return image.ToArray();
    }

    // The engine's JSON is used on a type of the new code, because serializers are known to keep such types alive.
    private static byte[] CompileSample(string project, string label, string usings, Func<string, string>? edit = null) => Compile(
        "KXGame." + project,
        [
            .. Directory.GetFiles(Repository.PathOf("Sample/" + project), "*.cs", SearchOption.AllDirectories)
                .Select(File.ReadAllText)
                .Select(edit ?? (source => source)),
            $$"""
            {{usings}}
            public class {{label}}Build
            {
                public string Text = "{{label}} build ####";

                [System.Runtime.CompilerServices.ModuleInitializer]
                internal static void Tell() => EngineConsole.Info(EngineJson.FromJson<{{label}}Build>(EngineJson.ToJson(new {{label}}Build())).Text);
            }
            """,
        ],
        "ENABLE_LOG",
        null);

    private static byte[] Numbered(byte[] image, int build)
    {
        byte[] copy = [.. image];
        Encoding.Unicode.GetBytes($"{build:D4}").CopyTo(copy, copy.AsSpan().IndexOf(Encoding.Unicode.GetBytes("####")));
        return copy;
    }
}

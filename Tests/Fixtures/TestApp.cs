using Zolvic.UI;

namespace Tests;

/// <summary>The whole framework, brought up by the launcher from packed content.</summary>
public sealed class TestApp : TestEngine
{
    private TestContent? m_OwnContent;

    private TestApp(TestContent content, bool useStored, string? server)
        : base(LauncherScene(content.ShellAssemblies, useStored), content.Data, content.Home, content.Root, server)
    {
    }

    public UIForm[] OpenForms
    {
        get
        {
            List<IUIForm> forms = [];
            GameEntry.UI.GetUIGroup("Main")!.GetAllUIForms(forms);
            return [.. forms.Cast<UIForm>()];
        }
    }

    /// <summary>Starts the launcher on content whose built-in data has been written, without running a frame.</summary>
    public static TestApp Start(TestContent content, bool useStored = false, string? server = null) => new(content, useStored, server);

    /// <summary>Packs the content, launches it and readies every package. The app owns the content.</summary>
    public static TestApp Launch(TestContent? content = null)
    {
        content = (content ?? new TestContent()).WriteBuiltIn();
        var app = new TestApp(content, false, null) { m_OwnContent = content };
        app.RunToLaunchScene();
        Assert.Null(app.CheckResources(content.BuiltInDocument));
        GameEntry.UI.AddUIGroup("Main");
        ReferencePool.EnableStrictCheck = true;
        return app;
    }

    public void RunToLaunchScene(int times = 1)
    {
        RunUntil("Scene name is ", times);
        Step();
    }

    /// <summary>Runs a resource check; returns the reason of its failure, or null.</summary>
    public string? CheckResources(LatestVersionInfo document)
    {
        var outcome = new TaskCompletionSource<string?>();
        GameEntry.Resource.UpdateVersionList(document);
        GameEntry.Resource.CheckResources((_, _, _, _, _) => outcome.SetResult(null), outcome.SetResult);
        return Await(outcome.Task);
    }

    /// <summary>Opens a form and waits for the outcome; null when it did not open.</summary>
    public UIForm Open(string url, string group = "Main", bool pauseCovered = false)
    {
        int serialId = GameEntry.UI.OpenUIForm(url, group, pauseCoveredUIForm: pauseCovered);
        RunUntil(() => !GameEntry.UI.IsLoadingUIForm(serialId));
        return GameEntry.UI.GetUIForm(serialId)!;
    }

    /// <summary>Sets what only a scene can: the resource component's own play mode before it has started.</summary>
    public void ForcePlayMode(PackagePlayMode mode) => typeof(ResourceComponent)
        .GetField("m_PlayMode", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(GameEntry.Resource, mode);

    public override void Dispose()
    {
        try
        {
            base.Dispose();
        }
        finally
        {
            m_OwnContent?.Dispose();
        }
    }

    private static string LauncherScene(string[] assemblies, bool useStored) => $$"""
        { "Objects": [{ "Name": "Launcher", "Components": [{ "Type": "KXFramework.AppLauncher", "Fields": {
            "PlayMode": "Host",
            "m_AppLauncherInfo": { "HotfixDllNames": {{EngineJson.ToJson(assemblies)}}, "UseStoredDocument": {{EngineJson.ToJson(useStored)}} } } }] }] }
        """;
}

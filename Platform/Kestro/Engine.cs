namespace Kestro;

/// <summary>What an engine is started with.</summary>
public sealed class EngineSettings
{
    /// <summary>The read-only data folder that ships with the application.</summary>
    public required string DataFolder { get; init; }

    /// <summary>The one folder that the application writes to.</summary>
    public required string HomeFolder { get; init; }

    /// <summary>The <c>Assets</c> folder of a content folder; only editor simulation reads it.</summary>
    public string? ProjectDataFolder { get; init; }

    /// <summary>The JSON texts of the scenes built into the application, by build index. The engine starts in the first.</summary>
    public IReadOnlyList<string> BuildScenes { get; init; } = [];

    /// <summary>Named values that the executable hands to code loaded at run time.</summary>
    public IReadOnlyDictionary<string, string> Arguments { get; init; } = new Dictionary<string, string>();

    public TimeProvider Clock { get; init; } = TimeProvider.System;
}

/// <summary>Steps the frames of the application. A process has one engine at a time, and the thread that creates it is the main thread.</summary>
public sealed class Engine : IDisposable
{
    public const int NeverSleep = -1;
    public const int SystemSleepSetting = -2;
    private const int DefaultFrameRate = 60;

    private static Engine? s_Current;

    private readonly SynchronizationContext? m_OuterContext = SynchronizationContext.Current;
    private readonly Queue<(Scene Scene, Action? Loaded)> m_SceneChanges = new();
    private volatile bool m_CloseRequested;

    public Engine(Host host, EngineSettings settings)
    {
        if (s_Current != null)
        {
            throw new InvalidOperationException("An engine is already running in this process.");
        }

        s_Current = this;
        Host = host;
        Settings = settings;
        SynchronizationContext.SetSynchronizationContext(MainThread);
        Device.Reset();
        GameClock.Reset(settings.Clock);
        Screen.Reset(host.Size);
        Store = new KeyValueStore(Path.Combine(Device.PersistentFolder, "store.json"));
    }

    /// <summary>Raised when the system runs short of memory.</summary>
    public event Action? LowMemory;

    /// <summary>The running engine.</summary>
    public static Engine Current => s_Current ?? throw new InvalidOperationException("No engine is running.");

    public static string Version => typeof(Engine).Assembly.GetName().Version!.ToString(3);

    public Host Host { get; }

    public EngineSettings Settings { get; }

    /// <summary>The application's persistent key-value store.</summary>
    public KeyValueStore Store { get; }

    /// <summary>The way back to the main thread.</summary>
    public MainThread MainThread { get; } = new();

    /// <summary>The objects of the loaded scene that have no parent.</summary>
    public IReadOnlyList<SceneObject> RootObjects => World.Roots;

    /// <summary>Frames a second that <see cref="Run"/> keeps to; 0 or less means 60.</summary>
    public int TargetFrameRate { get; set; }

    /// <summary>Whether frames go on while the window has no focus.</summary>
    public bool RunInBackground { get; set; } = true;

    /// <summary><see cref="NeverSleep"/> or <see cref="SystemSleepSetting"/>.</summary>
    public int SleepTimeout
    {
        get;
        set
        {
            field = value;
            Host.KeepAwake(value == NeverSleep);
        }
    } = SystemSleepSetting;

    /// <summary>Runs when the user asks to close the application, just before the engine quits.</summary>
    public Action? Closing { get; set; }

    public bool HasQuit { get; private set; }

    /// <summary>Whether objects are being destroyed just now; true in every destroy hook.</summary>
    public bool IsDestroying => World.IsDestroying;

    /// <summary>The message that the application has given up with, or null.</summary>
    public string? Failure { get; private set => Screen.ShowFailure(field = value); }

    /// <summary>The exit status that the process should end with.</summary>
    public int ExitCode => Failure == null ? 0 : 1;

    internal World World { get; } = new();

    internal RoutineRunner Routines { get; } = new();

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        if (HasQuit)
        {
            return;
        }

        if (GameClock.FrameCount == 0 && Settings.BuildScenes.Count > 0)
        {
            World.Replace(ParseBuildScene(0));
        }

        TakeInput();
        GameClock.Advance();
        World.StartWoken();
        MainThread.RunPosted();
        World.RunAll(Hook.Frame);

        // Routines resume before the late step, which would reset the action they are waiting to read.
        Routines.Resume();
        World.RunAll(Hook.LateFrame);
        Screen.DrawIfChanged(Host);
        EndFrame();
    }

    /// <summary>Runs frames at the target rate until the application quits, or closes it after <paramref name="frameLimit"/> frames.</summary>
    public int Run(long frameLimit = long.MaxValue)
    {
        TimeProvider clock = Settings.Clock;
        long due = clock.GetTimestamp();
        while (!HasQuit)
        {
            m_CloseRequested |= GameClock.FrameCount + 1 >= frameLimit;
            if (RunInBackground || Host.HasFocus || m_CloseRequested || World.IsQuitting)
            {
                Step();
            }
            else
            {
                TakeInput();
                GameClock.Skip();
            }

            long now = clock.GetTimestamp();
            due = Math.Max(now, due + (clock.TimestampFrequency / (TargetFrameRate > 0 ? TargetFrameRate : DefaultFrameRate)));

            // A finished load brings the next frame forward, so that a chain of loads does not cost a frame's time per link.
            if (!HasQuit && MainThread.WaitUnlessHurried(clock.GetElapsedTime(now, due)))
            {
                due = clock.GetTimestamp();
            }
        }

        return ExitCode;
    }

    /// <summary>Replaces the loaded scene with a built-in one at the end of the frame.</summary>
    public void LoadScene(int buildIndex) => LoadScene(ParseBuildScene(buildIndex));

    /// <summary>Replaces the loaded scene at the end of the frame, then calls <paramref name="loaded"/>.</summary>
    public void LoadScene(Scene scene, Action? loaded = null) => m_SceneChanges.Enqueue((scene, loaded));

    /// <summary>Quits at the end of the frame.</summary>
    public void Quit() => World.IsQuitting = true;

    /// <summary>Does what closing the window does. Any thread may call it.</summary>
    public void RequestClose() => m_CloseRequested = true;

    /// <summary>Gives up with exit status 1: a window shows the message, a headless run closes. Loading a scene, as a restart does, takes that back.</summary>
    public void Fail(string message) => Failure = message;

    public void Dispose()
    {
        if (s_Current != this)
        {
            return;
        }

        QuitNow();
        Screen.Reset(default);
        SynchronizationContext.SetSynchronizationContext(m_OuterContext);
        s_Current = null;
    }

    private Scene ParseBuildScene(int buildIndex) => (uint)buildIndex < Settings.BuildScenes.Count
        ? Scene.Parse(JsonValue.Parse(Settings.BuildScenes[buildIndex], $"build scene {buildIndex}"), $"Scene {buildIndex}")
        : throw new ArgumentOutOfRangeException(nameof(buildIndex), $"The build has no scene {buildIndex}.");

    private void TakeInput()
    {
        while (Host.TryTakeEvent(out HostEvent input))
        {
            switch (input.Kind)
            {
                case HostEventKind.Close:
                    RequestClose();
                    break;
                case HostEventKind.LowMemory:
                    EngineConsole.Raise(LowMemory);
                    break;
                case HostEventKind.Exposed:
                    Screen.Resize(Host.Size);
                    break;
                default:
                    Screen.Deliver(input);
                    break;
            }
        }
    }

    private void EndFrame()
    {
        bool hasGivenUp = Failure != null && Host.IsHeadless && m_SceneChanges.Count == 0;
        if (m_CloseRequested || hasGivenUp)
        {
            EngineConsole.Raise(Closing);
            Quit();
        }

        World.DestroyDoomedUnlessQuitting();
        for (int count = m_SceneChanges.Count; count > 0 && !World.IsQuitting; count--)
        {
            (Scene scene, Action? loaded) = m_SceneChanges.Dequeue();
            Failure = null;
            World.Replace(scene);
            EngineConsole.Raise(loaded);
            MainThread.Hurry();
        }

        if (World.IsQuitting)
        {
            QuitNow();
        }
    }

    private void QuitNow()
    {
        if (!HasQuit)
        {
            HasQuit = true;
            World.Quit();
        }
    }
}

/*
 * Runs a headless engine inside the test process, on a fake clock that Step advances before each
 * frame. RunUntil and Await are loops over Step that end on a condition. Console output goes
 * through OnWritten into Lines, and whatever is not plain information also into a queue of
 * complaints, which TakeComplaints and ExpectComplaint empty and which Dispose requires to be
 * empty. Dispose also shuts down the framework's static parts, which would otherwise outlive the
 * engine.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using Kestro.Code;
using Microsoft.Extensions.Time.Testing;

namespace Tests;

/// <summary>A headless engine on a manual clock. Disposing it fails the test if a warning or error was written that the test did not take.</summary>
public class TestEngine : IDisposable
{
    private readonly TempFolder m_Temp = new();
    private readonly ConcurrentQueue<string> m_Complaints = new();

    public TestEngine(string? firstScene = null, string? data = null, string? home = null, string? content = null, string? server = null)
    {
        // Attached before the engine is created, so that lines written while it is being set up
        // are caught too.
        EngineConsole.Written += OnWritten;
        Engine = new Engine(Host, new EngineSettings
        {
            DataFolder = data ?? m_Temp["data"],
            HomeFolder = home ?? m_Temp["home"],
            ProjectDataFolder = content == null ? null : Path.Combine(content, "Assets"),
            BuildScenes = firstScene == null ? [] : [firstScene],
            Arguments = server == null ? [] : new Dictionary<string, string> { ["server"] = server },
            Clock = Clock,
        });
        Device.Language = SystemLanguage.English;
    }

    public Engine Engine { get; }

    public HeadlessHost Host { get; } = new(750, 1334);

    public FakeTimeProvider Clock { get; } = new();

    /// <summary>Every console line so far.</summary>
    public ConcurrentQueue<string> Lines { get; } = new();

    /// <summary>A scene with one object that carries the given behaviours.</summary>
    public static string SceneOf(params Type[] types) =>
        $$"""{ "Objects": [{ "Name": "Root", "Components": [{{string.Join(",", types.Select(type => $$"""{ "Type": "{{type.FullName}}" }"""))}}] }] }""";

    public T Add<T>()
        where T : Behaviour => new SceneObject(typeof(T).Name).AddComponent<T>();

    /// <summary>
    /// A thirty-second of a second is exactly 312,500 ticks, so 32 default frames move the clock by
    /// one second with no rounding.
    /// </summary>
    public void Step(int frames = 1, double seconds = 1 / 32.0)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(TimeSpan.FromSeconds(seconds));
            Engine.Step();
        }
    }

    /// <summary>Steps frames until real files, sockets or processes have brought a condition about.</summary>
    public void RunUntil(Func<bool> condition)
    {
        for (var watch = Stopwatch.StartNew(); !condition(); Engine.MainThread.WaitUnlessHurried(TimeSpan.FromMilliseconds(1)))
        {
            // Measured in real time, because the fake clock moves by a fixed step on each pass,
            // however long the outside work takes.
            Assert.True(watch.Elapsed.TotalSeconds < 60, $"Timed out. The console ends with:\n{string.Join('\n', Lines.TakeLast(25))}");
            Step();
        }
    }

    /// <summary>
    /// Counts from the engine's start, so a line that is already there satisfies the wait at once.
    /// To wait for a second appearance, pass 2.
    /// </summary>
    public void RunUntil(string line, int times = 1) => RunUntil(() => Count(line) >= times);

    public T Await<T>(T operation)
        where T : WaitObject
    {
        RunUntil(() => !operation.KeepWaiting);
        return operation;
    }

    public T Await<T>(Task<T> task)
    {
        RunUntil(() => task.IsCompleted);
        // The task has ended, so this does not block, and it rethrows the task's own exception
        // rather than an AggregateException.
        return task.GetAwaiter().GetResult();
    }

    public int Count(string text) => Lines.Count(line => line.Contains(text));

    public void Click(float x, float y)
    {
        Host.Send(new HostEvent(HostEventKind.PointerDown, new Vector2(x, y)));
        Host.Send(new HostEvent(HostEventKind.PointerUp, new Vector2(x, y)));
        Step();
    }

    /// <summary>Returns the warnings and errors since the last call, and so declares them expected.</summary>
    public string[] TakeComplaints()
    {
        string[] taken = [.. m_Complaints];
        m_Complaints.Clear();
        return taken;
    }

    /// <summary>Asserts that the warnings and errors since the last call hold these texts.</summary>
    public void ExpectComplaint(params string[] texts)
    {
        string all = string.Join('\n', TakeComplaints());
        Assert.All(texts, text => Assert.True(all.Contains(text), $"Expected '{text}' in:\n{all}"));
    }

    public virtual void Dispose()
    {
        GameModuleEntry.Shutdown(ShutdownType.None);
        Engine.Dispose();
        ZolvicEntry.Shutdown();
        PackageSystem.Shutdown();
        CodeRuntime.UnloadAll();
        // A static switch that TestApp.Launch turns on. Left on, it would carry over into the next
        // test.
        ReferencePool.EnableStrictCheck = false;
        ReddotMananger.Instance.RemoveAllTreeNode();
        // Detached only after the shutdowns, so that their warnings count as well.
        EngineConsole.Written -= OnWritten;
        m_Temp.Dispose();
        GC.SuppressFinalize(this);
        // Comes last, so that a failed check still leaves the static state reset and the folder
        // cleaned up.
        Assert.True(m_Complaints.IsEmpty, $"Unexpected on the console:\n{string.Join('\n', m_Complaints)}");
    }

    private void OnWritten(ConsoleLevel level, string line)
    {
        Lines.Enqueue(line);
        if (level != ConsoleLevel.Information)
        {
            m_Complaints.Enqueue(line);
        }
    }
}

/// <summary>A behaviour whose hooks a test fills in.</summary>
public sealed class Probe : Behaviour
{
    /// <summary>
    /// Receives the name of the hook that ran, such as "Start". While it is null the hooks do
    /// nothing.
    /// </summary>
    public Action<string>? OnHook { get; set; }

    protected override void Start() => OnHook?.Invoke(nameof(Start));

    protected override void Frame() => OnHook?.Invoke(nameof(Frame));

    protected override void LateFrame() => OnHook?.Invoke(nameof(LateFrame));

    protected override void Quitting() => OnHook?.Invoke(nameof(Quitting));

    protected override void Destroyed() => OnHook?.Invoke(nameof(Destroyed));
}

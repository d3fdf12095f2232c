/*
 * Tests the engine's loop, routines, scenes, JSON and key-value store, mostly by stepping a
 * TestEngine and comparing what it did with what was expected. Probe hooks and the iterators After
 * and Guarded write to m_Log, so the order of its entries is the order of the engine's calls.
 * Complaints are taken from the TestEngine and checked apart from the log. The nested classes are
 * test data, except UnfocusedHost, which plays a window.
 */
using System.Collections;
using System.Numerics;
using SkiaSharp;

namespace Tests;

public class EngineTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the log starts out empty.
    /// </summary>
    private readonly List<string> m_Log = [];

    [Fact]
    public void AFrameRunsInOrderAndAThrowingStepStopsNothingElse()
    {
        using var engine = new TestEngine();
        // The thrower is added before the probe and also posts first, so an exception that escaped
        // would cut off the probe's turn in the same phase.
        Probe thrower = engine.Add<Probe>();
        thrower.OnHook = hook => throw new InvalidOperationException($"{hook} threw");
        Probe probe = engine.Add<Probe>();
        probe.OnHook = m_Log.Add;
        thrower.StartRoutine(After(null, () => throw new InvalidOperationException("Routine threw")));
        probe.StartRoutine(After(null, () => m_Log.Add("Routine")));
        engine.Engine.MainThread.Post(() => throw new InvalidOperationException("Post threw"));
        engine.Engine.MainThread.Post(() => m_Log.Add("Post"));
        // Both are destroyed before their first frame and still get that frame whole; the second
        // step shows that no hook runs again.
        probe.SceneObject.Destroy();
        thrower.SceneObject.Destroy();

        engine.Step(2);

        Assert.Equal(["Start", "Post", "Frame", "Routine", "LateFrame", "Destroyed"], m_Log);
        engine.ExpectComplaint("Start threw", "Post threw", "Frame threw", "Routine threw", "Destroyed threw", $"at Tests.{nameof(EngineTests)}");
        Assert.Empty(engine.Engine.RootObjects);
    }

    [Fact]
    public void WhatWakesDuringStartStartsInTheSameFrameAndInactiveObjectsRest()
    {
        using var engine = new TestEngine();
        Probe resting = engine.Add<Probe>();
        resting.OnHook = hook => m_Log.Add("resting " + hook);
        resting.SceneObject.Active = false;
        // This probe reacts to Start alone, by adding another one that logs. For other hooks the
        // null skips the assignment, so entries without a prefix come from the inner probe.
        engine.Add<Probe>().OnHook = hook => (hook == "Start" ? engine.Add<Probe>() : null)?.OnHook = m_Log.Add;

        engine.Step();
        Assert.Equal(["Start", "Frame", "LateFrame"], m_Log);

        m_Log.Clear();
        resting.SceneObject.Active = true;
        engine.Engine.Quit();
        engine.Step();
        // The resting probe was added first but started last: it comes second in Frame, LateFrame
        // and Quitting, and first when destroyed.
        Assert.Equal(
            ["resting Start", "Frame", "resting Frame", "LateFrame", "resting LateFrame", "Quitting", "resting Quitting", "resting Destroyed", "Destroyed"],
            m_Log);
    }

    [Fact]
    public void RoutinesFollowScaledTimeAndUnwindWhenStoppedOrFailed()
    {
        using var engine = new TestEngine();
        Probe owner = engine.Add<Probe>();
        // A chain: waiter waits for nested, which waits for failing. On another object, survivor
        // waits for a routine whose delay is far longer than the test, so only StopAllRoutines can
        // end it.
        Routine failing = owner.StartRoutine(After(new Delay(1), () => throw new InvalidOperationException("inner threw")));
        Routine waiter = owner.StartRoutine(Guarded("waiter", Guarded("nested", failing)));
        engine.Add<Probe>().StartRoutine(Guarded("survivor", owner.StartRoutine(Guarded("stopped", new Delay(100)))));

        GameClock.TimeScale = 0.5f;
        // At half speed 1.5 s are 0.75 s of game time, short of the Delay of 1; the next 0.5 s add
        // 0.25 and reach exactly 1.
        engine.Step(1, seconds: 1.5);
        Assert.Equal((0.75f, 1.5f), (GameClock.DeltaTime, GameClock.UnscaledDeltaTime));
        Assert.Empty(m_Log);

        engine.Step(1, seconds: 0.5);
        Assert.Equal(["nested unwound", "waiter unwound"], m_Log);
        Assert.True(waiter.HasFailed);
        Assert.Single(engine.TakeComplaints());

        owner.StopAllRoutines();
        engine.Step();
        // A stopped routine counts as ended, not as failed, for the one that waits on it, so
        // survivor goes on where waiter did not.
        Assert.Equal(["stopped unwound", "survivor went on", "survivor unwound"], m_Log[2..]);
    }

    [Fact]
    public void EveryDelayGivesUpTheFrameAndRoutinesRestAndEndWithTheirObject()
    {
        using var engine = new TestEngine();
        int[] turns = new int[3];
        IEnumerator Loop(int index, Func<Delay> wait)
        {
            // The limit turns a delay that gives up no frame into a wrong count of 100, where an
            // endless loop would hang the test.
            while (++turns[index] < 100)
            {
                yield return wait();
            }
        }

        var parent = new SceneObject("Parent") { Active = false };
        new SceneObject("Child", parent.Transform).AddComponent<Probe>().StartRoutine(Loop(0, () => new Delay(0)));
        Probe owner = engine.Add<Probe>();
        var reused = new Delay(0.01f);
        Routine[] routines = [owner.StartRoutine(Loop(1, () => new Delay(0))), owner.StartRoutine(Loop(2, () => reused))];
        engine.Step(2);
        owner.SceneObject.Active = false;
        parent.Destroy();
        engine.Step(2);
        owner.SceneObject.Destroy();
        engine.Step();

        // The child of the inactive parent gets no turn, not even a first one. The others fit one
        // turn when started and one in each of the two active steps, 1 + 2 = 3.
        Assert.Equal([0, 3, 3], turns);
        Assert.All(routines, routine => Assert.True(routine.IsDone));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void WithoutTheFocusFramesGoOnOnlyForAGameThatRunsInTheBackground(bool runInBackground, int framesAway)
    {
        using var folder = new TempFolder();
        var host = new UnfocusedHost();
        using var engine = new Engine(host, new EngineSettings { DataFolder = folder[""], HomeFolder = folder[""] }) { RunInBackground = runInBackground };

        engine.Run();

        // One frame counts in both cases, and the host's single look without an event adds another
        // only if the game runs in the background: 2 frames against 1.
        Assert.Equal(framesAway + 1, GameClock.FrameCount);
    }

    [Fact]
    public void AnAwaitContinuesOnTheMainThreadAndAnUnawaitedFailureIsReported()
    {
        using var engine = new TestEngine();
        int thread = 0;
        // async void leaves no task to hold the exception, so it goes to the synchronization
        // context that was current at the call, where the engine can report it.
        async void Sequence()
        {
            await Task.Run(() => { });
            await Task.Yield();
            thread = Environment.CurrentManagedThreadId;
            throw new InvalidOperationException("sequence threw");
        }

        Sequence();
        engine.RunUntil("sequence threw");

        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        engine.TakeComplaints();
    }

    [Fact]
    public void ASceneSetsFieldsSettingsAndReferencesBeforeAnythingWakes()
    {
        using var engine = new TestEngine("""
            { "Objects": [
              { "Name": "A", "Components": [{ "Type": "Tests.EngineTests+Configured", "Fields": { "m_Settings": { "Names": ["x"] }, "Target": "B/C" } }] },
              // Comments are allowed.
              { "Name": "B", "Position": [1, 2, 3], "Children": [{ "Name": "C", "Position": [1, 0, 0] }] },
            ] }
            """);

        engine.Step();

        // C lies at (1, 2, 3) + (1, 0, 0) = (2, 2, 3), and 7 is the default of Options.Number,
        // kept because the scene sets only Names.
        Assert.Equal(("x", 7, new Vector3(2, 2, 3)), engine.Engine.RootObjects[0].GetComponent<Configured>()!.SeenAtWake);
    }

    /// <summary>
    /// Places are line and column, counted from 1. An unknown member is reported at its value: in
    /// the third case 'Activ' begins at column 16, but true stands at 25.
    /// </summary>
    [Theory]
    [InlineData("""{ "Objects": [ } """, "(1,16): expected JSON")]
    [InlineData("""{ "Objects": [{}] }""", "(1,15): expected the member 'Name'")]
    [InlineData("{ \"Objects\": [\n{ \"Name\": \"A\", \"Activ\": true }] }", "(2,25): 'Activ' is unknown here; expected one of Name, Active")]
    [InlineData("""{ "Objects": [{ "Name": "A", "Position": [1, 2] }] }""", "expected a list of 3 numbers")]
    [InlineData("""{ "Objects": [{ "Name": "A", "Components": [{ "Type": "System.String" }] }] }""", "'System.String' is none")]
    [InlineData(
        """{ "Objects": [{ "Name": "A", "Components": [{ "Type": "Tests.EngineTests+Configured", "Fields": { "Target": "Z" } }] }] }""",
        "there is no 'Z'")]
    public void AMistakeInASceneNamesTheFileAndThePlace(string json, string expected)
    {
        var mistake = Assert.Throws<InvalidDataException>(() => Scene.Parse(JsonValue.Parse(json, "Town.scene"), "Town"));

        Assert.StartsWith("Town.scene(", mistake.Message);
        Assert.Contains(expected, mistake.Message);
    }

    [Fact]
    public void JsonWritesFieldsCompactlyAndReadsThemBackSkippingWhatItDoesNotKnow()
    {
        const string Json = """{"Names":["中\"",null],"Number":-3,"Mode":2,"Weights":[0.1],"Colour":"#01020304"}""";

        // Json has a single opening brace, so this puts one unknown member in front and changes
        // nothing else.
        Options read = EngineJson.FromJson<Options>(Json.Replace("{", """{"Later":{},"""))!;

        Assert.Equal(PackagePlayMode.Host, read.Mode);
        Assert.Equal(Json, EngineJson.ToJson(read));
        Assert.Null(EngineJson.FromJson<Options>(""));
        Assert.Throws<NotSupportedException>(() => EngineJson.ToJson(new HashSet<int> { 1 }));
    }

    [Fact]
    public void AValueComesBackFromJsonAsItWasOrWritingItNamesTheField()
    {
        // The Box gives a refusal a field to name, and makes T the declared type, which can differ
        // from the type of the value itself.
        static void ComesBack<T>(T value) => Assert.Equal(value, EngineJson.FromJson<Box<T>>(EngineJson.ToJson(new Box<T> { Content = value }))!.Content);
        static void Refused<T>(T value) =>
            Assert.Contains("Content", Assert.Throws<NotSupportedException>(() => EngineJson.ToJson(new Box<T> { Content = value })).Message);
        // The box holds a node that points back to the box, so a writer that merely followed
        // references would never end.
        var circle = new Box<List<Node>> { Content = [new Node()] };
        circle.Content[0].Next = circle;

        ComesBack((1.1f, decimal.MaxValue, (int?)3, (object?)null, "😀"));
        ComesBack(new Dictionary<string, Quaternion[][]> { ["a"] = [[Quaternion.Identity]] });
        Refused(BigInteger.One);
        Refused(new DateOnly(2020, 1, 1));
        Refused(Int128.One);
        Refused('c');
        Refused(new Uri("http://localhost"));
        Refused<object>(1);
        Refused(new int[1, 1]);
        Refused(new[] { float.NaN });
        Refused("half of a pair: \ud83d");
        Refused(new Dictionary<int, int> { [1] = 1 });
        Refused<IList<int>>([1]);
        Refused<SettingsAsset>(new Options());
        Refused(new HalfHidden());
        Refused(new TestMain.SkillInfo(1));
        Refused(circle);
    }

    [Fact]
    public void TheStoreSurvivesAKillInMidWriteAndSetsADamagedFileAside()
    {
        using var engine = new TestEngine();
        using var folder = new TempFolder();
        string path = folder["store.json"];
        new KeyValueStore(path).SetString("name", "值");
        // This is what a kill leaves beside the intact store. Its name begins with the store's,
        // unlike that of the other .partial file, which has to stay.
        File.WriteAllText(path + ".1f.partial", """{"name":"hal""");
        File.WriteAllText(folder["not ours.partial"], "");

        Assert.Equal("值", new KeyValueStore(path).GetString("name"));
        Assert.Equal([folder["not ours.partial"], path], Directory.GetFiles(folder[""]).Order());
        File.Delete(folder["not ours.partial"]);

        foreach (string damage in new[] { "first", "second" })
        {
            File.WriteAllText(path, damage);
            new KeyValueStore(path).SetString("name", "new");
            engine.ExpectComplaint("damaged");
        }

        // The current file sorts first and the damaged ones follow in turn, so setting aside the
        // second must not overwrite the first.
        Assert.Equal(["""{"name":"new"}""", "first", "second"], Directory.GetFiles(folder[""]).Order().Select(File.ReadAllText));
    }

    [Fact]
    public void AStoreThatIsLockedForAMomentLosesNoKeyAndAFileBeingWrittenIsSpared()
    {
        using var engine = new TestEngine();
        using var folder = new TempFolder();
        string path = folder["store.json"];
        new KeyValueStore(path).SetString("old", "kept");
        using var beingWritten = new PartialFile(path);
        var store = new KeyValueStore(path);
        Assert.True(File.Exists(beingWritten.Stream.Name));

        using (File.Open(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            // The store was made before the lock, so null shows that it reads the file when first
            // asked and not in its constructor.
            Assert.Null(store.GetString("old"));
            // The write fails, but the key stays in memory and joins those of the file once that
            // can be read, so neither side is lost.
            Assert.Throws<IOException>(() => store.SetString("early", "1"));
            Assert.Equal("1", store.GetString("early"));
        }

        Assert.Equal("kept", store.GetString("old"));
        store.SetString("late", "2");
        Assert.Equal("""{"old":"kept","early":"1","late":"2"}""", File.ReadAllText(path));
        Assert.Contains("can not be read", Assert.Single(engine.TakeComplaints()));
    }

    [Fact]
    public void ARestartClearsAFailureItsPictureAndItsExitStatus()
    {
        using var engine = new TestEngine(TestEngine.SceneOf(typeof(BaseComponent)));
        engine.Step();

        engine.Engine.Fail("Broken.");
        GameModuleEntry.Shutdown(ShutdownType.Restart);
        engine.Step(2);

        Assert.Equal((false, 0), (engine.Engine.HasQuit, engine.Engine.ExitCode));
        Assert.DoesNotContain(engine.Host.Picture!.Pixels, pixel => pixel.Red > 0);
    }

    private static IEnumerator After(object? wait, Action then)
    {
        yield return wait;
        then();
    }

    /// <summary>
    /// Logs how a wait ended: both lines if it completed, only the second if the routine was
    /// stopped or what it waited for failed. That second line needs the runner to dispose the
    /// iterator, or finally would not run.
    /// </summary>
    private IEnumerator Guarded(string name, object wait)
    {
        try
        {
            yield return wait;
            m_Log.Add(name + " went on");
        }
        finally
        {
            m_Log.Add(name + " unwound");
        }
    }

    public sealed class Options : SettingsAsset
    {
        public string[] Names = [];
        public int Number = 7;
        public PackagePlayMode Mode;
        public List<float> Weights = [];
        public Color32 Colour;
    }

    public sealed class Box<T>
    {
        public T? Content;
    }

    public sealed class Node
    {
        public Box<List<Node>>? Next;
    }

    public sealed class HalfHidden
    {
        public int Level;

        public int Gold { get; set; }
    }

    /// <summary>A window in the background, which is closed the second time that the engine looks.</summary>
    private sealed class UnfocusedHost : Host
    {
        private int m_Looks;

        public override bool IsHeadless => false;

        public override bool HasFocus => false;

        public override SKSizeI Size => new(1, 1);

        /// <summary>
        /// Only the second call returns true, so a caller that takes events until there are none
        /// comes to an end.
        /// </summary>
        public override bool TryTakeEvent(out HostEvent input)
        {
            input = new HostEvent(HostEventKind.Close);
            return ++m_Looks == 2;
        }

        public override void Present(SKBitmap picture, SKRectI[] areas)
        {
        }
    }

    public sealed class Configured : Behaviour
    {
        public Transform? Target;
        [Authored] private readonly Options m_Settings = new();

        public (string, int, Vector3) SeenAtWake { get; private set; }

        /// <summary>
        /// Throws if Names is still empty or Target still null, so fields set too late can not go
        /// unnoticed.
        /// </summary>
        protected override void Wake() => SeenAtWake = (m_Settings.Names[0], m_Settings.Number, Target!.Position);
    }
}

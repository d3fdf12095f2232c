using System.Text.RegularExpressions;
using Zolvic.Event;
using Zolvic.Fsm;
using Zolvic.ObjectPool;

namespace Tests;

public class KernelTests
{
    private readonly List<string> m_Log = [];

    [Fact]
    public void TheLaunchSceneHasAllModulesInPriorityOrderAndAllComponents()
    {
        using var app = TestApp.Launch();

        Assert.Equal(
            "Event ObjectPool Download FileSystem Resource Scene Fsm "
            + "DataTable Localization UI Config DataNode Entity Network Setting Sound WebRequest Debugger Procedure",
            string.Join(' ', ZolvicEntry.Modules.Select(module => module.GetType().Name.Replace("Manager", ""))));
        Assert.Equal(25, typeof(GameEntry).GetProperties().Count(property => property.GetMethod!.IsStatic && property.GetValue(null) != null));
        Assert.Equal((30, Engine.NeverSleep, 96f), (app.Engine.TargetFrameRate, app.Engine.SleepTimeout, Utility.Converter.ScreenDpi));
    }

    [Fact]
    public void AModuleIsAskedForByItsInterface()
    {
        Expect.Refused("You must get module by interface, but 'System.String' is not.", () => ZolvicEntry.GetModule<string>());
        Expect.Refused("You must get a Zolvic module, but 'System.IDisposable' is not.", () => ZolvicEntry.GetModule<IDisposable>());
        Expect.Refused("Can not find Zolvic module type 'Zolvic.Reference'.", () => ZolvicEntry.GetModule<IReference>());
    }

    [Fact]
    public void ARestartShutsTheOldModulesDownInReverseBeforeTheNewSceneWakes()
    {
        using var engine = new TestEngine(TestEngine.SceneOf(typeof(BaseComponent), typeof(FsmComponent), typeof(ObjectPoolComponent), typeof(GameEntry)));
        engine.Step();
        IFsmManager old = ZolvicEntry.GetModule<IFsmManager>();
        GameEntry.ObjectPool.CreateObjectPool<Pooled>().Register(Pooled.Create("pooled", EngineConsole.Info), spawned: true);
        GameEntry.Fsm.CreateFsm(this, new First { Log = EngineConsole.Info });
        engine.Lines.Clear();

        GameModuleEntry.Shutdown(ShutdownType.Restart);
        Assert.Null(GameModuleEntry.GetComponent<FsmComponent>());
        engine.Step(2);

        Assert.Equal(["Shutdown Zolvic (Restart)...", "First destroyed", "pooled released at shutdown", "Zolvic Version: 1.0.0"], engine.Lines.Take(4));
        Assert.NotSame(old, ZolvicEntry.GetModule<IFsmManager>());
        Assert.False(GameEntry.Fsm.IsDestroyed);
        Assert.Null(GameEntry.Video);
    }

    [Theory]
    [InlineData(ShutdownType.None, false)]
    [InlineData(ShutdownType.Quit, true)]
    public void TheFirstComponentOfAClassIsKeptUntilShutdown(ShutdownType type, bool quits)
    {
        using var engine = new TestEngine(TestEngine.SceneOf(typeof(BaseComponent), typeof(FsmComponent), typeof(FsmComponent)));
        engine.Step();
        FsmComponent first = engine.Engine.RootObjects[0].GetComponent<FsmComponent>()!;

        engine.ExpectComplaint("Zolvic component type 'KestroZolvic.Runtime.FsmComponent' is already exist.");
        Assert.All(["FsmComponent", typeof(FsmComponent).FullName!], name => Assert.Same(first, GameModuleEntry.GetComponent(name)));
        Assert.Null(GameModuleEntry.GetComponent<ZolvicComponent>());

        GameModuleEntry.Shutdown(type);
        engine.Step();
        Assert.Equal((quits, 0, 0), (engine.Engine.HasQuit, engine.Engine.RootObjects.Count, ZolvicEntry.Modules.Count()));
    }

    [Theory]
    [InlineData("closing", 1)]
    [InlineData("quitting", 1)]
    [InlineData("quitting from a destroy hook", 1)]
    [InlineData("restarting", 0)]
    public void AGameCanSaveWhenItQuitsAndTidyUpWhenItIsDestroyed(string how, int saves)
    {
        using var engine = new TestEngine(TestEngine.SceneOf(typeof(BaseComponent), typeof(EventComponent), typeof(UIComponent), typeof(GameEntry)));
        engine.Step();
        static void Save(object? sender, GameEventArgs e) => Log.Info("Saved.");
        static void Quit() => GameModuleEntry.Shutdown(ShutdownType.Quit);
        GameEntry.Event.Subscribe(Ping.EventId, Save);
        IObjectPool<Pooled> pool = ZolvicEntry.GetModule<IObjectPoolManager>().CreateObjectPool<Pooled>();
        new SceneObject("Game", GameEntry.Base.Transform).AddComponent<Probe>().OnHook = hook =>
        {
            if (hook == "Quitting")
            {
                GameEntry.Event.FireNow(null, new Ping());
            }
            else if (hook == "Destroyed")
            {
                GameEntry.Event.Unsubscribe(Ping.EventId, Save);
                GameEntry.UI.CloseUIForm(1);
                pool.Unspawn(this);
            }
        };
        Probe trigger = engine.Add<Probe>();
        trigger.OnHook = hook => (hook == "Destroyed" && how.EndsWith("hook") ? Quit : (Action?)null)?.Invoke();
        engine.Engine.Closing = Quit;

        Action end = how switch
        {
            "closing" => engine.Engine.RequestClose,
            "quitting" => Quit,
            "restarting" => () => GameModuleEntry.Shutdown(ShutdownType.Restart),
            _ => trigger.SceneObject.Destroy,
        };
        end();
        engine.Step();

        Assert.Equal(saves, engine.Count("Saved."));
    }

    [Fact]
    public void TheRootAppliesItsSettingsAndTicksTheModulesByPriorityWithBothTimes()
    {
        string scene = TestEngine.SceneOf(typeof(BaseComponent), typeof(FsmComponent), typeof(EventComponent), typeof(GameEntry));
        const string Fields = """BaseComponent", "Fields": { "m_GameSpeed": 2, "m_RunInBackground": false }""";
        using var engine = new TestEngine(scene.Replace("BaseComponent\"", Fields));
        engine.Step();
        var state = new First { Log = m_Log.Add };
        GameEntry.Fsm.CreateFsm(this, state).Start<First>();
        GameEntry.Event.Subscribe(Ping.EventId, (_, _) => m_Log.Add("event"));
        GameEntry.Event.Fire(null, new Ping());
        (float, float) TimesAfter(Action change)
        {
            change();
            engine.Step(1, seconds: 1);
            return state.Times;
        }

        Assert.Equal((2, 1), TimesAfter(() => { }));
        Assert.Equal(["event", "First update"], m_Log[^2..]);
        Assert.Equal((3, 1), TimesAfter(() => GameEntry.Base.GameSpeed = 3));
        Assert.Equal((0, 1), TimesAfter(GameEntry.Base.PauseGame));
        Assert.Equal((3, 1), TimesAfter(GameEntry.Base.ResumeGame));
        Assert.False(engine.Engine.RunInBackground);
    }

    [Theory]
    [InlineData("m_JsonHelperTypeName", "Nope", "Can not find JSON helper type 'Nope'.", 30)]
    [InlineData("m_CompressionHelperTypeName", "System.IO.Stream", "Can not create compression helper instance 'System.IO.Stream'.", 30)]
    [InlineData("m_LogHelperTypeName", "Nope", "ZolvicException: Can not find log helper type 'Nope'.", 0)]
    [InlineData("m_TextHelperTypeName", "System.Object", "InvalidCastException", 0)]
    public void ABadHelperIsReportedAndEndsTheWakeOnlyIfItMust(string field, string typeName, string complaint, int frameRate)
    {
        string authored = $$"""Component", "Fields": { "{{field}}": "{{typeName}}" } }""";
        using var engine = new TestEngine(TestEngine.SceneOf(typeof(BaseComponent)).Replace("Component\" }", authored));

        engine.Step();

        engine.ExpectComplaint(complaint);
        Assert.Equal(frameRate, engine.Engine.TargetFrameRate);
    }

    [Fact]
    public void AMachineRunsItsStatesHooksInOrderAndReleasesItsData()
    {
        using var engine = new TestEngine(TestEngine.SceneOf(typeof(BaseComponent), typeof(FsmComponent), typeof(GameEntry)));
        engine.Step();
        var first = new First { Log = m_Log.Add };
        IFsm<KernelTests> fsm = GameEntry.Fsm.CreateFsm("named", this, first, new Second { Log = m_Log.Add });
        Variable<int> data = ReferencePool.Acquire<Variable<int>>();
        data.Value = 4;
        fsm.SetData("count", data);

        Expect.Refused("Current state is invalid.", () => first.Change(fsm, typeof(Second)));
        fsm.Start<First>();
        engine.Step(1, seconds: 2);
        Expect.Refused("FSM is running, can not start again.", fsm.Start<First>);
        Expect.Refused("State type 'System.String' is invalid.", () => first.Change(fsm, typeof(string)));
        Expect.Refused(
            "FSM 'Tests.KernelTests.named' can not change state to 'Tests.KernelTests+State' which is not exist.",
            () => first.Change(fsm, typeof(State)));
        Expect.Refused("Already exist FSM 'Tests.KernelTests.named'.", () => GameEntry.Fsm.CreateFsm("named", this, first));
        Expect.Refused(
            "FSM 'Tests.KernelTests' state 'Tests.KernelTests+First' is already exist.",
            () => GameEntry.Fsm.CreateFsm(this, new First(), new First()));
        Assert.Equal(2, fsm.CurrentStateTime);
        first.Change(fsm, typeof(Second));
        Assert.Equal(0, fsm.CurrentStateTime);

        GameEntry.Fsm.CreateFsm(this, new First());
        Assert.Equal((true, false, true), (GameEntry.Fsm.DestroyFsm(fsm), GameEntry.Fsm.DestroyFsm(fsm), GameEntry.Fsm.HasFsm<KernelTests>()));
        Assert.Equal(
            [
                "First init", "Second init", "First entered", "First update", "First left False",
                "Second entered", "Second left True", "First destroyed", "Second destroyed",
            ],
            m_Log);
        Assert.Equal(0, data.Value);
    }

    [Fact]
    public void EventsWaitForTheUpdateAndReachTheirHandlersInOrder()
    {
        using var engine = new TestEngine(TestEngine.SceneOf(typeof(BaseComponent), typeof(EventComponent), typeof(GameEntry)));
        engine.Step();
        EventComponent events = GameEntry.Event;
        void Removed(object? sender, GameEventArgs e) => m_Log.Add("removed");
        void Once(object? sender, GameEventArgs e)
        {
            events.Unsubscribe(Ping.EventId, Once);
            events.Unsubscribe(Ping.EventId, Removed);
            events.Fire("again", ReferencePool.Acquire<Ping>());
            throw new InvalidOperationException("handler threw");
        }

        events.Subscribe(Ping.EventId, Once);
        events.Subscribe(Ping.EventId, Removed);
        events.Subscribe(Ping.EventId, (sender, _) => m_Log.Add($"{sender}"));
        Task.Run(() => events.Fire("worker", ReferencePool.Acquire<Ping>())).Wait();
        Assert.Empty(m_Log);
        engine.Step();

        Assert.Equal(["worker", "again"], m_Log);
        engine.ExpectComplaint("handler threw");
        Assert.Equal(0, ReferencePool.GetAllReferencePoolInfos().Single().UsingReferenceCount);
    }

    [Fact]
    public void AnObjectPoolReleasesOnlyUnusedObjectsByCapacityExpiryAndLowMemory()
    {
        using var engine = new TestEngine(TestEngine.SceneOf(typeof(BaseComponent), typeof(ObjectPoolComponent), typeof(GameEntry)));
        engine.Step();
        IObjectPool<Pooled> pool = GameEntry.ObjectPool.CreateObjectPool<Pooled>();
        (pool.Capacity, pool.ExpireTime, pool.AutoReleaseInterval) = (3, 10, 1);
        foreach (string name in new[] { "used", "oldest", "old", "fresh" })
        {
            pool.Register(Pooled.Create(name, m_Log.Add), spawned: name == "used");
        }

        Assert.Null(pool.Spawn("used"));
        engine.Step(6, seconds: 1);
        pool.Unspawn(pool.Spawn("fresh")!.Target);
        Assert.Equal(["oldest released"], m_Log);
        engine.Step(6, seconds: 1);
        Assert.Equal(["oldest released", "old released"], m_Log);
        engine.Host.Send(new HostEvent(HostEventKind.LowMemory));
        engine.Step();
        Assert.Equal(("fresh released", 1), (m_Log[^1], pool.Count));
    }

    [Fact]
    public void TheReferencePoolReusesCountsAndInStrictModeChecks()
    {
        using var engine = new TestEngine();
        Variable<int> first = ReferencePool.Acquire<Variable<int>>();
        first.Value = 1;
        ReferencePool.Release(first);
        Assert.Same(first, ReferencePool.Acquire(typeof(Variable<int>)));
        ReferencePool.Add<Variable<int>>(3);
        ReferencePool.Remove(typeof(Variable<int>), 10);
        Assert.Equal((0, new ReferencePoolInfo(typeof(Variable<int>), 0, 1, 2, 1, 4, 3)), (first.Value, ReferencePool.GetAllReferencePoolInfos().Single()));
        Expect.Refused("ReferenceType is invalid.", () => ReferencePool.Acquire(null!));
        Expect.NoAllocation(() => ReferencePool.Release(ReferencePool.Acquire<Ping>()));

        ReferencePool.EnableStrictCheck = true;
        ReferencePool.Release(first);
        Expect.Refused("The reference has been released.", () => ReferencePool.Release(first));
        Expect.Refused("Reference type is invalid.", () => ReferencePool.Acquire(null!));
        Expect.Refused("Reference type is not a non-abstract class type.", () => ReferencePool.Acquire(typeof(Variable)));
        Expect.Refused("Reference type 'System.String' is invalid.", () => ReferencePool.Acquire(typeof(string)));

        ReferencePool.ClearAll();
        Assert.NotSame(first, ReferencePool.Acquire<Variable<int>>());
    }

    [Fact]
    public void TheReferencePoolNeverLendsOneObjectToTwoThreads()
    {
        using var engine = new TestEngine();

        Parallel.For(0, 200_000, _ =>
        {
            Variable<int> lent = ReferencePool.Acquire<Variable<int>>();
            Assert.Equal(1, ++lent.Value);
            ReferencePool.Release(lent);
        });

        Assert.Equal(0, ReferencePool.GetAllReferencePoolInfos().Single().UsingReferenceCount);
    }

    [Fact]
    public void TheLinkedListReusesItsOldestNodesAndRefusesMisuse()
    {
        ZolvicLinkedList<string> list = [];
        LinkedListNode<string>[] nodes = [list.AddLast("a"), list.AddLast("b"), list.AddLast("c")];
        list.Clear();
        Expect.Refused("First is invalid.", list.RemoveFirst);

        Assert.Equal(nodes[..2], [list.AddFirst("y"), list.AddBefore(list.First!, "x")]);
        Assert.Throws<InvalidOperationException>(() => list.AddAfter(new LinkedListNode<string>("foreign"), "z"));
        Assert.False(list.Remove("z"));
        Assert.Equal(("x y", 1, null), (string.Join(' ', list), list.CachedNodeCount, nodes[2].Value));
        Assert.Throws<InvalidOperationException>(() => list.Select(list.AddLast).ToArray());
    }

    [Fact]
    public void TheCoreKnowsNoEngineAndEachLayerOnlyThoseBelowIt()
    {
        (string, string)[] layers =
        [
            ("Zolvic", "Kestro|Vistrel|Skia|KXFramework|Reddot"),
            ("KestroZolvic", "Vistrel|KXFramework|GameEntry|Reddot"),
            ("Custom", "Reddot"),
        ];
        foreach ((string folder, string above) in layers)
        {
            Assert.All(
                Directory.GetFiles(Repository.PathOf("Runtime/" + folder), "*.cs", SearchOption.AllDirectories),
                file => Assert.DoesNotMatch(new Regex(above), File.ReadAllText(file)));
        }
    }

    private sealed class Ping : GameEventArgs<Ping>
    {
        public override void Clear()
        {
        }
    }

    private sealed class Pooled : ObjectBase
    {
        private Action<string>? m_Log;

        public static Pooled Create(string name, Action<string> log)
        {
            var pooled = new Pooled { m_Log = log };
            pooled.Initialize(name, new object());
            return pooled;
        }

        protected internal override void Release(bool isShutdown) => m_Log!($"{Name} released{(isShutdown ? " at shutdown" : "")}");
    }

    private class State : FsmState<KernelTests>
    {
        public Action<string>? Log { get; init; }

        public (float Scaled, float Real) Times { get; private set; }

        public void Change(IFsm<KernelTests> fsm, Type to) => ChangeState(fsm, to);

        protected internal override void OnInit(IFsm<KernelTests> fsm) => Note("init");

        protected internal override void OnEnter(IFsm<KernelTests> fsm) => Note("entered");

        protected internal override void OnUpdate(IFsm<KernelTests> fsm, float elapseSeconds, float realElapseSeconds)
        {
            Times = (elapseSeconds, realElapseSeconds);
            Note("update");
        }

        protected internal override void OnLeave(IFsm<KernelTests> fsm, bool isShutdown) => Note($"left {isShutdown}");

        protected internal override void OnDestroy(IFsm<KernelTests> fsm) => Note("destroyed");

        private void Note(string what) => Log?.Invoke($"{GetType().Name} {what}");
    }

    private sealed class First : State;

    private sealed class Second : State;
}

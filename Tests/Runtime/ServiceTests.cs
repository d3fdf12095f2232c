/*
 * Checks the service directory, the red dot tree and the parabolic flight inside a small test
 * engine. Services are started, stopped or placed in the scene, and Weather records its hooks so
 * that a test can see which instance went through what. Red dot tests go through the service or
 * straight to the tree's shared instance; a changed leaf is told at once, while its parents follow
 * in later updates. Most tests step the engine once before they use GameEntry, so that the scene
 * is up.
 */
using System.Numerics;

namespace Tests;

public class ServiceTests
{
    private static readonly string s_Scene = TestEngine.SceneOf(typeof(BaseComponent), typeof(ServiceComponent), typeof(GameEntry));

    [Fact]
    public void AServiceStartsOnceAndStartsAnewAfterAStop()
    {
        using var engine = new TestEngine(s_Scene);
        engine.Step();
        Assert.Null(GameEntry.Service.GetService<Weather>());
        engine.ExpectComplaint("Service 'Weather' not exist.");

        Weather first = GameEntry.Service.StartService<Weather>();
        Assert.Same(first, GameEntry.Service.StartService<Weather>());
        GameEntry.Service.StopService<Weather>();
        // The second stop finds nothing to stop and must be harmless: the hooks of the first
        // instance show a single "stop".
        GameEntry.Service.StopService<Weather>();
        Weather second = GameEntry.Service.StartService<Weather>();
        engine.Step();

        Assert.Equal(("start stop ", true, "start "), (first.Hooks, first.IsDestroyed, second.Hooks));
        Assert.Same(second, GameEntry.Service.GetService<Weather>());
    }

    [Fact]
    public void ASceneServiceRegistersAsSoonAsItCanAndUnregistersOnlyItself()
    {
        // Weather stands before the service component in the scene, so it comes up before there is
        // a directory to register with.
        using var engine = new TestEngine(TestEngine.SceneOf(typeof(Weather), typeof(BaseComponent), typeof(ServiceComponent), typeof(GameEntry)));
        engine.Step();

        // A second instance is turned away with a complaint, and its destruction must not take the
        // first one's entry along.
        engine.Add<Weather>().SceneObject.Destroy();
        engine.Step();

        engine.ExpectComplaint("Service 'Weather' already exists.");
        Assert.Same(engine.Engine.RootObjects[0].GetComponent<Weather>(), GameEntry.Service.GetService<Weather>());

        GameEntry.Service.RemoveService(GameEntry.Service.GetService<Weather>()!);
        // With the first entry removed by hand, this instance registers without complaint and
        // takes its own entry away when destroyed.
        engine.Add<Weather>().SceneObject.Destroy();
        engine.Step();
        Assert.Null(GameEntry.Service.GetService<Weather>());
        // The one complaint comes from the lookup just above.
        Assert.Equal(["Service 'Weather' not exist."], engine.TakeComplaints());
    }

    [Fact]
    public void ServicesThatStartEachOtherAreAnErrorThatNamesTheCircle()
    {
        using var engine = new TestEngine(s_Scene);
        engine.Step();

        Expect.Refused("Services start each other in a circle: Hen -> Egg -> Hen.", () => GameEntry.Service.StartService<Hen>());
        // Starting from the other end also shows that the failed start left nothing behind that
        // would change the circle named here.
        Expect.Refused("Services start each other in a circle: Egg -> Hen -> Egg.", () => GameEntry.Service.StartService<Egg>());
    }

    [Fact]
    public void RedDotsCanBeLeftDuringARestartAndAreRefusedUntilTheDirectoryHasStarted()
    {
        using var engine = new TestEngine(s_Scene);
        engine.Step();
        Probe leaving = engine.Add<Probe>();
        // The hook also runs while the restart tears the scene down, when leaving objects
        // typically drop their listeners; that must not throw.
        leaving.OnHook = _ => ServiceEntry.Reddot.RemoveAllTreeListener("A");

        GameModuleEntry.Shutdown(ShutdownType.Restart);
        engine.Step();

        // One frame after a restart the directory is not up yet. The test of climbing changes
        // steps two frames before it uses the red dots again.
        Expect.Refused("Service component is invalid.", () => _ = ServiceEntry.Reddot);
    }

    [Fact]
    public void OnlyRealRedDotChangesAreToldAndACallbackThatThrowsLosesNone()
    {
        using var engine = new TestEngine(s_Scene);
        engine.Step();
        (IServiceReddot dots, ReddotMananger tree) = (ServiceEntry.Reddot, ReddotMananger.Instance);
        List<int> heard = [];
        tree.NodeNumChangeCallback = () => throw new InvalidOperationException("nodes changed");
        tree.NodeValueChangeCallback = (node, value) => throw new InvalidOperationException($"{node} is {value}");
        try
        {
            dots.AddTreeListener("A/B", heard.Add);
            // The repeated 1 is no change, so the listener hears 1 and 2; the later 3 comes after
            // its removal.
            Array.ForEach([1, 1, 2], value => dots.ChangeTreeValue("A/B", value));
            dots.RemoveAllTreeListener("A/B");
            dots.ChangeTreeValue("A/B", 3);
            dots.ChangeTreeValue("C/D", 4);
            // This frame carries the 3 up to A and the 4 up to C.
            engine.Step();
            Assert.True(tree.RemoveTreeNode("C/D"));
        }
        finally
        {
            (tree.NodeNumChangeCallback, tree.NodeValueChangeCallback) = (null, null);
        }

        Assert.Equal([1, 2], heard);
        // Five node changes: A, A/B, C and C/D are created and C/D is removed. C still reads 4
        // because no update has run since the removal.
        Assert.Equal((3, 4, 5), (dots.GetTreeValue("A"), dots.GetTreeValue("C"), engine.Count("nodes changed")));
        engine.ExpectComplaint("A/B is 1", "A is 3", "C is 4");
    }

    [Fact]
    public void ARedDotChangeClimbsOneLevelPerFrameAlsoAfterAStopAndARestart()
    {
        using var engine = new TestEngine(s_Scene);
        engine.Step();
        List<string> heard = [];
        string[] paths = ["A/Root/B", "A/Root", "A"];
        // Listeners are added once, before the loop, so they have to survive both the stop and the
        // restart.
        Array.ForEach(paths, path => ServiceEntry.Reddot.AddTreeListener(path, value => heard.Add($"{path}={value}")));
        Action[] interruptions = [() => { }, GameEntry.Service.StopService<ServiceReddot>, () => GameModuleEntry.Shutdown(ShutdownType.Restart)];
        for (int round = 1; round <= interruptions.Length; round++)
        {
            interruptions[round - 1]();
            engine.Step(2);
            heard.Clear();

            ServiceEntry.Reddot.ChangeTreeValue("A/Root/B", round);
            ServiceEntry.Reddot.ChangeTreeValue("A/Root/C", 10 * round);
            for (int frame = 0; frame < 3; frame++)
            {
                heard.Add("|");
                engine.Step();
            }

            // The leaf is told before the first frame, A/Root in the first and A in the second;
            // the third is silent. In round 2 the sum is 2 + 20 = 22.
            Assert.Equal([$"A/Root/B={round}", "|", $"A/Root={11 * round}", "|", $"A={11 * round}", "|"], heard);
        }
    }

    [Fact]
    public void RemovingARedDotNodeForgetsAllBelowItAndMakesItsParentALeafAgain()
    {
        using var engine = new TestEngine();
        ReddotMananger tree = ReddotMananger.Instance;
        tree.ChangeValue("A/B/C", 2);
        tree.Update();
        tree.Update();
        Assert.Equal((false, 3, "A/B/C"), (tree.RemoveTreeNode("A/B"), tree.Root.ChildrenCount, tree.GetTreeNode("A/B/C").FullPath));
        // A node with children gets its value from them, so setting it directly throws.
        Assert.Equal("不允许直接改变非叶子节点的值：A/B", Assert.Throws<Exception>(() => tree.ChangeValue("A/B", 1)).Message);

        // A keeps the old 2 until the next update recomputes it from its remaining children, of
        // which there are none.
        Assert.Equal((true, false, 2), (tree.RemoveTreeNode("A/B"), tree.RemoveTreeNode("A/B"), tree.GetValue("A")));
        tree.Update();

        Assert.Equal(0, tree.GetValue("A"));
        // Having lost its child, A is a leaf again and takes a direct value.
        tree.ChangeValue("A", 5);
        // Reading the removed path gives 0, not the earlier 2.
        Assert.Equal(0, tree.GetValue("A/B/C"));
    }

    /// <summary>
    /// The check for a trailing separator comes first, so a lone "/" gets that message and not the
    /// one about a leading separator. Merely reading a value is enough to have the path checked.
    /// </summary>
    [Theory]
    [InlineData("", "路径不合法，不能为空")]
    [InlineData("A/", "路径不合法，不能以路径分隔符结尾：A/")]
    [InlineData("/", "路径不合法，不能以路径分隔符结尾：/")]
    [InlineData("/A", "路径不合法，不能存在连续的路径分隔符或以路径分隔符开头：/A")]
    [InlineData("A//B", "路径不合法，不能存在连续的路径分隔符或以路径分隔符开头：A//B")]
    public void ABadRedDotPathIsRefused(string path, string message)
    {
        using var engine = new TestEngine();

        Assert.Equal(message, Assert.Throws<Exception>(() => ReddotMananger.Instance.GetValue(path)).Message);
    }

    [Fact]
    public void TheParabolaPeaksHalfWayAndFollowsItsEndPoint()
    {
        using var engine = new TestEngine();
        ParabolicMovement flight = engine.Add<ParabolicMovement>();
        (flight.startPoint, flight.endPoint) = (new SceneObject("from").Transform, new SceneObject("to").Transform);
        flight.endPoint.Position = new Vector3(10, 0, 4);
        flight.StartMovement();

        engine.Step(1, seconds: 1);
        // Half way from the origin to (10, 0, 4) is (5, 0, 2), and the arc adds its peak of 5 in
        // height.
        Assert.Equal(new Vector3(5, 5, 2), flight.Transform.Position);
        flight.endPoint.Position = new Vector3(20, 0, 0);
        engine.Step(1, seconds: 1);
        // The end point is read anew during the flight, so the object lands on the moved target.
        // It still counts as moving in the frame of arrival and stops in the next.
        Assert.Equal((new Vector3(20, 0, 0), true), (flight.Transform.Position, flight.IsMoving));
        engine.Step();
        Assert.False(flight.IsMoving);
    }

    /// <summary>
    /// Two types closed over each other form the circle, since each asks for the other while it is
    /// still starting.
    /// </summary>
    private abstract class Needs<T> : ServiceBase
        where T : ServiceBase
    {
        // The bound keeps a missing check from overflowing the stack.
        public override void OnStart() => (Transform.Parent!.Children.Count < 10 ? GameEntry.Service : null)?.StartService<T>();

        public override void OnStop()
        {
        }
    }

    private sealed class Hen : Needs<Egg>;

    private sealed class Egg : Needs<Hen>;

    private sealed class Weather : SceneServiceBase
    {
        public string Hooks { get; private set; } = "";

        public override void OnStart() => Hooks += "start ";

        public override void OnStop() => Hooks += "stop ";
    }
}

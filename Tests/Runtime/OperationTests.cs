/*
 * Runs the operation queue frame by frame and checks the order of events through one shared text
 * log. Waiting builds a pooled Job whose body logs, starts a Step through Act and yields it; Act
 * ties that Step to its owner and lets its callbacks write to the same log. Start has to run
 * first, because Queue reads the component of the engine it sets up. After that, counted engine
 * steps drive everything.
 */
using System.Collections;

namespace Tests;

public class OperationTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and data row, so the log starts
    /// empty.
    /// </summary>
    private readonly List<string> m_Log = [];

    private static OperationComponent Queue => GameEntry.Operation;

    [Fact]
    public void OperationsRunBackToBackAndSeeTheirActionsResultBeforeItIsReset()
    {
        using TestEngine engine = Start();
        var sequence = new OperationSequence();
        sequence.AddOperation(Waiting("a", step => step.Succeed()));
        sequence.AddOperation(Waiting("b", step => step.Fail("no")));
        // Accepted without force because nothing runs or waits yet. The sequence is then the 1
        // operation that makes the next unforced call fail, while the forced one lines up behind
        // it.
        Queue.EnqueueOperation(sequence, forceToEnqueue: false);
        Queue.EnqueueOperation(Waiting("refused"), forceToEnqueue: false);
        Queue.EnqueueOperation(Waiting("c"), forceToEnqueue: true);
        engine.ExpectComplaint("There are still 1 operations in the queue");

        engine.Step(3);

        // The waiting operation resumes, and its successor even begins, before Completed is raised
        // on the action; hence "a finished" comes after "b begins".
        Assert.Equal(["a begins", "a saw Succeed ", "b begins", "a finished", "b saw Failed no", "c begins", "b finished"], m_Log);
    }

    [Fact]
    public void AnActionEndedByALaterRoutineIsStillSeenInThatFrame()
    {
        using TestEngine engine = Start();
        Step? running = null;
        Queue.EnqueueOperation(Waiting("a", step => running = step), false);
        // These frames let the update store the step, which End relies on when it dereferences
        // running.
        engine.Step(2);
        IEnumerator End()
        {
            yield return null;
            running!.Succeed();
        }

        GameEntry.Base.StartRoutine(End());
        engine.Step();

        Assert.Equal(["a begins", "a saw Succeed ", "a finished"], m_Log);
    }

    [Fact]
    public void TheTimeOutIsStrictFollowsGameTimeAndSurvivesThePool()
    {
        using TestEngine engine = Start();
        // The step never succeeds, so a timeout alone can end it.
        Queue.EnqueueOperation(Waiting("a", step => step.TimeOutTime = 2), false);
        engine.Step(2);
        GameEntry.Base.PauseGame();
        // Paused time does not count, so these 100 seconds change nothing. The 2 seconds after
        // resuming reach the limit without passing it; it takes one more frame to abort.
        engine.Step(1, seconds: 100);
        GameEntry.Base.ResumeGame();
        engine.Step(1, seconds: 2);
        Assert.Equal(["a begins"], m_Log);

        engine.Step();

        Assert.Equal(["a begins", "a aborted", "a saw Failed Timeout", "a finished"], m_Log);
        Assert.Equal(["Async action Step has been abort ! Error:Timeout"], engine.TakeComplaints());
        // The next step handed out still carries the 2 set on the finished one, so whoever takes a
        // pooled action must set its own limit.
        Assert.Equal(2, Queue.DoOptActionAsync<Step>().TimeOutTime);
    }

    [Theory]
    [InlineData("from outside", "Error:Suspend")]
    [InlineData("from its action", "Error:Suspend")]
    [InlineData("from itself", "Error:Suspend")]
    [InlineData("by throwing", "operation threw")]
    [InlineData("by throwing as a step", "operation threw")]
    public void AnOperationThatEndsEarlyAbortsOnlyItsOwnActionsAndTheQueueGoesOn(string how, string complaint)
    {
        using TestEngine engine = Start();
        // Has neither owner nor update, so it must still be processing when the other operation's
        // actions are aborted.
        Step ownerless = Queue.DoOptActionAsync<Step>();
        IEnumerator Body(OperationBase self)
        {
            Act(self, "own", _ => (how == "from its action" ? Queue : null)?.SuspendCurrentOperation());
            yield return null;
            (how == "from itself" ? Queue : null)?.SuspendCurrentOperation();
            // Both throwing cases raise here. Otherwise the long delay keeps the operation alive,
            // so that it ends through a suspension and not by itself.
            yield return how.StartsWith("by throwing") ? throw new InvalidOperationException("operation threw") : new Delay(100);
        }

        OperationSequence? outer = how.EndsWith("as a step") ? ReferencePool.Acquire<OperationSequence>() : null;
        // In the step case the job sits inside two nested sequences, so its exception has to pass
        // through both.
        Job job = outer?.AddOperation<OperationSequence>().AddOperation<Job>() ?? ReferencePool.Acquire<Job>();
        job.Body = Body;
        Queue.EnqueueOperation((OperationBase?)outer ?? job, true);
        Queue.EnqueueOperation(Waiting("next", step => step.Succeed()), true);
        engine.Step(2);
        (how == "from outside" ? Queue : null)?.SuspendCurrentOperation();
        engine.Step(3);

        // A suspended action is aborted without Completed being raised, hence no "own finished"; a
        // timeout does raise it.
        Assert.Equal(["own aborted", "next begins", "next saw Succeed ", "next finished"], m_Log);
        engine.ExpectComplaint(complaint);
        Assert.Equal(EnumOperationStatus.Processing, ownerless.Status);

        // A sequence does not give its steps back.
        Assert.Equal(outer == null ? 1 : 3, ReferencePool.GetAllReferencePoolInfos().Sum(info => info.UsingReferenceCount));
    }

    [Fact]
    public void WhileOneRunsAnotherIsRefusedTheWaitingCanBeDroppedAndAThrowingActionFails()
    {
        using TestEngine engine = Start();
        Step? running = null;
        Queue.EnqueueOperation(Waiting("a", step => running = step), false);
        engine.Step(2);
        Queue.EnqueueOperation(Waiting("refused"), forceToEnqueue: false);
        // The running operation blocks the call but is not counted, so the complaint speaks of 0.
        Assert.StartsWith("There are still 0 operations", Assert.Single(engine.TakeComplaints()));
        Queue.EnqueueOperation(Waiting("dropped"), forceToEnqueue: true);
        Queue.RemoveAllPendingOperation();

        running!.Update = _ => throw new InvalidOperationException("action threw");
        // By now the action has already failed, so a handler added here is called at once, before
        // the operation resumes. The one added earlier by Act still runs last.
        running.Aborted = () => running.Completed += _ => m_Log.Add("late handler");
        engine.Step(3);

        Assert.Equal(["a begins", "late handler", "a saw Failed Exception", "a finished"], m_Log);
        Assert.Equal("start finish at 1 ", running.Hooks);
        engine.ExpectComplaint("action threw");
    }

    private static TestEngine Start()
    {
        var engine = new TestEngine(TestEngine.SceneOf(typeof(BaseComponent), typeof(ReferencePoolComponent), typeof(OperationComponent), typeof(GameEntry)));
        engine.Step();
        return engine;
    }

    /// <summary>
    /// Without an update the action stays unfinished until something else ends it.
    /// </summary>
    private Job Waiting(string name, Action<Step>? update = null)
    {
        IEnumerator Body(OperationBase self)
        {
            m_Log.Add($"{name} begins");
            Step step = Act(self, name, update);
            yield return step;
            m_Log.Add($"{name} saw {step.Status} {step.Error}");
        }

        Job job = ReferencePool.Acquire<Job>();
        job.Body = Body;
        return job;
    }

    private Step Act(OperationBase owner, string name, Action<Step>? update)
    {
        // The action is already started when it is returned; owner and callbacks are attached
        // before the next frame can update it.
        Step step = Queue.DoOptActionAsync<Step>();
        (step.OwnerOperation, step.Update, step.Aborted) = (owner, update, () => m_Log.Add($"{name} aborted"));
        step.Completed += _ => m_Log.Add($"{name} finished");
        return step;
    }

    private sealed class Job : OperationBase
    {
        public Func<OperationBase, IEnumerator>? Body { get; set; }

        public override IEnumerator OnExecute() => Body!(this);
    }

    /// <summary>
    /// Makes the protected ways to end an action callable from a test and records its hooks,
    /// including the progress seen at the finish.
    /// </summary>
    private sealed class Step : SyncActionBase
    {
        public Action<Step>? Update { get; set; }

        public Action? Aborted { get; set; }

        public string Hooks { get; private set; } = "";

        public void Succeed() => SetSuccess();

        public void Fail(string error) => SetFailure(error);

        protected override void InternalOnStart() => Hooks += "start ";

        protected override void InternalOnUpdate() => Update?.Invoke(this);

        protected override void InternalOnFinish() => Hooks += $"finish at {Progress} ";

        protected override void InternalOnAbort() => Aborted?.Invoke();
    }
}

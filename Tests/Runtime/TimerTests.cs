/*
 * Tests the timer system with a clock that moves only when told to, its priority queue against a
 * plain list, and the random helpers by counting outcomes. Timer tests add tasks whose callbacks
 * append a name to m_Runs, then call Passes, which advances the clock, updates the timers once and
 * closes each pass with a bar. The resulting text shows which task ran in which pass and in what
 * order.
 */
using CsCheck;
using Microsoft.Extensions.Time.Testing;
using Velmora.CommonUtil;

namespace Tests;

public class TimerTests
{
    private readonly FakeTimeProvider m_Clock = new();
    private readonly TimerSystem m_Timers;
    private string m_Runs = "";

    /// <summary>
    /// Built in the constructor because a field initializer can not use another instance field.
    /// </summary>
    public TimerTests() => m_Timers = new TimerSystem(m_Clock);

    /// <summary>
    /// Steps from 5 up are enqueued as values, negative ones peek and 0 to 4 dequeue.
    /// </summary>
    [Fact]
    public void ThePriorityQueueActsAsAListThatIsSortedWhenItsHeadIsRead() => Gen.Int[-2, 20].Array[0, 200].Sample(steps =>
    {
        var queue = new SimplePriorityQueue<int>();
        List<int> model = [];
        foreach (int step in steps)
        {
            if (step >= 5)
            {
                queue.Enqueue(step);
                model.Add(step);
            }
            else if (model.Count == 0)
            {
                Assert.Equal("Queue is empty", Assert.Throws<InvalidOperationException>(() => queue.Dequeue()).Message);
            }
            else
            {
                // The model is sorted only when the head is read: until then new items stay at the
                // end, and the comparison after each step covers that order too.
                model.Sort();
                Assert.Equal(model[0], step < 0 ? queue.Peek() : queue.Dequeue());
                model.RemoveRange(0, step < 0 ? 0 : 1);
            }

            Assert.Equal(model, queue.ToArray());
        }
    });

    [Fact]
    public void DueTasksRunInOrderAndARemovedOneNeverRuns()
    {
        Guid late = m_Timers.AddOnceTimerTask(2, Run("late"));
        m_Timers.AddOnceTimerTask(1, Run("early"));
        Guid removed = m_Timers.AddOnceTimerTask(0.75f, Run("removed"));

        // The tuple is evaluated from left to right. A removed task is no longer live, yet it
        // stays at the top of the queue until a pass discards it.
        Assert.Equal((true, false, removed), (m_Timers.RemoveTimerTask(removed), m_Timers.RemoveTimerTask(removed), m_Timers.GetTopTask()));
        Assert.Equal("|early late |", Passes(0.5, 1.5));
        Assert.False(m_Timers.HasTimerTask(late));
    }

    /// <summary>
    /// The passes fall at 1, 6.5, 7, 7.5 and 8.5 seconds. With interval 1 the run at 6.5 sets the
    /// next to 7.5, and the intervals missed before it are not made up. A count of zero or less
    /// never ends; with no interval, a finite count is used up in one pass, while an endless loop
    /// runs once per pass.
    /// </summary>
    [Theory]
    [InlineData(1, 3, "x |x ||x ||", false)]
    [InlineData(0, 3, "x x x |||||", false)]
    [InlineData(1, 0, "x |x ||x |x |", true)]
    [InlineData(0, -1, "x |x |x |x |x |", true)]
    [InlineData(1e-9f, -5, "x |x |x |x |x |", true)]
    public void ALoopIsTimedFromThePassInWhichItRan(float interval, int count, string runs, bool stillLive)
    {
        Guid id = m_Timers.AddLoopTimerTask(0, Run("x"), interval, count);

        Assert.Equal(runs, Passes(1, 5.5, 0.5, 0.5, 1));
        Assert.Equal(stillLive, m_Timers.HasTimerTask(id));
    }

    [Fact]
    public void ACallbackThatThrowsEndsItsTaskAndThePassButLosesNoOtherTask()
    {
        m_Timers.AddLoopTimerTask(0, Run("endless"), 0, -1);
        Guid throwing = m_Timers.AddLoopTimerTask(1, () => throw new InvalidOperationException(), 1, -1);
        m_Timers.AddOnceTimerTask(2, Run("after"));

        Assert.Throws<InvalidOperationException>(() => Passes(3));

        Assert.False(m_Timers.HasTimerTask(throwing));
        // The exception left Passes before its bar was written. The task due at 2 then runs ahead
        // of the endless one, which was rescheduled at 3.
        Assert.Equal("endless after endless |", Passes(0));
    }

    [Fact]
    public void AfterDisposeTheSystemIsEmptyAndUsable()
    {
        // The callback disposes the system in the middle of a pass: the other due task must not
        // run, and the loop must not be put back afterwards.
        Guid id = m_Timers.AddLoopTimerTask(0, m_Timers.Dispose, 1, -1);
        m_Timers.AddOnceTimerTask(1, Run("dropped"));
        Passes(1);

        Assert.False(m_Timers.HasTimerTask(id));
        Assert.Throws<InvalidOperationException>(() => m_Timers.GetTopTask());
        m_Timers.AddOnceTimerTask(1, Run("new"));
        Assert.Equal("|new |", Passes(1));
    }

    [Fact]
    public void RandomPicksKeepTheirOdds()
    {
        // A fixed seed gives the same draws on each run, so the ranges below can not fail by
        // chance.
        EngineRandom.Seed(1);
        static int Share(Func<bool> draw) => Enumerable.Range(0, 10_000).Count(_ => draw());

        // Index 2 has weight 2 of 8, so about 2500 of 10,000 draws.
        Assert.InRange(Share(() => RandomUtil.GetRandomIdWithWeight([1, 0, 2, 5]) == 2), 2350, 2650);
        // Without weights the result is 0; if all are zero it is the last index.
        Assert.Equal((0, 2), (RandomUtil.GetRandomIdWithWeight([]), RandomUtil.GetRandomIdWithWeight([0, 0, 0])));
        Assert.Throws<ArgumentException>(() => RandomUtil.GetRandomIdWithWeight([3, -1]));
        Assert.InRange(Share(() => RandomUtil.IsSmallerThan(0, 0, 4)), 2350, 2650);
        Assert.InRange(Share(() => RandomUtil.RandomPeek([7, 8, 9, 10]) == 10), 2350, 2650);
        // The full count means that no element ever keeps its place, which an ordinary uniform
        // shuffle would not ensure.
        Assert.Equal(10_000, Share(() =>
        {
            int[] numbers = [0, 1, 2, 3, 4];
            RandomUtil.Knuth_Shuffle(numbers);
            return numbers.Index().All(entry => entry.Index != entry.Item) && numbers.Distinct().Count() == 5;
        }));
    }

    private Action Run(string name) => () => m_Runs += name + " ";

    /// <summary>
    /// Returns the whole log so far, including what earlier calls added.
    /// </summary>
    private string Passes(params double[] secondsBeforeEach)
    {
        foreach (double seconds in secondsBeforeEach)
        {
            m_Clock.Advance(TimeSpan.FromSeconds(seconds));
            m_Timers.Update();
            m_Runs += "|";
        }

        return m_Runs;
    }
}

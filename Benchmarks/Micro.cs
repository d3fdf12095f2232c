/*
 * Runs BenchmarkDotNet over small operations of the game's libraries, some beside a reference
 * method that does the same work by plain means. The constructor builds the state they share, and
 * the callbacks registered there end in Tick. Measure runs the class inside this process, finds
 * the reports by method name and prints them through Table. A reference is found by adding
 * "Reference" to the benchmark's name, so the two must be renamed together.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Loggers;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Microsoft.Extensions.ObjectPool;
using Velmora.CommonUtil;
using Zolvic.DataTable;
using Zolvic.Event;
using Zolvic.Resource;

namespace Benchmarks;

/// <summary>The operations that a game pays for many times a frame.</summary>
public class Micro
{
    private const int Timers = 10_000;
    /// <summary>
    /// The table's three-byte numbers hold 21 bits, so this has to stay below 2,097,152.
    /// </summary>
    private const int Rows = 100_000;

    private readonly DefaultObjectPool<Ping> m_ObjectPool = new(new DefaultPooledObjectPolicy<Ping>());
    private readonly SteppedClock m_Clock = new();
    /// <summary>
    /// The priority is the second at which the callback is due.
    /// </summary>
    private readonly PriorityQueue<(Action Callback, float Interval), float> m_Heap = new();
    private readonly ZolvicLinkedList<int> m_List = [];
    private readonly IEventManager m_Events = ZolvicEntry.GetModule<IEventManager>();
    private readonly IDataTableManager m_Tables = ZolvicEntry.GetModule<IDataTableManager>();
    private readonly TimerSystem m_Timers;
    private readonly byte[] m_Table;
    /// <summary>
    /// Gives the callbacks and the list walk something to change, and RedDot a new value for each
    /// call.
    /// </summary>
    private int m_Count;

    public Micro()
    {
        m_Timers = new TimerSystem(m_Clock);
        m_List.AddLast(1);
        // The fixed seed gives the same intervals in each run.
        var random = new Random(1);
        for (int i = 0; i < Timers; i++)
        {
            // Between 0.1 and 0.9 seconds, so less than the one second by which a pass moves the
            // clock: all timers are due in each pass.
            float interval = 0.1f + (random.NextSingle() * 0.8f);
            m_Timers.AddLoopTimerTask(interval, Tick, interval, -1);
            m_Heap.Enqueue((Tick, interval), interval);
        }

        // Writes the longest form of the compact number that Compact reads below: 100,000 is
        // 0x0186A0 and becomes C1 86 A0.
        static byte[] ThreeBytes(int value) => [(byte)(0xC0 | (value >> 16)), (byte)(value >> 8), (byte)value];
        // A row takes 19 bytes: three for the id, one for the name's length, ten for a name such
        // as hero000042, one for the level and four for the speed. The level stays below 100 and
        // so fits the one-byte form.
        static byte[] RowBytes(int id) => [.. ThreeBytes(id), 10, .. Encoding.UTF8.GetBytes($"hero{id:D6}"), (byte)(id % 100), 0, 0, 0x80, 0x3F];
        m_Table = [.. ThreeBytes(Rows), .. Enumerable.Range(0, Rows).SelectMany(RowBytes)];
        m_Tables.SetResourceManager(ZolvicEntry.GetModule<IResourceManager>());
        m_Tables.SetHelper(new RellicDataTableHelper());
        m_Events.Subscribe(Ping.EventId, (_, _) => Tick());
        // The listener sits one level above the path that RedDot sets, so a change has to travel
        // up the tree to reach it.
        ReddotMananger.Instance.AddListener("Main/Mail", _ => Tick());
    }

    public static void Measure()
    {
        // The null logger keeps BenchmarkDotNet's own output out of the printed table.
        Summary summary = BenchmarkRunner.Run<Micro>(ManualConfig.CreateEmpty()
            .AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithWarmupCount(4).WithIterationCount(9))
            .AddDiagnoser(MemoryDiagnoser.Default).AddLogger(NullLogger.Instance)
            .WithArtifactsPath(Repository.PathOf("artifacts/benchmarks")));
        BenchmarkReport Report(string name) => summary.Reports.Single(report => report.BenchmarkCase.Descriptor.WorkloadMethod.Name == name);
        // Medians come in nanoseconds and unit is the number of them in the printed unit:
        // 2,500,000 with 1e3 prints as 2,500 µs.
        double Time(string name, double unit) => Report(name).ResultStatistics!.Median / unit;
        long Allocated(BenchmarkReport report) => report.GcStats.GetBytesAllocatedPerOperation(report.BenchmarkCase)!.Value;
        // With a limit of 0, a single byte allocated per operation misses the target.
        void Bytes(string work, string name) => Table.Limit($"{work}: allocated", Allocated(Report(name)), "bytes", 0);
        void Ratio(string work, string name, string unit, double nanoseconds, double target) =>
            Table.Ratio(work, Time(name, nanoseconds), Time(name + "Reference", nanoseconds), unit, target);

        Ratio("`ReferencePool` acquire and release, against `Microsoft.Extensions.ObjectPool`", nameof(Pool), "ns", 1, target: 3);
        Bytes("`ReferencePool` acquire and release", nameof(Pool));
        Ratio("one pass over 10,000 due looping timers, against `PriorityQueue`", nameof(TimerPass), "µs", 1e3, target: 3);
        Ratio("parsing a table of 100,000 rows, against a hand-written loop", nameof(ParseTable), "ms", 1e6, target: 1.5);
        Bytes("list insert, remove and walk", nameof(List));
        Bytes("setting a known red-dot path and updating the tree", nameof(RedDot));
        Bytes("firing and dispatching a pooled event", nameof(Event));
    }

    /// <summary>
    /// The modules come from the static ZolvicEntry and outlive a Micro, so they are shut down
    /// after each benchmark, before the next one runs in the same process.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup() => ZolvicEntry.Shutdown();

    [Benchmark]
    public void Pool() => ReferencePool.Release(ReferencePool.Acquire<Ping>());

    [Benchmark]
    public void PoolReference() => m_ObjectPool.Return(m_ObjectPool.Get());

    [Benchmark]
    public void TimerPass()
    {
        m_Clock.Seconds++;
        m_Timers.Update();
    }

    [Benchmark]
    public void TimerPassReference()
    {
        float now = ++m_Clock.Seconds;
        // Each task goes back with a time after now, so it runs once per pass: at 5 with an
        // interval of 0.3 it is next due at 5.3, which the pass at 6 picks up.
        while (m_Heap.TryPeek(out var task, out float due) && due <= now)
        {
            m_Heap.Dequeue();
            task.Callback();
            m_Heap.Enqueue(task, now + task.Interval);
        }
    }

    [Benchmark]
    public void ParseTable()
    {
        DataTableBase table = m_Tables.CreateDataTable(typeof(Row));
        Assert.True(table.ParseData(m_Table) && table.Count == Rows);
        // Creating and destroying the table are part of the measured work, and each call starts
        // without a table for Row.
        m_Tables.DestroyDataTable(table);
    }

    [Benchmark]
    public void ParseTableReference()
    {
        byte[] bytes = m_Table;
        int at = 0;
        // The first byte tells the length: below 0x80 it is the value, below 0xC0 it gives the
        // high 6 of 14 bits, otherwise the high 5 of 21. So 81 2C is 300. Each read moves the
        // position on, and the operands are evaluated from left to right.
        int Compact() => bytes[at++] switch
        {
            < 0x80 and var head => head,
            < 0xC0 and var head => ((head & 0x3F) << 8) | bytes[at++],
            var head => ((head & 0x1F) << 16) | (bytes[at++] << 8) | bytes[at++],
        };

        int count = Compact();
        var rows = new Dictionary<int, Row>(count);
        for (int i = 0; i < count; i++)
        {
            // The fields have to be read in the order in which RowBytes wrote them, as nothing in
            // the bytes names them.
            var row = new Row { Key = Compact() };
            int length = Compact();
            row.Name = Encoding.UTF8.GetString(bytes, at, length);
            at += length;
            row.Level = Compact();
            row.Speed = BitConverter.ToSingle(bytes, at);
            at += 4;
            rows.Add(row.Key, row);
        }

        Assert.Equal(Rows, rows.Count);
    }

    [Benchmark]
    public void List()
    {
        // One value goes in and one comes out, so the list has one entry between calls and two
        // during the walk.
        m_List.AddLast(4);
        foreach (int value in m_List)
        {
            m_Count += value;
        }

        m_List.RemoveFirst();
    }

    [Benchmark]
    public void RedDot()
    {
        ReddotMananger.Instance.ChangeValue("Main/Mail/System", ++m_Count);
        ReddotMananger.Instance.Update();
    }

    [Benchmark]
    public void Event()
    {
        m_Events.Fire(this, ReferencePool.Acquire<Ping>());
        // The update is what makes dispatching part of the measured work.
        ZolvicEntry.Update(0, 0);
    }

    private void Tick() => m_Count++;

    /// <summary>
    /// A clock that moves only when a benchmark sets it. At a frequency of 1, one timestamp is one
    /// second.
    /// </summary>
    private sealed class SteppedClock : TimeProvider
    {
        public long Seconds { get; set; }

        public override long TimestampFrequency => 1;

        public override long GetTimestamp() => Seconds;
    }

    private sealed class Ping : GameEventArgs<Ping>
    {
        public override void Clear()
        {
        }
    }

    private sealed class Row : DataRowBase
    {
        public int Key;
        public string Name = "";
        public int Level;
        public float Speed;

        public override int Id => Key;

        public override bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData)
        {
            // The buffer keeps its own position, so the array and range are not needed here. The
            // reads run from left to right and must match the order of the bytes.
            var buffer = (RowBuffer)userData!;
            (Key, Name, Level, Speed) = (buffer.ReadInt(), buffer.ReadString(), buffer.ReadInt(), buffer.ReadFloat());
            return true;
        }
    }
}

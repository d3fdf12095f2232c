using Velmora.CommonUtil;

namespace GameMain;

/// <summary>The player's gold, which a timer tops up every second.</summary>
public sealed class Purse : ServiceBase
{
    private readonly TimerSystem m_Timers = new(Engine.Current.Settings.Clock);

    public event Action<int>? GoldChanged;

    public static Purse Instance => GameEntry.Service.GetService<Purse>()!;

    public int Gold
    {
        get;
        set
        {
            field = value;
            GoldChanged?.Invoke(value);
        }
    } = 1200;

    public override void OnStart() => m_Timers.AddLoopTimerTask(delayTime: 1, () => Gold += 5, interval: 1, triggerCount: -1);

    public override void OnStop() => m_Timers.Dispose();

    protected override void Frame() => m_Timers.Update();
}

/// <summary>The letters. Each is a leaf of the red-dot tree, so that their parent counts the unread ones.</summary>
public sealed class Mailbox : ServiceBase
{
    public const string Unread = "Lobby/Mail";

    public static Mailbox Instance => GameEntry.Service.GetService<Mailbox>()!;

    public static TbLetter[] Letters => DataTableEntry.Instance.GetAllDataTableRows<TbLetter>();

    /// <summary>The letters whose gold has been taken.</summary>
    public HashSet<TbLetter> Claimed { get; } = [];

    public static string PathOf(TbLetter letter) => $"{Unread}/{letter.Id}";

    public override void OnStart() => Array.ForEach(Letters, letter => ServiceEntry.Reddot.ChangeTreeValue(PathOf(letter), 1));

    public override void OnStop()
    {
    }
}

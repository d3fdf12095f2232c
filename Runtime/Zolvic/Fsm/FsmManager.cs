namespace Zolvic.Fsm;

/// <summary>The state machines, one per owner class and name. No name counts as the empty name.</summary>
public interface IFsmManager
{
    int Count { get; }

    FsmBase? GetFsm(Type ownerType, string? name = null);

    FsmBase[] GetAllFsms();

    /// <summary>Creates a machine and initialises its states; it is not started.</summary>
    IFsm<T> CreateFsm<T>(T owner, params FsmState<T>[] states)
        where T : class;

    /// <inheritdoc cref="CreateFsm{T}(T, FsmState{T}[])"/>
    IFsm<T> CreateFsm<T>(string? name, T owner, params FsmState<T>[] states)
        where T : class;

    /// <summary>Destroys a machine; false when the module does not hold it.</summary>
    bool DestroyFsm<T>(IFsm<T> fsm)
        where T : class;

    /// <inheritdoc cref="DestroyFsm{T}"/>
    bool DestroyFsm(Type ownerType, string? name = null);
}

internal sealed class FsmManager : ZolvicModule, IFsmManager
{
    private readonly Dictionary<TypeNamePair, FsmBase> m_Fsms = [];
    private readonly List<FsmBase> m_Updating = [];

    public int Count => m_Fsms.Count;

    internal override int Priority => 1;

    public FsmBase? GetFsm(Type ownerType, string? name = null) => m_Fsms.GetValueOrDefault(KeyOf(ownerType, name));

    public FsmBase[] GetAllFsms() => [.. m_Fsms.Values];

    public IFsm<T> CreateFsm<T>(T owner, params FsmState<T>[] states)
        where T : class => CreateFsm("", owner, states);

    public IFsm<T> CreateFsm<T>(string? name, T owner, params FsmState<T>[] states)
        where T : class
    {
        TypeNamePair key = KeyOf(typeof(T), name);
        if (m_Fsms.ContainsKey(key))
        {
            throw new ZolvicException(Utility.Text.Format("Already exist FSM '{0}'.", key));
        }

        var fsm = Fsm<T>.Create(name, owner, states);
        m_Fsms.Add(key, fsm);
        return fsm;
    }

    // A destroyed machine has lost its name, and must not be taken for the unnamed one.
    public bool DestroyFsm<T>(IFsm<T> fsm)
        where T : class => !Check.NotNull(fsm, "FSM is invalid.").IsDestroyed && DestroyFsm(typeof(T), fsm.Name);

    public bool DestroyFsm(Type ownerType, string? name = null)
    {
        if (!m_Fsms.Remove(KeyOf(ownerType, name), out FsmBase? fsm))
        {
            return false;
        }

        fsm.Shutdown();
        return true;
    }

    internal override void Update(float elapseSeconds, float realElapseSeconds)
    {
        m_Updating.Clear();
        m_Updating.AddRange(m_Fsms.Values);
        foreach (FsmBase fsm in m_Updating)
        {
            if (!fsm.IsDestroyed)
            {
                fsm.Update(elapseSeconds, realElapseSeconds);
            }
        }
    }

    internal override void Shutdown()
    {
        foreach (TypeNamePair key in m_Fsms.Keys.ToArray())
        {
            DestroyFsm(key.Type!, key.Name);
        }
    }

    private static TypeNamePair KeyOf(Type ownerType, string? name) => new(Check.NotNull(ownerType, "Owner type is invalid."), name);
}

/*
 * Runs a pooled state machine whose states are objects keyed by their class. Create takes a
 * machine from the reference pool, registers the states and initialises them; Start enters the
 * first state, Update ticks the current one and ChangeState moves between them. Named data belongs
 * to the machine, which releases it when it is replaced or at the end. Shutdown releases the
 * machine to the pool, and Clear runs the closing hooks and resets it for its next use.
 */
namespace Zolvic.Fsm;

/// <summary>A state machine as its states and its creator see it. It is pooled: do not use it after its destruction.</summary>
public interface IFsm<T>
    where T : class
{
    string Name { get; }

    T Owner { get; }

    bool IsRunning { get; }

    bool IsDestroyed { get; }

    FsmState<T>? CurrentState { get; }

    /// <summary>Scaled seconds since the current state was entered.</summary>
    float CurrentStateTime { get; }

    void Start<TState>()
        where TState : FsmState<T>;

    void Start(Type stateType);

    /// <summary>The named data, or null.</summary>
    TData? GetData<TData>(string name)
        where TData : Variable;

    /// <summary>Hands a pooled value to the machine, which releases it when it is replaced or the machine is destroyed.</summary>
    void SetData(string name, Variable? data);
}

/// <summary>A state machine of any owner.</summary>
public abstract class FsmBase
{
    public string Name { get; protected set; } = "";

    public abstract Type OwnerType { get; }

    public abstract bool IsRunning { get; }

    /// <summary>
    /// Starts out true because a machine lying in the pool counts as destroyed; only Create sets it
    /// to false.
    /// </summary>
    public bool IsDestroyed { get; protected set; } = true;

    public float CurrentStateTime { get; protected set; }

    /// <summary>
    /// Built from the current Name on each read, and Clear empties Name. Take the key before the
    /// machine is shut down if it is needed to remove an entry.
    /// </summary>
    internal TypeNamePair Key => new(OwnerType, Name);

    internal abstract void Update(float elapseSeconds, float realElapseSeconds);

    internal abstract void Shutdown();
}

internal sealed class Fsm<T> : FsmBase, IReference, IFsm<T>
    where T : class
{
    private const string NoStates = "FSM states is invalid.";

    private readonly Dictionary<Type, FsmState<T>> m_States = [];
    private readonly Dictionary<string, Variable> m_Data = [];

    public T Owner { get; private set; } = null!;

    public FsmState<T>? CurrentState { get; private set; }

    public override Type OwnerType => typeof(T);

    public override bool IsRunning => CurrentState != null;

    public static Fsm<T> Create(string? name, T owner, FsmState<T>[] states)
    {
        Check.NotNull(owner, "FSM owner is invalid.");
        // The arguments are checked before a machine is acquired, so a bad call takes nothing from
        // the pool.
        if (states is null or [] || Array.IndexOf(states, null) >= 0)
        {
            throw new ZolvicException(NoStates);
        }

        Fsm<T> fsm = ReferencePool.Acquire<Fsm<T>>();
        fsm.Name = name ?? "";
        fsm.Owner = owner;
        fsm.IsDestroyed = false;
        foreach (FsmState<T> state in states)
        {
            if (!fsm.m_States.TryAdd(state.GetType(), state))
            {
                throw new ZolvicException(Utility.Text.Format("FSM '{0}' state '{1}' is already exist.", fsm.Key, state.GetType().FullName));
            }

            // Runs right after the state's own registration, in array order: with states A, B and
            // C, the hook of A runs when B and C are not yet registered. Name and owner are
            // already set.
            state.OnInit(fsm);
        }

        return fsm;
    }

    public void Start<TState>()
        where TState : FsmState<T> => Start(typeof(TState));

    public void Start(Type stateType)
    {
        if (IsRunning)
        {
            throw new ZolvicException("FSM is running, can not start again.");
        }

        CheckStateType(stateType);
        Enter(GetState(stateType, "FSM '{0}' can not start state '{1}' which is not exist."));
    }

    /// <summary>
    /// Gives null when nothing is stored under the name, but data of another type than TData makes
    /// the cast throw.
    /// </summary>
    public TData? GetData<TData>(string name)
        where TData : Variable => (TData?)m_Data.GetValueOrDefault(Check.NotEmpty(name, "Data name is invalid."));

    public void SetData(string name, Variable? data)
    {
        // Storing the same object again must not release it, as it stays in use. With a held,
        // setting b releases a, setting a again keeps it, and setting null releases it and leaves
        // the name empty.
        if (m_Data.Remove(Check.NotEmpty(name, "Data name is invalid."), out Variable? earlier) && earlier != data)
        {
            ReferencePool.Release(earlier);
        }

        if (data != null)
        {
            m_Data.Add(name, data);
        }
    }

    public void Clear()
    {
        // The hooks come first, while owner, states and data can still be read; the data is
        // released only after them. True tells the state that the machine is ending, where
        // ChangeState passes false.
        CurrentState?.OnLeave(this, true);
        foreach (FsmState<T> state in m_States.Values)
        {
            state.OnDestroy(this);
        }

        m_States.Clear();
        foreach (Variable data in m_Data.Values)
        {
            ReferencePool.Release(data);
        }

        m_Data.Clear();
        CurrentState = null;
        CurrentStateTime = 0;
        Name = "";
        Owner = null!;
        IsDestroyed = true;
    }

    internal void ChangeState(Type stateType)
    {
        CheckStateType(stateType);
        FsmState<T> leaving = Check.NotNull(CurrentState, "Current state is invalid.");
        // Looked up before the leaving hook runs, so a missing target throws while the current
        // state is still fully active.
        FsmState<T> next = GetState(stateType, "FSM '{0}' can not change state to '{1}' which is not exist.");
        // The leaving state is still CurrentState during its hook. If the hook itself has moved
        // the machine to another state, the test below fails too and this change is dropped.
        leaving.OnLeave(this, false);

        // The leaving hook may have destroyed the machine.
        if (CurrentState == leaving)
        {
            Enter(next);
        }
    }

    internal override void Update(float elapseSeconds, float realElapseSeconds)
    {
        if (CurrentState != null)
        {
            // Time is added before the hook: a state entered at 0 and ticked with 0.02 already
            // reads 0.02 in its first OnUpdate. If that hook changes state, the new one starts at
            // 0 and gets its first update on the next tick.
            CurrentStateTime += elapseSeconds;
            CurrentState.OnUpdate(this, elapseSeconds, realElapseSeconds);
        }
    }

    internal override void Shutdown() => ReferencePool.Release(this);

    private static void CheckStateType(Type stateType)
    {
        if (!Check.NotNull(stateType, "State type is invalid.").IsAssignableTo(typeof(FsmState<T>)))
        {
            throw new ZolvicException(Utility.Text.Format("State type '{0}' is invalid.", stateType.FullName));
        }
    }

    /// <summary>
    /// Matches the exact class of a state, so asking for a base class of a registered state fails.
    /// The message receives the machine's key as {0} and the type name as {1}.
    /// </summary>
    private FsmState<T> GetState(Type stateType, string missing) =>
        m_States.GetValueOrDefault(stateType) ?? throw new ZolvicException(Utility.Text.Format(missing, Key, stateType.FullName));

    private void Enter(FsmState<T> state)
    {
        // Both fields are set before the hook, so OnEnter sees a running machine with its time at
        // 0 and may change state straight away.
        CurrentStateTime = 0;
        CurrentState = state;
        state.OnEnter(this);
    }
}

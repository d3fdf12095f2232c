/*
 * Gives access to the state machine module, which Wake looks up once and keeps for the later
 * calls. Machines are found by owner type and optional name: the generic lookups pass typeof(T) to
 * the Type overload of GetFsm, and HasFsm is a null test on its result.
 */
using Zolvic;
using Zolvic.Fsm;

namespace KestroZolvic.Runtime;

/// <inheritdoc cref="IFsmManager"/>
public sealed class FsmComponent : ZolvicComponent
{
    /// <summary>
    /// Set in Wake and used without a null check, so the members here work only after Wake has run.
    /// </summary>
    private IFsmManager m_FsmManager = null!;

    public int Count => m_FsmManager.Count;

    public bool HasFsm<T>(string? name = null)
        where T : class => HasFsm(typeof(T), name);

    public bool HasFsm(Type ownerType, string? name = null) => GetFsm(ownerType, name) != null;

    public IFsm<T>? GetFsm<T>(string? name = null)
        where T : class => (IFsm<T>?)GetFsm(typeof(T), name);

    public FsmBase? GetFsm(Type ownerType, string? name = null) => m_FsmManager.GetFsm(ownerType, name);

    public FsmBase[] GetAllFsms() => m_FsmManager.GetAllFsms();

    /// <summary>Creates a machine and initialises its states; it is not started.</summary>
    public IFsm<T> CreateFsm<T>(T owner, params FsmState<T>[] states)
        where T : class => m_FsmManager.CreateFsm(owner, states);

    public IFsm<T> CreateFsm<T>(string? name, T owner, params FsmState<T>[] states)
        where T : class => m_FsmManager.CreateFsm(name, owner, states);

    public IFsm<T> CreateFsm<T>(T owner, List<FsmState<T>> states)
        where T : class => CreateFsm("", owner, states);

    /// <summary>
    /// The module gets a copy of the list, so later changes to the list do not reach it. A null
    /// list goes on as null.
    /// </summary>
    public IFsm<T> CreateFsm<T>(string? name, T owner, List<FsmState<T>> states)
        where T : class => m_FsmManager.CreateFsm(name, owner, states?.ToArray()!);

    /// <summary>Destroys a machine; false when the module does not hold it.</summary>
    public bool DestroyFsm<T>(IFsm<T> fsm)
        where T : class => m_FsmManager.DestroyFsm(fsm);

    public bool DestroyFsm(Type ownerType, string? name = null) => m_FsmManager.DestroyFsm(ownerType, name);

    protected override void Wake()
    {
        base.Wake();
        m_FsmManager = ZolvicEntry.GetModule<IFsmManager>();
    }
}

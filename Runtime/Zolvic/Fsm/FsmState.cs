namespace Zolvic.Fsm;

/// <summary>One state of a machine whose owner is a <typeparamref name="T"/>.</summary>
public abstract class FsmState<T>
    where T : class
{
    public FsmState()
    {
    }

    /// <summary>Called once, when the machine is created.</summary>
    protected internal virtual void OnInit(IFsm<T> fsm)
    {
    }

    /// <summary>Called when the state has become current.</summary>
    protected internal virtual void OnEnter(IFsm<T> fsm)
    {
    }

    /// <summary>Called every frame while the state is current.</summary>
    protected internal virtual void OnUpdate(IFsm<T> fsm, float elapseSeconds, float realElapseSeconds)
    {
    }

    /// <summary>Called when the machine changes to another state or is destroyed.</summary>
    protected internal virtual void OnLeave(IFsm<T> fsm, bool isShutdown)
    {
    }

    /// <summary>Called once, when the machine is destroyed.</summary>
    protected internal virtual void OnDestroy(IFsm<T> fsm)
    {
    }

    /// <summary>Leaves the current state and enters another before it returns.</summary>
    protected void ChangeState<TState>(IFsm<T> fsm)
        where TState : FsmState<T> => ChangeState(fsm, typeof(TState));

    /// <inheritdoc cref="ChangeState{TState}"/>
    protected void ChangeState(IFsm<T> fsm, Type stateType) => Check.NotNull(fsm as Fsm<T>, "FSM is invalid.").ChangeState(stateType);
}

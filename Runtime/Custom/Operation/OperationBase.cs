using System.Collections;
using Zolvic;

namespace KXFramework;

/// <summary>A job of several frames for the operation queue, which returns it to the reference pool when it ends.</summary>
public abstract class OperationBase : IReference
{
    public virtual void Clear()
    {
    }

    /// <summary>The routine that performs the operation.</summary>
    public abstract IEnumerator OnExecute();

    /// <summary>Whether an operation is this one, or the step of it that is running.</summary>
    internal virtual bool IsOrRuns(OperationBase? operation) => operation == this;
}

/// <summary>
/// Runs operations one after another, also those added meanwhile. It does not return them to the pool. Suspending it aborts
/// only the actions that it owns itself, not those of its steps.
/// </summary>
public class OperationSequence : OperationBase
{
    private readonly Queue<OperationBase> m_Operations = new();
    private OperationBase? m_Running;

    public void AddOperation(OperationBase operation) => m_Operations.Enqueue(Check.NotNull(operation, "Operation is invalid."));

    /// <summary>Appends an operation from the reference pool and returns it for setting up.</summary>
    public T AddOperation<T>()
        where T : OperationBase, new()
    {
        T operation = ReferencePool.Acquire<T>();
        AddOperation(operation);
        return operation;
    }

    public override void Clear()
    {
        m_Operations.Clear();
        m_Running = null;
    }

    public override IEnumerator OnExecute()
    {
        while (m_Operations.TryDequeue(out m_Running))
        {
            yield return m_Running.OnExecute();
        }
    }

    internal override bool IsOrRuns(OperationBase? operation) => operation == this || m_Running?.IsOrRuns(operation) == true;
}

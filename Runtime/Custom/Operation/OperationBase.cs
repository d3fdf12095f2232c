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
}

/// <summary>Runs operations one after another, also those added meanwhile. It does not return them to the pool.</summary>
public class OperationSequence : OperationBase
{
    private readonly Queue<OperationBase> m_Operations = new();

    public void AddOperation(OperationBase operation) => m_Operations.Enqueue(Check.NotNull(operation, "Operation is invalid."));

    /// <summary>Appends an operation from the reference pool and returns it for setting up.</summary>
    public T AddOperation<T>()
        where T : OperationBase, new()
    {
        T operation = ReferencePool.Acquire<T>();
        AddOperation(operation);
        return operation;
    }

    public override void Clear() => m_Operations.Clear();

    public override IEnumerator OnExecute()
    {
        while (m_Operations.TryDequeue(out OperationBase? operation))
        {
            yield return operation.OnExecute();
        }
    }
}

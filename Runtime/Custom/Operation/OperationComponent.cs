using System.Collections;
using Kestro;
using KestroZolvic.Runtime;
using Zolvic;

namespace KXFramework;

/// <summary>Runs operations strictly one after another, and ticks the actions that they wait on.</summary>
public sealed class OperationComponent : ZolvicComponent
{
    private const string ThrewError = "Exception";

    private readonly ZolvicLinkedList<OperationBase> m_pendingOperations = [];
    private readonly List<SyncActionBase> m_optActions = [];

    // Hooks may create actions or suspend an operation, so the list is walked by index and closes its gaps afterwards.
    private readonly HashSet<SyncActionBase> m_spentActions = [];
    private bool m_isProcessing;
    private OperationBase? m_currentOperation;
    private Routine? m_queueRoutine;

    /// <summary>Appends an operation. Without <paramref name="forceToEnqueue"/> a busy queue refuses it with a warning, and the caller keeps it.</summary>
    public void EnqueueOperation(OperationBase operation, bool forceToEnqueue)
    {
        Check.NotNull(operation, "Operation is invalid.");
        if (forceToEnqueue || (m_currentOperation == null && m_pendingOperations.Count == 0))
        {
            m_pendingOperations.AddLast(operation);
        }
        else
        {
            Log.Warning(
                "There are still {0} operations in the queue, you should wait for them to complete before adding new operations.",
                m_pendingOperations.Count);
        }
    }

    /// <summary>Drops the waiting operations; the current one goes on.</summary>
    public void RemoveAllPendingOperation() => m_pendingOperations.Clear();

    /// <summary>Ends the current operation and aborts its unfinished actions. The queue goes on in the next frame.</summary>
    public void SuspendCurrentOperation()
    {
        StopAllRoutines();
        if (m_currentOperation != null)
        {
            Log.Info("Suspend current operation: {0}", m_currentOperation.GetType().Name);
        }

        AbandonCurrentOperation("Suspend");
    }

    /// <summary>Takes an action from the pool; the next frame starts it. Set its <see cref="SyncActionBase.OwnerOperation"/>, then yield it.</summary>
    public T DoOptActionAsync<T>()
        where T : SyncActionBase, new()
    {
        T action = ReferencePool.Acquire<T>();
        m_optActions.Add(action);
        return action;
    }

    protected override void Frame()
    {
        AbandonIfThrown();
        for (int i = 0; i < m_optActions.Count; i++)
        {
            Tick(m_optActions[i]);
        }

        if (!m_isProcessing && m_pendingOperations.Count > 0)
        {
            m_queueRoutine = StartRoutine(ProcessQueue());
        }
    }

    protected override void LateFrame()
    {
        AbandonIfThrown();
        for (int i = m_optActions.Count - 1; i >= 0; i--)
        {
            if (m_optActions[i].IsDone && m_spentActions.Add(m_optActions[i]))
            {
                EngineConsole.Raise(static action => action.OnFinish(), m_optActions[i]);
            }
        }

        if (m_spentActions.Count > 0)
        {
            m_optActions.RemoveAll(m_spentActions.Contains);
            foreach (SyncActionBase action in m_spentActions)
            {
                EngineConsole.Raise(ReferencePool.Release, action);
            }

            m_spentActions.Clear();
        }
    }

    private static void Tick(SyncActionBase action)
    {
        try
        {
            action.Tick();
        }
        catch (Exception exception)
        {
            // Left running, it would throw in every frame and never reach its time-out.
            EngineConsole.Report(exception);
            EngineConsole.Raise(action.OnAbort, ThrewError);
        }
    }

    private IEnumerator ProcessQueue()
    {
        m_isProcessing = true;
        while (m_pendingOperations.First is { Value: var operation })
        {
            m_currentOperation = operation;
            m_pendingOperations.RemoveFirst();
            yield return operation.OnExecute();
            m_currentOperation = null;
            ReferencePool.Release(operation);
        }

        m_isProcessing = false;
    }

    private void AbandonIfThrown()
    {
        if (m_queueRoutine is { HasFailed: true })
        {
            AbandonCurrentOperation(ThrewError);
        }
    }

    private void AbandonCurrentOperation(string reason)
    {
        OperationBase? operation = m_currentOperation;
        m_currentOperation = null;
        m_queueRoutine = null;
        m_isProcessing = false;
        if (operation == null)
        {
            return;
        }

        for (int i = m_optActions.Count - 1; i >= 0; i--)
        {
            SyncActionBase action = m_optActions[i];
            bool isAbandoned = reason == ThrewError ? operation.IsOrRuns(action.OwnerOperation) : action.OwnerOperation == operation;
            if (isAbandoned && !action.IsDone)
            {
                Log.Info("Abort operation: {0}", action.GetType().Name);
                m_spentActions.Add(action);
                EngineConsole.Raise(action.OnAbort, reason);
            }
        }

        ReferencePool.Release(operation);
    }
}

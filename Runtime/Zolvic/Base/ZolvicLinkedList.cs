using System.Collections;

namespace Zolvic;

/// <summary>A doubly linked list that reuses the nodes it unlinks, so that steady use allocates nothing.</summary>
public sealed class ZolvicLinkedList<T> : ICollection<T>
{
    private readonly LinkedList<T> m_LinkedList = new();
    private readonly Queue<LinkedListNode<T>> m_CachedNodes = new();

    public int Count => m_LinkedList.Count;

    public int CachedNodeCount => m_CachedNodes.Count;

    public LinkedListNode<T>? First => m_LinkedList.First;

    public LinkedListNode<T>? Last => m_LinkedList.Last;

    bool ICollection<T>.IsReadOnly => false;

    public LinkedListNode<T> AddFirst(T value)
    {
        m_LinkedList.AddFirst(AcquireNode(value));
        return First!;
    }

    public LinkedListNode<T> AddLast(T value)
    {
        m_LinkedList.AddLast(AcquireNode(value));
        return Last!;
    }

    public LinkedListNode<T> AddBefore(LinkedListNode<T> node, T value)
    {
        m_LinkedList.AddBefore(Own(node), AcquireNode(value));
        return node.Previous!;
    }

    public LinkedListNode<T> AddAfter(LinkedListNode<T> node, T value)
    {
        m_LinkedList.AddAfter(Own(node), AcquireNode(value));
        return node.Next!;
    }

    public void AddFirst(LinkedListNode<T> node) => m_LinkedList.AddFirst(node);

    public void AddLast(LinkedListNode<T> node) => m_LinkedList.AddLast(node);

    public void AddBefore(LinkedListNode<T> node, LinkedListNode<T> newNode) => m_LinkedList.AddBefore(node, newNode);

    public void AddAfter(LinkedListNode<T> node, LinkedListNode<T> newNode) => m_LinkedList.AddAfter(node, newNode);

    /// <summary>Removes the first node that holds the value; false when there is none.</summary>
    public bool Remove(T value)
    {
        if (Find(value) is not { } node)
        {
            return false;
        }

        Remove(node);
        return true;
    }

    /// <summary>Unlinks a node and keeps it for reuse; the caller must not hold on to it.</summary>
    public void Remove(LinkedListNode<T> node)
    {
        m_LinkedList.Remove(node);
        ReleaseNode(node);
    }

    public void RemoveFirst() => Remove(Check.NotNull(First, "First is invalid."));

    public void RemoveLast() => Remove(Check.NotNull(Last, "Last is invalid."));

    public void Clear()
    {
        for (LinkedListNode<T>? node = First; node != null; node = node.Next)
        {
            ReleaseNode(node);
        }

        m_LinkedList.Clear();
    }

    public void ClearCachedNodes() => m_CachedNodes.Clear();

    public bool Contains(T value) => m_LinkedList.Contains(value);

    public LinkedListNode<T>? Find(T value) => m_LinkedList.Find(value);

    public LinkedListNode<T>? FindLast(T value) => m_LinkedList.FindLast(value);

    public void CopyTo(T[] array, int index) => m_LinkedList.CopyTo(array, index);

    public Enumerator GetEnumerator() => new(m_LinkedList);

    void ICollection<T>.Add(T value) => AddLast(value);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Inserts into a list of descending priority, behind the values of equal priority.</summary>
    internal void AddByPriority(T value, Func<T, int> priorityOf)
    {
        LinkedListNode<T>? before = Last;
        while (before != null && priorityOf(before.Value) < priorityOf(value))
        {
            before = before.Previous;
        }

        _ = before == null ? AddFirst(value) : AddAfter(before, value);
    }

    // Checked before a node is taken, so that misuse leaves the cache as it was too.
    private LinkedListNode<T> Own(LinkedListNode<T> node) =>
        node.List == m_LinkedList ? node : throw new InvalidOperationException("The node does not belong to this list.");

    private LinkedListNode<T> AcquireNode(T value)
    {
        if (!m_CachedNodes.TryDequeue(out LinkedListNode<T>? node))
        {
            return new LinkedListNode<T>(value);
        }

        node.Value = value;
        return node;
    }

    private void ReleaseNode(LinkedListNode<T> node)
    {
        node.Value = default!;
        m_CachedNodes.Enqueue(node);
    }

    /// <summary>Walks the values without allocating; any change to the list makes its next advance fail.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private LinkedList<T>.Enumerator m_Enumerator;

        internal Enumerator(LinkedList<T>? linkedList) => m_Enumerator = Check.NotNull(linkedList, "Linked list is invalid.").GetEnumerator();

        public T Current => m_Enumerator.Current;

        object? IEnumerator.Current => Current;

        public bool MoveNext() => m_Enumerator.MoveNext();

        public readonly void Dispose()
        {
        }

        readonly void IEnumerator.Reset() => throw new NotSupportedException();
    }
}

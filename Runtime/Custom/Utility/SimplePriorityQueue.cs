using System.Runtime.InteropServices;

namespace Velmora.CommonUtil;

/// <summary>
/// A queue whose head is its least item. Items of equal rank come out in no fixed order, and an item's rank must not change
/// while it is queued.
/// </summary>
public class SimplePriorityQueue<T>
    where T : IComparable<T>
{
    // A binary heap, followed by the items appended since the head was last read.
    private readonly List<T> _data = [];
    private int _heapCount;

    public int Count => _data.Count;

    /// <summary>Appends an item; it is compared only when the head is next read.</summary>
    public void Enqueue(T item) => _data.Add(item);

    public T Peek() => Sort()[0];

    public T Dequeue()
    {
        Span<T> heap = Sort();
        T head = heap[0];
        SiftDown(heap[..^1], heap[^1]);
        _data.RemoveAt(--_heapCount);
        return head;
    }

    public void Clear()
    {
        _data.Clear();
        _heapCount = 0;
    }

    /// <summary>The items in ascending order, except that those appended since the head was last read follow in arrival order.</summary>
    public T[] ToArray()
    {
        T[] items = [.. _data];
        items.AsSpan(0, _heapCount).Sort();
        return items;
    }

    private static void SiftDown(Span<T> heap, T item)
    {
        int index = 0;
        for (int child = 1; child < heap.Length; index = child, child = (2 * index) + 1)
        {
            if (child + 1 < heap.Length && heap[child + 1].CompareTo(heap[child]) < 0)
            {
                child++;
            }

            if (item.CompareTo(heap[child]) <= 0)
            {
                break;
            }

            heap[index] = heap[child];
        }

        if (!heap.IsEmpty)
        {
            heap[index] = item;
        }
    }

    /// <summary>Takes the appended items into the heap.</summary>
    private Span<T> Sort()
    {
        Span<T> items = CollectionsMarshal.AsSpan(_data);
        for (; _heapCount < items.Length; _heapCount++)
        {
            for (int index = _heapCount; index > 0 && items[index].CompareTo(items[(index - 1) / 2]) < 0; index = (index - 1) / 2)
            {
                (items[index], items[(index - 1) / 2]) = (items[(index - 1) / 2], items[index]);
            }
        }

        return items.IsEmpty ? throw new InvalidOperationException("Queue is empty") : items;
    }
}

using System.Collections.Concurrent;

namespace Zolvic;

/// <summary>A record that the reference pool can reuse.</summary>
public interface IReference
{
    /// <summary>Resets the object to the state of a new one.</summary>
    void Clear();
}

/// <summary>The counters of one class in the reference pool.</summary>
public readonly record struct ReferencePoolInfo(
    Type Type,
    int UnusedReferenceCount,
    int UsingReferenceCount,
    int AcquireReferenceCount,
    int ReleaseReferenceCount,
    int AddReferenceCount,
    int RemoveReferenceCount);

/// <summary>The process-wide pool of reusable records, one queue per class. Any thread may use it.</summary>
public static class ReferencePool
{
    private static readonly ConcurrentDictionary<Type, ReferenceCollection> s_ReferenceCollections = new();
    private static bool m_EnableStrictCheck;

    /// <summary>Whether types are checked and double releases caught, at the cost of a search per release.</summary>
    public static bool EnableStrictCheck
    {
        get => m_EnableStrictCheck;
        set => m_EnableStrictCheck = value;
    }

    /// <summary>The number of classes in the pool.</summary>
    public static int Count => s_ReferenceCollections.Count;

    public static ReferencePoolInfo[] GetAllReferencePoolInfos() => [.. s_ReferenceCollections.Values.Select(collection => collection.Info)];

    /// <summary>Drops every free object and every counter.</summary>
    public static void ClearAll() => s_ReferenceCollections.Clear();

    /// <summary>A free object, or a new one.</summary>
    public static T Acquire<T>()
        where T : class, IReference, new() => (T?)GetReferenceCollection(typeof(T)).TakeFree() ?? new T();

    /// <inheritdoc cref="Acquire{T}"/>
    public static IReference Acquire(Type referenceType) => GetChecked(referenceType).TakeFree() ?? (IReference)Activator.CreateInstance(referenceType)!;

    /// <summary>Clears an object and takes it back; release each acquired object exactly once.</summary>
    public static void Release(IReference reference) => GetChecked(Check.NotNull(reference, "Reference is invalid.").GetType()).Release(reference);

    /// <summary>Constructs free objects ahead of need.</summary>
    public static void Add<T>(int count)
        where T : class, IReference, new() => GetReferenceCollection(typeof(T)).Add(count);

    /// <inheritdoc cref="Add{T}"/>
    public static void Add(Type referenceType, int count) => GetChecked(referenceType).Add(count);

    /// <summary>Drops up to <paramref name="count"/> free objects.</summary>
    public static void Remove<T>(int count)
        where T : class, IReference => GetReferenceCollection(typeof(T)).Remove(count);

    /// <inheritdoc cref="Remove{T}"/>
    public static void Remove(Type referenceType, int count) => GetChecked(referenceType).Remove(count);

    /// <summary>Drops every free object of a class.</summary>
    public static void RemoveAll<T>()
        where T : class, IReference => Remove<T>(int.MaxValue);

    /// <inheritdoc cref="RemoveAll{T}"/>
    public static void RemoveAll(Type referenceType) => Remove(referenceType, int.MaxValue);

    private static ReferenceCollection GetChecked(Type referenceType)
    {
        if (m_EnableStrictCheck)
        {
            InternalCheckReferenceType(referenceType);
        }

        return GetReferenceCollection(referenceType);
    }

    private static void InternalCheckReferenceType(Type referenceType)
    {
        if (!Check.NotNull(referenceType, "Reference type is invalid.").IsClass || referenceType.IsAbstract)
        {
            throw new ZolvicException("Reference type is not a non-abstract class type.");
        }

        if (!typeof(IReference).IsAssignableFrom(referenceType))
        {
            throw new ZolvicException(Utility.Text.Format("Reference type '{0}' is invalid.", referenceType.FullName));
        }
    }

    private static ReferenceCollection GetReferenceCollection(Type referenceType) =>
        s_ReferenceCollections.GetOrAdd(Check.NotNull(referenceType, "ReferenceType is invalid."), static type => new ReferenceCollection(type));

    private sealed class ReferenceCollection(Type referenceType)
    {
        private readonly Queue<IReference> m_References = new();
        private readonly Type m_ReferenceType = referenceType;
        private readonly Lock m_Lock = new();
        private int m_UsingReferenceCount;
        private int m_AcquireReferenceCount;
        private int m_ReleaseReferenceCount;
        private int m_AddReferenceCount;
        private int m_RemoveReferenceCount;

        public ReferencePoolInfo Info => new(
            m_ReferenceType, m_References.Count, m_UsingReferenceCount,
            m_AcquireReferenceCount, m_ReleaseReferenceCount, m_AddReferenceCount, m_RemoveReferenceCount);

        /// <summary>Counts an acquisition; on null the caller constructs the object.</summary>
        public IReference? TakeFree()
        {
            lock (m_Lock)
            {
                m_UsingReferenceCount++;
                m_AcquireReferenceCount++;
                if (!m_References.TryDequeue(out IReference? reference))
                {
                    m_AddReferenceCount++;
                }

                return reference;
            }
        }

        public void Release(IReference reference)
        {
            reference.Clear();
            lock (m_Lock)
            {
                if (m_EnableStrictCheck && Holds(reference))
                {
                    throw new ZolvicException("The reference has been released.");
                }

                m_References.Enqueue(reference);
                m_ReleaseReferenceCount++;
                m_UsingReferenceCount--;
            }
        }

        public void Add(int count)
        {
            lock (m_Lock)
            {
                for (; count > 0; count--)
                {
                    m_References.Enqueue((IReference)Activator.CreateInstance(m_ReferenceType)!);
                    m_AddReferenceCount++;
                }
            }
        }

        public void Remove(int count)
        {
            lock (m_Lock)
            {
                for (; count > 0 && m_References.TryDequeue(out _); count--)
                {
                    m_RemoveReferenceCount++;
                }
            }
        }

        // By identity: cleared records of a class with value equality are all equal.
        private bool Holds(IReference reference)
        {
            foreach (IReference free in m_References)
            {
                if (ReferenceEquals(free, reference))
                {
                    return true;
                }
            }

            return false;
        }
    }
}

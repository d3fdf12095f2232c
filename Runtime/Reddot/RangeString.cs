/// <summary>A run of characters of a string, as a key that needs no substring.</summary>
public struct RangeString : IEquatable<RangeString>
{
    private readonly string? m_Source;
    private readonly int m_StartIndex;
    private readonly int m_Length;
    private readonly bool m_IsSourceNullOrEmpty;
    private int m_HashCode;

    /// <param name="endIndex">The index of the last character.</param>
    public RangeString(string? source, int startIndex, int endIndex)
    {
        m_Source = source;
        m_StartIndex = startIndex;
        m_Length = endIndex - startIndex + 1;
        m_IsSourceNullOrEmpty = string.IsNullOrEmpty(source);
    }

    private readonly ReadOnlySpan<char> Characters => m_IsSourceNullOrEmpty ? [] : m_Source.AsSpan(m_StartIndex, m_Length);

    public readonly bool Equals(RangeString other) => m_IsSourceNullOrEmpty == other.m_IsSourceNullOrEmpty && Characters.SequenceEqual(other.Characters);

    public override readonly bool Equals(object? obj) => obj is RangeString other && Equals(other);

    public override int GetHashCode()
    {
        if (m_HashCode == 0)
        {
            foreach (char character in Characters)
            {
                m_HashCode = (m_HashCode * 31) + character;
            }
        }

        return m_HashCode;
    }

    public override readonly string ToString() => ReddotMananger.Instance.CachedSb.Clear().Append(Characters).ToString();
}

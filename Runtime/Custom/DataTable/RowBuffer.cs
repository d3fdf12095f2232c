using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.Serialization;
using System.Text;
using Zolvic;

namespace KXFramework;

/// <summary>
/// Reads the fields of exporter table rows in place. Compact forms are big-endian, with the count of further bytes in the
/// leading one bits of the first; fixed forms are little-endian. A read past the end is a <see cref="SerializationException"/>.
/// </summary>
public sealed class RowBuffer
{
    private readonly byte[] m_Bytes;
    private readonly int m_WriteIndex;
    private int m_ReadIndex;

    public RowBuffer(byte[] bytes)
        : this(bytes, 0, bytes?.Length ?? 0)
    {
    }

    public RowBuffer(byte[]? bytes, int startIndex, int length)
    {
        m_Bytes = Check.NotNull(bytes, "Bytes is invalid.");
        Check.Range(bytes, startIndex, length, "Start index or length is invalid.");
        m_ReadIndex = startIndex;
        m_WriteIndex = startIndex + length;
    }

    /// <summary>How many bytes are left to read.</summary>
    public int Remaining => m_WriteIndex - m_ReadIndex;

    public bool ReadBool() => ReadByte() != 0;

    public byte ReadByte() => m_ReadIndex < m_WriteIndex ? m_Bytes[m_ReadIndex++] : throw new SerializationException();

    public short ReadShort() => ReadByte() switch
    {
        < 0x80 and var head => head,
        < 0xC0 and var head => (short)Append(head & 0x3Fu, 1),
        0xFF => (short)Append(0, 2),
        _ => throw new SerializationException(),
    };

    public short ReadFixedShort() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));

    public uint ReadUInt() => ReadByte() switch
    {
        < 0x80 and var head => head,
        < 0xF0 and var head => (uint)ReadRest(head),
        _ => (uint)Append(0, 4),
    };

    public int ReadInt() => (int)ReadUInt();

    /// <summary>Reads the count of a list. It is as stored: check it against <see cref="Remaining"/> before allocating by it.</summary>
    public int ReadSize() => ReadInt();

    /// <summary>Reads an integer that was stored rotated left by one bit. This is not zigzag coding.</summary>
    public int ReadSignedInt() => (int)uint.RotateRight(ReadUInt(), 1);

    public int ReadFixedInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public ulong ReadULong() => ReadRest(ReadByte());

    public long ReadLong() => (long)ReadULong();

    /// <inheritdoc cref="ReadSignedInt"/>
    public long ReadSignedLong() => (long)ulong.RotateRight(ReadULong(), 1);

    public long ReadFixedLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public double ReadLongAsNumber() => ReadLong();

    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    public string ReadString() => Encoding.UTF8.GetString(Take(Math.Max(0, ReadSize())));

    public byte[] ReadBytes() => Take(Math.Max(0, ReadSize())).ToArray();

    public Vector2 ReadVector2() => new(ReadFloat(), ReadFloat());

    public Vector3 ReadVector3() => new(ReadVector2(), ReadFloat());

    public Vector4 ReadVector4() => new(ReadVector3(), ReadFloat());

    public Quaternion ReadQuaternion() => new(ReadVector3(), ReadFloat());

    /// <summary>Reads a matrix row by row.</summary>
    public Matrix4x4 ReadMatrix4x4() => Matrix4x4.Create(ReadVector4(), ReadVector4(), ReadVector4(), ReadVector4());

    public Complex ReadComplex() => new(ReadDouble(), ReadDouble());

    private ulong ReadRest(byte head)
    {
        int following = byte.LeadingZeroCount((byte)~head);
        return Append((uint)(head & (0x7F >> following)), following);
    }

    private ulong Append(ulong value, int count)
    {
        foreach (byte next in Take(count))
        {
            value = (value << 8) | next;
        }

        return value;
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count > Remaining)
        {
            throw new SerializationException();
        }

        m_ReadIndex += count;
        return m_Bytes.AsSpan(m_ReadIndex - count, count);
    }
}

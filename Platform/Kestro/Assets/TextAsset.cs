using System.Text;

namespace Kestro;

/// <summary>The contents of a file.</summary>
public sealed class TextAsset(byte[] bytes)
{
    public byte[] Bytes => bytes;

    /// <summary>The bytes as UTF-8 text, without a byte order mark.</summary>
    public string Text => Decode(bytes);

    internal static string Decode(ReadOnlySpan<byte> utf8) => Encoding.UTF8.GetString(utf8.StartsWith(Encoding.UTF8.Preamble) ? utf8[3..] : utf8);
}

using System.Text;
using System.Text.Json;

namespace Kestro;

/// <summary>A JSON value that knows its place in its file, so that a mistake can be pointed at. Comments and trailing commas are allowed.</summary>
public sealed class JsonValue
{
    private static readonly JsonReaderOptions s_Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    private static readonly List<JsonValue> s_NoItems = [];

    private readonly Source m_Source;
    private readonly int m_Offset;

    private JsonValue(ref Utf8JsonReader reader, Source source, string name)
    {
        m_Source = source;
        m_Offset = (int)reader.TokenStartIndex;
        Name = name;
        Token = reader.TokenType;
        if (Token is not (JsonTokenType.StartObject or JsonTokenType.StartArray))
        {
            Text = Token == JsonTokenType.String ? reader.GetString()! : Encoding.UTF8.GetString(reader.ValueSpan);
            return;
        }

        Items = [];
        while (reader.Read() && reader.TokenType is not (JsonTokenType.EndObject or JsonTokenType.EndArray))
        {
            string member = "";
            if (reader.TokenType == JsonTokenType.PropertyName)
            {
                member = reader.GetString()!;
                reader.Read();
            }

            Items.Add(new JsonValue(ref reader, source, member));
        }
    }

    internal JsonTokenType Token { get; }

    /// <summary>The name of the member that holds this value, if any.</summary>
    internal string Name { get; }

    internal string Text { get; } = "";

    internal List<JsonValue> Items { get; } = s_NoItems;

    /// <inheritdoc cref="Parse(ReadOnlyMemory{byte}, string)"/>
    public static JsonValue Parse(string text, string fileName) => Parse(Encoding.UTF8.GetBytes(text), fileName);

    /// <summary>Reads a JSON text; bad syntax is an <see cref="InvalidDataException"/> that names the file and the place.</summary>
    public static JsonValue Parse(ReadOnlyMemory<byte> utf8, string fileName)
    {
        var source = new Source(fileName, utf8.Span.StartsWith(Encoding.UTF8.Preamble) ? utf8[3..] : utf8);
        var reader = new Utf8JsonReader(source.Utf8.Span, s_Options);
        try
        {
            reader.Read();
            var root = new JsonValue(ref reader, source, "");

            // Throws if anything follows the value.
            reader.Read();
            return root;
        }
        catch (JsonException exception)
        {
            string reason = exception.Message.Split(" LineNumber:")[0];
            throw new InvalidDataException($"{fileName}({exception.LineNumber + 1},{exception.BytePositionInLine + 1}): expected JSON. {reason}");
        }
        catch (InvalidOperationException)
        {
            throw source.Mistake((int)reader.TokenStartIndex, "expected a text in UTF-8");
        }
    }

    /// <summary>Reads the value into an object whose fields are named as its members.</summary>
    public T Read<T>(JsonRules rules = JsonRules.Authored) => new JsonBinder(rules).Read<T>(this);

    public string AsString() => Token == JsonTokenType.String ? Text : throw Mistake("expected a text in quotes");

    /// <summary>An error that points at this value.</summary>
    public InvalidDataException Mistake(string message) => m_Source.Mistake(m_Offset, message);

    private sealed record Source(string FileName, ReadOnlyMemory<byte> Utf8)
    {
        public InvalidDataException Mistake(int offset, string message)
        {
            ReadOnlySpan<byte> before = Utf8.Span[..offset];
            return new InvalidDataException($"{FileName}({before.Count((byte)'\n') + 1},{offset - before.LastIndexOf((byte)'\n')}): {message}.");
        }
    }
}

using System.Reflection;
using System.Text;
using Kestro;
using Zolvic;

namespace KestroZolvic.Runtime;

/// <summary>Writes log lines to the engine console, and throws a fatal one.</summary>
public class DefaultLogHelper : ZolvicLog.ILogHelper
{
    public void Log(ZolvicLogLevel level, object? message)
    {
        string text = level == ZolvicLogLevel.Debug
            ? Utility.Text.Format("<color=#888888>{0}</color>", message)
            : Check.NotNull(message, "Log message is invalid.").ToString() ?? "";
        switch (level)
        {
            case ZolvicLogLevel.Debug or ZolvicLogLevel.Info:
                EngineConsole.Info(text);
                break;
            case ZolvicLogLevel.Warning:
                EngineConsole.Warning(text);
                break;
            case ZolvicLogLevel.Error:
                EngineConsole.Error(text);
                break;
            default:
                throw new ZolvicException(text);
        }
    }
}

/// <summary>Formats in the current culture, into one cached builder per thread. The <c>Format</c> forms are generated.</summary>
public partial class DefaultTextHelper : Utility.Text.ITextHelper
{
    [ThreadStatic]
    private static StringBuilder? s_CachedBuilder;

    private static string Compose(string format, ReadOnlySpan<object?> args)
    {
        Check.NotNull(format, "Format is invalid.");

        // The builder leaves the cache while it is in use, because an argument's text form may format too.
        StringBuilder builder = s_CachedBuilder ?? new StringBuilder(1024);
        s_CachedBuilder = null;
        string text = builder.Clear().AppendFormat(format, args).ToString();
        s_CachedBuilder = builder;
        return text;
    }
}

/// <summary>JSON through the engine's utility.</summary>
public class DefaultJsonHelper : Utility.Json.IJsonHelper
{
    public string ToJson(object? obj) => EngineJson.ToJson(obj);

    public T? ToObject<T>(string? json) => EngineJson.FromJson<T>(json);

    public object? ToObject(Type objectType, string? json) => EngineJson.FromJson(json, objectType);
}

/// <summary>Takes the game's version from its executable: the first three numbers as text, the fourth as the internal version.</summary>
public class DefaultVersionHelper : ZolvicVersion.IVersionHelper
{
    private readonly Version m_Version = Assembly.GetEntryAssembly()?.GetName().Version ?? new Version(0, 0, 0, 0);

    public string GameVersion => m_Version.ToString(3);

    public int InternalGameVersion => m_Version.Revision;
}

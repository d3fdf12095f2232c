namespace Zolvic;

public enum ZolvicLogLevel : byte
{
    Debug,
    Info,
    Warning,
    Error,
    Fatal,
}

/// <summary>The core log facade. Without a helper its calls do nothing, not even format. The calls themselves are generated.</summary>
public static partial class ZolvicLog
{
    private static ILogHelper? s_LogHelper;

    public interface ILogHelper
    {
        void Log(ZolvicLogLevel level, object? message);
    }

    public static void SetLogHelper(ILogHelper? logHelper) => s_LogHelper = logHelper;
}

namespace Zolvic;

/// <summary>The framework's own failure: a failed argument or state check, or a fatal log line.</summary>
public class ZolvicException : Exception
{
    public ZolvicException()
    {
    }

    public ZolvicException(string? message)
        : base(message)
    {
    }

    public ZolvicException(string? message, Exception? innerException)
        : base(message, innerException)
    {
    }

    /// <summary>Calls a replaceable helper. A framework exception passes; any other is wrapped with <paramref name="format"/>.</summary>
    internal static T Wrapping<T>(string format, Func<T> call)
    {
        try
        {
            return call();
        }
        catch (Exception exception) when (exception is not ZolvicException)
        {
            throw new ZolvicException(Utility.Text.Format(format, exception), exception);
        }
    }
}

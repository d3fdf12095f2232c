namespace Kestro;

public enum ConsoleLevel
{
    Information,
    Warning,
    Error,
}

/// <summary>The engine's log. Any thread may write to it; the executable decides where the lines go.</summary>
public static class EngineConsole
{
    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public static event Action<ConsoleLevel, string>? Written;

    public static void Info(string message) => Written?.Invoke(ConsoleLevel.Information, message);

    public static void Warning(string message) => Written?.Invoke(ConsoleLevel.Warning, message);

    public static void Error(string message) => Written?.Invoke(ConsoleLevel.Error, message);

    /// <summary>Writes an exception with its stack as an error.</summary>
    public static void Report(Exception exception) => Error(exception.ToString());

    /// <summary>Calls every subscriber; one that throws is reported and does not stop the others.</summary>
    public static void Raise<T>(Action<T>? subscribers, T argument) =>
        CallEach(subscribers, argument, static (subscriber, value) => subscriber(value));

    /// <inheritdoc cref="Raise{T}(Action{T}, T)"/>
    public static void Raise(Action? subscribers) => CallEach(subscribers, 0, static (subscriber, _) => subscriber());

    /// <inheritdoc cref="Raise{T}(Action{T}, T)"/>
    public static void Raise<T1, T2>(Action<T1, T2>? subscribers, T1 first, T2 second) =>
        CallEach(subscribers, (first, second), static (subscriber, with) => subscriber(with.first, with.second));

    private static void CallEach<TDelegate, T>(TDelegate? subscribers, T argument, Action<TDelegate, T> call)
        where TDelegate : Delegate
    {
        foreach (TDelegate subscriber in Delegate.EnumerateInvocationList(subscribers))
        {
            try
            {
                call(subscriber, argument);
            }
            catch (Exception exception)
            {
                Report(exception);
            }
        }
    }
}

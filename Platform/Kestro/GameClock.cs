namespace Kestro;

/// <summary>The time of the current frame, in seconds.</summary>
public static class GameClock
{
    private static TimeProvider s_Clock = TimeProvider.System;
    private static long s_LastFrame;
    private static double s_Time;

    /// <summary>Scaled time since the engine started.</summary>
    public static float Time => (float)s_Time;

    /// <summary>Scaled time since the previous frame.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Real time since the previous frame.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>The number of the current frame, from 1.</summary>
    public static long FrameCount { get; private set; }

    /// <summary>How fast scaled time runs; 0 pauses it.</summary>
    public static float TimeScale
    {
        get;
        set => field = value >= 0 && float.IsFinite(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be 0 or more.");
    }

    internal static void Reset(TimeProvider clock)
    {
        s_Clock = clock;
        s_Time = DeltaTime = UnscaledDeltaTime = FrameCount = 0;
        TimeScale = 1;
        Skip();
    }

    internal static void Advance()
    {
        long now = s_Clock.GetTimestamp();
        double elapsed = s_Clock.GetElapsedTime(s_LastFrame, now).TotalSeconds;
        s_LastFrame = now;
        s_Time += elapsed * TimeScale;
        DeltaTime = (float)(elapsed * TimeScale);
        UnscaledDeltaTime = (float)elapsed;
        FrameCount++;
    }

    /// <summary>Leaves the time since the previous frame out of the game.</summary>
    internal static void Skip() => s_LastFrame = s_Clock.GetTimestamp();
}

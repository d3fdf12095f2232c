namespace KestroZolvic.Runtime;

/// <summary>
/// The log facade for game code. A call, with its arguments, stays in the calling code only if that code is built with
/// <c>ENABLE_LOG</c>, with its level's switch (<c>ENABLE_INFO_LOG</c>) or with a threshold at or below its level
/// (<c>ENABLE_DEBUG_AND_ABOVE_LOG</c>). The calls themselves are generated.
/// </summary>
public static partial class Log;

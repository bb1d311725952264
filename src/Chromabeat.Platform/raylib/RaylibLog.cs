using Raylib_cs;

namespace Chromabeat.Platform;

/// <summary>How much of raylib's own log reaches the console: warnings and errors, or every line when asked for
/// (the game's --verbose). Every place that sets raylib's log level goes through here.</summary>
public static class RaylibLog
{
    public static bool Verbose { get; set; }

    public static void Apply() => Raylib.SetTraceLogLevel(Verbose ? TraceLogLevel.All : TraceLogLevel.Warning);

    /// <summary>Errors only for a step whose warnings are known and harmless; everything when verbose.</summary>
    public static void ErrorsOnly() => Raylib.SetTraceLogLevel(Verbose ? TraceLogLevel.All : TraceLogLevel.Error);
}

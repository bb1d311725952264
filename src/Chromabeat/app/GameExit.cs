namespace Chromabeat;

/// <summary>Lets a flow end the process (headless runs, screenshots).</summary>
public static class GameExit
{
    public static int? Code { get; private set; }
    public static string? Reason { get; private set; }
    public static void Request(int code, string reason) { if (Code == null) { Code = code; Reason = reason; } }
    public static void Reset() { Code = null; Reason = null; }
}

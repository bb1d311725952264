using System.Diagnostics;

namespace Chromabeat;

/// <summary>With --verbose, each step of a launch printed with the time since the process started, so what
/// holds up the first frame or the menu can be seen.</summary>
public static class StartupTrace
{
    static DateTime? origin;

    public static bool On { get; set; }

    public static void Mark(string step)
    {
        if (!On) return;
        origin ??= Process.GetCurrentProcess().StartTime.ToUniversalTime();
        Console.WriteLine($"startup: {step} at {(DateTime.UtcNow - origin.Value).TotalMilliseconds:0} ms");
    }
}

using System.Runtime.ExceptionServices;
using Chromabeat.Platform;

namespace Chromabeat.Tests.Support;

/// <summary>
/// Runs a window test's body on a thread of its own that opens, drives and closes the window: the GL context
/// belongs to the thread that made it, and test methods otherwise run on whichever pool thread comes.
/// Failures come back to the calling test.
/// </summary>
public static class WindowThread
{
    public static void Run(DesktopOptions options, Action<DesktopHost> body)
    {
        ExceptionDispatchInfo? failure = null;
        var t = new Thread(() =>
        {
            try
            {
                using var host = new DesktopHost(options);
                body(host);
            }
            catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }
        }) { IsBackground = true, Name = "window" };
        t.Start();
        t.Join();
        failure?.Throw();
    }
}

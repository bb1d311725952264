using System.Runtime.InteropServices;

namespace Chromabeat.ContentServer;

public static class Program
{
    const string Usage = "usage: Chromabeat.ContentServer --content DIR [--urls http://127.0.0.1:8080]";

    public static async Task<int> Main(string[] args)
    {
        string? content = null, urls = "http://127.0.0.1:8080";
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--content" when i + 1 < args.Length: content = args[++i]; break;
                case "--urls" when i + 1 < args.Length: urls = args[++i]; break;
                case "-h" or "--help": Console.WriteLine(Usage); return 0;
                default: Console.Error.WriteLine($"unknown argument '{args[i]}'"); Console.Error.WriteLine(Usage); return 2;
            }
        }
        if (content is null) { Console.Error.WriteLine(Usage); return 2; }
        if (!Directory.Exists(content)) { Console.Error.WriteLine($"content folder not found: {content}"); return 1; }

        // SIGTERM (a service manager, kill) and SIGINT (Ctrl+C) both end in the graceful stop below, which gives
        // requests under way at most the host's shutdown time; taken before the start, so a signal sent as soon as
        // the "serving" line shows is never the runtime's default kill
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        await using var host = await ContentServerHost.StartAsync(content, urls);
        Console.WriteLine($"serving {host.ContentDir} at {host.BaseUrl} (Ctrl+C to stop)");
        await done.Task;
        Console.WriteLine("stopping");
        return 0;

        void Stop(PosixSignalContext ctx)
        {
            ctx.Cancel = true;
            done.TrySetResult();
        }
    }
}

using System.Diagnostics;
using Chromabeat.Platform;

namespace Chromabeat.Platform.Tests.Services;

/// <summary>
/// Entry point of this test assembly when it is run as a child process (<c>dotnet exec</c>) by tests that
/// need a process they can kill; the test runner itself never calls it.
/// </summary>
public static class ChildProcess
{
    public const string SettingsWriteLoop = "settings-write-loop";
    public const string WebGet = "web-get";
    public const int FillerKeys = 60;

    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == SettingsWriteLoop) return WriteLoop(args[1]);
        if (args.Length == 2 && args[0] == WebGet) return Get(args[1]);
        if (args.Length >= 1 && args[0] == Window.AudioChild.Mode) return Window.AudioChild.Run(args);
        Console.Error.WriteLine($"usage: {SettingsWriteLoop} FILE | {WebGet} URL");
        return 2;
    }

    // Writes "counter" = 1, 2, 3 … forever, printing each value once its write has returned.
    static int WriteLoop(string path)
    {
        var store = new SettingsStore(path, line => Console.Error.WriteLine(line));
        // Enough other keys that a torn write would cut something off.
        for (int k = 0; k < FillerKeys; k++)
            if (!store.HasKey($"KEY_LEVEL_STAR_MODE{k}_1")) store.SetInt($"KEY_LEVEL_STAR_MODE{k}_1", k);
        var stdout = Console.Out;
        for (int i = store.GetInt("counter") + 1; ; i++)
        {
            store.SetInt("counter", i);
            stdout.WriteLine(i);
            stdout.Flush();
        }
    }

    // Prints "result bytes" of one GET; the web client reads its proxy settings once per process.
    static int Get(string url)
    {
        using var r = WebRequest.Get(url);
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!r.isDone && DateTime.UtcNow < deadline) Thread.Sleep(5);
        Console.Out.WriteLine($"{r.result} {r.data?.Length ?? -1}");
        return 0;
    }

    /// <summary>Starts this assembly as a child with the given arguments, stdout redirected.</summary>
    public static Process Start(params string[] args) => Start(null, args);

    public static Process Start(IDictionary<string, string>? env, params string[] args)
    {
        var psi = new ProcessStartInfo(DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env is not null)
            foreach (var kv in env) psi.Environment[kv.Key] = kv.Value;
        return Process.Start(psi) ?? throw new InvalidOperationException("child did not start");
    }

    static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        string? self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}

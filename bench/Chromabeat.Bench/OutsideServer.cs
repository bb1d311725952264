/*
 * Runs the content server in a copy of this program and ties its life to this object. Start builds
 * the content if needed, launches the child in serve mode and takes the address from the first
 * line it prints. Serve is the child's side, and Dispose ends it by closing its standard input.
 */
using System.Diagnostics;
using Chromabeat.ContentServer;

namespace Chromabeat.Bench;

/// <summary>The content server over the locally built content, in a child process: a bench that counts the game's
/// allocations or memory must not count the server's.</summary>
sealed class OutsideServer : IDisposable
{
    readonly Process process;
    public readonly string BaseUrl;

    OutsideServer(Process p, string url) { process = p; BaseUrl = url; }

    public static OutsideServer Start()
    {
        var options = new Chromabeat.ContentBuilder.ContentBuildOptions { OutDir = ContentProvision.DefaultContentDir(Chromabeat.ContentBuilder.ContentBuildOptions.DefaultSeed) };
        ContentProvision.EnsureBuilt(options, s => Console.Error.WriteLine(s));
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        var self = typeof(OutsideServer).Assembly.Location;
        // Under another host program, such as dotnet, the assembly's path has to come first.
        if (!Environment.ProcessPath!.EndsWith("Chromabeat.Bench")) psi.ArgumentList.Add(self);
        psi.ArgumentList.Add("serve");
        psi.ArgumentList.Add(Path.GetFullPath(options.OutDir));
        var p = Process.Start(psi)!;
        // Blocks until the child is listening and prints its address; null means it closed its
        // output without one.
        var line = p.StandardOutput.ReadLine();
        if (line == null || !line.StartsWith("http")) { p.Kill(); throw new InvalidOperationException("content server did not start: " + line); }
        return new OutsideServer(p, line.Trim());
    }

    /// <summary>The child: serves until its standard input closes.</summary>
    public static int Serve(string[] args)
    {
        var host = ContentServerHost.StartAsync(args[0]).GetAwaiter().GetResult();
        Console.WriteLine(host.BaseUrl);
        Console.Out.Flush();
        // Also returns if the parent dies, because that closes the pipe too, so no server is left
        // behind.
        Console.In.ReadToEnd();
        host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return 0;
    }

    public void Dispose()
    {
        // Closing the input asks for an orderly stop; a child still running after 3 s is killed.
        try { process.StandardInput.Close(); if (!process.WaitForExit(3000)) process.Kill(); }
        catch (InvalidOperationException) { }
        process.Dispose();
    }
}

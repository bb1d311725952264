using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Chromabeat.Bench;

/// <summary>
/// Seconds from the window being closed (the window manager's close message, as the title bar's button sends
/// it) to the game's process having exited, for the real game started as its own process. Under Xvfb.
/// </summary>
public static unsafe class ExitBench
{
    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr d);
    [DllImport("libX11.so.6")] static extern IntPtr XInternAtom(IntPtr d, string name, bool onlyIfExists);
    [DllImport("libX11.so.6")] static extern int XSendEvent(IntPtr d, IntPtr w, bool propagate, long mask, byte* ev);
    [DllImport("libX11.so.6")] static extern int XFlush(IntPtr d);

    public static int Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 3;
        bool embedded = args.Contains("--embedded"); // the game's own content server, as a plain launch runs it
        string game = GameProcess.GamePath();
        using var server = embedded ? null : OutsideServer.Start();
        var times = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            var data = GameLaunch.TempData("exit");
            using var p = GameProcess.Start(game, data, server?.BaseUrl);
            long wid = GameProcess.WaitForWindow(p, 60);
            if (wid == 0) { Console.Error.WriteLine("no window"); p.Kill(); return 1; }
            Thread.Sleep(6000); // the menu is up and idle
            var sw = Stopwatch.StartNew();
            SendClose((IntPtr)wid);
            bool exited = p.WaitForExit(10_000);
            double s = sw.Elapsed.TotalSeconds;
            if (!exited) { p.Kill(); Console.WriteLine($"  run {i + 1}: still running 10 s after the close"); return 1; }
            times.Add(s);
            Console.WriteLine($"  run {i + 1}: exited {s * 1000:0} ms after the window closed (code {p.ExitCode})");
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
        times.Sort();
        Console.WriteLine($"exit after close: min {times[0] * 1000:0} / median {times[times.Count / 2] * 1000:0} / max {times[^1] * 1000:0} ms (target ≤ 300)");
        return times[^1] <= 0.3 ? 0 : 1;
    }

    static void SendClose(IntPtr window)
    {
        var d = XOpenDisplay(IntPtr.Zero);
        var protocols = XInternAtom(d, "WM_PROTOCOLS", false);
        var delete = XInternAtom(d, "WM_DELETE_WINDOW", false);
        // XClientMessageEvent on LP64: type, serial, send_event, display, window, message_type, format, data.l[5]
        byte* ev = stackalloc byte[192];
        new Span<byte>(ev, 192).Clear();
        *(int*)ev = 33; // ClientMessage
        *(IntPtr*)(ev + 24) = d;
        *(IntPtr*)(ev + 32) = window;
        *(IntPtr*)(ev + 40) = protocols;
        *(int*)(ev + 48) = 32;
        *(IntPtr*)(ev + 56) = delete;
        XSendEvent(d, window, false, 0, ev);
        XFlush(d);
        XCloseDisplay(d);
    }
}

/// <summary>The built game started as a process of its own (its memory and threads are its own).</summary>
static class GameProcess
{
    public static string GamePath()
    {
        var dir = AppContext.BaseDirectory;
        var path = Path.Combine(dir, "Chromabeat");
        if (!File.Exists(path)) throw new FileNotFoundException("the game's executable is not beside the bench", path);
        return path;
    }

    public static Process Start(string game, string dataDir, string? contentUrl, params string[] extra)
    {
        var psi = new ProcessStartInfo(game) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("--data-dir"); psi.ArgumentList.Add(dataDir);
        if (contentUrl != null) { psi.ArgumentList.Add("--content-url"); psi.ArgumentList.Add(contentUrl); }
        foreach (var a in extra) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine(); p.BeginErrorReadLine();
        return p;
    }

    /// <summary>The X window id of the game's window, found with xdotool by its process id; 0 when it did not open.</summary>
    public static long WaitForWindow(Process p, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds && !p.HasExited)
        {
            var psi = new ProcessStartInfo("xdotool", $"search --pid {p.Id} --name ^Chromabeat$") { RedirectStandardOutput = true, UseShellExecute = false };
            using var x = Process.Start(psi)!;
            var text = x.StandardOutput.ReadToEnd();
            x.WaitForExit();
            foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
                if (long.TryParse(line.Trim(), out long id)) return id;
            Thread.Sleep(100);
        }
        return 0;
    }
}

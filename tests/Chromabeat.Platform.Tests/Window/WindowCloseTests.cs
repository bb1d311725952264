/*
 * Checks that a WM_DELETE_WINDOW message sent from another thread ends a running engine loop
 * within a few frames. The test releases the shared host, then builds its own host, engine and
 * scene on one new thread and looks up the window's id with xdotool. At frame 20 the loop's
 * callback starts a second thread, which sleeps and then posts the message over an Xlib connection
 * of its own. The loop can end by that message or by its frame limit, and the asserts tell the two
 * apart.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Chromabeat.Platform.Tests.Window;

/// <summary>The window manager's close message (the title bar's close button) ends the loop.</summary>
[Collection("window")]
public class WindowCloseTests
{
    readonly WindowFixture window;
    public WindowCloseTests(WindowFixture window) { this.window = window; }

    [SkippableFact]
    public void The_close_message_ends_a_paced_loop_though_events_are_read_during_the_frame_wait()
    {
        Require.Display();
        Require.Tool("xdotool", "xdotool");
        // Must come first: a second DesktopHost cannot be made while the shared one is alive.
        window.Release();
        Exception? failure = null;
        int frames = 0, closedAt = -1;
        var t = new Thread(() =>
        {
            try
            {
                using var host = new DesktopHost(new DesktopOptions { Width = 360, Height = 640 });
                var engine = new Platform.Engine(host, new EngineOptions { Seed = 3, LogToStdout = false });
                WindowTests.BuildScene();
                long id = OurWindow();
                Thread? closer = null;
                // 60 fps: the host polls the window many times in each frame's wait, and the close comes
                // whenever it comes, as a player's click on the close box does
                engine.RunLoop(() =>
                {
                    if (++frames == 20)
                    {
                        closedAt = frames;
                        // 105 ms is a little over six frames at 60 fps, so the message should land
                        // near frame 26, well inside the limit of 20 + 30 = 50 checked at the end.
                        closer = new Thread(() => { Thread.Sleep(105); SendClose(id); });
                        closer.Start();
                    }
                    // Stops a loop that missed the message, so the test fails on ShouldClose and
                    // does not hang.
                    return frames > 300;
                });
                closer?.Join();
                Assert.NotEqual(0, id);
                Assert.True(host.ShouldClose, "the loop ran out of frames instead of closing");
            }
            catch (Exception e) { failure = e; }
        });
        t.Start();
        t.Join();
        if (failure != null) throw new Exception("window", failure);
        Assert.InRange(frames, closedAt, closedAt + 30);
    }

    static long OurWindow()
    {
        var psi = new ProcessStartInfo("xdotool", $"search --pid {Environment.ProcessId}") { RedirectStandardOutput = true, UseShellExecute = false };
        using var x = Process.Start(psi)!;
        var text = x.StandardOutput.ReadToEnd();
        x.WaitForExit();
        // The first line that parses as a number wins. 0 means no window was found, which the test
        // rejects after the loop.
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            if (long.TryParse(line.Trim(), out long id)) return id;
        return 0;
    }

    static void SendClose(long window)
    {
        var d = XOpenDisplay(IntPtr.Zero);
        Assert.NotEqual(IntPtr.Zero, d);
        // XClientMessageEvent on LP64: type, serial, send_event, display, window, message_type, format, data.l[5]
        var ev = Marshal.AllocHGlobal(192);
        try
        {
            // AllocHGlobal does not clear its memory. These 24 writes of 8 bytes zero all 192, so
            // the fields not set below are sent as zero.
            for (int i = 0; i < 192; i += 8) Marshal.WriteInt64(ev, i, 0);
            Marshal.WriteInt32(ev, 0, 33); // ClientMessage
            Marshal.WriteIntPtr(ev, 24, d);
            Marshal.WriteInt64(ev, 32, window);
            Marshal.WriteIntPtr(ev, 40, XInternAtom(d, "WM_PROTOCOLS", false));
            Marshal.WriteInt32(ev, 48, 32);
            Marshal.WriteIntPtr(ev, 56, XInternAtom(d, "WM_DELETE_WINDOW", false));
            // With no propagation and an empty mask, X delivers the event to the client that
            // created the window.
            XSendEvent(d, (IntPtr)window, false, 0, ev);
            XFlush(d);
        }
        finally
        {
            Marshal.FreeHGlobal(ev);
            XCloseDisplay(d);
        }
    }

    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr d);
    [DllImport("libX11.so.6")] static extern IntPtr XInternAtom(IntPtr d, string name, bool onlyIfExists);
    [DllImport("libX11.so.6")] static extern int XSendEvent(IntPtr d, IntPtr w, bool propagate, long mask, IntPtr ev);
    [DllImport("libX11.so.6")] static extern int XFlush(IntPtr d);
}

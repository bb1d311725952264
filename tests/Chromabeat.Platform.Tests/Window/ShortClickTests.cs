using System.Diagnostics;
using Chromabeat.Tests;

namespace Chromabeat.Platform.Tests.Window;

/// <summary>Mouse clicks the X server delivers between two of the game's frames.</summary>
[Collection("window")]
public class ShortClickTests
{
    readonly WindowFixture window;
    public ShortClickTests(WindowFixture window) { this.window = window; }

    [SkippableTheory]
    // Clicks the host can see: events are read about every millisecond of a frame's wait, but a press and release
    // that reach it in one read leave raylib's button state as it was, and on a busy machine a read can come late.
    // A click may also straddle two frames; what counts is that neither half is lost.
    [InlineData(0.010)]
    [InlineData(0.040)]
    public void A_click_inside_one_slow_frame_is_seen_as_a_press_and_a_release(double heldSeconds)
    {
        Require.Display();
        Require.Tool("xdotool", "xdotool");
        window.Run(host =>
        {
            var pointer = new PointerState();
            string wid = Xdo("search --sync --name ^Chromabeat$").Split('\n', StringSplitOptions.RemoveEmptyEntries).Last().Trim();
            Xdo($"mousemove --window {wid} 200 300");
            for (int i = 0; i < 5; i++) { host.EndFrame(30); host.PollInput(pointer); }
            Assert.False(pointer.held);

            // frames of 250 ms, each far longer than the click
            var click = Process.Start(new ProcessStartInfo("xdotool", $"sleep 0.05 mousedown 1 sleep {heldSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} mouseup 1") { UseShellExecute = false })!;
            bool pressed = false, released = false, heldAfter = false;
            var sw = Stopwatch.StartNew();
            while ((!click.HasExited || sw.Elapsed.TotalSeconds < 0.6) && sw.Elapsed.TotalSeconds < 10)
            {
                host.EndFrame(4);
                host.PollInput(pointer);
                pressed |= pointer.pressedThisFrame;
                released |= pointer.releasedThisFrame;
                heldAfter = pointer.held;
            }
            Assert.Equal(0, click.ExitCode);
            Assert.Equal((true, true, false), (pressed, released, heldAfter));
        });
    }

    static string Xdo(string args)
    {
        using var p = Process.Start(new ProcessStartInfo("xdotool", args) { UseShellExecute = false, RedirectStandardOutput = true })!;
        var text = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(10000), "xdotool " + args);
        return text;
    }
}

/*
 * Drives the shared host through a chain of placements: windowed, fullscreen and back, an
 * oversized one off the screen, then one that starts in fullscreen. Each change is followed by a
 * few real frames before sizes are read, and each step starts from the state the last one left, so
 * their order matters. The default 540 x 960 placement is put back in a finally block, because
 * other tests use the same window.
 */
namespace Chromabeat.Platform.Tests.Window;

/// <summary>The window put back where a placement says, and fullscreen in and out (Xvfb's screen is 1280 x 1024).</summary>
[Collection("window")]
public class WindowPlacementTests
{
    readonly WindowFixture window;
    public WindowPlacementTests(WindowFixture window) { this.window = window; }

    /// <summary>
    /// Presents n frames and polls the controls after each, giving a requested window change time
    /// to take effect before the asserts.
    /// </summary>
    static void Frames(DesktopHost host, int n)
    {
        var controls = new ControlState();
        for (int i = 0; i < n; i++) { Raylib_cs.Raylib.BeginDrawing(); Raylib_cs.Raylib.EndDrawing(); host.PollControls(controls); }
    }

    [SkippableFact]
    public void A_placement_comes_back_and_fullscreen_returns_to_the_window_it_left()
    {
        Require.Display();
        window.Run(host =>
        {
            try
            {
                host.Restore(new WindowPlacement(100, 60, 800, 600, false));
                Frames(host, 3);
                var p = host.Placement;
                Assert.Equal((800, 600, false), (p.Width, p.Height, p.Fullscreen));
                Assert.Equal((800, 600), (host.ScreenWidth, host.ScreenHeight));

                host.ToggleFullscreen();
                Frames(host, 3);
                Assert.True(host.Placement.Fullscreen);
                Assert.Equal((800, 600), (host.Placement.Width, host.Placement.Height)); // the windowed size, kept
                Assert.True(host.ScreenWidth > 800 && host.ScreenHeight > 600, $"fullscreen is {host.ScreenWidth}x{host.ScreenHeight}");

                host.ToggleFullscreen();
                Frames(host, 3);
                Assert.False(host.Placement.Fullscreen);
                Assert.Equal((800, 600), (host.ScreenWidth, host.ScreenHeight));

                // larger than the monitor: it fits on it
                host.Restore(new WindowPlacement(-5000, 9000, 4000, 3000, false));
                Frames(host, 3);
                Assert.True(host.ScreenWidth <= 1280 && host.ScreenHeight <= 1024, $"{host.ScreenWidth}x{host.ScreenHeight}");
                var q = host.Placement;
                // The upper bound depends on the width the host settled on: a window 1280 wide may
                // only sit at X = 0, one 1000 wide anywhere from 0 to 280.
                Assert.InRange(q.X, 0, 1280 - q.Width);
                Assert.InRange(q.Y, 0, 1024 - q.Height);

                // Starts fullscreen with a windowed size of 640 x 480, so the later toggle must
                // return to a size the window has not yet been shown at in this test.
                host.Restore(new WindowPlacement(10, 10, 640, 480, true));
                Frames(host, 3);
                Assert.True(host.Placement.Fullscreen);
                host.ToggleFullscreen();
                Frames(host, 3);
                Assert.Equal((640, 480), (host.ScreenWidth, host.ScreenHeight));
            }
            finally { host.Restore(new WindowPlacement(0, 0, 540, 960, false)); }
        });
    }
}

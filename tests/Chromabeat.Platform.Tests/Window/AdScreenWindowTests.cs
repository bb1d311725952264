/*
 * Draws the ad screen over a magenta marker canvas in a real window, once in a landscape and once
 * in a portrait size, and saves a screenshot. The object tree is checked inside the window
 * callback, while engine and screen exist; the saved picture is decoded and checked afterwards.
 * Magenta left in a corner means the ad screen did not reach it.
 */
namespace Chromabeat.Platform.Tests.Window;

/// <summary>The full-window ad screen in a real window: it covers the window's corners, its creative keeps its
/// proportions, and its buttons carry their labels.</summary>
[Collection("window")]
public class AdScreenWindowTests
{
    readonly WindowFixture window;
    public AdScreenWindowTests(WindowFixture window) { this.window = window; }

    [SkippableTheory]
    [InlineData(800, 600)]
    [InlineData(540, 960)]
    public void The_ad_screen_covers_the_window_and_labels_its_buttons(int w, int h)
    {
        Require.Display();
        var dir = Path.Combine(Path.GetTempPath(), "chromabeat-adscreen-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(Environment.GetEnvironmentVariable("CHROMABEAT_SHOTS") ?? dir, $"ad-screen-{w}x{h}.png");
        window.Run(host =>
        {
            try
            {
                // The window is shared by the collection, so the finally below puts it back to 540
                // x 960 even when an assert throws; otherwise the next test would start at this
                // size.
                host.Restore(new WindowPlacement(0, 0, w, h, false));
                var engine = new Platform.Engine(host, new EngineOptions { Seed = 3, LogToStdout = false });
                var marker = new GameObject("Marker").AddComponent<Canvas>();
                // A negative order keeps the marker at the back, so it shows only where nothing is
                // drawn over it.
                marker.sortingOrder = -1;
                var fill = new GameObject("Magenta", marker.transform);
                fill.transform.stretch = true;
                fill.AddComponent<Image>().color = new Color(1, 0, 1);
                fill.AddComponent<FillWindow>();

                // a tall creative, as the shipped ones are (540 x 960)
                var px = new byte[54 * 96 * 4];
                for (int i = 0; i < px.Length; i += 4) { px[i] = 40; px[i + 1] = 200; px[i + 2] = 120; px[i + 3] = 255; }
                var screen = new AdScreen(new InterstitialAd(AdNetwork.SampleInterstitialUnit), rewarded: true, new Texture(54, 96, px), "Lumen Garden", test: true);
                for (int i = 0; i < 4; i++) { engine.Frame(); host.EndFrame(60); }
                Assert.True(host.Screenshot(shot));

                var pic = screen.Root.transform.FindChild("Creative")!;
                // The proportions are compared, not the size, since the picture may be scaled to
                // suit the window: 54 / 96 = 0.5625, to three decimals.
                Assert.Equal(54f / 96f, pic.sizeDelta.X / pic.sizeDelta.Y, 3);
                var labels = new List<Text>();
                screen.Root.GetComponentsInChildren(labels);
                Assert.Contains(labels, t => t.text == "Close" && t.transform.IsChildOf(screen.CloseButton.transform));
                // The install label must sit under the creative itself, while the close label
                // belongs to its own button.
                Assert.Contains(labels, t => t.text == "Install" && t.transform.IsChildOf(pic));
                GameObject.Destroy(screen.Root);
                engine.Frame();
            }
            finally { host.Restore(new WindowPlacement(0, 0, 540, 960, false)); }
        });
        var png = Texture.FromEncoded(File.ReadAllBytes(shot), ".png")!;
        Assert.Equal((w, h), (png.width, png.height));
        // The samples lie one pixel in from each edge; at 800 x 600 they are (1,1), (798,1),
        // (1,598) and (798,598).
        foreach (var (x, y) in new[] { (1, 1), (w - 2, 1), (1, h - 2), (w - 2, h - 2) })
        {
            int i = (y * w + x) * 4;
            // Loose limits on red, green and blue recognise the marker without asking for its
            // exact bytes.
            Assert.False(png.pixels[i] > 200 && png.pixels[i + 1] < 60 && png.pixels[i + 2] > 200, $"corner ({x},{y}) of {w}x{h} not covered");
        }
    }
}

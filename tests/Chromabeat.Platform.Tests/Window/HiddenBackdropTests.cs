using System.Numerics;

namespace Chromabeat.Platform.Tests.Window;

/// <summary>A backdrop wholly behind an opaque one that fills the view is left out, and only then.</summary>
[Collection("window")]
public class HiddenBackdropTests
{
    readonly WindowFixture window;
    public HiddenBackdropTests(WindowFixture window) { this.window = window; }

    public static TheoryData<string, float, bool, float, int, string, string> Cases => new()
    {
        // case, front alpha, front texture has a clear pixel, front scale (1 fills the view), sprites left out,
        // what the centre and the corner of the picture show
        { "opaque front filling the view", 1f, false, 1f, 1, "front", "front" },
        { "front fading", 0.5f, false, 1f, 0, "both", "both" },
        { "front picture with a clear pixel", 1f, true, 1f, 0, "front", "front" },
        { "front smaller than the view", 1f, false, 0.15f, 0, "front", "back" },
    };

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void Back_layer_is_left_out_only_when_nothing_of_it_could_show(string name, float frontAlpha, bool clearPixel, float frontScale, int hidden, string centreShows, string cornerShows)
    {
        Require.Display();
        var shot = Path.Combine(Path.GetTempPath(), "chromabeat-window-" + Environment.ProcessId, "hidden-" + hidden + "-" + frontAlpha + clearPixel + frontScale + ".png");
        int left = -1;
        window.Run(host =>
        {
            host.RequestScreenshot(shot, 3);
            var engine = new Platform.Engine(host, new EngineOptions { Seed = 3, LogToStdout = false });
            var cam = new GameObject("Main Camera").AddComponent<Camera>();
            cam.fieldOfView = 60;
            // the view is 2 × 1000 × tan 30° ≈ 1155 high at depth 1000; the quads are 1 wide, 1 / aspect high
            Layer("back", 1010, Solid(255, 0, 0, false), 1, 3000, -40);
            Layer("front", 1000, Solid(0, 255, 0, clearPixel), frontAlpha, 3000 * frontScale, -39);
            int frames = 0;
            engine.RunLoop(() => ++frames > 6);
            Assert.True(host.ScreenshotDone, "the loop ended before the screenshot frame");
            left = host.Renderer.SpritesHidden;
        });
        Assert.Equal(hidden, left);

        // whatever was left out, the picture is what the two layers make
        var png = Texture.FromEncoded(File.ReadAllBytes(shot), ".png")!;
        Assert.Equal(centreShows, Shows(Px(png, 270, 480)));
        Assert.Equal(cornerShows, Shows(Px(png, 2, 2)));
    }

    static string Shows((byte r, byte g, byte b) p) =>
        p.g > 200 && p.r < 30 ? "front" : p.r > 200 && p.g < 30 ? "back" : p.r > 80 && p.g > 80 ? "both" : $"neither {p}";

    static Texture Solid(byte r, byte g, byte b, bool clearPixel)
    {
        var px = new byte[8 * 8 * 4];
        for (int i = 0; i < 64; i++) { px[4 * i] = r; px[4 * i + 1] = g; px[4 * i + 2] = b; px[4 * i + 3] = 255; }
        if (clearPixel) px[3] = 0;
        return new Texture(8, 8, px) { name = "solid" };
    }

    static void Layer(string name, float depth, Texture t, float alpha, float size, int order)
    {
        var go = new GameObject(name);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = Sprite.Create(t);
        sr.color = Color.white.WithAlpha(alpha);
        sr.sortingOrder = order;
        go.transform.localPosition = new Vector3(0, 0, depth);
        go.transform.localScale = new Vector3(size, size, 1);
    }

    static (byte r, byte g, byte b) Px(Texture t, int x, int y)
    {
        int i = (y * t.width + x) * 4;
        return (t.pixels[i], t.pixels[i + 1], t.pixels[i + 2]);
    }
}

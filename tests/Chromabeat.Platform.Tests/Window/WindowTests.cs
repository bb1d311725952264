using System.Numerics;
using Xunit.Abstractions;

namespace Chromabeat.Platform.Tests.Window;

/// <summary>The desktop back end in a real window (Xvfb under CI). raylib allows one window per process: keep them here.</summary>
[Collection("window")]
public class WindowTests
{
    readonly ITestOutputHelper output;
    public WindowTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>False (with the reason printed) when there is no display outside CI; under CI a missing display fails.</summary>
    bool CanOpenWindow()
    {
        if (DesktopHost.IsDisplayAvailable) return true;
        bool ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        var reason = "window test skipped: no X display (DISPLAY=" + (Environment.GetEnvironmentVariable("DISPLAY") ?? "unset") + "); run under xvfb-run or bash .ci/run";
        Assert.False(ci, "CI=true but no display: " + reason);
        output.WriteLine(reason);
        Console.WriteLine(reason);
        return false;
    }

    static readonly Color Red = new(0.95f, 0.12f, 0.2f), Green = new(0.1f, 0.85f, 0.3f), Blue = new(0.15f, 0.35f, 1f);

    internal static Text? BuildScene()
    {
        var camGo = new GameObject("Main Camera");
        var cam = camGo.AddComponent<Camera>();
        Camera.main = cam;
        cam.backgroundColor = new Color(0.04f, 0.02f, 0.1f);
        cam.fieldOfView = 60;
        camGo.transform.localPosition = new Vector3(0, 260, -420);
        camGo.transform.localEulerAngles = new Vector3(22, 0, 0);

        var road = new GameObject("road");
        var rm = road.AddComponent<MeshRenderer>();
        rm.mesh = MeshKind.Tile;
        rm.material = new Material("road", new Color(0.2f, 0.2f, 0.26f)) { gloss = 0.8f };
        road.transform.localPosition = new Vector3(0, 0, 1400);
        road.transform.localScale = new Vector3(340, 1, 3600);

        var colors = new[] { Red, Green, Blue };
        for (int i = 0; i < 3; i++)
        {
            var ball = new GameObject("ball" + i);
            var mr = ball.AddComponent<MeshRenderer>();
            mr.mesh = MeshKind.Sphere;
            mr.material = new Material("ball" + i, colors[i]) { gloss = 0.8f, pattern = i + 1 };
            ball.transform.localPosition = new Vector3(-100 + 100 * i, 40, 150);
            ball.transform.localScale = new Vector3(80, 80, 80);
        }

        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<Canvas>().matchWidthOrHeight = 0.5f;
        var textGo = new GameObject("score", canvasGo.transform);
        textGo.transform.anchor = new Vector2(0.5f, 1);
        textGo.transform.pivot = new Vector2(0.5f, 1);
        textGo.transform.sizeDelta = new Vector2(900, 160);
        textGo.transform.localPosition = new Vector3(0, -80, 0);
        var text = textGo.AddComponent<Text>();
        text.text = "SCORE 12345";
        text.fontSize = 110;
        text.weight = FontWeight.Black;

        var buttonGo = new GameObject("play", canvasGo.transform);
        buttonGo.transform.anchor = new Vector2(0.5f, 0);
        buttonGo.transform.sizeDelta = new Vector2(560, 170);
        buttonGo.transform.localPosition = new Vector3(0, 220, 0);
        var img = buttonGo.AddComponent<Image>();
        img.color = new Color(1f, 0.3f, 0.65f);
        img.gradientBottom = new Color(0.55f, 0.15f, 0.9f);
        img.cornerRadius = 85;
        img.outlineWidth = 6;
        img.outlineColor = new Color(1, 1, 1, 0.7f);
        buttonGo.AddComponent<Button>();
        var labelGo = new GameObject("label", buttonGo.transform);
        labelGo.transform.stretch = true;
        var label = labelGo.AddComponent<Text>();
        label.text = "PLAY";
        label.fontSize = 80;
        label.weight = FontWeight.Bold;
        return text;
    }

    [Fact]
    public void Scene_screenshot_shows_each_ball_colour_in_its_lane_and_the_text()
    {
        if (!CanOpenWindow()) return;
        var dir = Path.Combine(Path.GetTempPath(), "chromabeat-window-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, "scene.png");
        if (File.Exists(shot)) File.Delete(shot);

        using (var host = new DesktopHost(new DesktopOptions { Width = 540, Height = 960, ScreenshotPath = shot, ScreenshotAfterFrames = 5 }))
        {
            var engine = new Platform.Engine(host, new EngineOptions { Seed = 3, LogToStdout = false });
            BuildScene();
            int frames = 0;
            engine.RunLoop(() => ++frames > 200);
            Assert.True(host.ScreenshotDone, "the loop ended before the screenshot frame");
            Assert.Null(host.ScreenshotError);
            Assert.True(host.ShouldClose);
            Assert.True(host.Renderer.MeshesDrawn >= 4);
            output.WriteLine("Inter font: " + host.Renderer.HasInterFont);
        }
        output.WriteLine("screenshot: " + shot);

        var png = Texture.FromEncoded(File.ReadAllBytes(shot), ".png");
        Assert.NotNull(png);
        Assert.Equal(540, png!.width);
        Assert.Equal(960, png.height);

        // each ball's colour: found, and on its own side of the screen (+X world is screen right)
        var (redN, redX) = Mean(png, p => p.r > p.g + 60 && p.r > p.b + 50);
        var (greenN, greenX) = Mean(png, p => p.g > p.r + 60 && p.g > p.b + 40);
        var (blueN, blueX) = Mean(png, p => p.b > p.r + 60 && p.b > p.g + 50);
        output.WriteLine($"red {redN} px at x={redX:0}, green {greenN} at {greenX:0}, blue {blueN} at {blueX:0}");
        Assert.True(redN > 300 && greenN > 300 && blueN > 300, "a ball colour is missing");
        Assert.True(redX < 270 - 40, "left ball is not left of centre");
        Assert.InRange(greenX, 270 - 40, 270 + 40);
        Assert.True(blueX > 270 + 40, "right ball is not right of centre");

        // the score text (top band): bright glyph pixels with dark gaps between them
        int bright = 0, dark = 0;
        for (int y = 50; y < 150; y++)
            for (int x = 40; x < 500; x++)
            {
                var p = Px(png, x, y);
                if (p.r > 200 && p.g > 200 && p.b > 200) bright++; else if (p.r < 60 && p.g < 60 && p.b < 80) dark++;
            }
        output.WriteLine($"text band: {bright} bright, {dark} dark");
        Assert.True(bright > 1500, "text area is blank");
        Assert.True(dark > 5000, "text area is a solid block");

        // the button: its pink-to-purple gradient at the bottom
        var (pinkN, _) = Mean(png, p => p.r > 150 && p.b > 120 && p.g < 120);
        Assert.True(pinkN > 5000, "the button is missing");
    }

    static (byte r, byte g, byte b) Px(Texture t, int x, int y)
    {
        int i = (y * t.width + x) * 4;
        return (t.pixels[i], t.pixels[i + 1], t.pixels[i + 2]);
    }

    static (int count, double meanX) Mean(Texture t, Func<(int r, int g, int b), bool> match)
    {
        int n = 0; double sx = 0;
        for (int y = 0; y < t.height; y++)
            for (int x = 0; x < t.width; x++)
            {
                var p = Px(t, x, y);
                if (match((p.r, p.g, p.b))) { n++; sx += x; }
            }
        return (n, n > 0 ? sx / n : double.NaN);
    }
}

/*
 * Holds the window fixture that tests in the "window" collection share, and the tests that judge
 * the desktop back end by its screenshots. The fixture queues each body to one long-lived thread,
 * which opens the host on first use and alone touches it; the caller blocks until its body is
 * done. Most tests here make an engine, build a scene, run the loop until the screenshot is taken,
 * then decode the PNG and check pixels. BuildScene makes the basic scene and records its canvas in
 * a static field, to which BuildFeatureScene adds more widgets.
 */
using System.Numerics;
using Xunit.Abstractions;

namespace Chromabeat.Platform.Tests.Window;

/// <summary>One host for the collection, driven from one thread of its own (test methods run on whichever pool thread comes).</summary>
public sealed class WindowFixture : IDisposable
{
    readonly System.Collections.Concurrent.BlockingCollection<Action> work = new();
    readonly Thread thread;
    /// <summary>
    /// Read and written only by actions run on the window thread, so it needs no lock. Null until
    /// the first Run and again after Release.
    /// </summary>
    DesktopHost? host;

    public WindowFixture()
    {
        // The thread sleeps while the queue is empty and ends once CompleteAdding is called and
        // the queue is drained. As a background thread it cannot keep the process alive.
        thread = new Thread(() => { foreach (var a in work.GetConsumingEnumerable()) a(); }) { IsBackground = true, Name = "window" };
        thread.Start();
    }

    /// <summary>Runs a test body on the window thread with the (lazily opened) host; exceptions come back to the caller.</summary>
    public void Run(Action<DesktopHost> body)
    {
        // Capturing the exception keeps its stack trace when it is thrown again on the caller's
        // thread, and the window thread survives to serve the next test. Do not call Run from
        // inside a body: the inner action would wait behind the outer one, which is itself
        // waiting.
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        work.Add(() =>
        {
            try { body(host ??= new DesktopHost(new DesktopOptions { Width = 540, Height = 960 })); }
            catch (Exception e) { failure = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e); }
            finally { done.Set(); }
        });
        done.Wait();
        failure?.Throw();
    }

    /// <summary>Disposes the shared host so a test can make its own; the next <see cref="Run"/> makes a new one.</summary>
    public void Release()
    {
        using var done = new ManualResetEventSlim();
        // Disposal is queued too, so the host is torn down on the thread that made it and after
        // any body queued earlier.
        work.Add(() => { host?.Dispose(); host = null; done.Set(); });
        done.Wait();
    }

    public void Dispose()
    {
        using var done = new ManualResetEventSlim();
        work.Add(() => { host?.Dispose(); host = null; done.Set(); });
        // Both waits are bounded, so a stuck window thread delays the end of the run by a minute
        // at most. The disposal has to be queued before CompleteAdding, after which Add throws.
        done.Wait(TimeSpan.FromSeconds(30));
        work.CompleteAdding();
        thread.Join(TimeSpan.FromSeconds(30));
    }
}

/// <summary>Real windows and sound devices: nothing else runs beside them (a window opening over another one
/// would spoil its pixels, and the engine's current instance is process-wide).</summary>
[CollectionDefinition("window", DisableParallelization = true)]
public class WindowCollection : ICollectionFixture<WindowFixture> { }

/// <summary>The desktop back end in a real window (Xvfb under CI).</summary>
[Collection("window")]
public class WindowTests
{
    readonly ITestOutputHelper output;
    readonly WindowFixture window;
    public WindowTests(ITestOutputHelper output, WindowFixture window) { this.output = output; this.window = window; }

    /// <summary>
    /// In each colour one channel leads by far: Red is about (242, 31, 51) in bytes. The screenshot
    /// tests look for that lead and not for exact values, since lighting changes the shade.
    /// </summary>
    static readonly Color Red = new(0.95f, 0.12f, 0.2f), Green = new(0.1f, 0.85f, 0.3f), Blue = new(0.15f, 0.35f, 1f);

    /// <summary>
    /// Set by BuildScene and read by BuildFeatureScene, which therefore has to call BuildScene
    /// first.
    /// </summary>
    static GameObject lastCanvas = null!;

    /// <summary>
    /// Builds camera, road, three balls, score text and button, and returns the score text. The
    /// callers here make their Engine before calling it. Positions, colours and the number of
    /// meshes are tied to the pixel and count checks in the tests, so change them together.
    /// </summary>
    internal static Text? BuildScene()
    {
        var camGo = new GameObject("Main Camera");
        var cam = camGo.AddComponent<Camera>();
        cam.backgroundColor = new Color(0.04f, 0.02f, 0.1f);
        cam.fieldOfView = 60;
        // The camera looks along +Z and 22 degrees down. The balls lie 570 ahead and 220 below it,
        // about 21 degrees down, so they appear just above the middle of the picture.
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
            // The lanes are at x = -100, 0 and 100 for red, green and blue, the order the
            // screenshot test expects from left to right.
            ball.transform.localPosition = new Vector3(-100 + 100 * i, 40, 150);
            ball.transform.localScale = new Vector3(80, 80, 80);
        }

        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<Canvas>().matchWidthOrHeight = 0.5f;
        lastCanvas = canvasGo;
        var textGo = new GameObject("score", canvasGo.transform);
        // Anchor and pivot both sit at the top centre, so the -80 is the gap from the screen's top
        // to the text box. In a 540 x 960 window a canvas unit is half a pixel, which puts the box
        // at y 40 to 120.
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
        // Half of the button's height of 170, which makes its ends full half circles.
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

    [SkippableFact]
    public void Scene_screenshot_shows_each_ball_colour_in_its_lane_and_the_text()
    {
        Require.Display();
        var dir = Path.Combine(Path.GetTempPath(), "chromabeat-window-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, "scene.png");
        // A file left by an earlier run under the same process id would otherwise be read as this
        // run's picture.
        if (File.Exists(shot)) File.Delete(shot);

        window.Run(host =>
        {
            // Asked for before the loop starts. Taking the shot is expected to close the host, so
            // the limit of 200 frames below only stops a loop in which that never happens.
            host.RequestScreenshot(shot, 5);
            var engine = new Platform.Engine(host, new EngineOptions { Seed = 3, LogToStdout = false });
            BuildScene();
            // behind the camera: skipped before it reaches GL
            var behind = new GameObject("behind");
            behind.AddComponent<MeshRenderer>().material = new Material("b", Red);
            behind.transform.localPosition = new Vector3(0, 40, -900);
            behind.transform.localScale = new Vector3(80, 80, 80);
            int frames = 0;
            engine.RunLoop(() => ++frames > 200);
            Assert.True(host.ScreenshotDone, "the loop ended before the screenshot frame");
            Assert.Null(host.ScreenshotError);
            Assert.True(host.ShouldClose);
            // The road and three balls make four. The extra ball at z = -900 is behind the camera
            // at z = -420 and must be the one culled.
            Assert.Equal(4, host.Renderer.MeshesDrawn);
            Assert.Equal(1, host.Renderer.MeshesCulled);
            output.WriteLine("Inter font: " + host.Renderer.HasInterFont);
        });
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
        // Counts come first, because a mean without matches is NaN. The button, centred at x =
        // 270, also adds to two of them: its pink top (255, 77, 166) passes the red test and its
        // purple bottom (140, 38, 230) the blue one, which pulls those means towards the centre.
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
                // Pixels between the two limits, such as smoothed glyph edges, count as neither.
                // The band holds 100 x 460 = 46000 pixels, so the two counts need not add up to
                // it.
                if (p.r > 200 && p.g > 200 && p.b > 200) bright++; else if (p.r < 60 && p.g < 60 && p.b < 80) dark++;
            }
        output.WriteLine($"text band: {bright} bright, {dark} dark");
        Assert.True(bright > 1500, "text area is blank");
        Assert.True(dark > 5000, "text area is a solid block");

        // the button: its pink-to-purple gradient at the bottom
        var (pinkN, _) = Mean(png, p => p.r > 150 && p.b > 120 && p.g < 120);
        // The filter wants red above 150. The gradient's red falls from 255 to 140, so roughly the
        // upper nine tenths of the button can match, while the red ball fails for lack of blue.
        Assert.True(pinkN > 5000, "the button is missing");
    }

    [SkippableFact]
    public void Sky_behind_the_world_radial_fill_and_scroll_clip_land_where_laid_out()
    {
        Require.Display();
        var shot = Path.Combine(Path.GetTempPath(), "chromabeat-window-" + Environment.ProcessId, "features.png");
        window.Run(host =>
        {
            host.RequestScreenshot(shot, 3);
            var engine = new Platform.Engine(host, new EngineOptions { Seed = 3, LogToStdout = false });
            var raw = BuildFeatureScene();
            int frames = 0;
            engine.RunLoop(() => ++frames > 100);
            Assert.True(host.ScreenshotDone);

            // a picture nobody holds any more gives its GPU copy back
            int before = host.Renderer.UploadedTextures;
            // The component is the checker's only holder, as BuildFeatureScene keeps no other
            // reference. Do not store the texture in a local here: that could keep it reachable
            // and the sweep would find nothing.
            raw.texture = null;
            // One more frame is drawn without the picture before the collection.
            engine.Frame();
            // The first pass finds the dead objects, the wait lets their finalizers run, and the
            // second pass collects what those released.
            GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
            Assert.Equal(1, host.Renderer.SweepTextures());
            Assert.Equal(before - 1, host.Renderer.UploadedTextures);
        });
        output.WriteLine("screenshot: " + shot);
        var png = Texture.FromEncoded(File.ReadAllBytes(shot), ".png")!;

        var top = Px(png, 5, 3);
        Assert.True(top.b > 110 && top.r > 60, $"sky gradient top missing: {top}");          // behind-world canvas drawn
        // Both samples are at x = 5, left of the road. A straight blend from blue 153 at the top
        // to 15 at the bottom gives about 88 at y = 450, some 65 darker, so a margin of 30 is
        // ample.
        Assert.True(top.b > Px(png, 5, 450).b + 30, "sky gradient should darken downwards");
        // The middle ball's centre is about 0.9 degrees above the line of sight, or 13 px with a
        // 60 degree view over 960 px, hence a y near 467.
        var ball = Px(png, 270, 466);
        Assert.True(ball.g > ball.r + 60, $"the world is drawn over the sky: {ball}");

        // quarter of a radial fill clockwise from the top: only the top-right quadrant (centre 80,330; radius 50 px)
        static bool Yellow((byte r, byte g, byte b) p) => p.r > 200 && p.g > 200 && p.b < 120;
        Assert.True(Yellow(Px(png, 105, 305)), "top-right quadrant not filled");
        Assert.False(Yellow(Px(png, 55, 305)), "top-left quadrant filled");
        Assert.False(Yellow(Px(png, 105, 355)), "bottom-right quadrant filled");

        // the scroll view's tall content shows inside its viewport (y 470..570) and is cut below it
        static bool Orange((byte r, byte g, byte b) p) => p.r > 200 && p.g > 90 && p.g < 170 && p.b < 60;
        Assert.True(Orange(Px(png, 430, 520)), "scroll content not drawn in its viewport");
        // Without the clip this point would be orange: the content starts at y 470 and is 450 px
        // tall, so it would reach y 920.
        Assert.False(Orange(Px(png, 430, 600)), "scroll content drawn outside its viewport");

        // the wrapped paragraph (rect x 45..495, y 595..695 px): two lines, starting at the left edge, none past the right
        int Bright(int x0, int x1, int y0, int y1)
        {
            int n = 0;
            for (int y = y0; y < y1; y++) for (int x = x0; x < x1; x++) { var p = Px(png, x, y); if (p.r > 200 && p.g > 200 && p.b > 200) n++; }
            return n;
        }
        int line1 = Bright(45, 495, 595, 615), line2 = Bright(45, 495, 615, 640);
        output.WriteLine($"paragraph: line 1 {line1} px, line 2 {line2} px");
        Assert.True(line1 > 200 && line2 > 30, "wrapped text should show two lines");
        Assert.True(Bright(45, 60, 595, 615) > 5, "left-aligned text should start at the rect's left edge");
        // The strip starts 2 px past the rect's right edge at 495, which leaves room for smoothed
        // edges.
        Assert.Equal(0, Bright(497, 540, 590, 700));
    }

    [SkippableFact]
    public void A_host_made_after_another_is_disposed_takes_over_the_window_from_another_thread()
    {
        Require.Display();
        // Frees the shared host, as the loop below makes its own. The next Run opens a new shared
        // one.
        window.Release();
        var dir = Path.Combine(Path.GetTempPath(), "chromabeat-window-" + Environment.ProcessId);
        // closing a window and opening a new one in the same process crashed inside GLFW/Mesa now and then:
        // hosts hand one window on, each on a thread of its own here
        for (int i = 0; i < 3; i++)
        {
            var shot = Path.Combine(dir, $"handover{i}.png");
            // Gives 360 x 640, 420 x 720 and 480 x 800. As each size differs, a picture of the
            // right size proves that the window was resized for the new host.
            int w = 360 + 60 * i, h = 640 + 80 * i;
            Exception? failure = null;
            // The using disposes the host on this thread before it ends, and Join lets the next
            // host start only after that. An exception is carried out in failure, since one left
            // unhandled on a plain thread would end the process.
            var t = new Thread(() =>
            {
                try
                {
                    using var host = new DesktopHost(new DesktopOptions { Width = w, Height = h, ScreenshotPath = shot, ScreenshotAfterFrames = 3 });
                    var engine = new Platform.Engine(host, new EngineOptions { Seed = 3, LogToStdout = false });
                    BuildScene();
                    int frames = 0;
                    engine.RunLoop(() => ++frames > 60);
                    Assert.True(host.ScreenshotDone);
                    Assert.Throws<InvalidOperationException>(() => new DesktopHost()); // one host at a time
                }
                catch (Exception e) { failure = e; }
            });
            t.Start();
            t.Join();
            if (failure != null) throw new Exception("host " + i, failure);
            var png = Texture.FromEncoded(File.ReadAllBytes(shot), ".png")!;
            Assert.Equal((w, h), (png.width, png.height));
            var (greenN, greenX) = Mean(png, p => p.g > p.r + 60 && p.g > p.b + 40);
            Assert.True(greenN > 100, $"host {i} drew no scene");
            // The green ball is in the middle lane, so it stays near half the width at every
            // window size.
            Assert.InRange(greenX, w / 2 - 30, w / 2 + 30);
        }
    }

    /// <summary>
    /// Makes a child object placed by anchor, offset and size in canvas units, with +y upwards. The
    /// pivot is left at its default, so callers that hang an object from its top set it themselves.
    /// </summary>
    static GameObject Ui(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name, parent);
        go.transform.anchor = anchor;
        go.transform.sizeDelta = size;
        go.transform.localPosition = new Vector3(pos, 0);
        return go;
    }

    /// <summary>
    /// Makes a board of 4 x 4 cells as RGBA bytes, row by row. n must be at least 4, or n / 4 is
    /// zero and the division throws. With n = 64 a cell is 16 wide: at x = 20, y = 0 the sum is 1 +
    /// 0, which is odd and picks b.
    /// </summary>
    static Texture Checker(int n, Color a, Color b)
    {
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                var c = ((x / (n / 4)) + (y / (n / 4))) % 2 == 0 ? a : b;
                int i = (y * n + x) * 4;
                px[i] = c.R8; px[i + 1] = c.G8; px[i + 2] = c.B8; px[i + 3] = c.A8;
            }
        return new Texture(n, n, px);
    }

    /// <summary>Widgets and effects beyond the basic scene: sky behind the world, sprites, particles, fills, slices, clip.</summary>
    internal static RawImage BuildFeatureScene()
    {
        BuildScene();
        var sky = new GameObject("Sky");
        var skyCanvas = sky.AddComponent<Canvas>();
        skyCanvas.behindWorld = true;
        var grad = Ui("gradient", sky.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        grad.transform.stretch = true;
        var gi = grad.AddComponent<Image>();
        gi.color = new Color(0.35f, 0.1f, 0.6f);
        gi.gradientBottom = new Color(0.02f, 0.01f, 0.06f);

        // a glow sprite in the world and a particle burst
        var glow = new GameObject("glow");
        glow.transform.localPosition = new Vector3(0, 160, 400);
        glow.transform.localScale = new Vector3(160, 160, 1);
        var sr = glow.AddComponent<SpriteRenderer>();
        sr.sprite = Sprite.Create(Checker(64, new Color(1, 0.9f, 0.3f, 0.9f), new Color(1, 0.5f, 0.1f, 0.4f)));
        sr.additive = true;
        var fxGo = new GameObject("fx");
        fxGo.transform.localPosition = new Vector3(120, 120, 200);
        var fx = fxGo.AddComponent<ParticleEffect>();
        // The burst of 40 stays under the limit of 64.
        fx.burstCount = 40; fx.maxParticles = 64; fx.speed = new Vector2(1, 3); fx.size = new Vector2(30, 40); fx.lifetime = new Vector2(5, 5);
        fx.colorStart = new Color(0.3f, 1, 1, 1); fx.colorEnd = new Color(0.3f, 1, 1, 0.8f);
        fx.Play();

        var canvas = lastCanvas;
        var ct = canvas.transform;
        // radial fill: a quarter, clockwise from the top
        var radial = Ui("radial", ct, new Vector2(0, 0.5f), new Vector2(160, 300), new Vector2(200, 200)).AddComponent<Image>();
        radial.type = ImageType.Filled; radial.fillMethod = FillMethod.Radial360; radial.fillOrigin = 2; radial.fillClockwise = true; radial.fillAmount = 0.25f;
        radial.color = new Color(1, 1, 0.2f);
        // horizontal fill bar
        var bar = Ui("bar", ct, new Vector2(1, 0.5f), new Vector2(-220, 300), new Vector2(300, 60)).AddComponent<Image>();
        bar.type = ImageType.Filled; bar.fillAmount = 0.5f; bar.color = new Color(0.2f, 1, 0.4f); bar.cornerRadius = 30;
        // sliced sprite
        var sl = Ui("sliced", ct, new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(700, 120)).AddComponent<Image>();
        var sp = Sprite.Create(Checker(64, new Color(1, 1, 1), new Color(0.2f, 0.6f, 1)));
        // Each border is 16 texels, exactly one cell of the 64-texel checker, so every corner
        // slice is a single colour.
        sp.border = new Vector4(16, 16, 16, 16);
        sl.sprite = sp; sl.type = ImageType.Sliced;
        // raw image, left half of the checker
        var raw = Ui("raw", ct, new Vector2(0, 0.5f), new Vector2(160, -80), new Vector2(200, 200)).AddComponent<RawImage>();
        raw.texture = Checker(64, new Color(1, 0, 1), new Color(0, 0, 0));
        raw.uvRect = new Vector4(0, 0, 0.5f, 0.5f);
        // scroll view: its tall content is clipped to the viewport
        var view = Ui("scroll", ct, new Vector2(1, 0.5f), new Vector2(-220, -80), new Vector2(300, 200));
        var sv = view.AddComponent<ScrollView>();
        // Anchor and pivot at the top centre hang the content from the viewport's top edge. It is
        // 900 tall in a view of 200, so the lower 700 must be cut, which is what the clip check
        // relies on.
        var content = Ui("content", view.transform, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(300, 900));
        content.transform.pivot = new Vector2(0.5f, 1);
        sv.content = content.transform;
        var tall = Ui("tall", content.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(280, 900)).AddComponent<Image>();
        tall.color = new Color(1, 0.5f, 0);
        // wrapped, small and large texts
        var para = Ui("para", ct, new Vector2(0.5f, 0.5f), new Vector2(0, -330), new Vector2(900, 200)).AddComponent<Text>();
        para.text = "Small wrapped text that runs over two or three lines, left aligned, with a shadow.";
        para.fontSize = 34; para.wrap = true; para.alignment = TextAlign.UpperLeft; para.weight = FontWeight.Regular;
        return raw;
    }

    /// <summary>
    /// Reads one texel as RGB from tightly packed RGBA rows and drops alpha. x is not checked
    /// against the width: one past the end of a row reads the start of the next.
    /// </summary>
    static (byte r, byte g, byte b) Px(Texture t, int x, int y)
    {
        int i = (y * t.width + x) * 4;
        return (t.pixels[i], t.pixels[i + 1], t.pixels[i + 2]);
    }

    /// <summary>
    /// Scans the whole picture and returns how many texels match and their average x. Matches at x
    /// = 100 and x = 140 give (2, 120). With none the mean is NaN, which fails both &lt; and &gt;
    /// comparisons.
    /// </summary>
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

using System.Numerics;

namespace Chromabeat.Platform.Tests.Window;

/// <summary>Balls and tiles of one look go in one instanced draw: they must look as each drawn on its own does.</summary>
[Collection("window")]
public class InstancedBallTests
{
    readonly WindowFixture window;
    public InstancedBallTests(WindowFixture window) { this.window = window; }

    [SkippableFact]
    public void Instanced_balls_look_as_balls_drawn_one_by_one()
    {
        Require.Display();
        var dir = Path.Combine(Path.GetTempPath(), "chromabeat-window-" + Environment.ProcessId);
        var (instanced, draws, balls) = Shot(Path.Combine(dir, "balls-instanced.png"), false);
        // a white picture keeps every ball out of the instanced draws, through the lit shader one by one
        var (single, singleDraws, _) = Shot(Path.Combine(dir, "balls-single.png"), true);
        Assert.Equal((3, 8), (draws, balls));          // the red balls together, the blue ones, the tiles
        Assert.Equal(0, singleDraws);

        int lit = 0, off = 0;
        for (int i = 0; i < instanced.pixels.Length; i += 4)
        {
            int d = Math.Abs(instanced.pixels[i] - single.pixels[i]) + Math.Abs(instanced.pixels[i + 1] - single.pixels[i + 1]) + Math.Abs(instanced.pixels[i + 2] - single.pixels[i + 2]);
            if (single.pixels[i] + single.pixels[i + 1] + single.pixels[i + 2] > 60) lit++;
            if (d > 6) off++;
        }
        Assert.True(lit > 20000, $"the balls hardly showed: {lit} pixels");
        // the same triangles, placed by the GPU instead of the CPU: at most an edge pixel here and there differs
        Assert.True(off < lit / 200, $"{off} of {lit} ball pixels differ");
    }

    (Texture png, int draws, int balls) Shot(string path, bool textured)
    {
        int draws = -1, balls = -1;
        window.Run(host =>
        {
            host.RequestScreenshot(path, 3);
            var engine = new Platform.Engine(host, new EngineOptions { Seed = 3, LogToStdout = false });
            var cam = new GameObject("Main Camera").AddComponent<Camera>();
            cam.fieldOfView = 60;
            cam.backgroundColor = Color.black;
            var white = textured ? new Texture(1, 1, [255, 255, 255, 255]) : null;
            Material Look(Color c, int pattern) => new("ball", c) { gloss = 0.9f, emission = c.WithAlpha(0.28f), pattern = pattern, texture = white };
            var red = Look(new Color(0.95f, 0.12f, 0.2f), 1);
            var blue = Look(new Color(0.15f, 0.35f, 1f), 2);
            // turned every way: the stripes and dots turn with each ball, the light stays put
            Ball(red, new Vector3(-85, 110, 400), new Vector3(0, 0, 0));
            Ball(red, new Vector3(0, 110, 400), new Vector3(30, 60, 0));
            Ball(red, new Vector3(85, 110, 400), new Vector3(-50, 0, 120));
            Ball(blue, new Vector3(-50, -90, 400), new Vector3(0, 90, 0));
            Ball(blue, new Vector3(50, -90, 400), new Vector3(70, 10, 40));
            // squashed and turned: its normals need the inverse transpose
            Ball(red, new Vector3(0, 10, 400), new Vector3(20, 30, 40), new Vector3(90, 45, 70));
            var tile = Look(new Color(0.13f, 0.1f, 0.33f), 0);
            Ball(tile, new Vector3(-60, -190, 400), new Vector3(-70, 20, 10), new Vector3(100, 1, 30), MeshKind.Tile);
            Ball(tile, new Vector3(60, -190, 400), new Vector3(-60, -15, 0), new Vector3(100, 1, 30), MeshKind.Tile);
            int frames = 0;
            engine.RunLoop(() => ++frames > 6);
            Assert.True(host.ScreenshotDone, "the loop ended before the screenshot frame");
            draws = host.Renderer.InstancedDraws;
            balls = host.Renderer.InstancedMeshes;
        });
        return (Texture.FromEncoded(File.ReadAllBytes(path), ".png")!, draws, balls);
    }

    static void Ball(Material m, Vector3 at, Vector3 euler, Vector3? scale = null, MeshKind kind = MeshKind.Sphere)
    {
        var go = new GameObject("ball");
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = kind;
        mr.material = m;
        go.transform.localPosition = at;
        go.transform.localEulerAngles = euler;
        go.transform.localScale = scale ?? new Vector3(80);
    }
}

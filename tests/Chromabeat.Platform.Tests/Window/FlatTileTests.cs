using System.Numerics;

namespace Chromabeat.Platform.Tests.Window;

/// <summary>Plain unlit tiles and boxes go through the batch: they must look as the lit shader draws an unlit mesh.</summary>
[Collection("window")]
public class FlatTileTests
{
    readonly WindowFixture window;
    public FlatTileTests(WindowFixture window) { this.window = window; }

    [SkippableFact]
    public void Batched_tile_and_box_have_the_colour_of_an_unlit_mesh_and_are_culled_from_behind()
    {
        Require.Display();
        var shot = Path.Combine(Path.GetTempPath(), "chromabeat-window-" + Environment.ProcessId, "flat-tiles.png");
        var background = new Color(0.02f, 0.6f, 0.02f);
        window.Run(host =>
        {
            host.RequestScreenshot(shot, 3);
            var engine = new Platform.Engine(host, new EngineOptions { Seed = 3, LogToStdout = false });
            var camGo = new GameObject("Main Camera");
            var cam = camGo.AddComponent<Camera>();
            cam.fieldOfView = 60;
            cam.backgroundColor = background;
            // looking straight down from 500 up: +X is screen right, +Z screen up, about 1.66 px a unit
            camGo.transform.localPosition = new Vector3(0, 500, 0);
            camGo.transform.localEulerAngles = new Vector3(90, 0, 0);
            var material = new Material("plain", new Color(0.4f, 0.2f, 0.1f)) { unlit = true, emission = new Color(0.2f, 0.3f, 0.1f, 1) };
            Mesh("batched", MeshKind.Tile, material, new Vector3(-80, 0, 0), new Vector3(100, 1, 100), Vector3.Zero);
            // the same colours on a mesh that goes through the lit shader (a white picture keeps it out of the
            // batch): its top face at the same height
            var shaded = new Material("shaded", material.color) { unlit = true, emission = material.emission, texture = new Texture(1, 1, [255, 255, 255, 255]) };
            Mesh("drawn", MeshKind.Cube, shaded, new Vector3(80, -1, 0), new Vector3(100, 2, 100), Vector3.Zero);
            Mesh("batched box", MeshKind.Cube, material, new Vector3(0, -1, -150), new Vector3(100, 2, 60), Vector3.Zero);
            // turned over: the camera sees its back, which is culled
            Mesh("turned over", MeshKind.Tile, material, new Vector3(0, 0, 150), new Vector3(100, 1, 60), new Vector3(180, 0, 0));
            int frames = 0;
            engine.RunLoop(() => ++frames > 6);
            Assert.True(host.ScreenshotDone, "the loop ended before the screenshot frame");
        });

        var png = Texture.FromEncoded(File.ReadAllBytes(shot), ".png")!;
        var batched = Px(png, 137, 480);
        var drawn = Px(png, 403, 480);
        var box = Px(png, 270, 729);
        var behind = Px(png, 270, 231);
        // colour plus emission: 0.6, 0.5, 0.2
        Assert.InRange(drawn.r, 150, 156);
        Assert.InRange(drawn.g, 125, 130);
        Assert.InRange(Math.Abs(batched.r - drawn.r) + Math.Abs(batched.g - drawn.g) + Math.Abs(batched.b - drawn.b), 0, 3);
        Assert.InRange(Math.Abs(box.r - drawn.r) + Math.Abs(box.g - drawn.g) + Math.Abs(box.b - drawn.b), 0, 3);
        Assert.True(behind.g > 140 && behind.r < 20, $"the turned-over tile was drawn: {behind}");
    }

    static void Mesh(string name, MeshKind kind, Material m, Vector3 at, Vector3 scale, Vector3 euler)
    {
        var go = new GameObject(name);
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = kind;
        mr.material = m;
        go.transform.localPosition = at;
        go.transform.localScale = scale;
        go.transform.localEulerAngles = euler;
    }

    static (int r, int g, int b) Px(Texture t, int x, int y)
    {
        int i = (y * t.width + x) * 4;
        return (t.pixels[i], t.pixels[i + 1], t.pixels[i + 2]);
    }
}

using Chromabeat.Platform;
using Chromabeat.Tests.Support;
using Xunit.Abstractions;

namespace Chromabeat.Tests.Gameplay;

/// <summary>The play view in a real window (Xvfb under CI): a run of a built level under autoplay, and a
/// screenshot taken mid-run that must show the road, coloured balls in their lanes and the score.</summary>
public sealed class PlayWindowTests
{
    readonly ITestOutputHelper output;
    public PlayWindowTests(ITestOutputHelper output) { this.output = output; }

    [SkippableFact]
    public void Screenshot_mid_run_shows_road_balls_and_score()
    {
        Require.Display();
        string dir = TestContent.NewDataDir("playwin");
        string shot = Path.Combine(Path.GetTempPath(), $"cb-play-{Guid.NewGuid():N}.png");
        var chart = TestContent.Chart(1);
        var catalogue = TestContent.CatalogueText;
        using (var host = new DesktopHost(new DesktopOptions { Width = 540, Height = 960, Title = "Chromabeat" }))
        {
            using var game = GameDriver.BuildPlayScene(new GameOptions { DataDir = dir }, host, seed: 2);
            var engine = game.engine;
            var ctx = game.ctx;
            foreach (var m in new[] { ctx.GAMEMANAGEROBJ, ctx.GAMEMENUMANAGER, ctx.DATAMANAGER, ctx.ADSMANAGER, ctx.MUSICMANAGER,
                         ctx.SFXMANAGER, ctx.ASSETBUNDLEOBJ, ctx.SPAWNBALL, ctx.MYADSOBJ })
                m.SetActive(true);
            void Frames(int n) { for (int i = 0; i < n; i++) { engine.Frame(); host.EndFrame(60); } }
            Frames(1);
            if (ctx.LOADING != null) GameObject.Destroy(ctx.LOADING);
            ctx.GAMEMENU?.SetActive(false);
            DataManager.LoadCatalogue(catalogue);
            if (SpawnNode.instance!.Pool.Count == 0) SpawnNode.instance.SpawnPool();
            ctx.GAMEPLAY!.SetActive(true);
            var gpm = GamePlayManager.instance!;
            gpm.idModePL = 1;
            OnGameEffect.instance!.LoadOnGame();
            SpawnNode.instance.SpawnLevel(1, chart);
            var auto = new GameObject("Autoplay").AddComponent<Autoplay>();
            // about nine seconds of play: several right balls taken, the road full of nodes
            Frames(560);
            Assert.True(PlayerController.instance!.isStartPlay, "the run did not start in the window");
            Assert.True(OnGameEffect.instance.iScore >= 5, $"score {OnGameEffect.instance.iScore}");
            Assert.True(host.Screenshot(shot), host.ScreenshotError);
            Frames(2);
            GameObject.Destroy(auto.gameObject);
        }
        output.WriteLine("screenshot: " + shot);

        var png = Texture.FromEncoded(File.ReadAllBytes(shot), ".png");
        Assert.NotNull(png);
        int w = png!.width, h = png.height;

        // the score: bright white glyphs in the top middle
        Assert.True(Count(png, w / 3, 0, 2 * w / 3, h / 6, c => c.r > 0.92f && c.g > 0.92f && c.b > 0.92f) > 150, "no score text");
        // the road: its cyan rails run down both sides of the lower half
        Assert.True(Count(png, 0, h / 2, w / 3, h, IsRail) > 300 && Count(png, 2 * w / 3, h / 2, w, h, IsRail) > 300, "no road rails");
        // balls in every lane somewhere down the road: ball colours left of, on and right of the centre line
        int mid = w / 2;
        Assert.True(Count(png, mid - 150, h / 5, mid - 30, h, IsBall) > 60, "no balls in the left lane");
        Assert.True(Count(png, mid - 30, h / 5, mid + 30, h, IsBall) > 60, "no balls in the centre lane");
        Assert.True(Count(png, mid + 30, h / 5, mid + 150, h, IsBall) > 60, "no balls in the right lane");
        File.Delete(shot);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    static bool IsRail(Color c) => c.b > 0.8f && c.g > 0.7f && c.r < 0.35f;

    static bool IsBall(Color c)
    {
        foreach (var b in Palette.Ball)
            if (MathF.Abs(c.r - b.r) < 0.2f && MathF.Abs(c.g - b.g) < 0.2f && MathF.Abs(c.b - b.b) < 0.2f) return true;
        return false;
    }

    static int Count(Texture t, int x0, int y0, int x1, int y1, Func<Color, bool> pick)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(t.height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(t.width, x1); x++)
            {
                int i = (y * t.width + x) * 4;
                if (pick(new Color(t.pixels[i] / 255f, t.pixels[i + 1] / 255f, t.pixels[i + 2] / 255f))) n++;
            }
        return n;
    }
}

/*
 * Opens the play scene in a real desktop window and proves by screenshot that each window-wide
 * layer hides a magenta marker at the four corners. The test builds the scene, sets which managers
 * and screens are active, adds the marker canvas, then takes a table of show and hide actions
 * through one loop: show, run frames, take the picture, hide, check pixels. The layers share one
 * engine and one scene, so each is hidden again before the next is shown. The static level list is
 * replaced for the run and put back at the end.
 */
using Chromabeat.Platform;
using Chromabeat.Tests.EndToEnd;
using Chromabeat.Tests.Support;

namespace Chromabeat.Tests.Scene;

/// <summary>
/// Every layer meant to cover the window (dims, covers, black fades) reaches its corners in a real window of any
/// shape: each is shown alone over a magenta marker and the corner pixels of a screenshot must have changed.
/// </summary>
public sealed class FullWindowLayerTests
{
    /// <summary>
    /// The sizes give a landscape, a tall portrait and a nearly square window, so a layer sized for
    /// one aspect ratio leaves a gap in another.
    /// </summary>
    [SkippableTheory]
    [InlineData(800, 600)]
    [InlineData(540, 960)]
    [InlineData(1000, 1100)]
    public void Each_full_window_layer_covers_the_corners_of_the_window(int w, int h)
    {
        Require.Display();
        var dir = Path.Combine(Path.GetTempPath(), "cb-layers-" + Guid.NewGuid().ToString("N"));
        // With the variable set, the pictures go to that folder and outlive the test; otherwise
        // they lie under dir and are deleted with it.
        var shots = Environment.GetEnvironmentVariable("CHROMABEAT_SHOTS") ?? Path.Combine(dir, "shots");
        Directory.CreateDirectory(shots);
        // The list is static and would leak into other tests, so the outer finally restores it
        // even when an assertion throws.
        var saved = DataManager.listLevels;
        DataManager.listLevels = new List<InfoDataLevel> { new() { idLevel = 1, nameLevel = "Midnight Runner" } };
        try
        {
            WindowThread.Run(new DesktopOptions { Width = w, Height = h, Title = "Chromabeat" }, host =>
            {
                var engine = new Engine(host, new EngineOptions { DataDir = dir, Seed = 5, LogToStdout = false });
                try
                {
                    var ctx = GameScenes.BuildPlay(engine, new GameOptions { DataDir = dir });
                    ctx.DATAMANAGER.SetActive(true);
                    ctx.ADSMANAGER.GetComponent<ADSMANAGER>()!.isCode = true;
                    ctx.ADSMANAGER.SetActive(true);
                    ctx.GAMEPLAY?.SetActive(true);
                    ctx.GAMEMENU?.SetActive(false);
                    ctx.MYADSOBJ.SetActive(false);
                    var gpm = GamePlayManager.instance!;
                    gpm.BLACKLOAD!.gameObject.SetActive(false);
                    // The end-screen entry below writes to OnGameEffect.instance, so one is
                    // created when the scene brought none.
                    if (OnGameEffect.instance == null) new GameObject("OnGameEffect").AddComponent<OnGameEffect>();

                    // the marker: a plain magenta canvas under every layer, over the world
                    var marker = new GameObject("Marker").AddComponent<Canvas>();
                    marker.sortingOrder = -1;
                    new UiFill { Name = "Magenta", Color = new Color(1, 0, 1), TakesPresses = false }.AddTo(marker.transform);

                    void Frames(int n) { for (int i = 0; i < n; i++) { engine.Frame(); host.EndFrame(60); } }
                    Frames(5);
                    // The corner coordinates and pixel offsets below are computed from w and h, so
                    // a window that came out at another size has to fail here.
                    Assert.Equal((w, h), (host.ScreenWidth, host.ScreenHeight));

                    var end = ctx.ENDGAME!;
                    // The lambdas run only inside the loop, so their component lookups see the
                    // scene as the previous entry left it. The reward-box entry activates the end
                    // screen itself and so does not depend on what ResetEndGame left behind.
                    var layers = new (string name, Action show, Action hide)[]
                    {
                        ("end-screen dim", () => { OnGameEffect.instance!.iStar = 2; end.SetActive(true); end.GetComponent<EndgameManager>()!.ShowEndGame(1, 1); },
                            () => end.GetComponent<EndgameManager>()!.ResetEndGame()),
                        ("continue-offer dim", () => ctx.CONTINUES!.SetActive(true), () => ctx.CONTINUES!.SetActive(false)),
                        ("reward-box dim", () => { end.SetActive(true); end.GetComponent<EndgameManager>()!.objBoxReward!.GetComponent<BoxReward>()!.BackBox!.SetActive(true); },
                            () => end.SetActive(false)),
                        ("black cover", () => { gpm.BLACKLOAD.gameObject.SetActive(true); gpm.BLACKLOAD.color = Color.black; }, () => gpm.BLACKLOAD.gameObject.SetActive(false)),
                        ("coin-flight backdrop", () => ctx.endgameGoldFly!.gameObject.SetActive(true), () => ctx.endgameGoldFly!.gameObject.SetActive(false)),
                        ("ad connection panel", () => ctx.ADSMANAGER.GetComponent<ADSMANAGER>()!.CONNECTFAIL_PLAY!.SetActive(true),
                            () => ctx.ADSMANAGER.GetComponent<ADSMANAGER>()!.CONNECTFAIL_PLAY!.SetActive(false)),
                    };
                    foreach (var (name, show, hide) in layers)
                    {
                        show();
                        // the end screen's stars and buttons take their time: its screenshot shows the whole screen
                        Frames(name.StartsWith("end-screen", StringComparison.Ordinal) ? 100 : 3);
                        // "black cover" at 800x600 becomes layer-black-cover-800x600.png; the size
                        // keeps the three cases apart in a shared folder.
                        var path = Path.Combine(shots, $"layer-{name.Replace(' ', '-')}-{w}x{h}.png");
                        Assert.True(host.Screenshot(path), "screenshot failed: " + path);
                        hide();
                        Frames(1);
                        var png = Shots.Load(path);
                        Assert.Equal((w, h), (png.width, png.height));
                        // The points lie one pixel in from the edges: for 800x600 they are (1,1),
                        // (798,1), (1,598) and (798,598).
                        foreach (var (x, y) in new[] { (1, 1), (w - 2, 1), (1, h - 2), (w - 2, h - 2) })
                        {
                            // Pixels are four bytes each in rows of w: (798,1) in an 800-wide
                            // picture is (1 * 800 + 798) * 4 = 6392. The size check above keeps
                            // this index within the picture.
                            int i = (y * w + x) * 4;
                            var (r, g, b) = (png.pixels[i], png.pixels[i + 1], png.pixels[i + 2]);
                            // The bare marker is 255, 0, 255. A translucent dim passes once it
                            // pulls a channel over its limit: half black leaves red near 128,
                            // while a tenth black leaves about 230 and still counts as uncovered.
                            Assert.False(r > 200 && g < 60 && b > 200, $"{name} leaves the corner ({x},{y}) of a {w}x{h} window uncovered");
                        }
                    }
                }
                finally { engine.Log?.Dispose(); }
            });
        }
        finally
        {
            DataManager.listLevels = saved;
            // The engine's log is disposed inside the window callback, before this delete; a
            // folder that still cannot be removed does not fail the test.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

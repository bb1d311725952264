/*
 * Drives the end of a run in a real desktop window and saves a picture at each stage. The test
 * builds the play scene, switches the managers on by hand, plants a finished result and then walks
 * through the star reveal, the reward box, the coin flight and the continue offer. Local helpers
 * advance frames and wait on visible state, so the pictures follow the animations and not fixed
 * times. The stages share one scene and one gold balance, so their order matters: each gold check
 * builds on the payments before it.
 */
using Chromabeat.Platform;
using Xunit.Abstractions;

namespace Chromabeat.Tests.Endgame;

/// <summary>
/// The end of a run drawn in a real window: screenshots of the end screen, the coin flight and the continue offer.
/// </summary>
public sealed class EndgameWindowTests
{
    readonly ITestOutputHelper output;
    public EndgameWindowTests(ITestOutputHelper output) { this.output = output; }

    [SkippableFact]
    public void End_screen_coin_flight_and_continue_offer_are_drawn()
    {
        Require.Display();
        var shots = Environment.GetEnvironmentVariable("CHROMABEAT_SHOTS") ?? Path.Combine(Path.GetTempPath(), "chromabeat-endgame-shots");
        Directory.CreateDirectory(shots);
        // A fresh data directory per run keeps saved gold from an earlier run out of the sums
        // below; it is deleted at the end, while the screenshots stay.
        var dir = Path.Combine(Path.GetTempPath(), "cb-egwin-" + Guid.NewGuid().ToString("N"));
        using var host = new DesktopHost(new DesktopOptions { Width = 540, Height = 960, Title = "Chromabeat" });
        var game = GameDriver.BuildPlayScene(new GameOptions { DataDir = dir }, host, seed: 5);
        var engine = game.engine;
        DataManager.listLevels.Add(new InfoDataLevel { idLevel = 1, nameLevel = "Midnight Runner" });
        try
        {
            var ctx = game.ctx;
            ctx.DATAMANAGER.SetActive(true);
            ctx.SFXMANAGER.SetActive(true);
            ctx.ADSMANAGER.GetComponent<ADSMANAGER>()!.isCode = true;
            ctx.ADSMANAGER.SetActive(true);
            ctx.GAMEPLAY?.SetActive(true);
            GamePlayManager.instance?.BLACKLOAD?.gameObject.SetActive(false);
            if (OnGameEffect.instance == null) new GameObject("OnGameEffect").AddComponent<OnGameEffect>();
            // Starting balance for both gold checks: 1250 becomes 1305 on the end screen and 1405
            // after the box.
            Sys.Prefs.SetInt("KEY_MONEY_GOLD", 1250);
            void Frames(int n) { for (int i = 0; i < n; i++) { engine.Frame(); host.EndFrame(60); } }
            // The condition is tested before each frame, so one that already holds costs no frame.
            // After 600 frames the assertion fails, so a stage that never comes cannot hang the
            // test.
            void Until(Func<bool> c) { for (int i = 0; i < 600 && !c(); i++) Frames(1); Assert.True(c()); }
            // Draws one more frame before capturing, so the picture is a frame later than the
            // condition just waited for.
            string Shot(string name) { Frames(1); var p = Path.Combine(shots, name); Assert.True(host.Screenshot(p), "screenshot failed: " + p); return p; }
            Frames(5);

            var end = ctx.ENDGAME!.GetComponent<EndgameManager>()!;
            OnGameEffect.instance!.iScore = 186;
            OnGameEffect.instance.iStar = 3;
            if (GamePlayManager.instance != null) { GamePlayManager.instance.idLevelPL = 1; GamePlayManager.instance.idModePL = 2; }
            ctx.ENDGAME.SetActive(true);
            end.ShowEndGame(1, 2);
            var stars = ctx.ENDGAME.GetComponentInChildren<StarEndGame>()!;
            // Waiting for the second of three stars catches the reveal partway.
            Until(() => stars.lstStarColor[1].activeSelf);
            Frames(3);
            Shot("endgame-reveal.png");

            Until(() => end.MenuEndGame!.gameObject.activeSelf);
            Frames(30);
            Shot("endgame-done.png");
            Assert.Equal((1250 + 42 + 13).ToString(), end.txtTopGold!.text);

            var box = end.objBoxReward!.GetComponent<BoxReward>()!;
            box.ButtonRewardEndGame_Click();
            var fly = ctx.endgameGoldFly!;
            Until(() => box.LightBox!.activeSelf);
            Frames(20);
            Shot("box-open.png");
            Until(() => fly.FlightsRunning == 1 && fly.lstGoldFly[^1].localScale.X > 0.99f);
            Frames(8);
            Shot("coin-spread.png");
            // The middle coin has shrunk away, so the picture falls in the middle of the
            // collection.
            Until(() => fly.lstGoldFly[fly.lstGoldFly.Count / 2].localScale.X < 0.01f);
            Shot("coin-flight.png");
            Until(() => fly.FlightsRunning == 0);
            Frames(30);
            Assert.Equal(1250 + 55 + 100, Sys.Prefs.GetInt("KEY_MONEY_GOLD"));

            end.ResetEndGame();
            ctx.CONTINUES!.SetActive(true);
            ctx.CONTINUES.GetComponent<ContinuesController>()!.LoadContinues();
            var cc = ctx.CONTINUES.GetComponent<ContinuesController>()!;
            Until(() => cc.txtCount!.text == "3");
            Frames(20);
            Shot("continue-3.png");
            output.WriteLine("screenshots in " + shots);
        }
        finally
        {
            // The game is disposed before its data directory is deleted, and a failed delete does
            // not hide the test's own result.
            game.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

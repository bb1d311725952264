using System.Reflection;
using Chromabeat.Platform;

namespace Chromabeat.Tests.App;

public sealed class GameStaticsTests
{
    static IEnumerable<FieldInfo> Singletons() =>
        typeof(GameStatics).Assembly.GetTypes()
            .Select(t => t.GetField("instance", BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            .Where(f => f != null && f.FieldType == f.DeclaringType)!;

    [Fact]
    public void Reset_leaves_no_manager_of_an_earlier_launch_and_the_process_as_it_starts()
    {
        var dir = Path.Combine(Path.GetTempPath(), "cb-statics-" + Guid.NewGuid().ToString("N"));
        using (var game = GameDriver.BuildPlayScene(new GameOptions { DataDir = dir, Autoplay = true, ContentUrl = "http://127.0.0.1:1" }))
        {
            var ctx = game.ctx;
            foreach (var m in new[] { ctx.GAMEMANAGEROBJ, ctx.GAMEMENUMANAGER, ctx.DATAMANAGER, ctx.ADSMANAGER, ctx.MUSICMANAGER,
                         ctx.SFXMANAGER, ctx.ASSETBUNDLEOBJ, ctx.SPAWNBALL, ctx.MYADSOBJ })
                m.SetActive(true);
            ctx.GAMEPLAY!.SetActive(true);
            game.Frame();
            DataManager.listLevels.Add(new InfoDataLevel { idLevel = 9 });
            InfoLevel.isActiveButton = true;
            ContinuesController.iCountLose = 2;
            GameExit.Request(3, "earlier launch");
            Assert.NotNull(GamePlayManager.EndScreenShown);
            Assert.NotEmpty(Singletons().Where(f => f.GetValue(null) != null));
        }

        // the driver's dispose resets, as a test needs between launches
        Assert.Empty(Singletons().Where(f => f.GetValue(null) != null).Select(f => f.DeclaringType!.Name));
        Assert.Empty(DataManager.listLevels);
        Assert.False(InfoLevel.isActiveButton);
        Assert.Equal(0, ContinuesController.iCountLose);
        Assert.Null(GameExit.Code);
        Assert.Null(GamePlayManager.EndScreenShown);
        Assert.Null(GameScenes.Last);
        Assert.False(GameOptions.Current.Autoplay);
        Assert.Equal("", GAMEMANAGER.urlABN);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Autoplay_plays_through_the_seam_and_gives_the_pointer_back_when_it_goes()
    {
        var dir = Path.Combine(Path.GetTempPath(), "cb-seam-" + Guid.NewGuid().ToString("N"));
        using var game = GameDriver.BuildPlayScene(new GameOptions { DataDir = dir });
        var host = game.headless;
        host.PointerDown(10, 20);
        var auto = new GameObject("Autoplay").AddComponent<Autoplay>();
        Assert.True(host.Injection.Active);
        game.Frame();
        Assert.Equal(auto.PointerPosition, game.engine.Pointer.position);

        GameObject.Destroy(auto.gameObject);
        game.Frame();
        Assert.False(host.Injection.Active);
        game.Frame();
        Assert.Equal(new System.Numerics.Vector2(10, 20), game.engine.Pointer.position);
        Assert.True(game.engine.Pointer.held);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

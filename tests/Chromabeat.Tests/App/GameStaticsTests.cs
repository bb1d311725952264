/*
 * Checks that static state does not leak from one game launch to the next and that autoplay
 * returns the pointer after its run. Reflection finds the manager singletons, the tests fill them,
 * and GameStatics or the driver's disposal must empty them again. The autoplay test runs a short
 * chart on a gameplay rig and follows who controls the pointer.
 */
using System.Reflection;
using Chromabeat.Platform;

namespace Chromabeat.Tests.App;

public sealed class GameStaticsTests
{
    /// <summary>
    /// Selects types whose static field named "instance" has the type itself, so a new manager of
    /// that form is covered without changing the test. The query is lazy and yields the fields
    /// afresh at each use.
    /// </summary>
    static IEnumerable<FieldInfo> Singletons() =>
        typeof(GameStatics).Assembly.GetTypes()
            .Select(t => t.GetField("instance", BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            .Where(f => f != null && f.FieldType == f.DeclaringType)!;

    [Fact]
    public void Scene_reset_names_every_manager_that_has_an_instance_of_its_own()
    {
        // Fills each field with an object made without running its constructor, so no manager
        // needs its usual surroundings. A field that the reset forgets is then reported by type
        // name.
        foreach (var f in Singletons()) f.SetValue(null, System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(f.FieldType));
        GameStatics.ResetScene();
        Assert.Empty(Singletons().Where(f => f.GetValue(null) != null).Select(f => f.DeclaringType!.Name));
    }

    [Fact]
    public void Reset_leaves_no_manager_of_an_earlier_launch_and_the_process_as_it_starts()
    {
        var dir = Path.Combine(Path.GetTempPath(), "cb-statics-" + Guid.NewGuid().ToString("N"));
        // The block's end disposes the driver, and that disposal performs the reset which the
        // assertions after it examine.
        using (var game = GameDriver.BuildPlayScene(new GameOptions { DataDir = dir, Autoplay = true, ContentUrl = "http://127.0.0.1:1" }))
        {
            var ctx = game.ctx;
            // Activating the managers lets them register their instances. The checks at the end of
            // the block prove that there was something to reset.
            foreach (var m in new[] { ctx.GAMEMANAGEROBJ, ctx.GAMEMENUMANAGER, ctx.DATAMANAGER, ctx.ADSMANAGER, ctx.MUSICMANAGER,
                         ctx.SFXMANAGER, ctx.ASSETBUNDLEOBJ, ctx.SPAWNBALL, ctx.MYADSOBJ })
                m.SetActive(true);
            ctx.GAMEPLAY!.SetActive(true);
            game.Frame();
            // These values differ from the ones asserted after disposal, so a static that is not
            // reset is noticed.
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
        // A folder that cannot be deleted does not fail the test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Autoplay_takes_the_pointer_for_the_run_and_gives_it_back_at_the_end_screen()
    {
        // Builds twelve entries 250 apart, with 5 in each third one and 2 in the others: the first
        // is (2, 250) and the last (5, 3000).
        var chart = Gameplay.GameplayRig.Chart(Enumerable.Range(1, 12).Select(i => (i % 3 == 0 ? 5 : 2, i * 250)).ToArray());
        using var rig = new Gameplay.GameplayRig(Gameplay.GameplayRig.Catalogue600(3));
        rig.Lay(chart);
        var auto = new GameObject("Autoplay").AddComponent<Autoplay>();
        Assert.False(rig.host.Injection.Active);

        Assert.True(rig.host.RunUntil(() => rig.pc.isStartPlay, 120), "autoplay did not press start");
        Assert.True(rig.host.RunUntil(() => auto.PointerHeld, 10));
        Assert.True(rig.host.Injection.Active);
        Assert.True(rig.host.RunUntil(() => rig.log.Contains("WIN"), 2000));
        Assert.True(rig.host.RunUntil(() => !rig.host.Injection.Active, 10), "autoplay kept the pointer after the run");

        // the device has the pointer again
        rig.host.PointerDown(12, 34);
        // The pointer press is read back from the engine after a step, which carries the host's
        // input over.
        rig.host.Step(1.0 / 60);
        Assert.Equal((new System.Numerics.Vector2(12, 34), true), (rig.engine.Pointer.position, rig.engine.Pointer.held));
        GameObject.Destroy(auto.gameObject);
    }
}

/*
 * Starts a run, pauses it by key, focus or button, and compares song time, track distance, a node
 * counter and the ball's roll before and after. The tests share Running, which has to come first
 * because they take RunPause and MusicManager from the scene it sets up. Input goes in through the
 * host, and frames are stepped where the game needs time to act. Between them the tests cover the
 * hold and count-in, a count broken off, a run already stopped, and leaving by restart or home.
 */
using Chromabeat.Platform;
using Chromabeat.Tests.Audio;

namespace Chromabeat.Tests.Gameplay;

/// <summary>Pausing a run holds song, track and the run's tweens; Resume counts 3-2-1 before they go on;
/// Restart and Home leave nothing held.</summary>
public sealed class PauseTests
{
    const double Dt = 1.0 / 60;

    /// <summary>
    /// The only node lies 20 s down the track and the clip lasts 30 s, so neither a ball nor the
    /// song's end interferes with these short runs. The caller disposes the rig.
    /// </summary>
    static GameplayRig Running()
    {
        var rig = new GameplayRig(GameplayRig.Catalogue600(20));
        rig.Lay(GameplayRig.Chart((2, 20000)));
        MusicManager.instance!.LoadMusic(AudioRig.Clip("song", 30f));
        rig.PressStart();
        rig.host.RunSeconds(1);
        return rig;
    }

    static Button Child(GameObject root, string name)
    {
        var all = new List<Button>();
        root.GetComponentsInChildren(all);
        // Single throws when the name is missing or occurs twice, so a changed panel fails here
        // instead of tapping some other button.
        return all.Single(b => b.name == name);
    }

    /// <summary>
    /// Names without a case of their own in the switch are parsed as Key members, so a new key
    /// needs only its exact enum name here.
    /// </summary>
    public static TheoryData<string> Triggers => new() { "Escape", "P", "Space", "focus", "minimise", "button" };

    [Theory]
    [MemberData(nameof(Triggers))]
    public void Pause_holds_song_track_and_tweens_and_resume_counts_in(string trigger)
    {
        using var rig = Running();
        var pause = RunPause.instance!;
        var song = MusicManager.instance!.aSource!;
        var ball = rig.pc.SphereBall!.transform;
        Assert.True(pause.PauseButton!.activeInHierarchy);

        switch (trigger)
        {
            case "focus": rig.host.Focus(false); rig.host.Step(Dt); break;
            // lost and back between two frames (a minimise the loop slept through) still pauses
            case "minimise": rig.host.Focus(false); rig.host.Focus(true); rig.host.Step(Dt); break;
            case "button": rig.host.TapExactly(Child(rig.ctx.GAMEPLAY!, "ButtonPause")); break;
            default: rig.host.KeyTap(Enum.Parse<Key>(trigger)); break;
        }
        Assert.True(pause.IsPaused);
        Assert.True(rig.engine.Paused);
        Assert.True(pause.PausePanel!.activeInHierarchy);
        // Focus coming back must not end the pause; the reading two seconds later would show it.
        rig.host.Focus(true);

        (double song, double track, float count, System.Numerics.Vector3 roll) Now() =>
            (song.timeAsDouble, rig.sp.Motion.Distance, rig.pc.sCountingNode, ball.localEulerAngles);
        // The tuples are compared exactly, with no tolerance, so a single frame of drift in any of
        // the four values fails. The range check on the song proves it was really playing before
        // it was held.
        var held = Now();
        Assert.InRange(held.song, 0.9, 1.1);
        rig.host.RunSeconds(2);
        Assert.Equal(held, Now());

        // Space or Esc again is Resume too; here the panel's button
        rig.host.TapExactly(Child(pause.PausePanel, "ButtonResume"));
        Assert.True(pause.IsCountingIn);
        Assert.False(pause.PausePanel.activeInHierarchy);
        Assert.Equal("3", pause.txtCountIn!.text);
        // The count is read mid-second, away from the frames where the digit changes: 1.5 s in
        // leaves 1.5 s and shows 2, 2.5 s in leaves 0.5 s and shows 1.
        rig.host.RunSeconds(1.5);
        Assert.Equal("2", pause.txtCountIn.text);
        rig.host.RunSeconds(1.0);
        Assert.Equal("1", pause.txtCountIn.text);
        // Still held during the count-in: nothing may move until the count is over.
        Assert.Equal(held, Now());

        rig.host.WaitFor(() => !pause.IsPaused, 60);
        Assert.False(rig.engine.Paused);
        Assert.False(pause.CountIn!.activeInHierarchy);
        rig.host.RunSeconds(1);
        var after = Now();
        // song and track go on together, from where they stood
        Assert.InRange(after.song - held.song, 0.95, 1.1);
        // At 600 units a second, distance over 600 is seconds of track: 612 units make 1.02 s,
        // which must lie within 0.02 s of the song's own advance.
        Assert.InRange((after.track - held.track) / 600, after.song - held.song - 0.02, after.song - held.song + 0.02);
        Assert.NotEqual(held.roll, after.roll);
    }

    [Fact]
    public void Keys_during_the_count_in_go_back_to_the_panel_and_a_stopped_run_does_not_pause()
    {
        using var rig = Running();
        var pause = RunPause.instance!;
        rig.host.KeyTap(Key.Escape);
        rig.host.KeyTap(Key.Space); // resume
        Assert.True(pause.IsCountingIn);
        rig.host.RunSeconds(1);
        // A key during the count breaks it off and brings the panel back, with the run still
        // paused.
        rig.host.KeyTap(Key.P);
        Assert.True(pause.IsPaused && !pause.IsCountingIn && pause.PausePanel!.activeInHierarchy);
        rig.host.KeyTap(Key.Enter);
        // Just over the full three seconds, so the count has run out by the check.
        rig.host.RunSeconds(3.1);
        Assert.False(pause.IsPaused);

        // a wrong ball stops the run: no pause, no pause button, the continue offer is the player's
        rig.pc.isStartPlay = false;
        // One frame lets the pause code see the stopped run before the key and the focus loss
        // arrive.
        rig.host.Step(Dt);
        rig.host.KeyTap(Key.Escape);
        rig.host.Focus(false);
        rig.host.Step(Dt);
        Assert.False(pause.IsPaused);
        Assert.False(rig.engine.Paused);
        Assert.False(pause.PauseButton!.activeInHierarchy);
    }

    [Fact]
    public void Restart_lays_the_run_out_afresh_and_home_returns_to_the_menu()
    {
        using var rig = Running();
        var pause = RunPause.instance!;
        var song = MusicManager.instance!.aSource!;
        rig.fx.ShakeScore();
        rig.host.KeyTap(Key.Escape);
        rig.host.TapExactly(Child(pause.PausePanel!, "ButtonRestart"));
        // Restart releases the pause at once, with no count-in, and leaves the run waiting for the
        // start button.
        Assert.False(rig.engine.Paused);
        Assert.False(rig.pc.isStartPlay);
        Assert.False(song.isPlaying);
        Assert.Equal(0, rig.fx.iScore);
        Assert.Equal(0, rig.sp.Motion.Distance);
        rig.host.RunSeconds(0.5);
        Assert.False(song.isPlaying); // the held song was not let go again by the release
        rig.PressStart();
        rig.host.RunSeconds(0.5);
        // A song that went on from its held place would read about 1.5 s here, not 0.5 s.
        Assert.InRange(song.timeAsDouble, 0.45, 0.55); // from the top

        rig.host.KeyTap(Key.P);
        rig.host.TapExactly(Child(pause.PausePanel!, "ButtonHome"));
        Assert.False(rig.engine.Paused);
        // The pause is gone straight away, but the change to the menu takes some frames, so wait
        // until the menu is on and the play view off.
        rig.host.WaitFor(() => rig.ctx.GAMEMENU!.activeSelf && !rig.ctx.GAMEPLAY!.activeSelf, 120);
        Assert.False(rig.pc.isStartPlay);
        Assert.Equal(0, rig.fx.iScore);
    }
}

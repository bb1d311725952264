/*
 * Checks the effects manager through the list of one-shots that the silent audio backend records,
 * each with a clip name and the volume it started at. Rig fills an AudioRig's manager with short
 * clips named after the manager's own table, so a recorded name tells which effect was asked for.
 * The on/off setting shows only as volume 1 or 0.
 */
using Chromabeat.Platform;

namespace Chromabeat.Tests.Audio;

public class SfxManagerTests
{
    static AudioRig Rig()
    {
        var r = new AudioRig();
        var clips = new AudioClip?[SfxManager.ClipNames.Length];
        // Clips go in by index, so their order must stay that of ClipNames.
        for (int i = 0; i < clips.Length; i++) clips[i] = AudioRig.Clip(SfxManager.ClipNames[i], 0.3f);
        r.sfx.SetClips(clips);
        return r;
    }

    [Fact]
    public void Every_effect_plays_its_own_clip_and_they_overlap()
    {
        using var r = Rig();
        var s = r.sfx;
        (Action play, string clip)[] table =
        {
            (s.SFX_Click, "SFX_Click"), (s.SFX_Click_Status, "SFX_Click_Status"), (s.SFX_Play, "SFX_Play"),
            (s.SFX_GoldUp, "SFX_GoldUp"), (s.SFX_GoldDown, "SFX_GoldDown"), (s.SFX_GoldNot, "SFX_GoldNot"),
            (s.SFX_GoldShow, "SFX_GoldShow"), (s.SFX_BoxReward, "SFX_BoxReward"), (s.SFX_Count, "SFX_Count"),
            (s.SFX_StarEnd, "SFX_StarEnd"), (s.SFX_ScoreUp, "SFX_ScoreUp"), (s.SFX_StarLine, "SFX_StarLine"),
            (s.SFX_BallDrop, "SFX_BallDrop"), (s.SFX_EndGame, "SFX_EndGame"), (s.SFX_ModeOn, "SFX_ModeOn"),
        };
        // Fetched once, before anything plays: the list grows with each effect, and its last entry
        // is the newest shot.
        var shots = r.host.SilentAudio.OneShots;
        foreach (var (play, clip) in table)
        {
            play();
            Assert.Equal((clip, 1f), shots[^1]);
        }
        // all in the same frame, none cut: one-shots never go through the source's own voice
        Assert.Equal(15, shots.Count);
        Assert.False(r.sfxSource.isPlaying);
    }

    [Fact]
    public void Effects_off_still_start_but_silently()
    {
        using var r = Rig();
        var shots = r.host.SilentAudio.OneShots;
        // isSetSFX flips the setting and returns the new state, whereas isLoadSFX below only
        // reports it.
        Assert.False(r.sfx.isSetSFX());
        r.sfx.SFX_Click();
        r.sfx.SFX_BallDrop();
        Assert.Equal(2, shots.Count);
        Assert.All(shots, s => Assert.Equal(0f, s.volume));
        Assert.False(r.sfx.isLoadSFX());

        Assert.True(r.sfx.isSetSFX());
        r.sfx.SFX_Click();
        Assert.Equal(1f, shots[^1].volume);
    }

    [Fact]
    public void Load_on_an_empty_source_applies_the_flag()
    {
        using var r = Rig();
        // A level that neither setting gives, so the 1 afterwards must come from isLoadSFX
        // applying the flag.
        r.sfxSource.volume = 0.2f;
        Assert.True(r.sfx.isLoadSFX());
        Assert.Equal(1f, r.sfxSource.volume);
    }
}

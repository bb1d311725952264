/*
 * Checks the music manager's timing by running game time on an AudioRig and reading the volume,
 * position and play state of its source. The menu loop fades the song in, holds it, fades it out
 * and starts over every 16 s, while a run plays it at a steady 0.75. The tests move between these
 * two modes, pausing, stopping and switching music off at awkward moments, to show that no fade or
 * restart left from one mode disturbs the next. The times passed to Seconds add up within a test,
 * so changing one shifts every later check.
 */
using Chromabeat.Platform;

namespace Chromabeat.Tests.Audio;

public class MusicManagerTests
{
    [Fact]
    public void Menu_loop_then_run_then_back_to_menu_with_the_runs_song()
    {
        using var r = new AudioRig();
        var menuSong = AudioRig.Clip("song_1", 60);
        var runSong = AudioRig.Clip("song_2", 60);
        var src = r.musicSource;

        r.music.LoadMusic(menuSong);
        r.music.PlayMainMusic();
        Assert.True(src.isPlaying);
        // The fade has only been set up: the source already plays, but from silence.
        Assert.Equal(0f, src.volume, 2);
        r.Seconds(1.5);
        Assert.InRange(src.volume, 0.6f, 0.9f);           // default curve rises fast, not linearly
        r.Seconds(2);
        Assert.Equal(1f, src.volume, 3);                   // held
        r.Seconds(9.4);                                     // 12.9 s
        Assert.Equal(1f, src.volume, 3);
        r.Seconds(2.1);                                     // 15 s: fading out
        Assert.InRange(src.volume, 0.01f, 0.3f);
        Assert.InRange(src.time, 14.5f, 15.5f);
        // 16.5 s in all, half a second past the restart at 16 s, hence a position near 0.5.
        r.Seconds(1.5);                                     // 16.5 s: the song started over and fades in again
        Assert.InRange(src.time, 0.2f, 0.8f);
        Assert.InRange(src.volume, 0.1f, 0.5f);

        r.music.StopMusicMain();
        r.Seconds(0.3);
        Assert.False(src.isPlaying);
        // The stop fade ends with the volume put back to full, so the source is not left mute for
        // its next use.
        Assert.Equal(1f, src.volume);
        r.Seconds(20);                                      // the loop is gone: nothing starts again
        Assert.False(src.isPlaying);

        r.music.LoadMusic(runSong);
        Assert.Same(runSong, r.music.SongPlay);
        // Loading only swaps the song; playback waits for PlayMusic.
        Assert.False(src.isPlaying);
        r.music.PlayMusic();
        Assert.True(src.isPlaying);
        Assert.Same(runSong, src.clip);
        Assert.Equal(0.75f, src.volume);
        r.Seconds(5);
        r.music.PauseMusic();
        // Taken after the pause, so it is the position the song must keep for 3 s and then resume
        // from.
        float at = src.time;
        r.Seconds(3);
        Assert.False(src.isPlaying);
        Assert.Equal(at, src.time, 3);
        r.music.RePauseMusic();
        r.Seconds(1);
        Assert.True(src.isPlaying);
        Assert.InRange(src.time, at + 0.9f, at + 1.1f);
        Assert.Equal(0.75f, src.volume);

        // a replay starts the song over, also from a pause
        r.music.PauseMusic();
        r.music.PlayMusic();
        Assert.True(src.isPlaying);
        Assert.InRange(src.time, 0f, 0.01f);
        r.Seconds(1);

        // No LoadMusic comes before this: the menu loop takes over the run's song, from its start
        // and from silence.
        r.music.PlayMainMusic();
        Assert.Same(runSong, src.clip);
        Assert.InRange(src.time, 0f, 0.05f);
        Assert.Equal(0f, src.volume, 2);
    }

    [Fact]
    public void Play_music_during_the_stop_fade_completes_it_first()
    {
        using var r = new AudioRig();
        r.music.LoadMusic(AudioRig.Clip("song_1", 60));
        r.music.PlayMainMusic();
        r.Seconds(5);
        r.music.StopMusicMain();
        r.Seconds(0.1);
        // Caught partway: the stop fade is over within 0.3 s, so 0.1 s lands inside it.
        Assert.InRange(r.musicSource.volume, 0.3f, 0.8f);

        r.music.PlayMusic();
        Assert.True(r.musicSource.isPlaying);
        Assert.Equal(0.75f, r.musicSource.volume);
        Assert.InRange(r.musicSource.time, 0f, 0.01f);
        // Well past the time the stop fade needed, so a stop still pending would have shown by
        // now.
        r.Seconds(1);                                       // the killed fade's stop must not land later
        Assert.True(r.musicSource.isPlaying);
        Assert.Equal(0.75f, r.musicSource.volume);
    }

    [Fact]
    public void Music_off_before_the_menu_starts_nothing_and_on_starts_nothing_either()
    {
        using var r = new AudioRig();
        r.music.LoadMusic(AudioRig.Clip("song_1", 60));
        // Despite its name, isSetMusic flips the setting and returns the new state: false here
        // means music is now off.
        Assert.False(r.music.isSetMusic());
        Assert.Equal(0f, r.musicSource.volume);
        r.music.PlayMainMusic();
        r.music.PlayMusic();
        r.Seconds(4);
        Assert.False(r.musicSource.isPlaying);

        // Switching on restores the volume but does not make up for the play calls ignored while
        // music was off.
        Assert.True(r.music.isSetMusic());
        Assert.Equal(1f, r.musicSource.volume);
        r.Seconds(1);
        Assert.False(r.musicSource.isPlaying);
        r.music.PlayMusic();
        Assert.True(r.musicSource.isPlaying);
    }

    [Theory]
    [InlineData(1.0)]   // fading in
    [InlineData(6.0)]   // holding
    [InlineData(14.0)]  // fading out
    public void Music_switched_off_while_the_menu_loop_runs_stays_silent(double offAt)
    {
        using var r = new AudioRig();
        r.music.LoadMusic(AudioRig.Clip("song_1", 60));
        r.music.PlayMainMusic();
        r.Seconds(offAt);
        r.music.isSetMusic();
        float loudest = 0;
        // 2400 steps make 40 s, enough for at least two restarts at the 16 s marks whichever phase
        // the switch came in. Taking the peak over every frame catches even a single loud one.
        for (int i = 0; i < 40 * 60; i++) { r.host.Step(1.0 / 60); loudest = Math.Max(loudest, r.musicSource.volume); }
        Assert.Equal(0f, loudest);
        // isLoadMusic reports the setting without flipping it, so the next isSetMusic call turns
        // music on.
        Assert.False(r.music.isLoadMusic());
        Assert.Equal(0f, r.musicSource.volume);

        // back on: the loop carries on and is heard again
        r.music.isSetMusic();
        // 17 s is longer than one 16 s round, so the full-volume hold is reached from any phase.
        // The peak was 0 until here, so a 1 can only come from this stretch.
        for (int i = 0; i < 17 * 60; i++) { r.host.Step(1.0 / 60); loudest = Math.Max(loudest, r.musicSource.volume); }
        Assert.Equal(1f, loudest, 3);
    }

    [Fact]
    public void Stop_fade_of_a_switched_off_source_leaves_it_silent()
    {
        using var r = new AudioRig();
        r.music.LoadMusic(AudioRig.Clip("song_1", 60));
        r.music.PlayMainMusic();
        r.Seconds(5);
        r.music.isSetMusic();
        r.music.StopMusicMain();
        r.Seconds(0.5);
        Assert.False(r.musicSource.isPlaying);
        // With music on, the same stop ends at volume 1; switched off, the setting must win.
        Assert.Equal(0f, r.musicSource.volume);
    }

    [Fact]
    public void Short_song_restarts_only_at_the_sixteen_second_mark()
    {
        using var r = new AudioRig();
        r.music.LoadMusic(AudioRig.Clip("jingle", 5));
        r.music.PlayMainMusic();
        // The 5 s song has run out, and the loop waits for its own clock rather than for the end
        // of the song: still silent at 15.9 s, playing again at 16.1 s.
        r.Seconds(6);
        Assert.False(r.musicSource.isPlaying);
        r.Seconds(9.9);
        Assert.False(r.musicSource.isPlaying);
        r.Seconds(0.2);
        Assert.True(r.musicSource.isPlaying);
    }

    [Fact]
    public void Load_music_kills_the_loop_and_music_win_fades_to_a_stop()
    {
        using var r = new AudioRig();
        r.music.LoadMusic(AudioRig.Clip("song_1", 60));
        r.music.PlayMainMusic();
        r.Seconds(2);
        r.music.LoadMusic(AudioRig.Clip("song_2", 60));
        // Two seconds in, whatever level the fade had reached; an exact match one second later
        // shows that nothing drives the volume any more.
        float frozen = r.musicSource.volume;
        r.Seconds(1);
        Assert.Equal(frozen, r.musicSource.volume);         // the loop's fade is gone
        Assert.False(r.music.seqMusicMain.IsActive);

        r.music.PlayMusic();
        r.Seconds(2);
        r.music.MusicWin();
        r.Seconds(0.5);
        // Halfway through a one-second fade from 0.75 the level is 0.375; at 1.1 s the source has
        // stopped.
        Assert.InRange(r.musicSource.volume, 0.3f, 0.45f);  // linear from 0.75
        r.Seconds(0.6);
        Assert.False(r.musicSource.isPlaying);
    }
}

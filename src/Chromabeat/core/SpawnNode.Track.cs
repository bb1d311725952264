using Chromabeat.Platform;

namespace Chromabeat;

// The track's clock and distance. The track runs on frame time, but what the player must stay in step with is
// the song: while it plays, the track's clock is pulled toward the song's own position (a stream can lag the
// wall clock), and every node stands at its road position minus the distance covered.
public partial class SpawnNode
{
    readonly TrackMotion motion = new();

    /// <summary>The track's distance and clock in this run.</summary>
    public TrackMotion Motion => motion;

    /// <summary>Seconds of track movement in this frame: the frame time, locked to the song while it plays.
    /// Everything that moves with the track moves by this times <see cref="SpeedSong"/>.</summary>
    public float TrackDeltaTime => (float)TrackStep;

    public double TrackStep
    {
        get
        {
            AdvanceTrack();
            return motion.Step;
        }
    }

    /// <summary>Road units the track has moved in this run, up to this frame: a node stands at its road position
    /// minus this.</summary>
    public double TrackDistance
    {
        get
        {
            AdvanceTrack();
            return motion.Distance;
        }
    }

    protected override void Update() => AdvanceTrack();

    void AdvanceTrack()
    {
        int f = Time.frameCount;
        if (motion.AdvancedIn(f)) return;
        var player = PlayerController.instance;
        // the frame built now is seen a little later: the track stands where the song will be by then
        double song = SongPosition() + Engine.Current.Host.UntilShown;
        if (motion.Advance(f, Time.deltaTimeAsDouble, player != null && player.isRunNode, SpeedSong, song))
            timeDelayEndLess();
    }

    static double SongPosition()
    {
        var song = MusicManager.instance?.aSource;
        return song != null && song.isPlaying ? song.timeAsDouble : double.NaN;
    }

    /// <summary>The song has just started from its beginning: the track's clock is locked to it from here.</summary>
    public void AnchorSong()
    {
        // a run's first start takes the offset as it is set now; the repeats of that run keep it
        if (double.IsNaN(motion.RestartAt)) motion.OffsetSeconds = AudioOffset.Ms / 1000.0;
        motion.SongStarted(SongPosition(), SpeedSong);
    }

    // The speed steps up as the pass's last node is recycled; the song starts again where the repeat's own start
    // line lies, after the empty stretch. Timing the restart by distance, not by a delay from the recycling
    // trigger (which sits behind the ball), puts every repeat's nodes on the song's beats.
    void StartEndless(float speed, int pass)
    {
        SpeedSong = speed;
        if (layout != null && pass < layout.Passes.Count) motion.ScheduleRestart(layout.Passes[pass].SongStart);
    }

    /// <summary>Restarts the song for a repeat of the chart and locks the track's clock to it.</summary>
    void timeDelayEndLess()
    {
        MusicManager.instance?.PlayMusic();
        AnchorSong();
    }
}

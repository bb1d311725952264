using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>
/// How far the track has come in a run, advanced once a frame on the song-locked <see cref="TrackClock"/>. Every
/// node stands at its road position minus <see cref="Distance"/>; a repeat's song restart falls due when the
/// distance reaches the repeat's song start, so the restarted song and the repeat's nodes share one origin.
/// </summary>
public sealed class TrackMotion
{
    readonly TrackClock clock = new();
    int frame = int.MinValue;
    double step;
    double restartAt = double.NaN;

    public TrackClock Clock => clock;
    /// <summary>Seconds the track runs behind the song (the player's audio offset; negative: ahead). A node then
    /// meets the ball this long after its beat is played, which is when a player with that offset hears it.</summary>
    public double OffsetSeconds { get; set; }
    /// <summary>Road units the track has moved since the run was laid out or replayed.</summary>
    public double Distance { get; private set; }
    /// <summary>Seconds of track movement in the frame last advanced.</summary>
    public double Step => step;
    /// <summary>Road position at which the next song restart is due, or NaN.</summary>
    public double RestartAt => restartAt;

    public bool AdvancedIn(int frameCount) => frame == frameCount;

    public void Reset()
    {
        clock.Reset();
        Distance = 0;
        restartAt = double.NaN;
        frame = int.MinValue;
        step = 0;
    }

    /// <summary>Advances for frame <paramref name="frameCount"/> once; true when a scheduled song restart fell due
    /// in it. While the track stands the step is the plain frame time and nothing moves.</summary>
    public bool Advance(int frameCount, double dt, bool running, float speed, double songPosition)
    {
        if (frame == frameCount) return false;
        frame = frameCount;
        if (!running) { step = Math.Max(0, dt); return false; }
        step = clock.Advance(dt, songPosition);
        Distance += step * speed;
        return !double.IsNaN(restartAt) && Distance >= restartAt - OffsetSeconds * speed;
    }

    public void ScheduleRestart(double songStart) => restartAt = songStart;

    /// <summary>The song has just started at <paramref name="songPosition"/> (NaN: no song plays). When it is a
    /// scheduled restart, the distance already run past the song start counts as clock time ahead of the song.</summary>
    public void SongStarted(double songPosition, float speed)
    {
        // a run's first start: the track sets off the offset's distance behind (or ahead of) the start line
        if (double.IsNaN(restartAt)) Distance -= OffsetSeconds * speed;
        double ahead = !double.IsNaN(restartAt) && speed > 0 ? (Distance - (restartAt - OffsetSeconds * speed)) / speed : 0;
        restartAt = double.NaN;
        if (double.IsNaN(songPosition)) clock.Unlock();
        else clock.Lock(songPosition, ahead);
    }
}

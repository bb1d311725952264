namespace Chromabeat.Platform;

/// <summary>
/// Seconds of play in double precision that never go back. Each frame adds its duration; while locked to a song
/// the step is nudged toward the song's own position, by at most <see cref="Limit"/> of the frame, so a stream that
/// lags or leads the wall clock pulls the clock along without a visible jump. A song that jumps back (restarted or
/// looped) moves the lock, never the clock.
/// </summary>
public sealed class TrackClock
{
    /// <summary>Share of the gap to the song closed per second of play.</summary>
    public double Gain { get; init; } = 3;
    /// <summary>Largest correction, as a share of the frame's duration.</summary>
    public double Limit { get; init; } = 0.05;
    /// <summary>A song position this far behind the last one is a restart or seek, not a stall.</summary>
    public double SeekThreshold { get; init; } = 0.25;

    double songOrigin, clockOrigin, lastSong;

    public double Time { get; private set; }
    public bool Locked { get; private set; }

    /// <summary>How far the clock is behind the song (positive) or ahead of it (negative), in seconds.</summary>
    public double Lag(double songPosition) => Locked ? (songPosition - songOrigin) - (Time - clockOrigin) : 0;

    /// <summary>Locks to a song now at <paramref name="songPosition"/>. <paramref name="clockAhead"/>: seconds by
    /// which the clock has already run past the song's place (a frame that overshot the start) — the clock eases
    /// back into step instead of jumping.</summary>
    public void Lock(double songPosition, double clockAhead = 0)
    {
        Locked = true;
        songOrigin = songPosition;
        clockOrigin = Time - Math.Max(0, clockAhead);
        lastSong = songPosition;
    }

    public void Unlock() => Locked = false;

    public void Reset()
    {
        Time = 0;
        Locked = false;
        songOrigin = clockOrigin = lastSong = 0;
    }

    /// <summary>Advances by one frame of <paramref name="dt"/> seconds and returns the step taken.
    /// <paramref name="songPosition"/> is where the song stands at the end of the frame, or NaN when no song plays
    /// (the clock then runs on frame time alone).</summary>
    public double Advance(double dt, double songPosition = double.NaN)
    {
        if (!(dt > 0)) return 0;
        double step = dt;
        if (Locked && !double.IsNaN(songPosition))
        {
            if (songPosition < lastSong - SeekThreshold)
            {
                // the song started over: from here its new position is where the clock would have come to
                songOrigin = songPosition;
                clockOrigin = Time + dt;
            }
            lastSong = songPosition;
            double lag = (songPosition - songOrigin) - (Time + dt - clockOrigin);
            // close part of the gap, never more than all of it (a long frame), never more than the limit
            double pull = lag * Math.Min(1, Gain * dt), cap = Limit * dt;
            step += Math.Clamp(pull, -cap, cap);
        }
        Time += step;
        return step;
    }
}

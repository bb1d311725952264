namespace Chromabeat.Platform;

/// <summary>
/// A song's position from a stream counter that moves in mixer-sized steps and is only read at frame times.
/// The counter (frames handed to the device) never runs ahead of the truth: position ≥ raw at every reading,
/// equal just after the mixer ran. So the start of the song on the host clock is the least (now − raw) over the
/// last second of readings, and the position is now − that start − the device's output latency: smooth between
/// steps, unaffected by when in a step a frame happens to read, and the latency the player hears taken off.
/// </summary>
public sealed class StreamClock
{
    const int Slots = 256;
    const double Window = 1.0, MaxAhead = 0.1;
    readonly double[] starts = new double[Slots], stamps = new double[Slots];
    int count, next;
    double lastRaw = double.NaN, reported;

    /// <summary>Seconds between a sample leaving the mixer and reaching the speaker, as the device reports it;
    /// NaN when it does not, and then one mixer step is taken off (the step being played while the next is mixed).</summary>
    public double OutputLatency = double.NaN;

    /// <summary>The last step the counter took.</summary>
    public double Step { get; private set; }

    /// <summary>The estimate for a reading of the stream counter <paramref name="raw"/> at host time <paramref name="now"/>;
    /// never less than the one before (until <see cref="Reset"/>).</summary>
    public double Read(double raw, double now)
    {
        // nothing mixed yet: the song has not started for the listener
        if (raw <= 0 && count == 0) return reported;
        if (!double.IsNaN(lastRaw) && raw < lastRaw - 0.5) Restart(); // a looping song wrapped
        if (raw > lastRaw && raw - lastRaw < MaxAhead) Step = raw - lastRaw;
        lastRaw = raw;
        starts[next] = now - raw; stamps[next] = now;
        next = (next + 1) % Slots;
        if (count < Slots) count++;
        double start = double.MaxValue;
        for (int i = 0; i < count; i++)
            if (now - stamps[i] <= Window && starts[i] < start) start = starts[i];
        // a stalled stream (the mixer starved) stops the song: run on at most a few steps past the counter
        double t = Math.Min(now - start, raw + MaxAhead) - (double.IsNaN(OutputLatency) ? Step : OutputLatency);
        if (t > reported) reported = t;
        return reported;
    }

    /// <summary>Position held (paused, stopped, or set from outside); readings start again from here.</summary>
    public double Reported => reported;

    /// <summary>Forgets the readings (the stream was paused, stopped or restarted); <paramref name="position"/> is the
    /// floor the next readings keep to.</summary>
    public void Reset(double position)
    {
        Restart();
        reported = position;
    }

    void Restart()
    {
        count = 0; next = 0; lastRaw = double.NaN; reported = 0;
    }
}

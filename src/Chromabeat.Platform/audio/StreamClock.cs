namespace Chromabeat.Platform;

/// <summary>
/// A song's position from a stream counter that moves in mixer-sized steps and is only read at frame times.
/// Each reading gives the song's start on the host clock as (now − counter); their median over the last two
/// seconds is steady where the counter is not (the mixer runs in bursts when the machine is busy, and a lower
/// envelope follows every burst). The position is now − that start, less what has not reached the speaker yet:
/// the device's output latency, and half a mixer step. The device mixes a whole step at once but hands the sound
/// server only what it asks for, which comes in other sizes; the rest of the step waits in the device, so the
/// counter runs ahead of what was sent by between nothing and a step, half a step on average.
/// </summary>
public sealed class StreamClock
{
    const int Slots = 512;
    const double Window = 2.0, MaxAhead = 0.1;
    readonly double[] starts = new double[Slots], stamps = new double[Slots], steps = new double[Slots], sorted = new double[Slots];
    int count, next;
    double lastRaw = double.NaN, reported;

    /// <summary>Seconds between a sample reaching the sound server and the speaker, as the server reports it;
    /// NaN when it does not, and then one mixer step is taken for it (the step being played while the next is mixed).</summary>
    public double OutputLatency = double.NaN;

    /// <summary>The mixer's step: the least the counter moved between two readings lately (frames come more often
    /// than the mixer runs; a burst moves it by several steps at once).</summary>
    public double Step { get; private set; }

    /// <summary>The estimate for a reading of the stream counter <paramref name="raw"/> at host time <paramref name="now"/>;
    /// never less than the one before (until <see cref="Reset"/>).</summary>
    public double Read(double raw, double now)
    {
        // nothing mixed yet: the song has not started for the listener
        if (raw <= 0 && count == 0) return reported;
        if (!double.IsNaN(lastRaw) && raw < lastRaw - 0.5) Restart(); // a looping song wrapped
        // (under a millisecond is rounding, not a step: no mixer runs that often)
        steps[next] = raw - lastRaw > 0.001 && raw - lastRaw < MaxAhead ? raw - lastRaw : double.PositiveInfinity;
        lastRaw = raw;
        starts[next] = now - raw; stamps[next] = now;
        next = (next + 1) % Slots;
        if (count < Slots) count++;
        int n = 0;
        double step = double.PositiveInfinity;
        for (int i = 0; i < count; i++)
            if (now - stamps[i] <= Window) { sorted[n++] = starts[i]; step = Math.Min(step, steps[i]); }
        if (step < double.PositiveInfinity) Step = step;
        Array.Sort(sorted, 0, n);
        double start = n % 2 == 1 ? sorted[n / 2] : 0.5 * (sorted[n / 2 - 1] + sorted[n / 2]);
        // a stalled stream (the mixer starved) stops the song: run on at most a few steps past the counter
        double t = Math.Min(now - start, raw + MaxAhead) - (double.IsNaN(OutputLatency) ? Step : OutputLatency) - Step / 2;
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

namespace Chromabeat.Platform.Tests.Audio;

public class StreamClockTests
{
    /// <summary>A mixer that hands <paramref name="step"/> s of song every <paramref name="step"/> s (the counter a
    /// stream reports), read by frames at <paramref name="fps"/>; returns the worst distance from the truth after a
    /// second of readings, and whether the position ever went back.</summary>
    static (double worst, bool backwards) Simulate(double step, double fps, double latency, double phase)
    {
        var clock = new StreamClock { OutputLatency = latency };
        double worst = 0, last = 0;
        bool back = false;
        for (int f = 0; f < fps * 6; f++)
        {
            double now = f / fps + phase;
            double raw = Math.Floor(now / step) * step;
            double t = clock.Read(raw, now);
            if (t < last) back = true;
            last = t;
            // heard: the counter counts a step the moment it is mixed, and the device hands it on bit by bit over
            // the next step, so what has reached the server is a whole step behind the counter's jumps
            if (now > 2.5) worst = Math.Max(worst, Math.Abs(t - (now - step - latency)));
        }
        return (worst, back);
    }

    [Theory]
    [InlineData(0.01873, 60, 0.0194, 0.003)]
    [InlineData(0.01873, 144, 0.0194, 0.011)]
    [InlineData(0.02322, 60, 0.030, 0.0)]
    [InlineData(0.01, 120, 0.0, 0.0071)]
    public void Position_is_smooth_and_the_latency_comes_off(double step, double fps, double latency, double phase)
    {
        var (worst, backwards) = Simulate(step, fps, latency, phase);
        // the counter alone is off by up to a whole step; the median of readings finds its middle
        Assert.True(worst < 0.002, $"worst {worst * 1000:0.00} ms at step {step * 1000:0.0} ms, {fps} fps");
        Assert.False(backwards);
    }

    [Fact]
    public void Without_a_reported_latency_one_mixer_step_stands_for_it()
    {
        var clock = new StreamClock();
        double t = 0;
        for (int f = 0; f < 240; f++) { double now = f / 60.0; t = clock.Read(Math.Floor(now / 0.02) * 0.02, now); }
        Assert.Equal(239 / 60.0 - 0.01 - 0.01 - 0.02, t, 0.002); // mid-step, less the half step not sent, less a step
    }

    [Fact]
    public void A_burst_of_the_mixer_running_ahead_does_not_move_the_song()
    {
        // a busy machine: now and then the mixer is late and then takes two steps at once
        var clock = new StreamClock { OutputLatency = 0.02 };
        var rng = new Random(7);
        double worst = 0;
        for (int f = 0; f < 600; f++)
        {
            double now = f / 60.0;
            double raw = Math.Floor(now / 0.02) * 0.02;
            if (rng.NextDouble() < 0.1) raw += 0.02;       // ran a step ahead
            else if (rng.NextDouble() < 0.1) raw -= 0.02;  // ran a step late
            double t = clock.Read(raw, now);
            if (now > 2.5) worst = Math.Max(worst, Math.Abs(t - (now - 0.02 - 0.02)));
        }
        Assert.True(worst < 0.004, $"worst {worst * 1000:0.0} ms");
    }

    [Fact]
    public void Silence_before_the_first_mix_a_stall_and_a_wrap()
    {
        var clock = new StreamClock { OutputLatency = 0 };
        Assert.Equal(0, clock.Read(0, 5.0));
        Assert.Equal(0, clock.Read(0, 5.1));
        for (int f = 0; f <= 60; f++) clock.Read(f / 60.0, 6 + f / 60.0);
        // a frame's worth per step here: half of it is still in the device
        Assert.Equal(1.0 - 1 / 120.0, clock.Reported, 0.001);
        // the mixer starves: the song runs on no further than a few steps past the counter
        double stalled = clock.Read(1.0, 9.0);
        Assert.InRange(stalled, 1.0 - 1 / 120.0, 1.1);
        // a looping song starts again from its beginning
        double wrapped = clock.Read(0.02, 9.1);
        Assert.InRange(wrapped, 0, 0.03);
    }

    [Fact]
    public void Reset_holds_a_paused_position_as_the_floor()
    {
        var clock = new StreamClock { OutputLatency = 0.01 };
        for (int f = 0; f <= 120; f++) clock.Read(Math.Floor(f / 60.0 / 0.02) * 0.02, f / 60.0);
        double paused = clock.Reported;
        clock.Reset(paused);
        Assert.Equal(paused, clock.Reported);
        // resumed 3 s later on the host clock: the counter carries on from where it stopped
        double first = clock.Read(2.0, 5.0);
        Assert.True(first >= paused && first < paused + 0.03, $"{paused} → {first}");
    }

    const string Listing = """
        Sink Input #3
        	Driver: protocol-native.c
        	Buffer Latency: 9000 usec
        	Sink Latency: 100 usec
        	Properties:
        		application.process.id = "41"
        Sink Input #7
        	Driver: protocol-native.c
        	Buffer Latency: 18707 usec
        	Sink Latency: 712 usec
        	Properties:
        		application.name = "Chromabeat"
        		application.process.id = "4242"
        """;

    [Fact]
    public void The_latency_is_the_queue_a_sample_waits_on_average()
    {
        // a sawtooth read at random moments: most readings near the full end, a tail toward the empty one, and a
        // reading across an underrun
        var readings = new List<double> { 0.0187, 0.0187, 0.0187, 0.0185, 0.0174, 0.0137, 0.0125, 0.0090, 0.0187, 0.250 };
        // the median (18.6 ms) would put it near the full end; the mean of the rest (17.1 ms) is what a sample waits
        Assert.Equal(0.01711, DeviceLatency.Typical(readings), 5);
        Assert.True(double.IsNaN(DeviceLatency.Typical(new List<double>())));
    }

    [Theory]
    [InlineData(4242, 0.019419)]
    [InlineData(41, 0.0091)]
    [InlineData(5, double.NaN)]
    public void The_sound_server_reports_this_process_latency(int pid, double expected)
    {
        double s = DeviceLatency.FromPactl(Listing, pid);
        if (double.IsNaN(expected)) Assert.True(double.IsNaN(s));
        else Assert.Equal(expected, s, 6);
    }
}

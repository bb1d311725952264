namespace Chromabeat.Platform.Tests.Clock;

public class TrackClockTests
{
    const double Dt = 1.0 / 60;

    /// <summary>A clock locked to a song at 0 that has run <paramref name="seconds"/> with it in step.</summary>
    static (TrackClock clock, double song) Locked(double seconds)
    {
        var c = new TrackClock();
        c.Lock(0);
        double song = 0;
        for (int i = 0; i < Math.Round(seconds / Dt); i++) { song += Dt; c.Advance(Dt, song); }
        return (c, song);
    }

    [Theory]
    [InlineData(Dt, Dt)]
    [InlineData(0.25, 0.25)]
    [InlineData(0, 0)]
    [InlineData(-0.1, 0)]
    [InlineData(double.NaN, 0)]
    public void Without_a_song_it_runs_on_frame_time_and_never_back(double dt, double step)
    {
        var c = new TrackClock();
        c.Advance(0.5);
        Assert.Equal(step, c.Advance(dt));
        Assert.Equal(0.5 + step, c.Time);
        // locked, but no song playing this frame
        c.Lock(3);
        Assert.Equal(step, c.Advance(dt, double.NaN));
    }

    public static TheoryData<double, double, double> Streams => new()
    {
        // song speed against the wall clock; after 20 s: least and largest lag of the clock behind the song (s)
        { 1.0, -1e-9, 1e-9 },
        { 0.99, -0.0040, -0.0030 },   // steady lag 1 % / gain 3 = 3.3 ms
        { 1.01, 0.0030, 0.0040 },
        { 0.90, -1.01, -1.0 },        // beyond the 5 % limit: the clock runs at 95 % and gets further ahead by 0.05 s each second
    };

    [Theory]
    [MemberData(nameof(Streams))]
    public void Locked_to_a_song_it_follows_the_stream_within_the_limit(double rate, double lagMin, double lagMax)
    {
        var c = new TrackClock();
        c.Lock(0);
        double song = 0, last = 0;
        for (int i = 0; i < 20 * 60; i++)
        {
            song += Dt * rate;
            double step = c.Advance(Dt, song);
            Assert.InRange(step, Dt * 0.95 - 1e-12, Dt * 1.05 + 1e-12);
            Assert.True(c.Time > last);
            last = c.Time;
        }
        Assert.InRange(c.Time - song, -lagMax, -lagMin);
        Assert.InRange(c.Lag(song), lagMin, lagMax);
    }

    [Fact]
    public void A_pause_holds_the_clock_and_a_resume_does_not_jump()
    {
        var (c, song) = Locked(5);
        double held = c.Time;
        // paused: the track takes no steps and the song stands, however long the pause lasts
        Assert.Equal(0, c.Lag(song), 1e-12);
        song += Dt;
        Assert.Equal(Dt, c.Advance(Dt, song), 1e-12);
        Assert.Equal(held + Dt, c.Time, 1e-12);

        // a stream that stalls while the track runs: the clock slows by at most 5 % and catches up after
        for (int i = 0; i < 6; i++) Assert.Equal(Dt * 0.95, c.Advance(Dt, song), 1e-12);
        Assert.Equal(-0.095, c.Lag(song), 1e-9);
        for (int i = 0; i < 300; i++) { song += Dt; Assert.InRange(c.Advance(Dt, song), Dt * 0.95 - 1e-12, Dt); }
        Assert.InRange(Math.Abs(c.Lag(song)), 0, 0.001);
    }

    [Fact]
    public void A_song_that_starts_over_moves_the_lock_not_the_clock()
    {
        var (c, _) = Locked(30);
        double before = c.Time;
        // the song restarts: its position drops to one frame in
        Assert.Equal(Dt, c.Advance(Dt, Dt), 1e-12);
        Assert.Equal(before + Dt, c.Time, 1e-12);
        double song = Dt;
        for (int i = 0; i < 60; i++) { song += Dt; Assert.Equal(Dt, c.Advance(Dt, song), 1e-9); }
        Assert.Equal(0, c.Lag(song), 1e-9);

        // a restart found a little late (the track ran 12 ms past the song's start): the clock eases back into step
        c.Lock(0, clockAhead: 0.012);
        Assert.Equal(-0.012, c.Lag(0), 1e-12);
        song = 0;
        double t0 = c.Time;
        for (int i = 0; i < 120; i++)
        {
            song += Dt;
            Assert.InRange(c.Advance(Dt, song), Dt * 0.95 - 1e-12, Dt);
        }
        Assert.True(c.Time > t0);
        Assert.InRange(c.Lag(song), -0.0005, 0);
    }

    public static TheoryData<double, double, double> LongFrames => new()
    {
        // clock behind the song before the frame (s), song advance over a 1 s frame, step taken
        { 0, 1.0, 1.0 },        // in step: exactly the frame
        { 0.010, 1.0, 1.010 },  // the whole gap closed, not three times it
        { -0.010, 1.0, 0.990 },
        { 0, 0.5, 0.95 },       // the stream hitched: no more than 5 % slower
        { 0, 1.2, 1.05 },       // nor 5 % faster
    };

    [Theory]
    [MemberData(nameof(LongFrames))]
    public void A_one_second_frame_steps_by_its_length_corrected_within_the_limit(double lagBefore, double songAdvance, double step)
    {
        var (c, song) = Locked(2);
        if (lagBefore > 0) c.Lock(song - lagBefore);
        else c.Lock(song, clockAhead: -lagBefore);
        Assert.Equal(lagBefore, c.Lag(song), 1e-12);
        Assert.Equal(step, c.Advance(1.0, song + songAdvance), 1e-12);
    }
}

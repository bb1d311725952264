/*
 * Tests three small services that do not depend on each other: smoothing, seeded random numbers,
 * and the game log with haptics. The smoothing tests run a loop like a game's frames, feeding the
 * position and the ref velocity of one call into the next, since the curve's state lives with the
 * caller. The random tests compare two generators drawn in step, and the log tests compare the
 * file, the event and the in-memory list.
 */
using System.Numerics;

namespace Chromabeat.Platform.Tests.Services;

public class SmoothingTests
{
    [Theory]
    [InlineData(0f, 100f, 0.3f, 1f / 60)]
    [InlineData(50f, -185f, 0.1f, 1f / 144)]
    [InlineData(-10f, 10f, 1f, 0.5f)] // long frames: still no overshoot
    [InlineData(0f, 1f, 0f, 1f / 60)] // zero smooth time
    public void Approaches_monotonically_without_overshoot_and_arrives(float from, float to, float smoothTime, float dt)
    {
        float x = from, v = 0f;
        // Multiplying by the direction lets the same two checks serve rising and falling targets:
        // from 50 to -185 the sign is -1, so a downward step still gives a positive product.
        float sign = MathF.Sign(to - from);
        // Runs for ten smooth times, with 0.1 s as the least so that a zero smooth time still gets
        // steps. The long-frame row makes 10 * 1 / 0.5 + 2 = 22 steps.
        for (int i = 0; i < (int)(10 * MathF.Max(smoothTime, 0.1f) / dt) + 2; i++)
        {
            float next = Smoothing.SmoothDamp(x, to, ref v, smoothTime, float.PositiveInfinity, dt);
            Assert.True((next - x) * sign >= 0f, $"moved backwards at step {i}");
            Assert.True((to - next) * sign >= 0f, $"overshot at step {i}: {next}");
            x = next;
        }
        Assert.Equal(to, x, 0.01f);
    }

    [Fact]
    public void Max_speed_caps_the_step_and_a_zero_frame_changes_nothing()
    {
        float x = 0f, v = 0f;
        const float dt = 1f / 60;
        for (int i = 0; i < 30; i++)
        {
            float next = Smoothing.SmoothDamp(x, 1000f, ref v, 0.2f, 100f, dt);
            // At 100 units a second a frame may move about 1.67; the extra 1% allows for float
            // rounding.
            Assert.True(next - x <= 100f * dt * 1.01f, $"step {next - x}");
            x = next;
        }
        float vBefore = v;
        // After 30 capped frames x is near 50 at most, far from 1000, so the zero frame is tried
        // in mid-motion. Position and velocity must both come back exactly equal.
        Assert.Equal(x, Smoothing.SmoothDamp(x, 1000f, ref v, 0.2f, 100f, 0f));
        Assert.Equal(vBefore, v);
    }

    [Fact]
    public void The_curve_barely_depends_on_the_frame_rate()
    {
        // Covers the same 0.2 s in 6 long or 48 short steps. Rounding matters, because a quotient
        // just under 6 would be cut to 5 by the cast.
        static float After(float seconds, float dt)
        {
            float x = 0f, v = 0f;
            for (int i = 0; i < (int)MathF.Round(seconds / dt); i++) x = Smoothing.SmoothDamp(x, 100f, ref v, 0.3f, float.PositiveInfinity, dt);
            return x;
        }
        Assert.Equal(After(0.2f, 1f / 30), After(0.2f, 1f / 240), 1.5f);
    }

    [Fact]
    public void Vector_version_arrives_on_a_straight_line_without_overshoot()
    {
        Vector3 x = new(0, 0, 0), v = Vector3.Zero, target = new(30, -40, 0);
        for (int i = 0; i < 300; i++)
        {
            x = Smoothing.SmoothDamp(x, target, ref v, 0.25f, float.PositiveInfinity, 1f / 60);
            // The start is the origin, so target is also the direction of travel, and the product
            // turns negative once x has passed it.
            Assert.True(Vector3.Dot(target - x, target) >= -1e-3f, "overshot");
            // For the target itself 30 * 4 - 40 * 3 = 0, and so it is for any point on the line
            // from the origin to it.
            Assert.Equal(0f, x.X * 4 + x.Y * 3, 1e-3f); // stays on the line to the target
        }
        Assert.True(Vector3.Distance(x, target) < 0.01f);
        Assert.Equal(target, Smoothing.SmoothDamp(target, target, ref v, 0.25f, 10f, 1f / 60));
    }
}

public class GameRandomTests
{
    [Fact]
    public void Same_seed_same_sequence_and_values_stay_in_range()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            // The integer upper end is exclusive, so -1, 0 and 1 can come out; the set checks that
            // all three do. Both generators must make the same calls in the same order to stay in
            // step.
            int ia = a.Range(-1, 2);
            Assert.Equal(ia, b.Range(-1, 2));
            Assert.InRange(ia, -1, 1);
            seen.Add(ia);
            float f = a.Range(-185f, 185f);
            Assert.Equal(f, b.Range(-185f, 185f));
            Assert.InRange(f, -185f, 185f);
            float u = a.Value;
            Assert.Equal(u, b.Value);
            Assert.InRange(u, 0f, 1f);
        }
        Assert.Equal(3, seen.Count);
        Assert.NotEqual(new GameRandom(1).Range(0, 1_000_000), new GameRandom(2).Range(0, 1_000_000));
    }

    [Fact]
    public void Empty_ranges_give_the_lower_end()
    {
        var r = new GameRandom(7);
        Assert.Equal(5, r.Range(5, 5));
        // A reversed range gives the lower argument too, where System.Random would throw.
        Assert.Equal(5, r.Range(5, 3));
        Assert.Equal(2.5f, r.Range(2.5f, 2.5f));
    }
}

public class GameLogAndHapticsTests
{
    [Fact]
    public void Log_lines_go_to_the_file_the_event_and_a_bounded_recent_list()
    {
        using var dir = new TempDir();
        // The logs subfolder is not made here, so GameLog has to create it.
        string file = Path.Combine(dir.Path, "logs", "game.log");
        var events = new List<string>();
        using (var log = new GameLog(file))
        {
            log.LineWritten += events.Add;
            for (int i = 0; i < GameLog.KeptLines + 5; i++) log.Write("line " + i);
            log.Write("WIN");
            Assert.Equal(GameLog.KeptLines, log.Lines.Count);
            Assert.Equal("line 6", log.Lines[0]);
            Assert.Equal("WIN", log.Lines[^1]);
        }
        Assert.Equal(GameLog.KeptLines + 6, events.Count);
        string[] lines = File.ReadAllLines(file);
        Assert.Equal(GameLog.KeptLines + 6, lines.Length);
        Assert.Equal("line 0", lines[0]);

        using (var again = new GameLog(file)) again.Write("second launch");
        Assert.Equal("second launch", File.ReadAllLines(file)[^1]);
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_leaves_stdout_logging_working()
    {
        using var dir = new TempDir();
        using var log = new GameLog(dir.Path); // a folder, not a file
        log.Write("still here");
        Assert.Equal(["still here"], log.Lines);
    }

    [Fact]
    public void Haptics_record_pulses_only_while_enabled()
    {
        var h = new Haptics();
        h.Selection();
        h.Enabled = false;
        // A pulse made while disabled is dropped, not held back: enabling again leaves a single
        // Success, the later one.
        h.Success();
        h.Enabled = true;
        h.Success();
        Assert.Equal(["Selection", "Success"], h.Calls);
    }
}

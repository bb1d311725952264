using Chromabeat.Platform;

namespace Chromabeat.Tests.Gameplay;

/// <summary>Keys and a gamepad steer the ball lane by lane beside the finger, fast enough for a full jump in the
/// charts' shortest gap for one, and press the start button.</summary>
public sealed class KeySteeringTests
{
    const double Dt = 1.0 / 60;

    /// <summary>A device: holds (true) or lets go (false) a direction (−1 left, +1 right).</summary>
    public sealed record Device(string Name, Action<HeadlessHost, int, bool> Hold)
    {
        public override string ToString() => Name;
    }

    static Action<HeadlessHost, int, bool> KeyPair(Key left, Key right) => (h, dir, down) =>
    {
        var k = dir < 0 ? left : right;
        if (down) h.KeyDown(k); else h.KeyUp(k);
    };

    public static TheoryData<Device> Devices => new()
    {
        new Device("arrows", KeyPair(Key.Left, Key.Right)),
        new Device("A/D", KeyPair(Key.A, Key.D)),
        new Device("d-pad", KeyPair(Key.PadLeft, Key.PadRight)),
        new Device("stick", (h, dir, down) => h.Gamepad(true, down ? dir * 0.9f : 0)),
    };

    static float X(GameplayRig rig) => rig.pc.transform.position.X;

    static void Tap(GameplayRig rig, Device d, int dir)
    {
        d.Hold(rig.host, dir, true);
        rig.host.Step(Dt);
        d.Hold(rig.host, dir, false);
        rig.host.RunSeconds(0.3);
    }

    [Theory]
    [MemberData(nameof(Devices))]
    public void Each_press_glides_to_the_next_lane_and_a_held_full_jump_takes_under_035s(Device d)
    {
        using var rig = new GameplayRig(GameplayRig.Catalogue600(20));
        rig.Lay(GameplayRig.Chart((2, 20000)));
        rig.PressStart();

        Tap(rig, d, +1);
        Assert.Equal(100, X(rig), 1e-3f);
        Tap(rig, d, +1); // past the outer lane: stays
        Assert.Equal(100, X(rig), 1e-3f);
        Tap(rig, d, -1);
        Assert.Equal(0, X(rig), 1e-3f);
        Tap(rig, d, -1);
        Assert.Equal(-100, X(rig), 1e-3f);

        // held from one outer lane to the other: no stop in the middle lane, there within 0.35 s
        d.Hold(rig.host, +1, true);
        int frames = 0;
        float last = X(rig);
        while (X(rig) < 100 && frames < 60)
        {
            rig.host.Step(Dt);
            frames++;
            Assert.True(X(rig) > last, $"the ball stood still in frame {frames} at {X(rig)}");
            last = X(rig);
        }
        Assert.Equal(100, X(rig), 1e-3f);
        Assert.InRange(frames * Dt, 0, 0.35);
        d.Hold(rig.host, +1, false);
    }

    [Fact]
    public void The_finger_has_the_ball_while_it_is_down_and_a_press_then_picks_up_from_where_it_is()
    {
        using var rig = new GameplayRig(GameplayRig.Catalogue600(20));
        rig.Lay(GameplayRig.Chart((2, 20000)));
        rig.PressStart();
        rig.HoldBallAt(-150); // the pointer stays down
        rig.host.KeyDown(Key.Right);
        rig.host.RunSeconds(0.3);
        // (a still finger lets the ball drift outward as the camera follows it: the drag's own way)
        Assert.InRange(X(rig), -185, -150);
        rig.host.PointerUp();
        rig.host.KeyUp(Key.Right);
        rig.host.Step(Dt);
        rig.host.KeyTap(Key.Right);
        rig.host.RunSeconds(0.3);
        Assert.Equal(-100, X(rig), 1e-3f); // the nearest lane that way, not a lane's step from the last one
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    [InlineData(Key.PadA)]
    public void Enter_space_or_pad_a_press_the_start_button(Key key)
    {
        using var rig = new GameplayRig(GameplayRig.Catalogue600(20));
        rig.Lay(GameplayRig.Chart((2, 20000)));
        Assert.True(rig.pc.ButtonStart!.activeInHierarchy);
        rig.host.KeyTap(key);
        Assert.True(rig.pc.isStartPlay);
        Assert.False(rig.pc.ButtonStart.activeSelf);
        rig.host.RunSeconds(0.2);
        Assert.False(RunPause.instance!.IsPaused); // the press that started the run does not pause it too
    }

    public static TheoryData<float, int, int, float> Glides => new()
    {
        // from x, held, pressed → after 0.05 s (45 units)
        { 0, 0, 1, 45 }, { 90, 0, 1, 100 }, { 90, 1, 0, 100 }, { 90, 1, 1, 100 }, { 95, 0, -1, 50 },
        { -185, 0, 1, -140 }, { 100, 0, 1, 100 }, { 0, 0, 0, 0 }, { 50, 0, 0, 50 },
        // a tap stops on the middle lane; held, the rest of the step carries on through it
        { -20, 0, 1, 0 }, { -20, 1, 0, 25 },
    };

    [Theory]
    [MemberData(nameof(Glides))]
    public void Glide_steps(float from, int held, int pressed, float want)
    {
        var s = new KeySteering();
        Assert.Equal(want, s.Step(from, 0.05f, held, pressed), 1e-3f);
    }
}

/// <summary>A built level played with the arrow keys alone, as a player on a keyboard would: every right ball
/// is reachable at the keys' speed. A press commits the ball to the next lane, so the player presses only when
/// the whole glide clears every wrong ball.</summary>
public sealed class KeyPlayTests
{
    const double Dt = 1.0 / 60;
    const float Reach = PlayViewBuilder.ContactReach + 2;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_built_level_is_won_with_every_right_ball_by_keys_alone(int level)
    {
        using var rig = new GameplayRig(Support.TestContent.CatalogueText);
        rig.Lay(Support.TestContent.Chart(level), level: level);
        var why = PlayByKeys(rig);
        Assert.True(why == null, why);
    }

    /// <summary>Plays the laid-out level to its end by keys; null when it is won with every right ball, else why not.</summary>
    internal static string? PlayByKeys(GameplayRig rig)
    {
        rig.host.KeyTap(Key.Enter);
        if (!rig.pc.isStartPlay) return "the run did not start";
        Key? holding = null;
        float holdTo = 0;
        for (int f = 0; f < 60 * 400 && rig.pc.isStartPlay; f++)
        {
            float x = rig.pc.transform.position.X, want = NextLane(rig, x);
            if (holding is Key h)
            {
                // a jump across the road: held past the middle lane, then let go to rest on the far one
                if (MathF.Abs(holdTo - x) < 99) { rig.host.KeyUp(h); holding = null; }
                rig.host.Step(Dt);
                continue;
            }
            int dir = Math.Abs(want - x) < 1 ? 0 : want < x ? -1 : 1;
            bool resting = MathF.Abs(x - MathF.Round(x / 100) * 100) < 0.01f;
            if (dir == 0 || !resting || !GlideIsClear(rig, x, want)) { rig.host.Step(Dt); continue; }
            var key = dir < 0 ? Key.Left : Key.Right;
            if (MathF.Abs(want - x) > 150) { rig.host.KeyDown(key); holding = key; holdTo = want; rig.host.Step(Dt); }
            else rig.host.KeyTap(key, Dt);
        }
        if (rig.Count("WIN") != 1)
            return $"lost at x {rig.pc.transform.position.X}, score {rig.fx.iScore}, {rig.sp.Motion.Distance / rig.sp.SpeedSong:F2} s at {rig.sp.SpeedSong} units/s";
        return rig.fx.iScore == rig.sp.RightBallCount ? null : $"won with {rig.fx.iScore} of {rig.sp.RightBallCount} right balls";
    }

    // The lane of the nearest right ball not yet taken (where the ball is when none is left).
    static float NextLane(GameplayRig rig, float x)
    {
        float best = float.MaxValue;
        foreach (var n in rig.sp.Pool)
        {
            if (!n.gameObject.activeInHierarchy || n.BallTrue is not { activeSelf: true } ball) continue;
            float z = n.transform.position.Z;
            if (z < -Reach || z >= best) continue;
            best = z;
            x = ball.transform.position.X;
        }
        return x;
    }

    // No wrong ball comes within reach while the ball glides from one lane to the next.
    static bool GlideIsClear(GameplayRig rig, float from, float to)
    {
        float speed = rig.sp.SpeedSong, seconds = MathF.Abs(to - from) / KeySteering.Speed;
        for (float t = 0; t <= seconds + (float)Dt; t += (float)Dt / 2)
        {
            float x = from + (to - from) * Math.Min(1, t / seconds);
            foreach (var n in rig.sp.Pool)
            {
                if (!n.gameObject.activeInHierarchy) continue;
                float z = n.transform.position.Z - speed * t;
                if (MathF.Abs(z) > Reach) continue;
                foreach (var w in new[] { n.BallFalse_1, n.BallFalse_2 })
                    if (w is { activeInHierarchy: true } && MathF.Abs(w.transform.position.X - x) < Reach) return false;
            }
        }
        return true;
    }
}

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
        // from x, held, pressed → after 0.05 s (32 units)
        { 0, 0, 1, 32 }, { 90, 0, 1, 100 }, { 90, 1, 0, 100 }, { 90, 1, 1, 100 }, { 95, 0, -1, 63 },
        { -185, 0, 1, -153 }, { 100, 0, 1, 100 }, { 0, 0, 0, 0 }, { 50, 0, 0, 50 },
    };

    [Theory]
    [MemberData(nameof(Glides))]
    public void Glide_steps(float from, int held, int pressed, float want)
    {
        var s = new KeySteering();
        Assert.Equal(want, s.Step(from, 0.05f, held, pressed), 1e-3f);
    }
}

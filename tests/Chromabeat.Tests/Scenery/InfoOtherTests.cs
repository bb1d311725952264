/*
 * Follows decor objects through their falling passes, pauses, picture cross-fades and resets by
 * stepping the rig's host and reading position and alpha. A decor falls from its home height to 0,
 * re-enters near 1200 and goes on from there. OtherController commands act on the whole list:
 * ResetOther puts the decor home, and StartMoveOther has to follow before anything moves. Each
 * test picks home heights that make the expected times easy to work out.
 */
using Chromabeat.Platform;

namespace Chromabeat.Tests.Scenery;

public class InfoOtherTests
{
    const float T = 0.01f;   // seconds per decor unit: a full 1200-unit pass takes 12 s

    static float X0(InfoOther o) => o.oldPos.X;

    [Fact]
    public void Timings_and_first_pass_from_home_heights_zero_and_top()
    {
        using var r = new SceneryRig(T, 0, 1200, 600);
        var (low, top, mid) = (r.Decor(0), r.Decor(1), r.Decor(2));
        r.other.ResetOther();
        // The first pass lasts home height times T, so heights 0, 1200 and 600 give 0, 12 and 6 s,
        // while timeAll is the full 1200-unit pass.
        Assert.Equal((0f, 12f), (low.timeFirts, low.timeAll));
        Assert.Equal(12f, top.timeFirts, 3);
        Assert.Equal(6f, mid.timeFirts, 3);
        // The starting alpha follows 2 * (1 - height / 1200): height 0 gives 2, 600 gives 1 and
        // 1200 gives 0.
        Assert.Equal(2f, low.srOther!.color.a, 3);   // at height 0 (drawn opaque)
        Assert.Equal(0f, top.srOther!.color.a, 3);
        Assert.Equal(1f, mid.srOther!.color.a, 3);
        foreach (var o in new[] { low, top, mid })
        {
            var p = o.transform.localPosition;
            Assert.Equal(o.oldPos.Y, p.Y);
            Assert.InRange(p.X - X0(o), -250, 225);
            // The sideways shift at reset is a whole multiple of 25, from -10 to 9 times; on
            // re-entry the same multiples of 10 give the -100 to 90 checked below.
            Assert.Equal(0, (p.X - X0(o)) % 25);
        }

        r.other.StartMoveOther();
        r.host.Step(1.0 / 60);
        // home height 0: the first pass ends at once and it re-enters at the top, 10 × r aside
        Assert.InRange(low.transform.localPosition.Y, 1190, 1200);
        Assert.InRange(low.transform.localPosition.X - X0(low), -100, 90);
        Assert.InRange(low.srOther.color.a, 0, 0.01f);

        // Taking off the frame already stepped makes exactly 6 s in all: half of top's first pass
        // and the whole of mid's.
        r.Seconds(6 - 1.0 / 60);
        Assert.Equal(600f, top.transform.localPosition.Y, 0);
        Assert.Equal(0.5f, top.srOther.color.a, 2);  // fades in over its whole first pass
        Assert.InRange(mid.transform.localPosition.Y, 1190, 1200); // its first pass ended just now
        Assert.Equal(1f, low.srOther.color.a, 2);    // later passes are fully visible from half-way down
        Assert.InRange(low.transform.localPosition.Y, 595, 605);

        // At 12.05 s top's 12 s pass ended 0.05 s ago, which puts it about 5 units below 1200.
        r.Seconds(6.05);
        Assert.InRange(top.transform.localPosition.Y, 1190, 1200);   // re-entered
        Assert.InRange(top.srOther.color.a, 0, 0.01f);
        Assert.InRange(top.transform.localPosition.X - X0(top), -100, 90);
    }

    [Fact]
    public void Pause_half_way_then_finish_in_the_remaining_time()
    {
        using var r = new SceneryRig(T, 1200);
        var o = r.Decor(0);
        r.other.ResetOther();
        r.other.StartMoveOther();
        r.Seconds(6);
        r.other.PauseMoveOther();
        var at = o.transform.localPosition;
        float alpha = o.srOther!.color.a;
        Assert.Equal(600f, at.Y, 0);
        // Both values are compared exactly afterwards, so even one frame of movement or fading
        // during the pause fails.
        r.Seconds(5);
        Assert.Equal(at, o.transform.localPosition);
        Assert.Equal(alpha, o.srOther.color.a);

        r.other.RePauseMoveOther();
        // With the 6 s before the pause this makes 11.9 s of a 12 s pass, about 10 units above the
        // end; the next 0.2 s crosses it and leaves the decor near 1190.
        r.Seconds(5.9);
        Assert.InRange(o.transform.localPosition.Y, 0.5f, 15);
        r.Seconds(0.2);
        Assert.InRange(o.transform.localPosition.Y, 1170, 1200);
    }

    [Fact]
    public void Two_cross_fades_under_a_second_apart_each_set_their_own_picture()
    {
        using var r = new SceneryRig(T, 600);
        var o = r.Decor(0);
        r.other.ResetOther();
        r.other.StartMoveOther();
        r.other.ConvertOther(1);
        r.Seconds(0.4);
        r.other.PauseMoveOther();                 // pausing leaves a cross-fade running
        // The second call replaces the overlay's picture at once, while srOther keeps other0 until
        // the first fade completes.
        r.other.ConvertOther(2);
        Assert.Equal("other2", o.srOtherTruoc!.sprite!.name);
        Assert.Equal("other0", o.srOther!.sprite!.name);
        // The fades start at 0 and 0.4 s and last a second each. This reaches 1.05 s, after the
        // first has ended, and the next step reaches 1.45 s, after the second.
        r.Seconds(0.65);
        Assert.Equal("other1", o.srOther.sprite.name);   // the first call's completion
        r.Seconds(0.4);
        Assert.Equal("other2", o.srOther.sprite.name);
        Assert.Equal(0f, o.srOtherTruoc.color.a);
    }

    [Fact]
    public void Reset_stops_a_pass_without_completing_it()
    {
        using var r = new SceneryRig(T, 900);
        var o = r.Decor(0);
        r.other.ResetOther();
        r.other.StartMoveOther();
        // Three of the nine seconds bring the decor from 900 down to about 600, so the reset has a
        // real distance to undo.
        r.Seconds(3);
        r.other.ResetOther();
        Assert.Equal(900f, o.transform.localPosition.Y);
        // Twenty seconds outlast the rest of the pass, so a movement that survived the reset would
        // show up here.
        r.Seconds(20);
        Assert.Equal(900f, o.transform.localPosition.Y);   // stays home until the next run starts
        Assert.Equal(0.5f, o.srOther!.color.a, 3);
    }
}

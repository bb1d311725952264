/*
 * Checks tween values and callbacks at chosen moments: easing, loops, sequences, killing, pausing,
 * delays and failures. Tests start tweens on a transform or component, advance the rig by known
 * amounts of time and compare the property with a value worked out by hand. Many use a length of
 * one second and linear easing, so elapsed time reads directly as progress. Nothing moves until
 * the rig steps, which leaves room to chain ease, loops, delay and callbacks after a tween is
 * created.
 */
using System.Numerics;

namespace Chromabeat.Platform.Tests.Engine;

/// <summary>
/// Tweens.ActiveCount is static, so a check for 0 would be unreliable if another engine test ran at
/// the same time.
/// </summary>
[Collection("engine")]
public class TweenTests
{
    static (Rig rig, Transform t) One(Vector3 at = default)
    {
        var rig = new Rig();
        var t = new GameObject("t").transform;
        t.localPosition = at;
        return (rig, t);
    }

    /// <summary>
    /// The curve is straight between its keys. Time 0.25 is halfway from (0, 0) to (0.5, 0.8),
    /// giving 0.4, and 0.75 is halfway from 0.8 to 1, giving 0.9. The in-circ value follows 1 -
    /// sqrt(1 - t²). All are scaled by the target of 100.
    /// </summary>
    public static TheoryData<string, float, float> Eases => new()
    {
        { "linear", 0.25f, 25f },
        { "default", 0.5f, 75f },                                  // ease-out-quad: 1 - (1 - t)²
        { "default", 0.25f, 43.75f },
        { "in-circ", 0.5f, 100 * (1 - MathF.Sqrt(0.75f)) },         // 13.4
        { "curve", 0.25f, 40f },                                   // keys (0,0) (0.5,0.8) (1,1)
        { "curve", 0.75f, 90f },
    };

    [Theory, MemberData(nameof(Eases))]
    public void Easing_curves_at_chosen_times(string ease, float t, float expected)
    {
        var (rig, tr) = One();
        // For "default" none of the branches below applies, so the tween keeps the ease it was
        // created with.
        var tw = tr.TweenLocalMoveX(100, 1);
        if (ease == "linear") tw.SetEase(Ease.Linear);
        if (ease == "in-circ") tw.SetEase(Ease.InCirc);
        if (ease == "curve") tw.SetEase(new EaseCurve(new(0, 0), new(0.5f, 0.8f), new(1, 1)));
        rig.Step(t);
        Assert.Equal(expected, tr.localPosition.X, 2);
    }

    // (loop type, loops, time, value): 0 → 10 linear over 1 s
    public static TheoryData<LoopType, int, float, float> Loops => new()
    {
        { LoopType.Restart, 2, 1.5f, 5 },
        { LoopType.Restart, 2, 2.5f, 10 },
        { LoopType.Yoyo, 2, 0.25f, 2.5f },
        { LoopType.Yoyo, 2, 1.25f, 7.5f },   // second loop runs back
        { LoopType.Yoyo, 2, 2.5f, 0 },       // there and back: two loops, ends at the start
        { LoopType.Yoyo, 3, 3.5f, 10 },
        { LoopType.Incremental, 3, 2.5f, 25 },
        { LoopType.Incremental, 3, 3.5f, 30 },
        { LoopType.Yoyo, -1, 7.25f, 7.5f },  // endless: odd loop 7 runs back
    };

    /// <summary>
    /// Incremental adds 10 per finished loop: at 2.5 s that is 20 plus half of the third loop, 25.
    /// At 3.5 s all three loops are over and the value rests at 30. Restart with two loops rests at
    /// 10 in the same way.
    /// </summary>
    [Theory, MemberData(nameof(Loops))]
    public void Loop_kinds(LoopType type, int loops, float time, float expected)
    {
        var (rig, tr) = One();
        int completes = 0;
        tr.TweenLocalMoveX(10, 1).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => completes++);
        // Quarter steps are exact in binary, so the sum does not drift. The small margin keeps a
        // rounded limit from adding one step too many.
        for (float t = 0; t < time - 1e-4f; t += 0.25f) rig.Step(0.25);
        Assert.Equal(expected, tr.localPosition.X, 3);
        // A loop lasts one second, so the loop count is also the total length in seconds. Endless
        // tweens have -1 loops and never count as over.
        bool over = loops > 0 && time > loops;
        Assert.Equal(over ? 1 : 0, completes);
    }

    [Fact]
    public void Endless_incremental_rotation_keeps_turning()
    {
        var (rig, tr) = One();
        var tw = tr.TweenLocalRotate(new Vector3(90, 0, 90), 0.15f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        for (int loop = 0; loop < 400; loop++)
        {
            // Half a loop, so the angle is 45 degrees past a multiple of 90. The expected values
            // are 45, 135, 225 and 315, which stay clear of the jump between 360 and 0 and allow a
            // plain difference.
            rig.Step(0.075);
            float expect = (loop * 90 + 45) % 360;
            // The remainder operator keeps the sign in C#, so 360 is added and the remainder taken
            // again to bring a negative angle into 0 to 360.
            float got = ((tr.localEulerAngles.Z % 360) + 360) % 360;
            Assert.True(MathF.Abs(got - expect) < 0.01f, $"loop {loop}: {got} vs {expect}");
            Assert.Equal(tr.localEulerAngles.X, tr.localEulerAngles.Z, 3);
            rig.Step(0.075);
        }
        Assert.True(tw.IsActive);
        // Added up without wrapping, 400 loops of 90 degrees would stand at 36000.
        Assert.True(MathF.Abs(tr.localEulerAngles.Z) <= 720); // angles stay small: no float drift after hours
    }

    [Fact]
    public void Sequence_append_join_interval_callback()
    {
        var (rig, tr) = One();
        var log = new List<string>();
        // The parts last 1, 0.5 and 1 seconds, 2.5 in all, with the callback at 1.5. The joined
        // scale shares the first second and adds no length.
        Tweens.Sequence()
            .Append(tr.TweenLocalMoveX(10, 1).SetEase(Ease.Linear))
            .Join(tr.TweenScale(3, 1).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add("cb@" + tr.localPosition.X))
            .Append(tr.TweenLocalMoveX(20, 1).SetEase(Ease.Linear))
            .OnComplete(() => log.Add("done"));
        rig.Step(0.5);
        Assert.Equal(5, tr.localPosition.X, 3);
        Assert.Equal(2, tr.localScale.X, 3);       // joined: runs alongside
        rig.Step(0.75);                            // 1.25: in the interval
        Assert.Equal(10, tr.localPosition.X, 3);
        Assert.Empty(log);
        rig.Step(0.25);                            // 1.5: callback, next tween starts from 10
        Assert.Equal(new[] { "cb@10" }, log);
        rig.Step(0.5);
        // The second move was created while X was still 0. A start value taken then would give 10
        // here, while one taken when its turn comes gives 15.
        Assert.Equal(15, tr.localPosition.X, 3);
        rig.Step(0.6);
        Assert.Equal(20, tr.localPosition.X, 3);
        Assert.Equal(new[] { "cb@10", "done" }, log);
    }

    [Fact]
    public void Sequence_loops_restart_and_a_frame_across_the_end_still_runs_its_callbacks()
    {
        var (rig, tr) = One();
        int cbs = 0, done = 0;
        Tweens.Sequence()
            .Append(tr.TweenLocalMoveX(10, 1).SetEase(Ease.Linear))
            .AppendCallback(() => cbs++)
            .SetLoops(3)
            .OnComplete(() => done++);
        rig.Step(0.9);
        Assert.Equal(0, cbs);
        rig.Step(0.4);                              // 1.3: crossed the end of pass 1
        Assert.Equal(1, cbs);
        Assert.Equal(3, tr.localPosition.X, 3);     // second pass restarted from 0
        // From 1.3 to 3.3 this one step crosses the ends of passes 2 and 3. Both callbacks must
        // run, completion is reported once, and the value stays at the end of the last pass.
        rig.Step(2);
        Assert.Equal(3, cbs);
        Assert.Equal(1, done);
        Assert.Equal(10, tr.localPosition.X, 3);
    }

    [Fact]
    public void Nested_sequences_play_inside_their_parent()
    {
        var (rig, tr) = One();
        int cbs = 0;
        // One inner pass takes 0.5 s and there are two, so an outer pass lasts 1 + 1 = 2 s and the
        // whole runs for 4 s. The callback count therefore ends at 2 × 2 = 4.
        var inner = Tweens.Sequence()
            .Append(tr.TweenLocalMoveX(10, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => cbs++)
            .SetLoops(2);
        Tweens.Sequence().Append(inner).Append(tr.TweenLocalMoveX(0, 1).SetEase(Ease.Linear)).SetLoops(2);
        rig.Step(0.25);
        Assert.Equal(5, tr.localPosition.X, 3);
        rig.Step(0.5);                              // inner pass 2
        Assert.Equal(1, cbs);
        Assert.Equal(5, tr.localPosition.X, 3);
        rig.Step(0.75);                             // 1.5: back half way
        Assert.Equal(2, cbs);
        Assert.Equal(5, tr.localPosition.X, 3);
        // Now at 2.5 s in total. The inner sequence must have been rewound for the second outer
        // pass, since its callback fires for the third time.
        rig.Step(1.0);                              // outer pass 2, 0.5 in
        Assert.Equal(3, cbs);
        rig.Step(2);
        Assert.Equal(4, cbs);
        Assert.Equal(0, tr.localPosition.X, 3);
        // The nested sequence and the appended moves must be released along with their parent, not
        // left counted as active.
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Theory]
    [InlineData(false, 5f, 0)]
    [InlineData(true, 10f, 1)]
    public void Kill_with_and_without_completion(bool complete, float x, int completes)
    {
        var (rig, tr) = One();
        int n = 0;
        var tw = tr.TweenLocalMoveX(10, 1).SetEase(Ease.Linear).OnComplete(() => n++);
        rig.Step(0.5);
        // With completion the value jumps to 10 and the callback runs once; without it the value
        // stays at the halfway 5. The frames that follow show that nothing moves or reports later.
        tw.Kill(complete);
        Assert.False(tw.IsActive);
        rig.Run(60);
        Assert.Equal(x, tr.localPosition.X, 3);
        Assert.Equal(completes, n);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void Kill_inside_its_own_update_on_the_last_frame_completes_at_most_once(bool complete, int completes)
    {
        var (rig, tr) = One();
        int n = 0;
        // Declared ahead of its assignment because the update callback captures the handle of the
        // very tween being built.
        Tween tw = default;
        tw = tr.TweenLocalMoveX(10, 1).OnUpdate(() => { if (tr.localPosition.X >= 10) tw.Kill(complete); }).OnComplete(() => n++);
        // The second step reaches 10 and the kill comes from inside that update. With completion
        // the tween must not report its normal end a second time, and without completion it must
        // not report at all.
        rig.Run(3, 0.5);
        Assert.Equal(completes, n);
        Assert.False(tw.IsActive);
    }

    [Fact]
    public void Kill_pause_and_resume_by_target()
    {
        var (rig, a) = One();
        var b = new GameObject("b").transform;
        a.TweenLocalMoveX(10, 1).SetEase(Ease.Linear);
        a.TweenScale(2, 1).SetEase(Ease.Linear);
        b.TweenLocalMoveX(10, 1).SetEase(Ease.Linear);
        rig.Step(0.25);
        a.PauseTweens();
        rig.Step(0.25);
        Assert.Equal(2.5f, a.localPosition.X, 3);
        Assert.Equal(1.25f, a.localScale.X, 3);
        Assert.Equal(5f, b.localPosition.X, 3);
        a.PlayTweens();
        // Resuming continues from the paused point: 0.25 s before the pause plus 0.25 s now gives
        // 5. The time spent paused is not caught up.
        rig.Step(0.25);
        Assert.Equal(5f, a.localPosition.X, 3);
        // The result is the number of tweens stopped, here the move and the scale on this target.
        // The tween on b runs on to its end.
        Assert.Equal(2, a.KillTweens());
        Assert.False(Tweens.IsTweening(a));
        rig.Step(0.25);
        Assert.Equal(5f, a.localPosition.X, 3);
        Assert.Equal(10f, b.localPosition.X, 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]      // a bad length is no length, never a tween stuck at NaN
    public void Zero_length_tween_completes_at_the_next_update(float length)
    {
        var (rig, tr) = One();
        int n = 0;
        // The same value serves as length and as delay, so both have to cope with zero, negative
        // and NaN input.
        tr.TweenLocalMoveX(10, length).SetDelay(length).OnComplete(() => n++);
        Assert.Equal(0, tr.localPosition.X);
        Assert.Equal(0, n);
        // Even a step of no time completes it, but not the creating call itself, so callbacks
        // added in the chain are in place first.
        rig.Step(0);
        Assert.Equal(10, tr.localPosition.X);
        Assert.Equal(1, n);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Shake_moves_and_returns_to_origin(bool position, bool fadeOut)
    {
        var origin = new Vector3(3, 4, 5);
        var (rig, tr) = One(origin);
        tr.localScale = origin;
        Vector3 Now() => position ? tr.localPosition : tr.localScale;
        var tw = position ? tr.TweenShakePosition(0.5f, 2, 10, 90, fadeOut) : tr.TweenShakeScale(0.5f, 2, 10, 90, fadeOut);
        float maxOff = 0, lastOff = 0;
        // 49 steps of 0.01 stop just short of the 0.5 s length, so lastOff is the distance left
        // right before the end. A shake that snapped home would still be far away here.
        for (int i = 0; i < 49; i++)
        {
            rig.Step(0.01);
            maxOff = MathF.Max(maxOff, Vector3.Distance(Now(), origin));
            lastOff = Vector3.Distance(Now(), origin);
        }
        Assert.True(maxOff > 0.5f, "it shook");
        Assert.True(lastOff < 0.5f, $"it eases back instead of jumping home ({lastOff})");
        rig.Step(0.05);
        Assert.False(tw.IsActive);
        // Compared exactly: the end must restore the origin itself, not a value close to it.
        Assert.Equal(origin, Now());
    }

    [Theory]
    [InlineData("1,250 pts 9")]
    [InlineData("<color=#f80>1250</color> <size=40>x2</size>")]   // tags are kept whole
    public void Text_change_scrambles_only_digits_and_ends_on_the_exact_text(string end)
    {
        var rig = new Rig();
        var text = new GameObject("txt").AddComponent<Text>();
        text.text = "0";
        // Marks the characters that may never change: everything that is not a digit, and whole
        // tags including their digits, such as the 40 in size=40. An opening bracket sets the flag
        // before the check and a closing one clears it after, so both brackets count as fixed.
        var fixedAt = new bool[end.Length];
        for (int k = 0, open = -1; k < end.Length; k++)
        {
            if (end[k] == '<') open = k;
            if (open >= 0 || !char.IsDigit(end[k])) fixedAt[k] = true;
            if (end[k] == '>') open = -1;
        }
        text.TweenText(end, 1);
        bool sawScramble = false;
        for (int i = 0; i < 9; i++)
        {
            rig.Step(0.1);
            var s = text.text;
            // The text has its final length from the first frame on, although it started as a
            // single character.
            Assert.Equal(end.Length, s.Length);
            for (int k = 0; k < end.Length; k++)
            {
                if (fixedAt[k]) Assert.Equal(end[k], s[k]);
                else Assert.True(char.IsDigit(s[k]));
            }
            // A scrambled frame may happen to equal the end text, so one differing frame out of
            // nine is enough.
            sawScramble |= s != end;
        }
        Assert.True(sawScramble);
        rig.Step(0.2);
        Assert.Equal(end, text.text);
    }

    [Fact]
    public void Stale_handles_do_nothing_after_their_tween_is_recycled()
    {
        var (rig, tr) = One();
        var old = tr.TweenLocalMoveX(10, 0.1f);
        rig.Step(0.2);
        Assert.False(old.IsActive);
        int n = 0;
        var fresh = tr.TweenLocalMoveY(10, 1).SetEase(Ease.Linear).OnComplete(() => n++);  // reuses the pooled tween
        old.Kill(true);
        // If these calls reached the reused tween, it would be paused, delayed and looped, Y would
        // not arrive at 10, and the count would show jumps of 100.
        old.SetLoops(5).SetDelay(3).OnComplete(() => n += 100).Pause();
        Assert.True(fresh.IsActive && fresh.IsPlaying);
        rig.Step(1.1);
        Assert.Equal(10, tr.localPosition.Y, 3);
        Assert.Equal(1, n);
    }

    [Fact]
    public void Tweens_started_in_callbacks_run_and_delays_wait()
    {
        var (rig, tr) = One();
        tr.TweenLocalMoveX(10, 0.5f).SetEase(Ease.Linear)
          .OnComplete(() => tr.TweenLocalMoveX(0, 0.5f).SetEase(Ease.Linear).SetDelay(0.25f));
        rig.Step(0.5);
        Assert.Equal(10, tr.localPosition.X, 3);
        // The follow-up tween is created during the step that ends at 0.5 s and gets none of that
        // step's time. Its delay ends at 0.75, and a quarter second later it is halfway back at 5.
        rig.Step(0.25);                            // the new tween's delay
        Assert.Equal(10, tr.localPosition.X, 3);
        rig.Step(0.25);
        Assert.Equal(5, tr.localPosition.X, 3);
        rig.Step(0.3);
        Assert.Equal(0, tr.localPosition.X, 3);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Colour_alpha_fill_and_volume_targets()
    {
        var rig = new Rig();
        var go = new GameObject("w");
        var img = go.AddComponent<Image>();
        var src = go.AddComponent<AudioSource>();
        img.fillAmount = 0;
        img.color = new Color(1, 0, 0, 1);
        img.TweenColor(new Color(0, 0, 1, 1), 1).SetEase(Ease.Linear);
        img.TweenFill(1, 1).SetEase(Ease.Linear);
        src.TweenVolume(0, 1).SetEase(Ease.Linear);
        rig.Step(0.5);
        Assert.Equal(0.5f, img.color.r, 3);
        Assert.Equal(0.5f, img.color.b, 3);
        Assert.Equal(0.5f, img.fillAmount, 3);
        // The volume is never set in this test, so the halfway value of 0.5 relies on a new source
        // starting at 1.
        Assert.Equal(0.5f, src.volume, 3);
        // The fade starts while the colour tween has half its time left, and both write img.color.
        // At the end alpha is 0 and blue is 1, so neither undoes the other's channel.
        img.TweenFade(0, 0.5f).SetEase(Ease.Linear);
        rig.Step(0.25);
        rig.Step(0.25);
        Assert.Equal(0, img.color.a, 3);
        Assert.Equal(1, img.color.b, 3);
    }

    [Fact]
    public void A_tween_on_a_destroyed_object_stops_without_calling_back()
    {
        var (rig, tr) = One();
        int n = 0;
        var tw = tr.TweenLocalMoveX(10, 1).OnComplete(() => n++).OnUpdate(() => n += 100);
        rig.Step(0.5);
        // The step before the destroy already added 100 through the update callback, so the count
        // starts again from 0.
        n = 0;
        GameObject.Destroy(tr.gameObject);
        rig.Run(90);
        Assert.Equal(0, n);
        Assert.False(tw.IsActive);
    }

    [Fact]
    public void A_throwing_setter_stops_its_tween_and_is_reported_while_others_run_on()
    {
        var (rig, tr) = One();
        // Created before the healthy tween, so the exception is thrown ahead of it in the same
        // step. The other tween still reaches 5 in that step.
        var bad = Tweens.To(() => 0, _ => throw new InvalidOperationException("boom"), 1, 1);
        tr.TweenLocalMoveX(10, 1).SetEase(Ease.Linear);
        rig.Step(0.5);
        Assert.False(bad.IsActive);
        Assert.Single(rig.Errors);
        Assert.Equal(5, tr.localPosition.X, 3);
    }

    [Fact]
    public void Killing_everything_from_a_tween_callback_is_safe()
    {
        var (rig, tr) = One();
        var other = new GameObject("o").transform;
        tr.TweenLocalMoveX(10, 0.1f).OnComplete(() => rig.Engine.Tweens.KillAll(false));
        // Created after the tween whose callback kills everything, so the list is emptied while
        // this one may still be waiting for its turn in the running pass.
        var late = other.TweenLocalMoveX(10, 1);
        rig.Run(10);
        Assert.False(late.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Empty(rig.Errors);
    }
}

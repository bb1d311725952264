/*
 * Checks the settings and rating popups and how the menu fits different window shapes, all on a
 * headless host with simulated time. Most tests build a MenuRig, call a button's handler, advance
 * the host and then read sprites, recorded sounds, haptic calls or positions. One layout test
 * builds a bare engine instead, with only a canvas and the tablet switch. Sys.Haptics,
 * SafeOpener.OpenHook and the manager instances are static, so a test works with one live rig at a
 * time and takes back any hook it sets.
 */
using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat.Tests.Menu;

public sealed class SettingsAndLayoutTests
{
    static SettingManager OpenSettings(MenuRig rig)
    {
        rig.menu.Button_Setting_Click();
        // Lets the opening animation finish, so callers see the popup at its full size.
        rig.host.RunSeconds(0.3);
        return SettingManager.instance!;
    }

    [Fact]
    public void Every_switch_is_on_at_launch_whatever_was_chosen_before()
    {
        string dir;
        // The block disposes the first rig before the second is built, since both are reached
        // through the same static instances.
        using (var first = new MenuRig())
        {
            var s = OpenSettings(first);
            s.Button_Music(); s.Button_SFX(); s.Button_Vibation();
            Assert.Same(s.ButtonOff, s.ButtonMusic!.sprite);
            dir = first.dir;
        }
        using var rig = new MenuRig();
        var sm = OpenSettings(rig);
        Assert.Same(sm.ButtonOn, sm.ButtonMusic!.sprite);
        Assert.Same(sm.ButtonOn, sm.ButtonSFX!.sprite);
        Assert.Same(sm.ButtonOn, sm.ButtonVibra!.sprite);
        Assert.True(Sys.Haptics.Enabled);
        Assert.Equal(new[] { "Selection" }, Sys.Haptics.Calls);
        Assert.Equal(1f, sm.Popup!.transform.localScale.X, 3);
        Assert.Equal(0.75f, sm.imgBG!.color.a, 3);
    }

    [Fact]
    public void Effects_off_silence_later_clicks_and_on_brings_them_back()
    {
        using var rig = new MenuRig();
        var sm = OpenSettings(rig);
        sm.Button_SFX();
        Assert.Same(sm.ButtonOff, sm.ButtonSFX!.sprite);
        // A mark is the number of sounds played so far, and so also the index of the next one.
        int mark = rig.SoundMark;
        rig.levels.ButtonMenuTop(1);
        rig.Row(1).ButtonFAV_Click();
        // A muted effect is still played and recorded, at volume 0, so the volume is checked and
        // not the number of sounds.
        Assert.All(rig.host.SilentAudio.OneShots.Skip(mark), s => Assert.Equal(0f, s.volume));

        sm.Button_SFX();
        Assert.Same(sm.ButtonOn, sm.ButtonSFX.sprite);
        mark = rig.SoundMark;
        rig.levels.ButtonMenuTop(0);
        Assert.Equal(1f, rig.host.SilentAudio.OneShots[mark].volume);
    }

    [Fact]
    public void Vibration_on_plays_two_pulses_and_off_none()
    {
        using var rig = new MenuRig();
        var sm = OpenSettings(rig);
        // Opening the settings already made haptic calls, so the later checks count from here.
        int n = Sys.Haptics.Calls.Count;
        sm.Button_Vibation();
        Assert.False(Sys.Haptics.Enabled);
        Assert.Same(sm.ButtonOff, sm.ButtonVibra!.sprite);
        // Switching vibration off must not itself vibrate.
        Assert.Equal(n, Sys.Haptics.Calls.Count);

        sm.Button_Vibation();
        Assert.True(Sys.Haptics.Enabled);
        Assert.Same(sm.ButtonOn, sm.ButtonVibra.sprite);
        Assert.Equal(new[] { "Selection", "Success" }, Sys.Haptics.Calls.Skip(n));
    }

    [Fact]
    public void Store_and_privacy_links_go_through_the_safe_opener_and_the_rating_prompt_closes_either_way()
    {
        using var rig = new MenuRig();
        var opened = new List<string>();
        // Stands in for the system's opener, so nothing is launched on the machine running the
        // tests; returning true reports the link as opened.
        SafeOpener.OpenHook = a => { opened.Add(a); return true; };
        try
        {
            var sm = OpenSettings(rig);
            sm.Button_Rate();
            sm.Button_Privacy();
            Assert.True(rig.menu.SETTING!.activeSelf);
            sm.Button_XClose_Click();
            rig.host.RunSeconds(0.2);
            Assert.False(rig.menu.SETTING.activeSelf);

            rig.menu.Button_Rate_Click();
            rig.host.RunSeconds(0.3);
            RateManager.instance!.ButtonRateLater_Click();
            rig.host.RunSeconds(0.2);
            Assert.False(rig.menu.RATE!.activeSelf);
            // Still two, from the rate and privacy buttons: choosing later closes the prompt
            // without opening anything.
            Assert.Equal(2, opened.Count);

            rig.menu.Button_Rate_Click();
            rig.host.RunSeconds(0.3);
            Assert.Equal(1f, RateManager.instance.RatePopup!.transform.localScale.X, 3);
            RateManager.instance.ButtonRateNow_Click();
            rig.host.RunSeconds(0.2);
            Assert.False(rig.menu.RATE.activeSelf);
            Assert.Equal(0f, RateManager.instance.RatePopup.transform.localScale.X, 3);
        }
        finally { SafeOpener.OpenHook = null; }
        var g = GAMEMANAGER.instance!;
        // The hook sees addresses after the opener has handled them: one with the market scheme is
        // expected as the store's web page for the same id, others unchanged. The order is that of
        // the presses, with the rating link first and last.
        Assert.Equal(new[] { g.Pack + g.idRate, g.urlPolicy, g.Pack + g.idRate }.Select(a => a.StartsWith("market://") ? SafeOpener.StoreDetailsBase + g.idRate : a),
            opened);
    }

    /// <summary>
    /// What counts is height divided by width. Up to and including 1.6 the canvas matches the
    /// height (1); above it, as with 1920 / 1080 = 1.78, the match stays 0.
    /// </summary>
    [Theory]
    [InlineData(1536, 2048, 1f)]   // 1.33
    [InlineData(1600, 2560, 1f)]   // exactly 1.6
    [InlineData(1080, 1920, 0f)]   // 1.78 keeps the scene's setting
    public void Tablet_screens_scale_by_height(int w, int h, float match)
    {
        var host = new HeadlessHost(w, h);
        var dir = Path.Combine(Path.GetTempPath(), "cb-tab-" + Guid.NewGuid().ToString("N"));
        var engine = new Engine(host, new EngineOptions { DataDir = dir, Seed = 1, LogToStdout = false });
        // The host needs its engine as well, and it can only be set once the engine has been built
        // on the host.
        host.Engine = engine;
        try
        {
            var go = new GameObject("Canvas");
            // Kept inactive while components are added, so that the canvas and the switch are both
            // there when activation wakes them.
            go.SetActive(false);
            var canvas = go.AddComponent<Canvas>();
            go.AddComponent<UiTablet>();
            go.SetActive(true);
            Assert.Equal(match, canvas.matchWidthOrHeight);
        }
        finally { engine.Log?.Dispose(); try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void TheTabletSwitchFollowsAResizeAndKeepsThePopupsCloseButtonInTheWindow()
    {
        using var rig = new MenuRig(new int[3]);
        var canvas = rig.ctx.menuCanvas!;
        Assert.Equal(0f, canvas.matchWidthOrHeight);
        rig.Row(1).Button_Play_Click();
        rig.host.RunSeconds(0.5);
        var close = rig.ButtonIn(rig.menu.MODE!, "ButtonClose");

        // The sizes cross the 1.6 limit in both directions, so a switch that only ever turned on
        // would fail. For example 1000x1100 has a ratio of 1.1 and gives 1, then 540x960 has 1.78
        // and goes back to 0.
        foreach (var (w, h, match) in new[] { (1000, 1100, 1f), (540, 960, 0f), (800, 600, 1f), (1536, 2048, 1f), (540, 960, 0f) })
        {
            rig.host.ScreenWidth = w; rig.host.ScreenHeight = h;
            // The new size is picked up while frames run, not by the assignment.
            rig.host.Run(2);
            Assert.Equal(match, canvas.matchWidthOrHeight);
            var c = rig.host.CenterOf(close);
            // A button that is not drawn has a null centre and fails here too.
            Assert.True(c is { } p && p.X > 0 && p.X < w && p.Y > 0 && p.Y < h, $"close button at {c} in {w}x{h}");
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]    // wide: the portrait canvas in the middle, the sky over the whole window
    [InlineData(1536, 2048)]   // tablet: scaled by height, wider canvas
    public void The_sky_cover_and_dimming_fill_the_window_and_the_list_reaches_the_bottom(int w, int h)
    {
        using var rig = new MenuRig(new int[12], width: w, height: h);
        var canvas = rig.ctx.menuCanvas!;
        // Sizes in the scene are in canvas units; multiplied by scale they become the window
        // pixels that w and h are given in.
        canvas.Compute(w, h, out float scale, out var rect);
        var sky = canvas.gameObject.Find("Backdrop")!.transform;
        Assert.True(sky.sizeDelta.X * scale >= w && sky.sizeDelta.Y * scale >= h, $"sky {sky.sizeDelta} at scale {scale}");
        rig.menu.Button_Setting_Click();
        rig.host.Run(2);
        var dim = rig.menu.SETTING!.transform;
        Assert.True(dim.sizeDelta.X * scale >= w && dim.sizeDelta.Y * scale >= h);

        // the list's bottom edge sits just above the canvas bottom
        var list = rig.ctx.menuScroll!.transform;
        // The y axis points up and positions count from the canvas top, so the negated y is the
        // distance down to the list's upper edge.
        float top = -list.localPosition.Y;
        // Upper edge plus height plus a gap of 20 units must come to the canvas height.
        Assert.Equal(rect.Y, top + list.sizeDelta.Y + 20, 1);
    }

    [Fact]
    public void A_shine_sweeps_to_the_mirrored_x_jumps_back_and_keeps_its_own_pause()
    {
        using var rig = new MenuRig();
        var button = new GameObject("Shiny", rig.ctx.menuCanvas!.transform);
        // The glass is assigned and placed before activation, because the component takes its
        // starting x from it when it starts.
        button.SetActive(false);
        var glass = new GameObject("Glass", button.transform);
        glass.transform.localPosition = new Vector3(-120, 0, 0);
        var gb = button.AddComponent<GlassButton>();
        gb.Glass = glass;
        button.SetActive(true);
        const double dt = 1.0 / 100;
        rig.host.Step(dt); // starts
        Assert.InRange(gb.timeRandom, 1f, 3f);
        // The starting x is remembered, and its mirror image, 120, is the far end of the sweep.
        Assert.Equal(-120f, gb.xOld);

        var sweepStarts = new List<double>();
        double prevX = glass.transform.localPosition.X;
        bool moving = false;
        float maxX = float.MinValue;
        // 1200 steps of 0.01 s are 12 s. With a pause of at most 3 s and a sweep of 0.5 s, two
        // gaps take at most 7 s, which leaves room for three starts.
        for (int i = 0; i < 1200; i++)
        {
            rig.host.Step(dt);
            float x = glass.transform.localPosition.X;
            maxX = Math.Max(maxX, x);
            if (!moving && x > prevX + 1e-3) { moving = true; sweepStarts.Add(rig.engine.TimeNow); }
            // A falling x can only be the jump back: the frame before must have reached 120 and
            // this one must be at -120 again, with nothing in between.
            if (moving && x < prevX) { moving = false; Assert.Equal(120f, (float)prevX, 1); Assert.Equal(-120f, x, 1); }
            prevX = x;
        }
        Assert.Equal(120f, maxX, 1);
        Assert.True(sweepStarts.Count >= 3, "sweeps seen: " + sweepStarts.Count);
        double gap1 = sweepStarts[1] - sweepStarts[0], gap2 = sweepStarts[2] - sweepStarts[1];
        // From start to start there is one sweep of 0.5 s and one pause: a timeRandom of 2 gives
        // 2.5 s.
        Assert.Equal(0.5 + gb.timeRandom, gap1, 1);
        // Equal gaps show that the pause is drawn once per button and not anew for each sweep.
        Assert.True(Math.Abs(gap1 - gap2) <= 1.5 * dt, $"pauses differ: {gap1} vs {gap2}"); // one frame of slack
    }
}

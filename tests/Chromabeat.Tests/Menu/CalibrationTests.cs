using Chromabeat.Platform;
using Chromabeat.Tests.Audio;
using Chromabeat.Tests.Gameplay;

namespace Chromabeat.Tests.Menu;

/// <summary>The audio offset: the median of 16 taps against the click track, stored from the settings' calibration
/// screen, and the track running that much behind the song.</summary>
public sealed class CalibrationTests
{
    public static TheoryData<double[], int> Taps => new()
    {
        // seconds from a click per tap → median in ms
        { Enumerable.Repeat(0.040, 16).ToArray(), 40 },
        // stray taps (a double tap, a missed click taken for the next) do not move it
        { Enumerable.Repeat(-0.030, 13).Concat(new[] { 0.24, -0.2, 0.2 }).ToArray(), -30 },
        // even count: between the two middle taps
        { new[] { 0.010, 0.020, 0.030, 0.050 }, 25 },
        // a tap just before a click is early, not almost a period late
        { new[] { -0.004 }, -4 },
        { Array.Empty<double>(), 0 },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void Median_of_the_taps_from_their_nearest_click(double[] offsets, int wantMs)
    {
        const double first = 1.0, period = 0.5;
        // taps spread over the loop, some of them after it wrapped
        var taps = offsets.Select((o, i) => first + (i * 3 % 40) * period + o).ToList();
        Assert.Equal(wantMs, TapOffset.MedianMs(taps, first, period));
    }

    [Fact]
    public void Sixteen_space_taps_late_by_40ms_save_an_offset_of_40ms()
    {
        using var rig = new MenuRig();
        rig.menu.Button_Setting_Click();
        rig.host.RunSeconds(0.3);
        var cal = rig.ctx.GAMEMENU!.GetComponentInChildren<AudioCalibration>()!;
        rig.host.TapExactly(FindButton(rig.menu.SETTING!, "Button_Calibrate"));
        Assert.True(cal.isActiveAndEnabled);
        var clicks = cal.source!;
        const double dt = 1.0 / 500;
        for (int k = 0; k < 16; k++)
        {
            double due = AudioCalibration.FirstClick + (k + 2) * AudioCalibration.Period + 0.040;
            Assert.True(rig.host.RunUntil(() => clicks.timeAsDouble >= due - dt / 2, 2000, dt));
            rig.host.KeyTap(Key.Space, dt);
        }
        Assert.True(cal.Done);
        Assert.InRange(cal.ResultMs, 39, 42);
        Assert.Equal($"+{cal.ResultMs} ms", cal.txtResult!.text);
        rig.host.TapExactly(FindButton(cal.gameObject, "ButtonSave"));
        Assert.Equal(cal.ResultMs, rig.engine.Prefs!.GetInt(AudioOffset.KEY_AUDIO_OFFSET_MS));
        Assert.False(cal.gameObject.activeSelf);
        Assert.Equal($"+{cal.ResultMs} ms", cal.txtSetting!.text);
    }

    static Button FindButton(GameObject root, string name)
    {
        var all = new List<Button>();
        root.GetComponentsInChildren(all);
        return all.Single(b => b.name == name);
    }

    [Theory]
    [InlineData(1, 100)]
    [InlineData(3, 100)]
    [InlineData(1, -80)]
    [InlineData(4, -80)]
    public void The_track_runs_the_offset_behind_the_song_in_every_pass(int mode, int offsetMs)
    {
        // more nodes than the pool holds: recycled nodes must follow the offset too
        var entries = Enumerable.Range(0, 20).Select(i => (2, 1000 + i * 400)).ToArray();
        using var rig = new GameplayRig(GameplayRig.Catalogue600(entries[^1].Item2 / 1000.0));
        rig.engine.Prefs!.SetInt(AudioOffset.KEY_AUDIO_OFFSET_MS, offsetMs);
        rig.Lay(GameplayRig.Chart(entries), mode);
        MusicManager.instance!.LoadMusic(AudioRig.Clip("song", 9f));
        var song = MusicManager.instance.aSource!;
        rig.PressStart();
        var sp = rig.sp;
        var layout = sp.Layout!;
        Assert.True(layout.Nodes.Count > sp.PoolSize);
        var seen = new Dictionary<InfoNode, float>();
        var met = new List<double>();
        double prevSong = double.NaN;
        const double dt = 1.0 / 120;
        for (int f = 0; f < 20000 && rig.pc.isStartPlay; f++)
        {
            rig.host.Step(dt);
            double now = song.isPlaying ? song.timeAsDouble : double.NaN;
            foreach (var node in sp.Pool)
            {
                float z = node.transform.localPosition.Z;
                if (seen.TryGetValue(node, out var pz) && pz > 0 && z <= 0 && !double.IsNaN(prevSong) && now >= prevSong)
                {
                    double at = prevSong + (now - prevSong) * pz / (pz - z);
                    double pos = z + sp.Motion.Distance;
                    int entry = Enumerable.Range(0, layout.Nodes.Count).MinBy(i => Math.Abs(layout.Nodes[i].posnode - pos));
                    met.Add(at - layout.BeatOf(entry));
                }
                seen[node] = z;
            }
            prevSong = now;
        }
        Assert.Equal(1, rig.Count("WIN"));
        Assert.Equal(layout.Nodes.Count, met.Count);
        Assert.All(met, m => Assert.InRange(m, offsetMs / 1000.0 - 0.02, offsetMs / 1000.0 + 0.02));
    }
}

/// <summary>Esc in the menu closes the top-most popup, one a press.</summary>
public sealed class MenuKeysTests
{
    [Fact]
    public void Escape_closes_calibration_then_settings()
    {
        using var rig = new MenuRig();
        rig.menu.Button_Setting_Click();
        rig.host.RunSeconds(0.3);
        var all = new List<Button>();
        rig.menu.SETTING!.GetComponentsInChildren(all);
        rig.host.TapExactly(all.Single(b => b.name == "Button_Calibrate"));
        var cal = rig.ctx.GAMEMENU!.GetComponentInChildren<AudioCalibration>()!;
        Assert.True(cal.isActiveAndEnabled);

        rig.host.KeyTap(Key.Escape);
        rig.host.RunSeconds(0.3);
        Assert.False(cal.gameObject.activeSelf);
        Assert.False(cal.source!.isPlaying);
        Assert.True(rig.menu.SETTING.activeSelf);

        rig.host.KeyTap(Key.Escape);
        rig.host.RunSeconds(0.3);
        Assert.False(rig.menu.SETTING.activeSelf);
        rig.host.KeyTap(Key.Escape); // nothing left open: nothing happens
        rig.host.RunSeconds(0.1);
        Assert.True(rig.ctx.GAMEMENU.activeSelf);
    }
}

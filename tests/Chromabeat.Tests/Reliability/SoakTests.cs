using System.Diagnostics;
using System.Numerics;
using System.Text;
using Chromabeat.Formats;
using Chromabeat.Platform;
using Chromabeat.Tests.Startup;
using Xunit.Abstractions;

namespace Chromabeat.Tests.Reliability;

/// <summary>Steers the ball into the nearest wrong ball ahead: how a run is lost on purpose, through the pointer.</summary>
public sealed class LoseOnPurpose : Behaviour
{
    HeadlessHost? host;
    public static int Steps;
    public static float LastX;
    int phase;
    protected override void Awake() => host = Engine.Current.Host as HeadlessHost;
    protected override void OnEnable() => phase = 0;

    protected override void Update()
    {
        var pc = PlayerController.instance;
        var sp = SpawnNode.instance;
        if (host == null || pc == null || sp == null || !pc.isStartPlay || pc.Cam == null) return;
        // lift the finger and put it down again: the drag starts from a fresh press
        if (phase == 0) { host.PointerUp(); phase = 1; return; }
        if (phase == 1) { host.PointerDown(Screen.width * 0.5f, Screen.height * 0.62f); phase = 2; return; }
        float best = float.MaxValue, x = pc.transform.position.X;
        float ballZ = pc.transform.position.Z;
        foreach (var n in sp.Pool)
        {
            if (!n.gameObject.activeInHierarchy) continue;
            float z = n.transform.position.Z - ballZ;
            var wrong = n.BallFalse_1 != null && n.BallFalse_1.activeInHierarchy ? n.BallFalse_1 : n.BallFalse_2;
            if (z <= 0 || z >= best || wrong == null || !wrong.activeInHierarchy) continue;
            best = z;
            x = wrong.transform.position.X;
        }
        float w = Screen.width, h = Screen.height;
        host.PointerDown(Math.Clamp(BallSteering.PointerX(pc, x, w, h), 0, w - 1), h * 0.62f);
        Steps++;
        LastX = x;
    }
}

/// <summary>
/// Hundreds of runs in one play scene through the real flows: the level row and the mode popup, the start button,
/// autoplayed wins, losses on purpose with the continue offer taken (rewarded ad in the developer bypass) or
/// declined, replays and homes, in every mode. Afterwards the scene must be as it was after the warm-up: 15 pool
/// nodes, the same counts of tweens, routines and delayed calls, and a managed heap within 5 %.
/// A 20-node chart keeps a run short. CHROMABEAT_SOAK_RUNS sets the number of runs (60 in CI, 500 for the figure).
/// </summary>
public sealed class SoakTests
{
    readonly ITestOutputHelper output;
    public SoakTests(ITestOutputHelper output) { this.output = output; }

    const double Dt = 1.0 / 60;
    const int ChartNodes = 20;

    static string ShortChart()
    {
        var sb = new StringBuilder("{\"ListNote\":[");
        for (int i = 0; i < ChartNodes; i++)
        {
            if (i > 0) sb.Append(',');
            // every layout code, colour changes included
            sb.Append("{\"id\":").Append(i + 1).Append(",\"typenode\":").Append(i % 10 + 1).Append(",\"startpos\":").Append(800 + 400 * i).Append('}');
        }
        return sb.Append("]}").ToString();
    }

    static byte[] Silence(double seconds, int rate = 8000)
    {
        int frames = (int)(seconds * rate);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2);
        w.Write(new byte[frames * 2]);
        w.Flush();
        return ms.ToArray();
    }

    // Button shines alternate between a sweep (a tween) and a pause (a delayed call), so at the menu the two counts
    // trade places from frame to frame while their sum stays put: both are sampled over a few seconds.
    sealed record Figures(long heap, int tweensMin, int tweensMax, int invokesMin, int invokesMax, int sumMin, int sumMax, int routines, int pool, int components)
    {
        public override string ToString() =>
            $"heap {heap} B, tweens {tweensMin}..{tweensMax}, delayed calls {invokesMin}..{invokesMax}, both {sumMin}..{sumMax}, routines {routines}, pool {pool}, components {components}";
    }

    static int Routines(SceneContext ctx)
    {
        var all = new List<Behaviour>();
        foreach (var root in ctx.engine.ActiveScene.Roots) root.GetComponentsInChildren(all, includeInactive: true);
        int n = 0;
        foreach (var c in all) n += c.RunningRoutineCount;
        return n;
    }

    [Fact]
    public void Hundreds_of_runs_over_all_modes_leave_the_pool_tweens_routines_and_heap_as_they_were()
    {
        int runs = Scale.Of("CHROMABEAT_SOAK_RUNS", 60);
        using var data = new TempDir();
        using var caught = new EngineExceptions();
        // the level's bundles are in the cache already: no network in the soak
        int theme;
        using (var doc = System.Text.Json.JsonDocument.Parse(DataManager.ReadShippedCatalogue()))
            theme = doc.RootElement.GetProperty("Level")[0].GetProperty("bg").GetInt32();
        File.WriteAllBytes(Path.Combine(data.Path, "datalevel_1"), BundleWriter.Write(
        [
            new BundleAsset("Level_1", BundleAssetType.Text, "Level_1.json", Encoding.UTF8.GetBytes(ShortChart())),
            new BundleAsset("song_1", BundleAssetType.Audio, "song_1.wav", Silence(12)),
        ]));
        File.WriteAllBytes(Path.Combine(data.Path, "theme_" + theme), FixtureContent.ThemeBundle(theme));

        using var game = Games.Open(data.Path, "http://127.0.0.1:1/", firstFrame: true);
        var host = game.headless;
        Assert.True(host.RunUntil(() => game.LoadingGone, 600, Dt));
        var level = DataManager.listLevels[0];
        level.timesong = (800 + 400 * (ChartNodes - 1)) / 1000f; // the last node at the song's end, as the charts do
        var dm = DataManager.instance!;
        for (int m = 2; m <= 4; m++) dm.SetLevel_Mode(1, m);

        var ctx = game.ctx;
        var menu = GameMenuManager.instance!;
        var end = ctx.ENDGAME!.GetComponent<EndgameManager>()!;
        var offer = ctx.CONTINUES!.GetComponent<ContinuesController>()!;
        ctx.ADSMANAGER.GetComponent<ADSMANAGER>()!.isCode = true;
        var rows = new List<InfoLevel>();
        ctx.GAMEMENU!.GetComponentsInChildren(rows, includeInactive: true);
        var row = rows.First(r => r.idLevel == 1);
        var autoObj = new GameObject("soak autoplay");
        autoObj.AddComponent<Autoplay>();
        autoObj.SetActive(false);
        var loseObj = new GameObject("soak loser");
        loseObj.AddComponent<LoseOnPurpose>();
        loseObj.SetActive(false);
        var sp = SpawnNode.instance!;
        var pc = () => PlayerController.instance!;

        int started = 0, wins = 0, losses = 0, continues = 0, declines = 0, replays = 0, homes = 0;

        void Until(Func<bool> cond, string what, double seconds = 120)
        {
            if (!host.RunUntil(cond, (int)(seconds / Dt), Dt))
                Assert.Fail($"{what} not reached in {seconds} s of game time (run {started}): menu {ctx.GAMEMENU!.activeInHierarchy}, play {ctx.GAMEPLAY!.activeInHierarchy}, " +
                            $"end {ctx.ENDGAME!.activeInHierarchy}, offer {ctx.CONTINUES!.activeInHierarchy}, started {pc().isStartPlay}, running {pc().isRunNode}, passed {sp.PoolCount} of {sp.DataNodes.Count}, " +
                            $"ball x {pc().transform.position.X}, error {ASSETBUNDLE.instance?.ErrorNetwork?.activeInHierarchy}, loser steps {LoseOnPurpose.Steps} to {LoseOnPurpose.LastX}; log: {string.Join(" | ", game.Log.TakeLast(8))}");
        }

        bool AtMenu() => ctx.GAMEMENU!.activeInHierarchy && !ctx.GAMEPLAY!.activeInHierarchy
                         && (menu.imgLoadMenu == null || !menu.imgLoadMenu.gameObject.activeInHierarchy);

        void SettleAtMenu()
        {
            Until(AtMenu, "the menu");
            if (menu.RATE != null && menu.RATE.activeInHierarchy)
            {
                RateManager.instance!.ButtonRateLater_Click();
                Until(() => !menu.RATE.activeInHierarchy, "the rating prompt closed");
            }
            // the house ad asks an unreachable server each time home is reached: let that attempt end
            var clock = Stopwatch.StartNew();
            while (MYADS.instance != null && MYADS.instance.RunningRoutineCount > 0 && clock.Elapsed.TotalSeconds < 10) { host.Step(Dt); Thread.Sleep(1); }
            host.RunSeconds(1, Dt);
        }

        // one attempt from the start button to the end screen; lose first when asked, then continue or decline
        void Play(bool lose, bool takeContinue)
        {
            started++;
            autoObj.SetActive(true);
            Until(() => pc().isStartPlay, "the start");
            // a run without its ball would pass every node untouched and "win"
            Assert.True(pc().gameObject.activeInHierarchy && pc().SphereBall!.activeInHierarchy, $"run {started} started without the player ball");
            if (lose)
            {
                autoObj.SetActive(false);
                loseObj.SetActive(true);
                Until(() => ctx.CONTINUES!.activeInHierarchy, "the continue offer");
                loseObj.SetActive(false);
                host.PointerUp();
                losses++;
                host.RunSeconds(0.5, Dt);
                if (takeContinue)
                {
                    offer.ButtonContinues_Click();
                    continues++;
                    Until(() => !ctx.CONTINUES!.activeInHierarchy, "the continue taken");
                    autoObj.SetActive(true);
                    Until(() => pc().isStartPlay, "the start after the continue");
                }
                else
                {
                    offer.ButtonContinuesX_Click();
                    declines++;
                }
            }
            Until(() => ctx.ENDGAME!.activeInHierarchy, "the end screen", 240);
            if (!lose || takeContinue) wins++;
            autoObj.SetActive(false);
            host.PointerUp();
            host.RunSeconds(4, Dt); // stars, count-up, box
        }

        void FromMenu(int mode)
        {
            row.Button_Play_Click();
            Until(() => ModeController.instance != null && ModeController.instance.lstMode.Count >= mode, "the mode popup");
            ModeController.instance!.lstMode[mode - 1].ModePlay_Click();
            Until(() => ctx.GAMEPLAY!.activeInHierarchy && sp.ChartCount > 0, "the run laid out");
        }

        void Home()
        {
            end.Home_Click();
            homes++;
            SettleAtMenu();
        }

        // ---- warm-up: one of each kind, then the baseline ----
        Figures Measure()
        {
            int tMin = int.MaxValue, tMax = 0, iMin = int.MaxValue, iMax = 0, sMin = int.MaxValue, sMax = 0, rMax = 0;
            for (int f = 0; f < 4 * 60; f++)
            {
                host.Step(Dt);
                int t = Tweens.ActiveCount, inv = ctx.engine.PendingInvokeCount;
                tMin = Math.Min(tMin, t); tMax = Math.Max(tMax, t);
                iMin = Math.Min(iMin, inv); iMax = Math.Max(iMax, inv);
                sMin = Math.Min(sMin, t + inv); sMax = Math.Max(sMax, t + inv);
                rMax = Math.Max(rMax, Routines(ctx));
            }
            GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
            return new Figures(GC.GetTotalMemory(true), tMin, tMax, iMin, iMax, sMin, sMax, rMax, sp.Pool.Count, ctx.engine.LiveComponentCount);
        }

        void Round(int i)
        {
            int mode = 1 + i % 4;
            int kind = (i / 4) % 5;
            FromMenu(mode);
            switch (kind)
            {
                case 0: Play(false, false); Home(); break;                                              // win, home
                case 1: Play(false, false); end.Replay_Click(); replays++; Play(false, false); Home(); break; // win, replay, win
                case 2: Play(true, false); Home(); break;                                               // loss, declined
                case 3: Play(true, true); Home(); break;                                                // loss, continue, win
                default: Play(true, false); end.Replay_Click(); replays++; Play(false, false); Home(); break;
            }
        }

        SettleAtMenu();
        int warm = 20, i = 0;
        for (; i < warm; i++) Round(i);
        var before = Measure();
        int warmRuns = started;
        var clock = Stopwatch.StartNew();
        while (started - warmRuns < runs) Round(i++);
        var after = Measure();

        output.WriteLine($"{started - warmRuns} runs after {warmRuns} warm-up runs, {clock.Elapsed.TotalSeconds:0.0} s: {wins} wins, {losses} losses " +
                         $"({continues} continued, {declines} declined), {replays} replays, {homes} homes in all");
        output.WriteLine("after warm-up: " + before);
        output.WriteLine("at the end:    " + after);
        output.WriteLine($"heap change {100.0 * (after.heap - before.heap) / before.heap:+0.00;-0.00} %");

        caught.AssertNone("soak");
        Assert.Equal(15, after.pool);
        // what stays alive at rest is the baseline; a frame's passing zero-length tweens come and go on top of it
        Assert.Equal(before.sumMin, after.sumMin);
        // the peak of a sampling window depends on which frames it catches (shines swap between a tween and a delayed
        // call); a leak shows in the resting floor above, so the peak only has to stay near its warm-up value
        Assert.InRange(after.sumMax, 0, before.sumMax + before.sumMax / 10 + 2);
        Assert.InRange(after.tweensMin, 0, before.tweensMax);
        Assert.InRange(after.invokesMin, 0, before.invokesMax);
        Assert.Equal(before.routines, after.routines);
        Assert.Equal(before.components, after.components);
        Assert.InRange(after.heap, 0, before.heap * 1.05);
    }
}

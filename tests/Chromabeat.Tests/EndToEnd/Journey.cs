using System.Diagnostics;
using System.Numerics;
using Chromabeat.Platform;
using Xunit.Abstractions;

namespace Chromabeat.Tests.EndToEnd;

/// <summary>
/// The window host with a clock that can run ahead: in real time it is the window's own clock and draws every
/// frame; while skipping, frames advance 1/60 s of game time each as fast as they go and nothing is drawn.
/// The game never sees the difference beyond the clock.
/// </summary>
sealed class SkipHost : IHost
{
    public readonly DesktopHost desk;
    double offset, virt;
    public bool Skipping { get; private set; }

    public SkipHost(DesktopHost desk) { this.desk = desk; }

    public double Now => Skipping ? virt : desk.Now + offset;
    public int ScreenWidth => desk.ScreenWidth;
    public int ScreenHeight => desk.ScreenHeight;
    public bool ShouldClose => desk.ShouldClose;
    public bool IsSuspended => false;
    public IAudioBackend Audio => desk.Audio;
    public InputInjection Injection => desk.Injection;
    public Texture? DecodeImage(byte[] bytes, string fileExtension) => desk.DecodeImage(bytes, fileExtension);
    public void PollInput(PointerState pointer) => desk.PollInput(pointer);
    public void Render(Engine engine) { if (!Skipping) desk.Render(engine); }
    public bool Screenshot(string path) => desk.Screenshot(path);

    public void EndFrame(int targetFrameRate)
    {
        if (Skipping) { virt += 1.0 / 60; desk.EndFrame(0); }
        else desk.EndFrame(targetFrameRate);
    }

    public void StartSkipping() { virt = Now; Skipping = true; }

    public void StopSkipping()
    {
        offset = virt - desk.Now;
        Skipping = false;
    }
}

/// <summary>One player's session in one window: launches, real mouse input through xdotool, screenshots.</summary>
sealed class Journey : IDisposable
{
    readonly ITestOutputHelper output;
    public readonly string shots;
    readonly string dataDir;
    readonly DesktopHost desk;
    readonly SkipHost host;
    GameDriver? game;
    string? wid;

    public SceneContext ctx => GameScenes.Last!;
    GameDriver Game => game ?? throw new InvalidOperationException("no launch under way");
    public Engine Engine => Game.engine;
    public IReadOnlyList<string> Log => Game.Log;

    public Journey(ITestOutputHelper output, string dataDir)
    {
        this.output = output;
        this.dataDir = dataDir;
        Directory.CreateDirectory(dataDir);
        shots = Path.Combine(RepoRoot(), "artifacts", "e2e");
        Directory.CreateDirectory(shots);
        foreach (var old in Directory.GetFiles(shots, "*.png")) File.Delete(old);
        desk = new DesktopHost(new DesktopOptions { Width = 540, Height = 960, Title = "Chromabeat" });
        host = new SkipHost(desk);
    }

    /// <summary>The repository root (where Chromabeat.slnx is), else the working folder.</summary>
    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Chromabeat.slnx"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }

    // ---- launches ----

    public void Launch(string contentUrl, bool offline) =>
        game = GameDriver.Launch(new GameOptions { DataDir = dataDir, ContentUrl = contentUrl, Offline = offline }, host, seed: 5);

    /// <summary>Leaves the play scene (its song and sounds stop with it) and ends the launch as the process would.</summary>
    public void EndLaunch()
    {
        MusicManager.instance?.aSource?.Stop();
        Game.engine.LoadScene(GameScenes.OpenScene);
        Frames(2);
        Game.Dispose();
        game = null;
    }

    public bool InPlayScene => Game.InPlayScene;

    public bool MenuInteractive => Game.MenuInteractive;

    public int Gold => DataManager.instance!.Get_Money_Gold();

    // ---- frames ----

    public void Frames(int n) { for (int i = 0; i < n; i++) Game.Frame(60); }

    public bool FramesUntil(Func<bool> cond, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (!cond())
        {
            if (sw.Elapsed.TotalSeconds > seconds) return false;
            Frames(1);
        }
        return true;
    }

    // ---- the mouse ----

    string Wid()
    {
        if (wid != null) return wid;
        var p = Process.Start(new ProcessStartInfo("xdotool", "search --sync --name ^Chromabeat$") { RedirectStandardOutput = true, UseShellExecute = false })!;
        while (!p.HasExited) Frames(1);
        wid = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).Last().Trim();
        return wid;
    }

    static ProcessStartInfo Xdotool(string args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args.Split(' ', StringSplitOptions.RemoveEmptyEntries)) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>Runs xdotool with frames going on until it ends, then a few more frames.</summary>
    /// <param name="still">the game waits for xdotool instead of running on: a run under way would otherwise go on
    /// unsteered for as long as a busy machine takes to start the tool.</param>
    public void Xdo(string args, int after = 12, bool still = false)
    {
        using var p = Process.Start(Xdotool(args))!;
        var sw = Stopwatch.StartNew();
        while (!still && !p.HasExited && sw.Elapsed.TotalSeconds < 10) Frames(1);
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "xdotool " + args + ": " + p.StandardError.ReadToEnd());
        Frames(after);
    }

    Vector2 Centre(Component c) => Engine.Ui.ScreenCenterOf(c) ?? throw new InvalidOperationException(c.gameObject.name + " is not drawn");

    /// <summary>A click as a person makes it: move, press, hold a little, release. The button stays down until a
    /// frame has read it and up until one has read that: on a busy machine a frame can outlast a quick click.</summary>
    public void Click(Component c, int after = 20, bool still = false)
    {
        Frames(10); // what opened a moment ago has finished moving
        var p = Centre(c);
        Xdo($"mousemove --window {Wid()} {(int)p.X} {(int)p.Y} sleep 0.05 mousedown 1", after: 0, still);
        Assert.True(FramesUntil(() => Engine.Pointer.held, 5), "the press did not reach the game");
        Xdo("sleep 0.08 mouseup 1", after: 0, still);
        Assert.True(FramesUntil(() => !Engine.Pointer.held, 5), "the release did not reach the game");
        Frames(after);
    }

    /// <summary>
    /// Holds the mouse down under the track and drags it sideways every ~33 ms so the ball sits in the lane of
    /// the next right ball (or, with <paramref name="intoWrongBall"/>, of the next wrong ball), read from the
    /// scene; releases at the end. Moves are sent one at a time, each as soon as the last has been delivered.
    /// </summary>
    public void Steer(double seconds, bool intoWrongBall, Func<bool>? until = null)
    {
        var pc = PlayerController.instance!;
        float y = desk.ScreenHeight * 0.62f;
        float x = PointerXFor(pc, pc.transform.position.X, pressOrigin: false);
        Xdo($"mousemove --window {Wid()} {(int)x} {(int)y} sleep 0.05 mousedown 1", after: 2, still: true);
        var sw = Stopwatch.StartNew();
        Process? move = null;
        float targetX = pc.transform.position.X;
        int lastSent = int.MinValue, failedMoves = 0, moves = 0;
        string? lastError = null;
        double lastAt = 0;
        while (sw.Elapsed.TotalSeconds < seconds && !(until?.Invoke() ?? false))
        {
            Frames(1);
            if (!pc.isStartPlay) continue;
            float want = intoWrongBall ? NextWrongLane(pc, targetX) : Autoplay.NextRightLane(pc, targetX);
            if (want != targetX && (intoWrongBall || Autoplay.IsSafe(want))) targetX = want;
            if (move != null && !move.HasExited) continue;
            if (move != null && move.ExitCode != 0) { failedMoves++; lastError = move.StandardError.ReadToEnd(); }
            move?.Dispose();
            move = null;
            int px = (int)MathF.Round(PointerXFor(pc, targetX, pressOrigin: true));
            if (px == lastSent && sw.Elapsed.TotalSeconds - lastAt < 0.2) continue;
            if (sw.Elapsed.TotalSeconds - lastAt < 0.033) continue;
            move = Process.Start(Xdotool($"mousemove --window {Wid()} {px} {(int)y}"));
            lastSent = px; lastAt = sw.Elapsed.TotalSeconds; moves++;
        }
        if (move != null) { move.WaitForExit(2000); move.Dispose(); }
        Xdo("sleep 0.05 mouseup 1", after: 2);
        output.WriteLine($"steered {(intoWrongBall ? "into a wrong ball" : "to right balls")} for {sw.Elapsed.TotalSeconds:0.0} s: score {OnGameEffect.instance?.iScore}, ball at {pc.transform.position.X:0}, target {targetX:0}, running {pc.isRunNode}/{pc.isStartPlay}, z {pc.transform.position.Z:0}, sphere {pc.SphereBall?.activeInHierarchy}, drag {pc.IsDragNow}, held {Input.GetMouseButton(0)}, scene {pc.gameObject.activeInHierarchy}; {moves} moves ({failedMoves} failed {lastError}), pointer {Input.mousePosition}, last sent {lastSent}");
    }

    static float NextWrongLane(PlayerController pc, float current)
    {
        var pool = SpawnNode.instance!.Pool;
        float ballZ = pc.transform.position.Z, bestZ = float.MaxValue, x = current;
        foreach (var n in pool)
        {
            if (!n.gameObject.activeInHierarchy) continue;
            float z = n.transform.position.Z - ballZ;
            // still ahead of the ball: the sideways move is a placement, so it gets there first
            if (z < 20 || z >= bestZ) continue;
            var b = n.BallFalse_1 is { activeInHierarchy: true } ? n.BallFalse_1 : n.BallFalse_2 is { activeInHierarchy: true } ? n.BallFalse_2 : null;
            if (b == null) continue;
            bestZ = z; x = b.transform.position.X;
        }
        return x;
    }

    /// <summary>Window x of the pointer that puts the ball at <paramref name="ballX"/> while held; before a press,
    /// the one under the camera (a press keeps the ball where it is).</summary>
    float PointerXFor(PlayerController pc, float ballX, bool pressOrigin)
    {
        float w = desk.ScreenWidth, h = desk.ScreenHeight;
        float x = pressOrigin ? BallSteering.PointerX(pc, ballX, w, h) : BallSteering.WindowX(pc.Cam!, pc.Cam!.transform.position.X, w, h);
        return Math.Clamp(x, 2, w - 3);
    }

    /// <summary>Game time runs ahead with the autoplay helper on the pointer until the condition holds.</summary>
    public void SkipWithAutoplay(Func<bool> until)
    {
        // autoplay takes the pointer through the host's seam and gives the mouse back when it goes
        var auto = new GameObject("Autoplay").AddComponent<Autoplay>();
        host.StartSkipping();
        var sw = Stopwatch.StartNew();
        int frames = 0;
        try
        {
            while (!until() && sw.Elapsed.TotalSeconds < 90) { Frames(1); frames++; }
        }
        finally
        {
            host.StopSkipping();
            GameObject.Destroy(auto.gameObject);
        }
        Frames(2);
        output.WriteLine($"skipped {frames / 60.0:0.0} s of play in {sw.Elapsed.TotalSeconds:0.0} s");
    }

    // ---- screens ----

    /// <summary>Waits for an ad screen, screenshots it, and closes it with the mouse once a player could.</summary>
    public void CloseAd(string shot, bool rewarded, bool required)
    {
        if (!FramesUntil(() => AdNetwork.CurrentScreen != null, rewarded ? 10 : 4))
        {
            Assert.False(required, "no ad screen for " + shot);
            output.WriteLine("no ad screen for " + shot);
            return;
        }
        var s = AdNetwork.CurrentScreen!;
        Assert.Equal(rewarded, s.Rewarded);
        Frames(45);
        Shots.Check(Shot(shot), "ad screen", Shots.NotBlank, Shots.Has("countdown or title text", Shots.White, 300));
        if (rewarded) Assert.True(FramesUntil(() => s.RewardGranted, AdNetwork.RewardedSeconds + 3), "the reward was not granted after the countdown");
        else Assert.True(FramesUntil(() => s.CloseButton.gameObject.activeInHierarchy, AdNetwork.InterstitialCloseDelay + 3), "no close button");
        Frames(10);
        Click(s.CloseButton.GetComponent<Image>()!);
        Assert.True(FramesUntil(() => AdNetwork.CurrentScreen == null, 5), "the ad screen did not close");
    }

    public void CloseHouseAd()
    {
        if (!FramesUntil(() => MYADS.instance?.PanelActive is { activeInHierarchy: true }, 2)) return;
        Click(MYADS.instance!.PanelActive!.transform.FindChild("Close")!.gameObject.GetComponent<Image>()!);
    }

    public void OpenModes(int level)
    {
        var row = LevelManager.instance!.lstLevel[level - 1];
        Click(row.transform.FindChild("ButtonPlay")!.gameObject.GetComponent<Image>()!);
        Assert.True(FramesUntil(() => GameMenuManager.instance!.MODE!.activeInHierarchy, 5), "the mode popup did not open");
        Frames(30);
    }

    public void WaitForStartButton()
    {
        Assert.True(FramesUntil(() => GamePlayManager.instance?.ButtonStart is { activeInHierarchy: true } &&
                                      GamePlayManager.instance.BLACKLOAD?.gameObject.activeInHierarchy != true, 60), "the run did not load");
        Frames(20);
    }

    /// <summary>After a loss: the offer opens, its close button shows at 3, a click declines; the end screen follows
    /// (directly or after an interstitial).</summary>
    public void DeclineContinue()
    {
        Assert.True(FramesUntil(() => ctx.CONTINUES is { activeInHierarchy: true }, 5), "no continue offer");
        var cc = ContinuesController.instance!;
        Assert.True(FramesUntil(() => cc.ButtonXContinues is { gameObject.activeInHierarchy: true } && cc.ButtonXContinues.alpha > 0.5f, 6), "no close button on the offer");
        Click(cc.ButtonXContinues!);
        if (FramesUntil(() => AdNetwork.CurrentScreen != null, 2)) CloseAd("lose-interstitial.png", rewarded: false, required: true);
        Assert.True(FramesUntil(() => ctx.ENDGAME is { activeInHierarchy: true }, 10), "no end screen after the declined offer");
    }

    public void GoHome()
    {
        var em = EndgameManager.instance!;
        Assert.True(FramesUntil(() => em.MenuEndGame!.gameObject.activeInHierarchy && em.MenuEndGame.localPosition.Y > -1, 15), "the end screen's buttons did not show");
        Frames(20);
        var home = em.MenuEndGame!.FindChild("ButtonHome")!.gameObject.GetComponent<Image>()!;
        Click(home);
        Assert.True(FramesUntil(() => MenuInteractive, 10), "home did not lead to the menu");
        Frames(20);
    }

    public string Shot(string name, int frames = 2)
    {
        Frames(frames);
        var path = Path.Combine(shots, name);
        Assert.True(host.Screenshot(path), "screenshot failed: " + path);
        return path;
    }

    public void Dispose()
    {
        try { if (game != null) Xdo("mouseup 1", after: 0); } catch (Exception) { }
        game?.Dispose();
        desk.Dispose();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}

/// <summary>Pixel checks of a screenshot.</summary>
static class Shots
{
    public delegate string? Rule(Texture png);

    public static Texture Load(string path) => Texture.FromEncoded(File.ReadAllBytes(path), ".png") ?? throw new InvalidOperationException("not a PNG: " + path);

    public static void Check(string path, string what, params Rule[] rules)
    {
        var png = Load(path);
        foreach (var r in rules)
        {
            var fault = r(png);
            Assert.True(fault == null, $"{what} ({Path.GetFileName(path)}): {fault}");
        }
    }

    /// <summary>Not one flat colour: many distinct colours and a spread of brightness.</summary>
    public static string? NotBlank(Texture png)
    {
        var seen = new HashSet<int>();
        double sum = 0, sum2 = 0; int n = 0;
        var p = png.pixels;
        for (int i = 0; i < p.Length; i += 4 * 7)
        {
            seen.Add(p[i] >> 3 << 10 | p[i + 1] >> 3 << 5 | p[i + 2] >> 3);
            double l = 0.3 * p[i] + 0.59 * p[i + 1] + 0.11 * p[i + 2];
            sum += l; sum2 += l * l; n++;
        }
        double sd = Math.Sqrt(Math.Max(0, sum2 / n - (sum / n) * (sum / n)));
        return seen.Count >= 40 && sd >= 8 ? null : $"looks blank: {seen.Count} colours, brightness spread {sd:0.0}";
    }

    public static Rule Has(string name, Func<int, int, int, bool> colour, int atLeast) => png =>
    {
        int count = 0;
        var p = png.pixels;
        for (int i = 0; i < p.Length; i += 4) if (colour(p[i], p[i + 1], p[i + 2])) count++;
        return count >= atLeast ? null : $"{name}: {count} pixels, expected at least {atLeast}";
    };

    public static bool Cyan(int r, int g, int b) => b > 200 && g > 150 && r < 90;
    public static bool White(int r, int g, int b) => r > 220 && g > 220 && b > 220;
    public static bool Gold(int r, int g, int b) => r > 200 && g > 130 && b < 90;
    /// <summary>A strong colour: one channel well above another (balls, glows, neon).</summary>
    public static bool Saturated(int r, int g, int b) => Math.Max(r, Math.Max(g, b)) > 170 && Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) > 120;
}

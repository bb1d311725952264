/*
 * Steps a fixed, busy scene on a headless host and measures what a frame allocates and how long it
 * takes. BenchScene builds the engine and its objects, and its Step sends scripted pointer input
 * before advancing the host by 1/60 s. BenchNode and BenchPlayer keep triggers, tweens, a
 * coroutine and delayed calls active, and their counters show in the printout that this work took
 * place. EngineFrameBench.Run warms the scene up, measures it and succeeds when the measured
 * frames allocated nothing, then times a separate UI scene for information. EngineFrameBenchmark
 * runs the same Step under BenchmarkDotNet.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Chromabeat.Platform;

namespace Chromabeat.Bench;

/// <summary>A play-like scene on the headless host: 15 moving nodes × 4 balls (trigger spheres, meshes, an endless
/// tween each), a player ball with its contacts, a recycling trigger, 3 particle effects, 20 UI widgets,
/// a routine and a repeating delayed call.</summary>
public sealed class BenchScene
{
    public readonly HeadlessHost Host = new(540, 960);
    public readonly Engine Engine;
    public readonly BenchPlayer Player;

    public BenchScene()
    {
        Engine = new Engine(Host, new EngineOptions { Seed = 1, LogToStdout = false });
        // The engine takes the host in its constructor, so the link back can be set only now; it
        // must be in place before the first Step.
        Host.Engine = Engine;

        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.transform.localPosition = new Vector3(0, 300, -400);
        cam.transform.localEulerAngles = new Vector3(30, 0, 0);

        var lit = new Material("ball", Color.Hex(0x39f2ff));
        var tileMat = new Material("tile", Color.Hex(0x222244));
        var track = new GameObject("Track");
        for (int n = 0; n < 15; n++)
        {
            var node = new GameObject("Node" + n, track.transform);
            // Nodes start at z 100, 300, up to 2900. Fifteen gaps of 200 make 3000, the distance
            // BenchNode jumps when it recycles, so changing the count or spacing means changing
            // that number too.
            node.transform.localPosition = new Vector3(0, 0, 200 * n + 100);
            node.AddComponent<BenchNode>();
            node.AddComponent<BoxCollider>().size = new Vector3(300, 10, 10);
            var tile = node.AddComponent<MeshRenderer>();
            tile.mesh = MeshKind.Tile; tile.material = tileMat;
            for (int b = 0; b < 4; b++)
            {
                var ball = new GameObject("Ball" + b, node.transform) { tag = b == 0 ? "balltrue" : "ballfalse" };
                // The balls sit at x -150, -50, 50 and 150, within the player's side-to-side sweep
                // and at its height of 30, so passing rows produce contacts.
                ball.transform.localPosition = new Vector3(-150 + 100 * b, 30, 0);
                ball.transform.localScale = new Vector3(40);
                ball.AddComponent<SphereCollider>().radius = 0.5f;
                ball.AddComponent<MeshRenderer>().material = lit;
                // Durations run from 0.40 to 0.43 s, so the four balls of a node drift out of step
                // instead of turning on the same frame.
                ball.transform.TweenScale(48, 0.4f + 0.01f * b).SetLoops(-1, LoopType.Yoyo);
            }
        }

        var player = new GameObject("Player");
        player.transform.localPosition = new Vector3(0, 30, 0);
        player.transform.localScale = new Vector3(40);
        player.AddComponent<SphereCollider>().radius = 0.5f;
        player.AddComponent<MeshRenderer>().material = lit;
        Player = player.AddComponent<BenchPlayer>();

        var recycle = new GameObject("Recycle") { tag = "spawnball" };
        // Nodes reach z -150 before they wrap at -300. They move 600 / 60 = 10 units a frame, less
        // than this box's depth of 20, so they cannot jump across it between frames.
        recycle.transform.localPosition = new Vector3(0, 0, -150);
        recycle.AddComponent<BoxCollider>().size = new Vector3(1000, 200, 20);

        for (int i = 0; i < 3; i++)
        {
            var fx = new GameObject("Fx" + i, player.transform).AddComponent<ParticleEffect>();
            fx.looping = true; fx.rate = 40; fx.maxParticles = 64; fx.duration = 1;
            fx.Play();
        }

        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var ct = canvas.transform;
        for (int i = 0; i < 8; i++)
        {
            var img = new GameObject("Img" + i, ct).AddComponent<Image>();
            img.transform.sizeDelta = new Vector2(120, 120);
            img.transform.localPosition = new Vector3(-420 + 120 * i, 800, 0);
            img.type = ImageType.Filled;
            // BenchPlayer.Update uses fill and score without a null check, so both must be
            // assigned before the first Step.
            if (i == 0) Player.fill = img;
        }
        for (int i = 0; i < 6; i++)
        {
            var txt = new GameObject("Txt" + i, ct).AddComponent<Text>();
            txt.transform.sizeDelta = new Vector2(300, 80);
            txt.transform.localPosition = new Vector3(-300 + 120 * i, 600, 0);
            txt.text = "Level " + i;
            if (i == 0) Player.score = txt;
        }
        for (int i = 0; i < 6; i++)
        {
            var bimg = new GameObject("Btn" + i, ct).AddComponent<Image>();
            bimg.transform.sizeDelta = new Vector2(160, 90);
            bimg.transform.localPosition = new Vector3(-400 + 160 * i, -800, 0);
            var btn = bimg.gameObject.AddComponent<Button>();
            btn.onClick.AddListener(Player.Clicked);
            Player.button ??= btn;
        }
    }

    int frame;
    Vector2 buttonAt;

    /// <summary>One frame; the pointer taps a button once a second and drags the rest of the time.</summary>
    public void Step()
    {
        // A 60-frame script: press the button at 0, release at 4, press at 10, drag from 11 to 57,
        // release at 58. Both presses are released before the next one. At frame 11 the drag is at
        // x = 270 + sin(2.2) * 100, about 351.
        int f = frame++ % 60;
        if (f == 0) { buttonAt = Engine.Ui.ScreenCenterOf(Player.button!) ?? default; Host.PointerDown(buttonAt.X, buttonAt.Y); }
        else if (f == 4) Host.PointerUp();
        else if (f == 10) Host.PointerDown(270, 700);
        else if (f > 10 && f < 58) Host.PointerMove(270 + MathF.Sin(f * 0.2f) * 100, 700);
        else if (f == 58) Host.PointerUp();
        Host.Step(1.0 / 60);
    }
}

public sealed class BenchNode : Behaviour
{
    public float speed = 600;
    protected override void Update()
    {
        transform.Translate(new Vector3(0, 0, -speed * Time.deltaTime));
        var p = transform.localPosition;
        // Adding 3000 rather than setting a fixed z keeps the overshoot and so the spacing: a node
        // at -310 goes to 2690, 200 beyond the one ahead of it. A lap takes 300 frames, so one
        // node wraps about every 20 frames.
        if (p.Z < -300) transform.localPosition = new Vector3(p.X, p.Y, p.Z + 3000); // recycled ahead
    }

    /// <summary>
    /// Static, so all nodes add to one total, warm-up frames included.
    /// </summary>
    public static int recycled;
    protected internal override void OnTriggerEnter(Collider other) { if (other.CompareTag("spawnball")) recycled++; }
}

public sealed class BenchPlayer : Behaviour
{
    public Image? fill;
    public Button? button;
    Action? faded;
    public Text? score;
    public int hits, recycles, ticks, clicks, waits;
    /// <summary>
    /// One instance is yielded again and again, so the coroutine does not allocate a wait on each
    /// round.
    /// </summary>
    readonly WaitForSeconds quarter = new(0.25f);

    protected override void Start()
    {
        StartCoroutine(Beat());
        InvokeRepeating(nameof(Tick), 0.5f, 0.5f);
    }

    /// <summary>
    /// Alternates a timed wait with a one-frame wait to exercise both; waits counts the timed ones.
    /// </summary>
    IEnumerator Beat()
    {
        while (true)
        {
            yield return quarter;
            waits++;
            yield return null;
        }
    }

    /// <summary>
    /// Adds a one-shot delayed call to the repeating one. Pulse comes due 0.1 s later, well before
    /// the next Tick at 0.5 s.
    /// </summary>
    public void Tick() { ticks++; Invoke(nameof(Pulse), 0.1f); }
    public void Pulse() { }
    public void Clicked() => clicks++;
    void Faded() { }

    /// <summary>
    /// The bar fills from 0 to 119/120 over 120 frames and starts again. Every 20 frames the score
    /// fades towards 0.5 or 1 in turn; 0.2 s is 12 frames, so one fade ends before the next begins.
    /// </summary>
    protected override void Update()
    {
        var p = transform.localPosition;
        transform.MoveLocalTo(new Vector3(MathF.Sin(Time.time * 3) * 150, p.Y, p.Z));
        score!.SetNumber(hits * 10 + recycles);
        fill!.fillAmount = (Time.frameCount % 120) / 120f;
        // short tweens come and go (pooled); the callback is cached, as game code should
        if (Time.frameCount % 20 == 0) score.TweenFade(Time.frameCount % 40 == 0 ? 0.5f : 1, 0.2f).OnComplete(faded ??= Faded);
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("spawnball")) recycles++; else hits++;
    }
}

public static class EngineFrameBench
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 1000;
        var scene = new BenchScene();
        // warm-up: pools and lists reach their size, and the JIT has time to tier the hot loop up
        var warm = Stopwatch.StartNew();
        int warmFrames = 0;
        // Continues until both limits are met: at least 2000 frames and at least one second.
        while (warmFrames < 2000 || warm.Elapsed.TotalSeconds < 1) { scene.Step(); warmFrames++; }

        var proc = Process.GetCurrentProcess();
        var sw = new Stopwatch();
        int gc0 = GC.CollectionCount(0);
        var cpu0 = proc.TotalProcessorTime;
        sw.Start();
        // Read last, after the process object and stopwatch exist, so their allocations stay out
        // of the count. The counter covers this thread alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) scene.Step();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        sw.Stop();
        // Drops the values the Process object has cached before the second reading. CPU time
        // covers all threads of the process, so it can exceed wall time.
        proc.Refresh();
        var cpu = proc.TotalProcessorTime - cpu0;

        var e = scene.Engine;
        Console.WriteLine($"engine frame, headless: {frames} frames after {warmFrames} warm-up frames");
        Console.WriteLine($"  scene: {e.LiveComponentCount} components, {e.Physics.ColliderCount} trigger volumes, {e.Tweens.ActiveCount} tweens, " +
                          $"{e.ParticleEffectCount} particle effects, {e.Ui.items.Count} UI draw items");
        Console.WriteLine($"  allocated: {bytes} B total, {(double)bytes / frames:0.##} B/frame (target 0); gen0 collections: {GC.CollectionCount(0) - gc0}");
        Console.WriteLine($"  frame time: {sw.Elapsed.TotalMilliseconds / frames:0.0000} ms wall, {cpu.TotalMilliseconds / frames:0.0000} ms CPU (target <= 0.2 ms)");
        // These totals include the warm-up frames and do not affect the exit code.
        Console.WriteLine($"  sanity: hits {scene.Player.hits}, recycles {BenchNode.recycled}, clicks {scene.Player.clicks}, routine waits {scene.Player.waits}, delayed calls {scene.Player.ticks}");
        UiOnly(200);
        return bytes == 0 ? 0 : 1;
    }

    /// <summary>Frame time of a scene that is only a canvas of <paramref name="widgets"/> widgets (the UI is laid out
    /// once per frame), to size the cost of the layout pass.</summary>
    static void UiOnly(int widgets)
    {
        var host = new HeadlessHost(540, 960);
        var e = new Engine(host, new EngineOptions { Seed = 1, LogToStdout = false });
        host.Engine = e;
        var ct = new GameObject("Canvas").AddComponent<Canvas>().transform;
        // A row holds four widgets: its own image, a label, the stars and the play button. 200
        // widgets give 50 rows, and a remainder is dropped, so 203 also gives 50.
        for (int i = 0; i < widgets / 4; i++)
        {
            var row = new GameObject("Row" + i, ct).AddComponent<Image>();
            row.transform.sizeDelta = new Vector2(1000, 160);
            row.transform.localPosition = new Vector3(0, 900 - 170 * i, 0);
            new GameObject("Label", row.transform).AddComponent<Text>().text = "Song " + i;
            new GameObject("Stars", row.transform).AddComponent<Image>();
            new GameObject("Play", row.transform).AddComponent<Image>().gameObject.AddComponent<Button>();
        }
        // Unmeasured warm-up frames, for the same reason as in Run.
        for (int i = 0; i < 3000; i++) host.Step(1.0 / 60);
        var sw = Stopwatch.StartNew();
        const int n = 5000;
        for (int i = 0; i < n; i++) host.Step(1.0 / 60);
        Console.WriteLine($"  UI-only scene, {e.Ui.items.Count} widgets laid out every frame: {sw.Elapsed.TotalMilliseconds * 1000 / n:0.0} µs/frame");
    }
}

/// <summary>The same frame under BenchmarkDotNet (run with "engine-bdn").</summary>
[MemoryDiagnoser]
public class EngineFrameBenchmark
{
    BenchScene scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        scene = new BenchScene();
        // Warm-up belongs in the setup, outside the measured calls. One benchmark operation is one
        // Step, so the reported time and bytes are per frame.
        for (int i = 0; i < 2000; i++) scene.Step();
    }

    [Benchmark]
    public void Frame() => scene.Step();
}

/*
 * Times engine frames against a hand-written drawing loop in the same window, then prints both
 * medians, their ratio and the engine's allocation per frame. Run opens the host, builds one
 * scene, warms up both sides and alternates EngineFrames with BareLoop.Frames in rounds. Two more
 * engine passes follow: one splits the frame into update, draw and swap, the other checks pacing.
 * The bare loop takes only the ball count and current particle count from the scene; its layout
 * and colours are written out separately, so a change in BuildScene needs its counterpart there.
 */
using System.Diagnostics;
using System.Numerics;
using Chromabeat.Platform;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Color = Chromabeat.Platform.Color;
using Material = Chromabeat.Platform.Material;
using Image = Chromabeat.Platform.Image;
using RlColor = Raylib_cs.Color;
using Transform = Chromabeat.Platform.Transform;

namespace Chromabeat.Bench;

/// <summary>
/// Window frame time under a real window (Xvfb): the engine scene (15 nodes × 4 balls, 60 running tweens,
/// 3 particle effects, 20 UI widgets) through DesktopHost against a bare Raylib-cs loop drawing the same primitives.
/// </summary>
public static unsafe class WindowFrameBench
{
    const int Nodes = 15, BallsPerNode = 4, Widgets = 20, Effects = 3;

    sealed class Mover : Behaviour
    {
        /// <summary>
        /// 900 units a second is 15 units a frame at 60 fps, the fixed step the bare loop takes.
        /// </summary>
        public float speed = 900;
        protected override void Update()
        {
            var p = transform.localPosition;
            p.Z -= speed * Time.deltaTime;
            // Adds the whole row's length, 15 × 300 = 4500, rather than resetting to a fixed z, so
            // the overshoot and the 300-unit spacing survive: -205 becomes 4295.
            if (p.Z < -200) p.Z += Nodes * 300;
            transform.MoveLocalTo(p);
        }
    }

    /// <summary>
    /// Returns 2 when there is no display and 0 after a full run. The first argument is the total
    /// frame count for each side, 600 if absent or not a number.
    /// </summary>
    public static int Run(string[] args)
    {
        if (!DesktopHost.IsDisplayAvailable)
        {
            Console.WriteLine("window bench: no X display; run it under xvfb-run -a -s \"-screen 0 1280x1024x24\"");
            return 2;
        }
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 600;
        using var host = new DesktopHost(new DesktopOptions { Width = 540, Height = 960, Title = "Chromabeat bench" });
        var engine = new Engine(host, new EngineOptions { Seed = 7, LogToStdout = false });
        var scene = BuildScene();

        var bare = new BareLoop(scene);
        // warm up both (atlases, textures, JIT)
        EngineFrames(engine, host, 120);
        bare.Frames(120, scene);

        var eng = new List<double>(); var raw = new List<double>();
        long allocated = 0; int allocFrames = 0;
        const int rounds = 5;
        // Each round has at least 50 frames, so a small request is raised: 600 gives 120 a round,
        // while 100 gives 50 and thus 250 in total.
        int per = Math.Max(50, frames / rounds);
        // Alternating the two sides within each round spreads a slow change in machine load over
        // both instead of charging it to one.
        for (int r = 0; r < rounds; r++)
        {
            // The counter covers the calling thread only, and it is read on both sides of the
            // engine's frames so that the bare loop and the list growth stay out of the figure.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            double t = EngineFrames(engine, host, per);
            allocated += GC.GetAllocatedBytesForCurrentThread() - a0; allocFrames += per;
            eng.Add(t);
            raw.Add(bare.Frames(per, scene));
        }
        // Sorting puts the minimum at index 0, the maximum last and the median at rounds / 2,
        // which is the exact middle only while rounds is odd.
        eng.Sort(); raw.Sort();
        // The tick counters are cleared so that they cover just the next pass. Update time is what
        // remains after draw and swap are subtracted: with 120 frames, 0.60 s in total, 0.24 s
        // draw and 0.12 s swap leave 2 ms of update a frame.
        host.DrawTicks = host.SwapTicks = 0;
        var swc = Stopwatch.StartNew();
        EngineFrames(engine, host, per);
        double total = swc.Elapsed.TotalSeconds;
        double draw = host.DrawTicks / (double)Stopwatch.Frequency, swap = host.SwapTicks / (double)Stopwatch.Frequency;
        Console.WriteLine($"  engine split: update {(total - draw - swap) / per * 1000:0.000} ms, draw calls {draw / per * 1000:0.000} ms, EndDrawing {swap / per * 1000:0.000} ms");
        double em = eng[rounds / 2], bm = raw[rounds / 2];
        Console.WriteLine($"window frame, {Nodes}x{BallsPerNode} balls, 60 tweens, {Effects} particle effects ({scene.ParticleCount()} particles), {Widgets} widgets, 540x960:");
        Console.WriteLine($"  engine + DesktopHost : {em * 1000:0.000} ms/frame (median of {rounds} x {per} frames; range {eng[0] * 1000:0.000}-{eng[^1] * 1000:0.000})");
        Console.WriteLine($"  bare Raylib-cs loop  : {bm * 1000:0.000} ms/frame (range {raw[0] * 1000:0.000}-{raw[^1] * 1000:0.000})");
        Console.WriteLine($"  ratio                : {em / bm:0.00} (target <= 1.3)");
        Console.WriteLine($"  allocated            : {allocated / (double)allocFrames:0.0} B/frame on the main thread");
        Pacing(engine, host, 30, 150);
        // The GPU resources must go while the window still exists; the host is disposed only when
        // Run returns.
        bare.Dispose();
        return 0;
    }

    /// <summary>Frame-to-frame intervals with the host's pacing at a target rate.</summary>
    static void Pacing(Engine engine, DesktopHost host, int fps, int n)
    {
        var gaps = new double[n];
        // Read before the loop so that the first gap also spans one complete frame. Each later gap
        // runs from one EndFrame return to the next, so it includes update, drawing and waiting.
        double last = host.Now;
        for (int i = 0; i < n; i++)
        {
            engine.Frame();
            host.EndFrame(fps);
            double now = host.Now;
            gaps[i] = now - last; last = now;
        }
        double mean = gaps.Average(), sd = Math.Sqrt(gaps.Select(g => (g - mean) * (g - mean)).Average());
        Array.Sort(gaps);
        // With n = 150 the percentiles are the sorted entries 1 and 148, the second shortest and
        // second longest gaps. Below 100 samples they become the minimum and maximum.
        Console.WriteLine($"  pacing at {fps} fps    : mean {mean * 1000:0.000} ms, sd {sd * 1000:0.000} ms, p1 {gaps[n / 100] * 1000:0.000} ms, p99 {gaps[n - 1 - n / 100] * 1000:0.000} ms");
    }

    /// <summary>
    /// Returns mean seconds per frame, with update, drawing and EndFrame all inside the
    /// measurement. It passes 0 where Pacing passes a target rate.
    /// </summary>
    static double EngineFrames(Engine engine, DesktopHost host, int n)
    {
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < n; i++) { engine.Frame(); host.EndFrame(0); }
        return Stopwatch.GetElapsedTime(t0).TotalSeconds / n;
    }

    internal sealed class Scene
    {
        public readonly List<Transform> balls = new();
        public readonly List<MeshRenderer> ballRenderers = new();
        public readonly List<ParticleEffect> effects = new();
        public readonly List<(Transform t, Widget w)> widgets = new();
        public Camera camera = null!;
        public MeshRenderer road = null!;
        /// <summary>
        /// Sums the effects' current counts, so the result can change from frame to frame while
        /// they play.
        /// </summary>
        public int ParticleCount() { int n = 0; foreach (var e in effects) n += e.ParticleCount; return n; }
    }

    static Scene BuildScene()
    {
        var s = new Scene();
        var camGo = new GameObject("Main Camera");
        s.camera = camGo.AddComponent<Camera>();
        s.camera.backgroundColor = new Color(0.05f, 0.02f, 0.12f);
        camGo.transform.localPosition = new Vector3(0, 260, -420);
        // A pitch of 22 degrees is close to the bare camera's view, which looks from the same
        // point at (0, 80, 0): atan(180 / 420) is about 23 degrees.
        camGo.transform.localEulerAngles = new Vector3(22, 0, 0);

        var road = new GameObject("road");
        s.road = road.AddComponent<MeshRenderer>();
        s.road.mesh = MeshKind.Tile;
        s.road.material = new Material("road", new Color(0.2f, 0.2f, 0.26f)) { gloss = 0.8f };
        road.transform.localPosition = new Vector3(0, 0, 2000);
        road.transform.localScale = new Vector3(340, 1, 5000);

        var colours = new[] { new Color(0.95f, 0.12f, 0.2f), new Color(0.1f, 0.85f, 0.3f), new Color(0.15f, 0.35f, 1f) };
        // Counts tweens towards the 60 named in the report. Each ball adds one rotation, so 15 × 4
        // balls make 60; the loop at the end adds widget fades only while the count is below that.
        int tweens = 0;
        for (int n = 0; n < Nodes; n++)
        {
            var node = new GameObject("node" + n);
            node.transform.localPosition = new Vector3(0, 0, n * 300);
            node.AddComponent<Mover>();
            for (int b = 0; b < BallsPerNode; b++)
            {
                var ball = new GameObject("ball", node.transform);
                var mr = ball.AddComponent<MeshRenderer>();
                mr.mesh = MeshKind.Sphere;
                int c = (n + b) % 3;
                mr.material = new Material("ball", colours[c]) { gloss = 0.8f, pattern = c + 1 };
                ball.transform.localPosition = new Vector3(-150 + 100 * b, 40, 0);
                ball.transform.localScale = new Vector3(70, 70, 70);
                // A full turn in 2 s is 3 degrees a frame at 60 fps, near the bare loop's 0.05
                // radians. Linear easing keeps the speed even across loop ends.
                ball.transform.TweenLocalRotate(new Vector3(0, 360, 0), 2).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
                tweens++;
                s.balls.Add(ball.transform); s.ballRenderers.Add(mr);
            }
        }
        for (int e = 0; e < Effects; e++)
        {
            var go = new GameObject("fx" + e);
            go.transform.localPosition = new Vector3(-100 + 100 * e, 60, 300);
            var fx = go.AddComponent<ParticleEffect>();
            // Three effects capped at 64 make at most 192 particles, the length of the bare loop's
            // array. Raise both together, or Frames will clip its count.
            fx.looping = true; fx.rate = 60; fx.burstCount = 0; fx.maxParticles = 64; fx.duration = 1;
            // The colour is indexed by effect, so Effects must not exceed the three entries in
            // colours.
            fx.speed = new Vector2(60, 160); fx.size = new Vector2(14, 26); fx.colorStart = colours[e];
            fx.colorEnd = colours[e].WithAlpha(0);
            fx.Play();
            s.effects.Add(fx);
        }

        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<Canvas>().matchWidthOrHeight = 0.5f;
        for (int i = 0; i < Widgets; i++)
        {
            var go = new GameObject("w" + i, canvasGo.transform);
            go.transform.anchor = new Vector2(0.5f, 1);
            go.transform.sizeDelta = new Vector2(i % 2 == 0 ? 460 : 400, 70);
            // Two columns filled row by row: widget 7 lands at x 260, y -390. The bare loop halves
            // the row step, from 90 to 45.
            go.transform.localPosition = new Vector3(i % 2 == 0 ? -260 : 260, -120 - (i / 2) * 90, 0);
            Widget w;
            if (i % 4 == 3)
            {
                var t = go.AddComponent<Text>();
                t.text = "Score " + (i * 1111);
                t.fontSize = 52;
                w = t;
            }
            else
            {
                var img = go.AddComponent<Image>();
                img.color = new Color(1f, 0.3f, 0.65f, 0.85f);
                img.cornerRadius = 30;
                w = img;
            }
            s.widgets.Add((go.transform, w));
        }
        // the remaining running tweens: fades and fills of the widgets
        for (int i = 0; tweens < 60; i++, tweens++)
            s.widgets[i % Widgets].w.TweenFade(0.4f, 1.5f).SetLoops(-1, LoopType.Yoyo);
        return s;
    }

    /// <summary>The same primitives drawn straight with Raylib-cs: no scene, no tweens, no layout.</summary>
    sealed class BareLoop : IDisposable
    {
        readonly Shader shader;
        readonly Raylib_cs.Material mat;
        readonly Mesh plane;
        readonly Mesh[] sphereDetail = new Mesh[RaylibRenderer.SphereRings.Length];
        readonly Texture2D dot;
        readonly Font font;
        readonly IntPtr[] texts;
        readonly int locView, locLight, locPattern, locGloss;
        readonly Vector3[] particles = new Vector3[192];
        /// <summary>
        /// Kept between Frames calls, so the spin carries on from round to round, whereas the
        /// scroll offset starts again at 0.
        /// </summary>
        readonly float[] angle;
        // the balls in one instanced draw for each colour and detail, as the game draws them
        readonly Shader instShader;
        readonly Raylib_cs.Material instMat;
        readonly int iView, iLight, iPattern, iGloss;
        /// <summary>
        /// Indexed by detail * 3 + colour. Every group has room for all the balls, since they may
        /// all fall into one.
        /// </summary>
        readonly Matrix4x4[][] groupTransforms;
        readonly int[] groupCount;

        /// <summary>
        /// Needs an open window, because shaders, meshes and textures are created on its graphics
        /// context.
        /// </summary>
        public BareLoop(Scene s)
        {
            shader = LoadShaderFromMemory(Platform.Shaders.LitVertex, Platform.Shaders.LitFragment);
            locView = GetShaderLocation(shader, "viewPos"); locLight = GetShaderLocation(shader, "lightDir");
            locPattern = GetShaderLocation(shader, "pattern"); locGloss = GetShaderLocation(shader, "gloss");
            mat = LoadMaterialDefault();
            mat.Shader = shader;
            instShader = LoadShaderFromMemory(Platform.Shaders.LitInstancedVertex, Platform.Shaders.LitFragment);
            // DrawMeshInstanced reads the location of the per-instance matrix from this slot;
            // without it the transforms would not reach the shader's attribute.
            instShader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(instShader, "instanceTransform");
            iView = GetShaderLocation(instShader, "viewPos"); iLight = GetShaderLocation(instShader, "lightDir");
            iPattern = GetShaderLocation(instShader, "pattern"); iGloss = GetShaderLocation(instShader, "gloss");
            instMat = LoadMaterialDefault();
            instMat.Shader = instShader;
            groupTransforms = new Matrix4x4[3 * RaylibRenderer.SphereRings.Length][];
            for (int i = 0; i < groupTransforms.Length; i++) groupTransforms[i] = new Matrix4x4[Nodes * BallsPerNode];
            groupCount = new int[groupTransforms.Length];
            for (int i = 0; i < sphereDetail.Length; i++) sphereDetail[i] = RaylibRenderer.Sphere(i); // the game's, indexed
            plane = GenMeshPlane(1, 1, 1, 1);
            var img = GenImageGradientRadial(64, 64, 0, new RlColor(255, 255, 255, 255), new RlColor(255, 255, 255, 0));
            dot = LoadTextureFromImage(img);
            UnloadImage(img);
            font = GetFontDefault();
            texts = new IntPtr[Widgets];
            // Encoded once into unmanaged memory so that drawing text needs no string conversion
            // each frame. Dispose frees these pointers.
            for (int i = 0; i < Widgets; i++) texts[i] = System.Runtime.InteropServices.Marshal.StringToCoTaskMemUTF8("Score " + (i * 1111));
            var rng = new Random(1);
            for (int i = 0; i < particles.Length; i++) particles[i] = new Vector3(rng.Next(-160, 160), rng.Next(30, 200), rng.Next(200, 400));
            angle = new float[s.balls.Count];
        }

        public double Frames(int n, Scene s)
        {
            // Sampled once per call, before the clock starts, and held between 1 and 192: 0
            // becomes 1 and 250 becomes 192.
            int pcount = Math.Min(particles.Length, Math.Max(1, s.ParticleCount()));
            var sw = Stopwatch.StartNew();
            var cam = new Camera3D(new Vector3(0, 260, -420), new Vector3(0, 80, 0), Vector3.UnitY, 60, CameraProjection.Perspective);
            float z0 = 0;
            var forward = Vector3.Normalize(cam.Target - cam.Position);
            // Half the window height over the tangent of half the field of view: 480 / tan(30°) is
            // about 831, so a 70-unit ball at depth 1000 covers about 58 pixels.
            float pixelsPerUnit = 960 / 2f / MathF.Tan(60 * MathF.PI / 360);
            for (int f = 0; f < n; f++)
            {
                // Wraps after one node spacing, where the row looks the same again, so 20 frames
                // make a cycle.
                z0 = (z0 + 15) % 300;
                BeginDrawing();
                ClearBackground(new RlColor(13, 5, 30, 255));
                // This call loads a projection of its own, so the replacement below has to come
                // after it.
                BeginMode3D(cam);
                // the engine camera's clip planes (raylib's default far plane would cut the far nodes away)
                Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(60 * MathF.PI / 180, 540f / 960f, 1, 20000));
                var vp = cam.Position; var ld = Vector3.Normalize(new Vector3(0.35f, 0.85f, -0.55f));
                SetShaderValue(shader, locView, &vp, ShaderUniformDataType.Vec3);
                SetShaderValue(shader, locLight, &ld, ShaderUniformDataType.Vec3);
                mat.Maps[0].Color = new RlColor(51, 51, 66, 255);
                // System.Numerics keeps the translation in the last row and raylib expects it in
                // the last column, hence the transpose. The road spans z -500 to 4500.
                DrawMesh(plane, mat, Matrix4x4.Transpose(Matrix4x4.CreateScale(340, 1, 5000) * Matrix4x4.CreateTranslation(0, 0, 2000)));
                SetShaderValue(instShader, iView, &vp, ShaderUniformDataType.Vec3);
                SetShaderValue(instShader, iLight, &ld, ShaderUniformDataType.Vec3);
                Array.Clear(groupCount);
                for (int i = 0; i < angle.Length; i++)
                {
                    angle[i] += 0.05f;
                    int node = i / BallsPerNode, b = i % BallsPerNode;
                    var m = Matrix4x4.CreateScale(70) * Matrix4x4.CreateRotationY(angle[i]) * Matrix4x4.CreateTranslation(-150 + 100 * b, 40, node * 300 - z0);
                    // the detail the game picks for a ball this size on screen
                    float depth = Vector3.Dot(m.Translation - cam.Position, forward);
                    // Depth is measured along the view direction. A ball at or behind the camera
                    // plane gets detail 0, which also avoids dividing by zero.
                    int detail = depth > 0 ? RaylibRenderer.SphereDetail(70 * pixelsPerUnit / depth) : 0;
                    // i % 3 matches BuildScene's (n + b) % 3 only because 4 balls per node leave
                    // remainder 1: node 2, ball 1 is i = 9, colour 0 both ways. Detail 1 with ball
                    // 10 gives group 4, unpacked below as mesh 1, colour 1 and pattern 2.
                    int g = detail * 3 + i % 3;
                    groupTransforms[g][groupCount[g]++] = Matrix4x4.Transpose(m);
                }
                for (int g = 0; g < groupTransforms.Length; g++)
                {
                    if (groupCount[g] == 0) continue;
                    int pat = g % 3 + 1; float gloss = 0.8f;
                    SetShaderValue(instShader, iPattern, &pat, ShaderUniformDataType.Int);
                    SetShaderValue(instShader, iGloss, &gloss, ShaderUniformDataType.Float);
                    instMat.Maps[0].Color = (g % 3) switch { 0 => new RlColor(242, 31, 51, 255), 1 => new RlColor(26, 217, 77, 255), _ => new RlColor(38, 89, 255, 255) };
                    fixed (Matrix4x4* t = groupTransforms[g]) DrawMeshInstanced(sphereDetail[g / 3], instMat, t, groupCount[g]);
                }
                // Particles are still tested against the depth buffer but do not write to it, so
                // they cannot hide one another. EndBlendMode flushes the batched billboards, so it
                // must run before the mask is turned on again.
                Rlgl.DisableDepthMask();
                BeginBlendMode(BlendMode.Additive);
                for (int i = 0; i < pcount; i++) DrawBillboard(cam, dot, particles[i], 20, new RlColor(255, 120, 160, 200));
                EndBlendMode();
                Rlgl.EnableDepthMask();
                EndMode3D();
                for (int i = 0; i < Widgets; i++)
                {
                    float x = i % 2 == 0 ? 10 : 290, y = 30 + (i / 2) * 45;
                    if (i % 4 == 3) DrawTextEx(font, (sbyte*)texts[i], new Vector2(x, y), 26, 0, new RlColor(255, 255, 255, 255));
                    else DrawRectangleRounded(new Rectangle(x, y, 230, 35), 0.8f, 8, new RlColor(255, 77, 166, 200));
                }
                // Inside the timed span, as EndFrame is on the engine side, so both figures
                // include presenting the frame.
                EndDrawing();
            }
            return sw.Elapsed.TotalSeconds / n;
        }

        /// <summary>
        /// Must run before the window closes. The font is raylib's built-in one, which raylib
        /// releases itself.
        /// </summary>
        public void Dispose()
        {
            foreach (var p in texts) System.Runtime.InteropServices.Marshal.FreeCoTaskMem(p);
            UnloadTexture(dot);
            foreach (var m in sphereDetail) UnloadMesh(m);
            UnloadMesh(plane);
        }
    }
}

/*
 * Measures how much slower the game's frames are than a plain drawing loop showing the same
 * picture, and fails when the ratio is too high. Run brings the game to the menu and then into a
 * run, and calls Compare at each. Compare freezes the current frame into a Snapshot, builds a
 * BareReplay from it and times short blocks of both in turn. The replay borrows the game's window,
 * GL context and textures, so it has to be built after the host is open and disposed before the
 * host closes. Snapshot decides what is drawn, so anything it leaves out makes the bare side
 * cheaper.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Chromabeat.Platform;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Color = Chromabeat.Platform.Color;
using Image = Chromabeat.Platform.Image;
using RlColor = Raylib_cs.Color;
using Transform = Chromabeat.Platform.Transform;

namespace Chromabeat.Bench;

/// <summary>
/// Frame time of the real game in the window host, in the menu and during a run (autoplay), against a bare
/// Raylib-cs loop that draws the same primitives: the frame's visible meshes with the same shader and mesh
/// detail, its sprites and particles as textured quads, its UI images, pictures and texts; no scene, no
/// tweens, no layout. Frames are unpaced on both sides.
/// </summary>
public static unsafe class GameFrameBench
{
    public static int Run(string[] args)
    {
        // Exit codes: 2 without a display, 1 for a failed start or a ratio over its limit, 0
        // otherwise.
        if (!DesktopHost.IsDisplayAvailable) { Console.WriteLine("game-frames bench: no X display; run it under xvfb-run"); return 2; }
        // Frames for each side of a comparison, shared out over the pairs.
        int n = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 300;
        using var content = GameLaunch.Content();
        var data = GameLaunch.TempData("frames");
        using var host = new DesktopHost(new DesktopOptions { Width = 540, Height = 960, Title = "Chromabeat" });
        using var g = GameLaunch.Open(host, data, content.BaseUrl!);
        if (!g.Until(() => g.MenuInteractive, 120)) { Console.Error.WriteLine("no menu"); return 1; }
        // the house-ad panel over the menu is closed, as a player would
        for (int i = 0; i < 120; i++) g.Frame();
        var menu = Compare(g, host, "menu", n);

        g.StartRun(2, 1);
        if (!g.Until(() => g.StartButtonShown, 120)) { Console.Error.WriteLine("the run did not load"); return 1; }
        new GameObject("Autoplay").AddComponent<Autoplay>();
        if (!g.Until(() => PlayerController.instance!.isRunNode, 10)) { Console.Error.WriteLine("the run did not start"); return 1; }
        // Lets the run get going, so the snapshot holds a typical moment of play and not its first
        // frame.
        for (int i = 0; i < 240; i++) g.Frame();
        var play = Compare(g, host, "play", n);
        try { Directory.Delete(data, true); } catch (IOException) { }
        // Only the wall-time ratios decide: the game may take up to 10% longer than the bare loop
        // in the menu and 5% longer in play. The CPU figures are printed and not judged.
        return menu <= 1.1 && play <= 1.05 ? 0 : 1;
    }

    /// <summary>
    /// Returns the median over the pairs of game time divided by bare time; 1.05 means the game's
    /// frame takes 5% longer. The snapshot stays fixed while the game moves on, so the blocks must
    /// stay short enough for the two pictures to remain comparable.
    /// </summary>
    static double Compare(GameDriver g, DesktopHost host, string what, int n)
    {
        var snap = Snapshot.Take(g.engine, host.ScreenWidth, host.ScreenHeight, host.Renderer.WasHidden, host.Renderer.IsSolid);
        using var bare = new BareReplay(snap, host.Renderer.Gpu, host.Renderer.PartsOf);
        // Warm-up, so that first-use costs such as building font atlases and compiling methods
        // stay out of the timed blocks.
        bare.Frames(30);
        // interleaved pairs, short blocks: load on a shared machine moves both sides of a pair alike
        const int pairs = 15;
        // At the default 300 frames a block is 20; below 150 it stays at 10, so small counts run
        // more frames than asked for.
        int block = Math.Max(10, n / pairs);
        var wallRatio = new List<double>(); var cpuRatio = new List<double>();
        var eng = new List<double>(); var raw = new List<double>(); var engCpu = new List<double>(); var rawCpu = new List<double>();
        for (int r = 0; r < pairs; r++)
        {
            // Even rounds time the game first, odd rounds the bare loop. In round 1, side 0 gives
            // true == false, so the bare loop runs, and side 1 gives false == false, so the game
            // does.
            bool gameFirst = r % 2 == 0;
            double gw = 0, gc = 0, bw = 0, bc = 0;
            for (int side = 0; side < 2; side++)
            {
                // The CPU clock of this thread is read beside the wall clock: time spent waiting
                // on the swap or on other processes shows in the second and not in the first.
                double c0 = ThreadCpu.Seconds();
                long t0 = Stopwatch.GetTimestamp();
                if ((side == 0) == gameFirst) for (int i = 0; i < block; i++) g.Frame(0);
                else bare.Frames(block);
                double w = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / block, c = (ThreadCpu.Seconds() - c0) * 1000 / block;
                if ((side == 0) == gameFirst) { gw = w; gc = c; } else { bw = w; bc = c; }
            }
            eng.Add(gw); raw.Add(bw); engCpu.Add(gc); rawCpu.Add(bc);
            // The ratio is taken inside each pair and the median afterwards, so a burst of load
            // that slows both halves of a pair largely cancels out.
            wallRatio.Add(gw / bw); cpuRatio.Add(gc / bc);
        }
        // With 15 pairs this is the eighth value in order.
        static double Median(List<double> l) { var c = l.Order().ToList(); return c[c.Count / 2]; }
        double e = Median(eng), b = Median(raw);
        // The split comes from a separate stretch of game frames: the host's tick counters have
        // been adding up through the pairs and must start from zero here.
        host.DrawTicks = host.SwapTicks = 0;
        long s0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < n / 5; i++) g.Frame(0);
        double all = Stopwatch.GetElapsedTime(s0).TotalMilliseconds / (n / 5);
        // Both counters are in Stopwatch ticks, turned into milliseconds a frame. What is left of
        // the whole frame after these two is printed as update time.
        double draw = host.DrawTicks * 1000.0 / Stopwatch.Frequency / (n / 5), swap = host.SwapTicks * 1000.0 / Stopwatch.Frequency / (n / 5);
        Console.WriteLine($"{what}: {snap.meshes.Count} meshes, {snap.quads.Count} world quads, {snap.particles} particles, {snap.ui.Count} UI items ({snap.texts} texts)");
        Console.WriteLine($"  wall: game {e:0.00} ms/frame, bare Raylib-cs doing the same drawing {b:0.00} ms/frame; ratio of pairs median {Median(wallRatio):0.00} (min {wallRatio.Min():0.00}, max {wallRatio.Max():0.00}; {pairs} interleaved pairs of {block} frames)");
        Console.WriteLine($"  main-thread CPU: game {Median(engCpu):0.00} ms/frame, bare {Median(rawCpu):0.00} ms/frame; ratio of pairs median {Median(cpuRatio):0.00}; load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        Console.WriteLine($"  game split: update {all - draw - swap:0.00} ms, draw calls (with UI layout) {draw:0.00} ms, EndDrawing {swap:0.00} ms");
        return Median(wallRatio);
    }

    /// <summary>CPU time of the calling thread (CLOCK_THREAD_CPUTIME_ID).</summary>
    static class ThreadCpu
    {
        /// <summary>
        /// Two 64-bit fields in this order match the C struct on 64-bit Linux; the native call
        /// writes straight into them.
        /// </summary>
        [StructLayout(LayoutKind.Sequential)] struct Timespec { public long sec, nsec; }
        [DllImport("libc", SetLastError = true)] static extern int clock_gettime(int clock, out Timespec t);
        public static double Seconds() { clock_gettime(3, out var t); return t.sec + t.nsec / 1e9; }
    }

    /// <summary>One UI item as drawn: rect in pixels, colours, gradient, outline, slices, clip, text and its font.</summary>
    internal sealed record UiRec(Vector2 min, Vector2 max, Color color, Color? bottom, Texture? tex, Vector4 uv, Vector4 border, float radius,
                                 float outline, Color outlineColor, string? text, float px, FontWeight weight, bool shadow, Vector4 clip);

    /// <summary>
    /// One frame of the game as flat lists, with transforms already multiplied out, so that
    /// replaying it needs no scene, layout or culling.
    /// </summary>
    internal sealed class Snapshot
    {
        /// <summary>
        /// World matrices are in the System.Numerics row-vector form, with the translation in the
        /// fourth row; BareReplay transposes them for raylib. The detail figure matters for spheres
        /// and is 0 for other meshes.
        /// </summary>
        public readonly List<(Mesh kind, Matrix4x4 world, Color color, Color emission, float gloss, int pattern, int detail, bool flat, bool instanced)> meshes = new();
        /// <summary>
        /// Corners run top left, bottom left, bottom right, top right in the sprite's own frame;
        /// BareReplay pairs them with texture coordinates in that order.
        /// </summary>
        public readonly List<(Texture tex, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, bool additive, bool solid)> quads = new();
        public readonly List<UiRec> ui = new();
        public int particles, texts;
        public Matrix4x4 view, proj;
        public Vector3 camPos, camRight, camUp;
        public Color clear = Color.black;
        /// <summary>
        /// The order is a contract: Walk casts the game's mesh kind to this by number, and
        /// BareReplay uses the number as the index into its mesh and local-transform arrays.
        /// </summary>
        internal enum Mesh { Sphere, Cube, Tile, Quad, Cylinder }

        /// <param name="hidden">sprites the game left out, hidden behind an opaque backdrop: a plain program drawing this frame leaves them out too</param>
        /// <param name="solid">sprites the game draws unblended, opaque over what is behind them</param>
        public static Snapshot Take(Engine e, int width, int height, Func<SpriteRenderer, bool> hidden, Func<SpriteRenderer, bool> solid)
        {
            var s = new Snapshot { hidden = hidden, solid = solid };
            var cam = Camera.main;
            // Without an active camera the lists of the world stay empty and hasWorld stays false,
            // so the replay draws the UI alone.
            if (cam != null && cam.isActiveAndEnabled) s.World(e, cam, width, height);
            // Has to come before the loop, which reads the rectangles that layout produces.
            e.Ui.EnsureLayout();
            foreach (var it in e.Ui.items)
            {
                var el = it.element;
                if (el == null || !el.isActiveAndEnabled || it.alpha <= 0.001f) continue;
                var p0 = Vector2.Transform(it.min, it.toScreen); var p1 = Vector2.Transform(it.max, it.toScreen);
                // The screen transform may flip an axis, which swaps the corners; sorting them
                // again keeps width and height positive.
                var min = Vector2.Min(p0, p1); var max = Vector2.Max(p0, p1);
                // One scale for radii, outlines and font sizes, read from the horizontal axis; it
                // holds for transforms that scale evenly and do not rotate.
                float k = MathF.Abs(it.toScreen.M11);
                // rows of a scrolled list wholly outside its clip are left out, as the game leaves them out
                if (el is not ParticleEffect && !RaylibRenderer.MayShow(new Vector4(min, max.X, max.Y), it.clip, el is Text tx ? tx.fontSize * k : 0)) continue;
                switch (el)
                {
                    // An image with a clear fill still counts when it has an outline. One with
                    // neither is skipped, as it would put nothing on the screen.
                    case Image img when img.color.a > 0 || img.outlineWidth > 0:
                        var sp = img.sprite;
                        var uv = sp == null ? new Vector4(0, 0, 1, 1) : sp.rect;
                        // A zero border tells the replay to stretch the picture whole; only sliced
                        // images carry their border over and become nine-patches.
                        var border = sp != null && img.type == ImageType.Sliced ? sp.border : Vector4.Zero;
                        s.ui.Add(new UiRec(min, max, img.color.WithAlpha(img.color.a * it.alpha), img.gradientBottom?.WithAlpha(img.gradientBottom.Value.a * it.alpha),
                            sp?.texture, uv, border, sp == null ? img.cornerRadius * k : 0, img.outlineWidth * k, img.outlineColor, null, 0, default, false, it.clip));
                        break;
                    case RawImage raw when raw.texture != null:
                        // The raw image's rectangle is in fractions of the texture and the replay
                        // wants pixels: an X of 0.25 on a texture 512 wide becomes 128.
                        s.ui.Add(new UiRec(min, max, raw.color, null, raw.texture, new Vector4(raw.uvRect.X * raw.texture.width, raw.uvRect.Y * raw.texture.height,
                            raw.uvRect.Z * raw.texture.width, raw.uvRect.W * raw.texture.height), Vector4.Zero, 0, 0, default, null, 0, default, false, it.clip));
                        break;
                    case Text t when t.text.Length > 0:
                        s.ui.Add(new UiRec(min, max, t.color, null, null, default, Vector4.Zero, 0, 0, default, t.text, t.fontSize * k, t.weight, t.shadow, it.clip));
                        s.texts++;
                        break;
                    // Only the number of particles is kept; the replay draws as many quads at
                    // places of its own.
                    case ParticleEffect fx: s.particles += fx.ParticleCount; break;
                }
            }
            return s;
        }

        public bool hasWorld;
        Func<SpriteRenderer, bool> hidden = _ => false, solid = _ => false;

        /// <summary>
        /// Rebuilds the camera's view and projection from its transform and lens, then walks the
        /// scene from its roots with them.
        /// </summary>
        void World(Engine e, Camera cam, int width, int height)
        {
            hasWorld = true;
            clear = cam.backgroundColor;
            var s = this;
            var rot = cam.transform.rotation;
            s.camPos = cam.transform.position;
            s.camRight = Vector3.Transform(Vector3.UnitX, rot); s.camUp = Vector3.Transform(Vector3.UnitY, rot);
            var fwd = Vector3.Transform(Vector3.UnitZ, rot);
            s.view = Matrix4x4.CreateLookAtLeftHanded(s.camPos, s.camPos + fwd, s.camUp);
            // Cotangent of half the field of view; dividing by 360 both halves the angle and turns
            // degrees into radians. A field of 60 degrees gives 1 / tan 30, about 1.732.
            float fy = 1 / MathF.Tan(cam.fieldOfView * MathF.PI / 360);
            float near = cam.nearClip, far = cam.farClip;
            // Left-handed projection for row vectors: M34 = 1 puts the view depth into w, and
            // depth runs from -1 at the near plane to 1 at the far one, as OpenGL expects.
            s.proj = new Matrix4x4 { M11 = fy / (width / (float)height), M22 = fy, M33 = (far + near) / (far - near), M34 = 1, M43 = -2 * far * near / (far - near) };
            var vp = s.view * s.proj;
            // Pixels covered by one world unit at depth 1. With a height of 960 and a field of 60
            // degrees it is about 831, so a ball one unit wide at depth 10 covers about 83 pixels.
            float ppu = height / 2f * fy;
            var roots = e.ActiveScene.Roots;
            for (int i = 0; i < roots.Count; i++) s.Walk(roots[i].transform, Matrix4x4.Identity, vp, fwd, ppu);
        }

        void Walk(Transform t, in Matrix4x4 parent, in Matrix4x4 vp, Vector3 fwd, float ppu)
        {
            var go = t.gameObject;
            // An inactive object takes its whole subtree with it, and so does a canvas below,
            // because the UI is collected from the laid-out items and would otherwise be counted
            // twice.
            if (!go.activeSelf) return;
            foreach (var c in go.Components) if (c is Canvas) return;
            // Local before parent, as row vectors need; the other order would apply the parent's
            // rotation and scale in the wrong frame.
            var world = t.LocalMatrix * parent;
            foreach (var c in go.Components)
            {
                if (!c.isActiveAndEnabled) continue;
                switch (c)
                {
                    case MeshRenderer mr when mr.visible && mr.material != null:
                        var centre = new Vector3(world.M41, world.M42, world.M43);
                        // The lengths of the first three rows are the scales along the object's
                        // own axes, whatever its rotation.
                        float sx = new Vector3(world.M11, world.M12, world.M13).Length(), sy = new Vector3(world.M21, world.M22, world.M23).Length(), sz = new Vector3(world.M31, world.M32, world.M33).Length();
                        float sc = MathF.Max(sx, MathF.Max(sy, sz));
                        // Half the diagonal of a unit cube is √3 / 2, about 0.86603, rounded up
                        // here; times the largest scale it gives a sphere that encloses the mesh.
                        // A scale of 2 gives a radius of 1.7322.
                        if (!Visible(vp, centre, 0.8661f * sc)) break;
                        // Distance along the view direction, not to the camera point, since that
                        // is what perspective divides by. A ball at or behind the camera plane
                        // takes detail 0 and avoids the division.
                        float depth = Vector3.Dot(centre - camPos, fwd);
                        var m = mr.material;
                        meshes.Add(((Mesh)(int)mr.mesh, world, m.color, m.emission, m.gloss, m.pattern, mr.mesh == MeshKind.Sphere && depth > 0 ? RaylibRenderer.SphereDetail(sc * ppu / depth) : 0, RaylibRenderer.IsFlat(mr.mesh, m),
                            RaylibRenderer.IsInstanced(mr.mesh, m)));
                        break;
                    case SpriteRenderer sr when sr.sprite != null && sr.color.a > 0 && !hidden(sr):
                        // The quad is one unit wide and 1 / aspect high: an aspect of 2 gives a
                        // half height of 0.25. The floor keeps an aspect of zero from dividing by
                        // zero.
                        float hh = 0.5f / Math.Max(1e-4f, sr.sprite.Aspect);
                        quads.Add((sr.sprite.texture, Vector3.Transform(new Vector3(-0.5f, hh, 0), world), Vector3.Transform(new Vector3(-0.5f, -hh, 0), world),
                            Vector3.Transform(new Vector3(0.5f, -hh, 0), world), Vector3.Transform(new Vector3(0.5f, hh, 0), world), sr.color, sr.additive, solid(sr)));
                        break;
                    case ParticleEffect fx: particles += fx.ParticleCount; break;
                }
            }
            foreach (var ch in t.Children) Walk(ch, world, vp, fwd, ppu);
        }

        /// <summary>
        /// Tests a sphere against the six planes of the view volume. It errs towards keeping: a
        /// sphere outside near a corner can pass all six, but one that touches the volume is not
        /// dropped.
        /// </summary>
        static bool Visible(in Matrix4x4 vp, Vector3 c, float r)
        {
            Span<Vector4> planes = stackalloc Vector4[6];
            // The columns of the matrix, since with row vectors each clip coordinate is the point
            // dotted with a column. Inside means -w <= x <= w, which turns into the planes c4 + c1
            // and c4 - c1, and likewise for y and z.
            var c1 = new Vector4(vp.M11, vp.M21, vp.M31, vp.M41); var c2 = new Vector4(vp.M12, vp.M22, vp.M32, vp.M42);
            var c3 = new Vector4(vp.M13, vp.M23, vp.M33, vp.M43); var c4 = new Vector4(vp.M14, vp.M24, vp.M34, vp.M44);
            planes[0] = c4 + c1; planes[1] = c4 - c1; planes[2] = c4 + c2; planes[3] = c4 - c2; planes[4] = c4 + c3; planes[5] = c4 - c3;
            foreach (var p in planes)
            {
                float len = new Vector3(p.X, p.Y, p.Z).Length();
                // Dividing by the normal's length makes this a distance in world units, comparable
                // with the radius; below -r the whole sphere lies on the outer side.
                if ((p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W) / len < -r) return false;
            }
            return true;
        }
    }

    /// <summary>The snapshot drawn straight with Raylib-cs.</summary>
    sealed class BareReplay : IDisposable
    {
        readonly Snapshot s;
        readonly Shader shader;
        readonly Raylib_cs.Material mat;
        /// <summary>
        /// Indexed by Snapshot.Mesh; entry 0 is the same mesh as sphereDetail[0], which matters
        /// when unloading.
        /// </summary>
        readonly Raylib_cs.Mesh[] meshes = new Raylib_cs.Mesh[5];
        readonly Raylib_cs.Mesh[] sphereDetail = new Raylib_cs.Mesh[RaylibRenderer.SphereRings.Length];
        /// <summary>
        /// Turns or shifts raylib's generated mesh into the pose the game's mesh of that kind has,
        /// applied before the world matrix.
        /// </summary>
        readonly Matrix4x4[] local = new Matrix4x4[5];
        /// <summary>
        /// Keyed by object identity, so a lookup costs no content comparison.
        /// </summary>
        readonly Dictionary<Texture, Texture2D> gpu = new(ReferenceEqualityComparer.Instance);
        readonly Texture2D dot;
        readonly FontSet fonts = new(); // the game's Inter atlases, made the same way
        /// <summary>
        /// UTF-8 copies in unmanaged memory, index for index with s.ui and zero for items without
        /// text. Made once, so that no string is converted inside a timed frame, and freed in
        /// Dispose.
        /// </summary>
        readonly IntPtr[] texts;
        readonly Vector3[] particlePos;
        readonly int locView, locLight, locPattern, locGloss, locEmission;
        // the balls and tiles the game draws instanced, in the same groups: one draw for each mesh and look
        readonly Shader instShader;
        readonly Raylib_cs.Material instMat;
        readonly int iView, iLight, iPattern, iGloss, iEmission;
        readonly List<(int kind, int detail, RlColor color, Vector4 emission, float gloss, int pattern, Matrix4x4[] transforms)> groups = new();

        readonly Func<Texture, Texture2D> gpuOf;
        // a mostly clear picture drawn as its filled parts, the ones the game draws
        readonly Dictionary<Texture, Vector4[]> parts = new(ReferenceEqualityComparer.Instance);

        /// <summary>
        /// Does all the one-time work, shaders, meshes, instance groups, texture lookups and
        /// strings, so that Frames holds drawing alone. Needs the window's GL context to be
        /// current.
        /// </summary>
        public BareReplay(Snapshot s, Func<Texture, Texture2D> gpuOf, Func<Texture, Vector4[]?> partsOf)
        {
            this.s = s;
            this.gpuOf = gpuOf;
            foreach (var q in s.quads) if (partsOf(q.tex) is { } p) parts[q.tex] = p;
            shader = LoadShaderFromMemory(Platform.Shaders.LitVertex, Platform.Shaders.LitFragment);
            locView = GetShaderLocation(shader, "viewPos"); locLight = GetShaderLocation(shader, "lightDir");
            locPattern = GetShaderLocation(shader, "pattern"); locGloss = GetShaderLocation(shader, "gloss"); locEmission = GetShaderLocation(shader, "emission");
            mat = LoadMaterialDefault();
            mat.Shader = shader;
            instShader = LoadShaderFromMemory(Platform.Shaders.LitInstancedVertex, Platform.Shaders.LitFragment);
            // DrawMeshInstanced reads the attribute for its per-instance matrices from the
            // model-matrix slot, so that slot has to hold the attribute's location.
            instShader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(instShader, "instanceTransform");
            iView = GetShaderLocation(instShader, "viewPos"); iLight = GetShaderLocation(instShader, "lightDir");
            iPattern = GetShaderLocation(instShader, "pattern"); iGloss = GetShaderLocation(instShader, "gloss"); iEmission = GetShaderLocation(instShader, "emission");
            instMat = LoadMaterialDefault();
            instMat.Shader = instShader;
            // the game's spheres, indexed the same way
            for (int i = 0; i < sphereDetail.Length; i++) sphereDetail[i] = RaylibRenderer.Sphere(i);
            meshes[0] = sphereDetail[0]; meshes[1] = GenMeshCube(1, 1, 1); meshes[2] = GenMeshPlane(1, 1, 1, 1);
            meshes[3] = GenMeshPlane(1, 1, 1, 1); meshes[4] = GenMeshCylinder(0.5f, 1, 16);
            for (int i = 0; i < 5; i++) local[i] = Matrix4x4.Identity;
            // raylib's plane lies flat facing up, and the quarter turn stands it up to face -Z,
            // towards a camera looking along +Z. Its cylinder starts at y = 0, so it moves down by
            // half its height to be centred.
            local[3] = Matrix4x4.CreateRotationX(-MathF.PI / 2); local[4] = Matrix4x4.CreateTranslation(0, -0.5f, 0);
            // Meshes share a group when kind, detail, colour, emission, gloss and pattern all
            // match. The colour is compared after rounding to bytes, so shades that end up alike
            // fall together. Matrices are multiplied and transposed here, once.
            foreach (var g in s.meshes.Where(m => m.instanced).GroupBy(m => ((int)m.kind, m.detail, Rl(m.color), new Vector4(m.emission.r * m.emission.a, m.emission.g * m.emission.a, m.emission.b * m.emission.a, 0), m.gloss, m.pattern)))
                groups.Add((g.Key.Item1, g.Key.detail, g.Key.Item3, g.Key.Item4, g.Key.gloss, g.Key.pattern, g.Select(m => Matrix4x4.Transpose(local[(int)m.kind] * m.world)).ToArray()));
            var img = GenImageGradientRadial(64, 64, 0, new RlColor(255, 255, 255, 255), new RlColor(255, 255, 255, 0));
            dot = LoadTextureFromImage(img);
            UnloadImage(img);
            texts = new IntPtr[s.ui.Count];
            for (int i = 0; i < s.ui.Count; i++) if (s.ui[i].text is { } t) texts[i] = Marshal.StringToCoTaskMemUTF8(t);
            foreach (var q in s.quads) Upload(q.tex);
            foreach (var u in s.ui) if (u.tex != null) Upload(u.tex);
            // A fixed seed gives the same scatter each time. Positions are offsets from the camera
            // along the world axes, 300 to 899 units ahead in Z.
            var rng = new Random(1);
            particlePos = new Vector3[s.particles];
            for (int i = 0; i < particlePos.Length; i++) particlePos[i] = s.camPos + new Vector3(rng.Next(-200, 200), rng.Next(-150, 50), rng.Next(300, 900));
        }

        // the game's own GPU copies: the same pictures sampled, and the game keeps no managed pixels to upload again
        void Upload(Texture t) { if (!gpu.ContainsKey(t)) gpu[t] = gpuOf(t); }

        /// <summary>
        /// Adds emission to a colour channel on the CPU, for meshes drawn without the lit shader.
        /// The colour is cut to a byte first: 0.5 becomes 127, emission 0.25 adds 63.75, and the
        /// sum rounds to 191.
        /// </summary>
        static byte Sum(float colour, float emission) => (byte)Math.Clamp((int)MathF.Round(((byte)(Math.Clamp(colour, 0, 1) * 255) / 255f + emission) * 255), 0, 255);

        /// <summary>
        /// Clamping comes before the cast, so a channel above 1 becomes 255 and does not wrap
        /// round. Fractions are cut, not rounded: 0.5 gives 127.
        /// </summary>
        static RlColor Rl(Color c) => new((byte)(Math.Clamp(c.r, 0, 1) * 255), (byte)(Math.Clamp(c.g, 0, 1) * 255), (byte)(Math.Clamp(c.b, 0, 1) * 255), (byte)(Math.Clamp(c.a, 0, 1) * 255));

        /// <summary>
        /// Draws the frozen frame n times and returns the mean milliseconds for one; Compare keeps
        /// its own clocks and does not use the result.
        /// </summary>
        public double Frames(int n)
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int f = 0; f < n; f++)
            {
                BeginDrawing();
                ClearBackground(Rl(s.clear));
                if (s.hasWorld) World();
                // A right edge left of the left edge stands for no clip. Starting from it means
                // the first real clip opens a scissor without closing one that was never opened.
                Vector4 clip = new(1, 1, 0, 0);
                for (int i = 0; i < s.ui.Count; i++)
                {
                    var u = s.ui[i];
                    // the clip a scrolled list gives its rows, switched the plain way: whenever it changes
                    if (u.clip != clip)
                    {
                        // The first test looks at the old clip and the second at the new one, so
                        // each begin gets its end. Clips hold edges, not sizes: (10, 20, 110, 220)
                        // opens a scissor of 100 by 200 pixels.
                        if (clip.Z >= clip.X) EndScissorMode();
                        clip = u.clip;
                        if (clip.Z >= clip.X) BeginScissorMode((int)clip.X, (int)clip.Y, (int)(clip.Z - clip.X), (int)(clip.W - clip.Y));
                    }
                    var c = Rl(u.color);
                    var r = new Rectangle(u.min.X, u.min.Y, u.max.X - u.min.X, u.max.Y - u.min.Y);
                    if (u.text != null)
                    {
                        var font = fonts.Get(u.weight, u.px);
                        float size = Math.Max(8, u.px);
                        // The shadow goes first so that the text covers it: at 50 pixels it sits 3
                        // lower, and at full opacity its alpha is 89.
                        if (u.shadow) DrawTextEx(font, (sbyte*)texts[i], u.min + new Vector2(0, size * 0.06f), size, 0, new RlColor(0, 0, 0, (int)(c.A * 0.35f)));
                        DrawTextEx(font, (sbyte*)texts[i], u.min, size, 0, c);
                    }
                    else if (u.tex != null && u.border != Vector4.Zero)
                    {
                        // Borders are stored left, bottom, right, top, which is not the order of
                        // the fields a reader may expect.
                        var info = new NPatchInfo { Source = new Rectangle(u.uv.X, u.uv.Y, u.uv.Z, u.uv.W), Left = (int)u.border.X, Bottom = (int)u.border.Y, Right = (int)u.border.Z, Top = (int)u.border.W, Layout = NPatchLayout.NinePatch };
                        DrawTextureNPatch(gpu[u.tex], info, r, Vector2.Zero, 0, c);
                    }
                    else if (u.tex != null) DrawTexturePro(gpu[u.tex], new Rectangle(u.uv.X, u.uv.Y, u.uv.Z, u.uv.W), r, Vector2.Zero, 0, c);
                    else if (u.radius > 0)
                        DrawRectangleRounded(r, Math.Min(1, 2 * u.radius / Math.Max(1, Math.Min(r.Width, r.Height))), 8, c);
                    else if (u.bottom is { } b) DrawRectangleGradientV((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height, c, Rl(b));
                    else DrawRectangleRec(r, c);
                    // Drawn after the fill so that it lies on top. raylib takes roundness as a
                    // share of half the shorter side, hence 2 * radius / side: a radius of 10 on a
                    // side of 40 gives 0.5, and 1 is the limit.
                    if (u.outline > 0)
                        DrawRectangleRoundedLinesEx(r, u.radius > 0 ? Math.Min(1, 2 * u.radius / Math.Max(1, Math.Min(r.Width, r.Height))) : 0, 8, u.outline, Rl(u.outlineColor));
                }
                // Closes the clip of the last item, so that it does not cut the next frame.
                if (clip.Z >= clip.X) EndScissorMode();
                EndDrawing();
            }
            return Stopwatch.GetElapsedTime(t0).TotalMilliseconds / n;
        }

        /// <summary>
        /// Draws in a fixed order: single meshes, instanced meshes, sprites, then particles. The
        /// solid meshes fill the depth buffer first, and the see-through layers are tested against
        /// it.
        /// </summary>
        void World()
        {
            // This camera only puts raylib into 3D mode with depth testing; the next two lines
            // replace its matrices with the snapshot's, transposed to raylib's layout.
            BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(s.proj));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(s.view));
            Rlgl.EnableBackfaceCulling();
            // Mode 0 culls front faces. The left-handed view mirrors the winding of raylib's
            // meshes, so their outer sides arrive as back faces and have to be the ones kept.
            Rlgl.SetCullFace(0);
            var vp = s.camPos; var ld = Vector3.Normalize(new Vector3(0.35f, 0.85f, -0.55f));
            SetShaderValue(shader, locView, &vp, ShaderUniformDataType.Vec3);
            SetShaderValue(shader, locLight, &ld, ShaderUniformDataType.Vec3);
            SetShaderValue(instShader, iView, &vp, ShaderUniformDataType.Vec3);
            SetShaderValue(instShader, iLight, &ld, ShaderUniformDataType.Vec3);
            // True while rlgl's batch holds flat triangles that have not reached the GPU yet.
            bool flats = false;
            foreach (var m in s.meshes)
            {
                int k = (int)m.kind;
                if (m.instanced) continue;
                // plain unlit tiles and boxes as the game draws them: a run of them in one batch
                if (m.flat)
                {
                    var e0 = m.emission;
                    var c0 = new RlColor(Sum(m.color.r, e0.r * e0.a), Sum(m.color.g, e0.g * e0.a), Sum(m.color.b, e0.b * e0.a), (byte)255);
                    var mesh = meshes[k];
                    int count = mesh.TriangleCount * 3;
                    // Must come before Begin: it flushes the batch if these vertices would not
                    // fit, which cannot be done cleanly halfway through a mesh.
                    Rlgl.CheckRenderBatchLimit(count);
                    Rlgl.Begin(DrawMode.Triangles);
                    Rlgl.Color4ub(c0.R, c0.G, c0.B, c0.A);
                    // the mesh's own triangles in raylib's own winding
                    for (int i = 0; i < count; i++)
                    {
                        int v = mesh.Indices != null ? mesh.Indices[i] : i;
                        // Vertices are moved into world space on the CPU, because a batch is drawn
                        // with one matrix and could not give each mesh its own.
                        var p = Vector3.Transform(new Vector3(mesh.Vertices[3 * v], mesh.Vertices[3 * v + 1], mesh.Vertices[3 * v + 2]), local[k] * m.world);
                        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(p.X, p.Y, p.Z);
                    }
                    Rlgl.End();
                    flats = true;
                    continue;
                }
                // DrawMesh draws at once while batched triangles wait, so the batch is flushed
                // first to keep the snapshot's order.
                if (flats) { Rlgl.DrawRenderBatchActive(); flats = false; }
                // Emission is weighted by its alpha, as in the instance groups and the flat
                // meshes, so the three paths agree.
                var e = new Vector4(m.emission.r * m.emission.a, m.emission.g * m.emission.a, m.emission.b * m.emission.a, 0);
                float gloss = m.gloss; int pat = m.pattern;
                SetShaderValue(shader, locEmission, &e, ShaderUniformDataType.Vec4);
                SetShaderValue(shader, locGloss, &gloss, ShaderUniformDataType.Float);
                SetShaderValue(shader, locPattern, &pat, ShaderUniformDataType.Int);
                mat.Maps[0].Color = Rl(m.color);
                DrawMesh(k == 0 ? sphereDetail[m.detail] : meshes[k], mat, Matrix4x4.Transpose(local[k] * m.world));
            }
            // Covers a list that ends in flat meshes, which no later DrawMesh has flushed.
            if (flats) Rlgl.DrawRenderBatchActive();
            foreach (var g in groups)
            {
                var e = g.emission; float gloss = g.gloss; int pat = g.pattern;
                SetShaderValue(instShader, iEmission, &e, ShaderUniformDataType.Vec4);
                SetShaderValue(instShader, iGloss, &gloss, ShaderUniformDataType.Float);
                SetShaderValue(instShader, iPattern, &pat, ShaderUniformDataType.Int);
                instMat.Maps[0].Color = g.color;
                DrawMeshInstanced(g.kind == 0 ? sphereDetail[g.detail] : meshes[g.kind], instMat, g.transforms, g.transforms.Length);
            }
            Rlgl.SetCullFace(1);
            // Sprites may be seen from either side, so culling is off for them.
            Rlgl.DisableBackfaceCulling();
            // Sprites and particles are still hidden by meshes in front of them but write no depth
            // themselves, so a clear corner of one does not cut a hole in the next.
            Rlgl.DisableDepthMask();
            foreach (var q in s.quads)
            {
                Rlgl.SetBlendMode(q.additive ? BlendMode.Additive : BlendMode.Alpha);
                if (q.solid) Rlgl.DisableColorBlend();
                var c = Rl(q.color);
                Rlgl.SetTexture(gpu[q.tex].Id);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                if (parts.TryGetValue(q.tex, out var ps))
                    foreach (var r in ps)
                    {
                        // Maps a point of the picture to the quad: u runs from a towards d, v from
                        // a towards b, so (0.5, 0.5) is the middle. Each part is stored as left,
                        // top, right, bottom in fractions, so position and texture coordinate come
                        // from the same numbers.
                        Vector3 At(float u, float v) => q.a + (q.d - q.a) * u + (q.b - q.a) * v;
                        var pa = At(r.X, r.Y); var pb = At(r.X, r.W); var pc = At(r.Z, r.W); var pd = At(r.Z, r.Y);
                        Rlgl.TexCoord2f(r.X, r.Y); Rlgl.Vertex3f(pa.X, pa.Y, pa.Z);
                        Rlgl.TexCoord2f(r.X, r.W); Rlgl.Vertex3f(pb.X, pb.Y, pb.Z);
                        Rlgl.TexCoord2f(r.Z, r.W); Rlgl.Vertex3f(pc.X, pc.Y, pc.Z);
                        Rlgl.TexCoord2f(r.Z, r.Y); Rlgl.Vertex3f(pd.X, pd.Y, pd.Z);
                    }
                else
                {
                    Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(q.a.X, q.a.Y, q.a.Z);
                    Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(q.b.X, q.b.Y, q.b.Z);
                    Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(q.c.X, q.c.Y, q.c.Z);
                    Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(q.d.X, q.d.Y, q.d.Z);
                }
                Rlgl.End();
                // Flushed for each quad, because switching blending off or on takes effect at
                // once: a quad still waiting in the batch would be drawn with the next one's
                // state.
                Rlgl.DrawRenderBatchActive();
                if (q.solid) Rlgl.EnableColorBlend();
            }
            Rlgl.SetBlendMode(BlendMode.Additive);
            // The cross product of right and up is the view direction. DrawBillboard uses this
            // camera only to turn the quads towards the viewer; the projection set above stays in
            // force.
            var cam3 = new Camera3D(s.camPos, s.camPos + Vector3.Cross(s.camRight, s.camUp), s.camUp, 60, CameraProjection.Perspective);
            foreach (var p in particlePos) DrawBillboard(cam3, dot, p, 20, new RlColor(255, 200, 230, 160));
            // Changing the blend mode flushes the waiting particles, and it has to happen before
            // depth writes come back on the next line, or they would write depth.
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.EnableDepthMask();
            EndMode3D();
        }

        /// <summary>
        /// Frees what the constructor allocated for itself here. The textures in gpu are the game's
        /// own copies and are left alone, since the game goes on drawing with them.
        /// </summary>
        public void Dispose()
        {
            foreach (var p in texts) if (p != IntPtr.Zero) Marshal.FreeCoTaskMem(p);
            fonts.Dispose();
            UnloadTexture(dot);
            // Starts at 1 because entry 0 is also sphereDetail[0], which the next loop unloads;
            // starting at 0 would free that mesh twice.
            for (int i = 1; i < meshes.Length; i++) UnloadMesh(meshes[i]);
            foreach (var m in sphereDetail) UnloadMesh(m);
        }
    }
}

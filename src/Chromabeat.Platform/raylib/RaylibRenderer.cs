using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;
using RlMaterial = Raylib_cs.Material;

namespace Chromabeat.Platform;

/// <summary>
/// Draws an engine frame with raylib: UI behind the world, the 3D world through <see cref="Camera.main"/>, then the UI.
/// The engine's world is left-handed (X right, Y up, Z away from the camera); raylib is right-handed, so the camera
/// matrices are our own and the mesh winding is culled the other way round.
/// </summary>
internal sealed unsafe partial class RaylibRenderer : IDisposable
{
    sealed class TextureHandle { public Texture2D tex; public bool opaque; public int partStart, partCount; }

    // the filled parts of mostly clear pictures, all in one pool kept from the start: a picture uploaded mid-run
    // allocates nothing; a full pool is packed again from the pictures still uploaded
    Vector4[] partPool = new Vector4[4096], partSpare = new Vector4[4096];
    int partUsed;
    readonly bool[] cellScratch = new bool[128 * 128];

    readonly Shader lit;
    readonly LitUniforms litLook;
    RlMaterial material;
    // balls and tiles of one look (and detail) go in one instanced draw: under a software GL each draw's set-up
    // costs more than a small ball's pixels
    readonly Shader litInstanced;
    readonly LitUniforms instancedLook;
    RlMaterial instancedMaterial;
    readonly InstanceGroup[] instanceGroups = new InstanceGroup[32];
    int instanceGroupCount;

    /// <summary>Copies of one mesh (a sphere of one detail) with one look, gathered over the walk and drawn after it.</summary>
    sealed class InstanceGroup
    {
        public int kind, detail;
        public RlColor color;
        public Vector4 emission;
        public float gloss;
        public int pattern;
        public bool unlit;
        public Matrix4x4[] transforms = new Matrix4x4[128];
        public int count;
    }

    /// <summary>Instanced draws made last frame, and the meshes they drew.</summary>
    public int InstancedDraws { get; private set; }
    public int InstancedMeshes { get; private set; }
    bool deferredAny;
    readonly Mesh[] meshes = new Mesh[5];
    // fewer rings for balls a few pixels wide: under software GL the cost is vertices and triangle set-up
    readonly Mesh[] sphereDetail = new Mesh[SphereRings.Length];
    /// <summary>Rings and slices of each sphere detail, finest first; <see cref="SphereDetail"/> picks one.</summary>
    internal static readonly int[] SphereRings = [14, 9, 6], SphereSlices = [16, 12, 8];

    /// <summary>The detail a sphere <paramref name="pixelsAcross"/> wide on screen is drawn with: the coarser
    /// ones only where their facets are under half a pixel off the round outline.</summary>
    internal static int SphereDetail(float pixelsAcross) => pixelsAcross < 10 ? 2 : pixelsAcross < 20 ? 1 : 0;
    readonly Matrix4x4[] meshLocal = new Matrix4x4[5];
    // weak: a picture the game dropped (an unloaded theme) gives its GPU copy back instead of living forever
    readonly List<(WeakReference<Texture> owner, Texture2D tex)> uploaded = new(256);
    readonly Stack<TextureHandle> spareHandles = Spares(() => new TextureHandle());
    readonly Stack<WeakReference<Texture>> spareOwners = Spares(() => new WeakReference<Texture>(null!));

    static Stack<T> Spares<T>(Func<T> make)
    {
        var s = new Stack<T>(128);
        for (int i = 0; i < 128; i++) s.Push(make());
        return s;
    }
    int sweepCountdown = SweepEvery;
    const int SweepEvery = 600;
    readonly FontSet fonts;
    readonly Texture dot;
    readonly uint whiteId;
    /// <summary>raylib's default 1×1 white texture, for untextured surfaces.</summary>
    Texture2D White => new() { Id = whiteId, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    Vector3 lightDir = Vector3.Normalize(new Vector3(-0.35f, 0.85f, -0.55f));

    // world pass scratch (grown, never shrunk)
    struct SpriteEntry { public SpriteRenderer sr; public Matrix4x4 world; public float depth; }
    struct ParticleEntry { public ParticleEffect fx; public Matrix4x4 world; }
    SpriteEntry[] sprites = new SpriteEntry[64];
    int spriteCount;
    ParticleEntry[] worldParticles = new ParticleEntry[16];
    int particleCount;
    Vector3 camPos, camRight, camUp, camFwd;
    readonly Vector4[] frustum = new Vector4[6];
    Matrix4x4 viewProj;
    float pixelsPerUnitAtDepth1;

    public int MeshesCulled { get; private set; }

    public int MeshesDrawn { get; private set; }

    /// <summary>Sprites left out last frame, hidden whole behind an opaque one filling the view.</summary>
    public int SpritesHidden => hiddenSprites.Count;
    readonly List<SpriteRenderer> hiddenSprites = new(16);

    /// <summary>Whether the last frame left this sprite out (the frame bench's bare loop leaves out the same).</summary>
    internal bool WasHidden(SpriteRenderer sr) => hiddenSprites.Contains(sr);

    public RaylibRenderer()
    {
        lit = LoadShaderFromMemory(NativeString.Get(Shaders.LitVertex), NativeString.Get(Shaders.LitFragment));
        litLook = new LitUniforms(lit);
        material = LoadMaterialDefault();
        material.Shader = lit;
        litInstanced = LoadShaderFromMemory(NativeString.Get(Shaders.LitInstancedVertex), NativeString.Get(Shaders.LitFragment));
        // raylib places the copies' transforms at the model-matrix location of an instanced draw's shader
        litInstanced.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(litInstanced, NativeString.Get("instanceTransform"));
        instancedLook = new LitUniforms(litInstanced);
        instancedMaterial = LoadMaterialDefault();
        instancedMaterial.Shader = litInstanced;
        for (int i = 0; i < instanceGroups.Length; i++) instanceGroups[i] = new InstanceGroup();

        for (int i = 0; i < sphereDetail.Length; i++) sphereDetail[i] = Sphere(i);
        meshes[(int)MeshKind.Sphere] = sphereDetail[0];
        meshes[(int)MeshKind.Cube] = GenMeshCube(1, 1, 1);
        meshes[(int)MeshKind.Tile] = GenMeshPlane(1, 1, 1, 1);
        meshes[(int)MeshKind.Quad] = GenMeshPlane(1, 1, 1, 1);
        meshes[(int)MeshKind.Cylinder] = GenMeshCylinder(0.5f, 1, 16);
        for (int i = 0; i < 5; i++) meshLocal[i] = Matrix4x4.Identity;
        meshLocal[(int)MeshKind.Quad] = Matrix4x4.CreateRotationX(-MathF.PI / 2); // plane facing -Z, towards the camera
        meshLocal[(int)MeshKind.Cylinder] = Matrix4x4.CreateTranslation(0, -0.5f, 0);

        whiteId = Rlgl.GetTextureIdDefault();
        instancedMaterial.Maps[0].Texture = White; // the instanced balls and tiles are never textured
        dot = MakeSoftDot(64);
        fonts = new FontSet();
    }

    /// <summary>The sphere of detail <paramref name="detail"/>, uploaded (the frame bench's bare loop draws the same).</summary>
    internal static Mesh Sphere(int detail) => Indexed(GenMeshSphere(0.5f, SphereRings[detail], SphereSlices[detail]));

    /// <summary>The same triangles with each shared corner stored once. raylib hands a sphere over as a list with
    /// every corner of every triangle its own vertex; a software GL shades vertices on the drawing thread, and
    /// indexed it shades each corner once instead of about six times.</summary>
    internal static Mesh Indexed(Mesh m)
    {
        int n = m.VertexCount;
        var first = new Dictionary<(Vector3, Vector3, Vector2), ushort>(n);
        var keep = new List<int>(n);
        var index = new ushort[n];
        for (int i = 0; i < n; i++)
        {
            var key = (new Vector3(m.Vertices[3 * i], m.Vertices[3 * i + 1], m.Vertices[3 * i + 2]),
                       new Vector3(m.Normals[3 * i], m.Normals[3 * i + 1], m.Normals[3 * i + 2]),
                       new Vector2(m.TexCoords[2 * i], m.TexCoords[2 * i + 1]));
            if (!first.TryGetValue(key, out var k)) { k = (ushort)keep.Count; first[key] = k; keep.Add(i); }
            index[i] = k;
        }
        var r = new Mesh(keep.Count, m.TriangleCount);
        r.AllocVertices(); r.AllocNormals(); r.AllocTexCoords(); r.AllocIndices();
        for (int j = 0; j < keep.Count; j++)
        {
            int i = keep[j];
            for (int c = 0; c < 3; c++) { r.Vertices[3 * j + c] = m.Vertices[3 * i + c]; r.Normals[3 * j + c] = m.Normals[3 * i + c]; }
            r.TexCoords[2 * j] = m.TexCoords[2 * i]; r.TexCoords[2 * j + 1] = m.TexCoords[2 * i + 1];
        }
        for (int i = 0; i < n; i++) r.Indices[i] = index[i];
        UnloadMesh(m);
        UploadMesh(ref r, false);
        return r;
    }

    /// <summary>A material's emission as the lit shader takes it: colour times strength.</summary>
    static Vector4 Emission(Material m) => new(m.emission.r * m.emission.a, m.emission.g * m.emission.a, m.emission.b * m.emission.a, 0);

    /// <summary>The lit shaders' uniforms, found once per shader and set the same way for a single draw and an
    /// instanced one.</summary>
    readonly struct LitUniforms(Shader shader)
    {
        readonly int emission = Loc(shader, "emission"), viewPos = Loc(shader, "viewPos"), lightDir = Loc(shader, "lightDir"),
            gloss = Loc(shader, "gloss"), pattern = Loc(shader, "pattern"), unlit = Loc(shader, "unlit"), useTex = Loc(shader, "useTex");

        static int Loc(Shader s, string name) => GetShaderLocation(s, NativeString.Get(name));

        public void SetView(Vector3 eye, Vector3 light)
        {
            SetShaderValue(shader, viewPos, &eye, ShaderUniformDataType.Vec3);
            SetShaderValue(shader, lightDir, &light, ShaderUniformDataType.Vec3);
        }

        public void SetLook(Vector4 glow, float shine, int pat, bool flat, bool textured)
        {
            int u = flat ? 1 : 0, t = textured ? 1 : 0;
            SetShaderValue(shader, emission, &glow, ShaderUniformDataType.Vec4);
            SetShaderValue(shader, gloss, &shine, ShaderUniformDataType.Float);
            SetShaderValue(shader, pattern, &pat, ShaderUniformDataType.Int);
            SetShaderValue(shader, unlit, &u, ShaderUniformDataType.Int);
            SetShaderValue(shader, useTex, &t, ShaderUniformDataType.Int);
        }
    }

    public bool HasInterFont => fonts.HasInter;

    static Texture MakeSoftDot(int n)
    {
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float r = MathF.Min(1, MathF.Sqrt(dx * dx + dy * dy));
                float a = (1 - r) * (1 - r);
                int i = (y * n + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255);
            }
        return new Texture(n, n, px) { name = "soft-dot" };
    }

    // ---- textures ----

    /// <summary>The window's size as last drawn: pictures decoded on any thread are kept no larger than it needs.</summary>
    public int FitWidth => fitWidth;
    public int FitHeight => fitHeight;
    volatile int fitWidth, fitHeight;

    public void SetFit(int width, int height)
    {
        if (width == fitWidth && height == fitHeight) return;
        bool grew = width > fitWidth || height > fitHeight;
        fitWidth = width; fitHeight = height;
        if (grew) DropTooSmall();
    }

    /// <summary>A window grown past what a reduced picture covers: its GPU copy goes, and the next draw decodes it
    /// again from its encoded bytes at the size the window needs now.</summary>
    void DropTooSmall()
    {
        for (int i = uploaded.Count - 1; i >= 0; i--)
        {
            if (!uploaded[i].owner.TryGetTarget(out var t) || t.Reduction == 1 || t.source == null) continue;
            if (RaylibImages.ReductionFor(t.width, t.height, fitWidth, fitHeight) >= t.Reduction) continue;
            UnloadTexture(uploaded[i].tex);
            t.backendHandle = null;
            uploaded.RemoveAt(i);
        }
    }

    public Texture2D Gpu(Texture t)
    {
        if (t.backendHandle is TextureHandle h) return h.tex;
        if (t.source != null && (t.PixelsReleased || RaylibImages.ReductionFor(t.width, t.height, fitWidth, fitHeight) < t.Reduction))
            Redecode(t);
        Texture2D tex;
        bool opaque;
        int partStart = 0, partCount = 0;
        byte* p = t.PinOrNative(out var pin);
        try
        {
            var img = new RlImage { Data = p, Width = t.StoredWidth, Height = t.StoredHeight, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = LoadTextureFromImage(img);
            opaque = AllOpaque(new ReadOnlySpan<uint>(p, t.StoredWidth * t.StoredHeight));
            if (!opaque) (partStart, partCount) = KeepParts(new ReadOnlySpan<uint>(p, t.StoredWidth * t.StoredHeight), t.StoredWidth, t.StoredHeight);
        }
        finally { if (pin.IsAllocated) pin.Free(); }
        SetTextureFilter(tex, TextureFilter.Bilinear);
        SetTextureWrap(tex, TextureWrap.Clamp);
        // the picture's own size, whatever the GPU holds: every texture coordinate is worked out from these
        tex.Width = t.width; tex.Height = t.height;
        // a picture first shown mid-run (an effect's first hit) takes its keepers from those made up front
        var handle = spareHandles.Count > 0 ? spareHandles.Pop() : new TextureHandle();
        handle.tex = tex;
        handle.opaque = opaque;
        handle.partStart = partStart; handle.partCount = partCount;
        t.backendHandle = handle;
        var owner = spareOwners.Count > 0 ? spareOwners.Pop() : new WeakReference<Texture>(t);
        owner.SetTarget(t);
        uploaded.Add((owner, tex));
        // the GPU holds the picture now; a theme's backdrops would otherwise sit in memory twice
        t.ReleasePixels();
        return tex;
    }

    /// <summary>The parts of a large, mostly clear picture that hold anything, as rects in texture coordinates
    /// (left, top, right, bottom, 0 to 1), or null for a picture small or full enough to draw whole. A layer of
    /// sparkles over a city line is drawn as its filled parts alone: under a software GL a clear pixel costs what
    /// a shown one does. A part is a run of cells along a row of them; a cell counts as filled when it or the ring
    /// of texels around it holds any alpha, so bilinear sampling leaves nothing visible outside the parts.</summary>
    internal static int FilledParts(ReadOnlySpan<uint> px, int w, int h, Span<bool> cells, Span<Vector4> into)
    {
        const int Cell = PartCell;
        if (w < 8 * Cell || h < 8 * Cell) return 0;
        int cw = (w + Cell - 1) / Cell, ch = (h + Cell - 1) / Cell;
        if (cw * ch > cells.Length) return 0;
        var filled = cells[..(cw * ch)];
        filled.Clear();
        for (int y = 0; y < h; y++)
        {
            var row = px.Slice(y * w, w);
            int cy = y / Cell;
            for (int cx = 0; cx < cw; cx++)
            {
                int x0 = Math.Max(0, cx * Cell - 1), x1 = Math.Min(w, (cx + 1) * Cell + 1);
                // a cell's first and last rows are also the rings of the cells above and below
                bool above = cy > 0 && y % Cell == 0, below = cy + 1 < ch && y % Cell == Cell - 1;
                if (filled[cy * cw + cx] && !above && !below) continue;
                if (!AnyAlpha(row[x0..x1])) continue;
                filled[cy * cw + cx] = true;
                if (above) filled[(cy - 1) * cw + cx] = true;
                if (below) filled[(cy + 1) * cw + cx] = true;
            }
        }
        int count = 0;
        foreach (var f in filled) if (f) count++;
        if (count > cw * ch * 6 / 10) return 0;
        int n = 0;
        for (int cy = 0; cy < ch; cy++)
            for (int cx = 0; cx < cw; cx++)
            {
                if (!filled[cy * cw + cx]) continue;
                int end = cx;
                while (end + 1 < cw && filled[cy * cw + end + 1]) end++;
                if (n == into.Length) return -1;
                into[n++] = new Vector4(cx * Cell / (float)w, cy * Cell / (float)h, Math.Min(w, (end + 1) * Cell) / (float)w, Math.Min(h, (cy + 1) * Cell) / (float)h);
                cx = end;
            }
        return n;
    }

    /// <summary>The same, as an array (null: drawn whole).</summary>
    internal static Vector4[]? FilledParts(ReadOnlySpan<uint> px, int w, int h)
    {
        var into = new Vector4[4096];
        int n = FilledParts(px, w, h, new bool[128 * 128], into);
        return n > 0 ? into[..n] : null;
    }

    (int start, int count) KeepParts(ReadOnlySpan<uint> px, int w, int h)
    {
        for (int attempt = 0; attempt < 2; attempt++)
        {
            int n = FilledParts(px, w, h, cellScratch, partPool.AsSpan(partUsed));
            if (n == 0) return (0, 0);
            if (n > 0) { partUsed += n; return (partUsed - n, n); }
            if (attempt == 0) PackParts();
        }
        return (0, 0); // more parts than the pool holds: drawn whole
    }

    /// <summary>Moves the parts of the pictures still uploaded to the front of the pool.</summary>
    void PackParts()
    {
        int used = 0;
        foreach (var (owner, _) in uploaded)
        {
            if (!owner.TryGetTarget(out var t) || t.backendHandle is not TextureHandle { partCount: > 0 } h) continue;
            partPool.AsSpan(h.partStart, h.partCount).CopyTo(partSpare.AsSpan(used));
            h.partStart = used;
            used += h.partCount;
        }
        (partPool, partSpare) = (partSpare, partPool);
        partUsed = used;
    }

    internal const int PartCell = 32;

    static bool AnyAlpha(ReadOnlySpan<uint> px)
    {
        var vectors = MemoryMarshal.Cast<uint, Vector<uint>>(px);
        var alpha = new Vector<uint>(0xFF000000u);
        for (int i = 0; i < vectors.Length; i++)
            if (!Vector.EqualsAll(vectors[i] & alpha, Vector<uint>.Zero)) return true;
        for (int i = vectors.Length * Vector<uint>.Count; i < px.Length; i++)
            if ((px[i] & 0xFF000000u) != 0) return true;
        return false;
    }

    /// <summary>The filled parts a picture is drawn as in the world (null: drawn whole); for the frame bench's bare loop.</summary>
    internal Vector4[]? PartsOf(Texture t)
    {
        Gpu(t);
        return t.backendHandle is TextureHandle { partCount: > 0 } h ? partPool.AsSpan(h.partStart, h.partCount).ToArray() : null;
    }

    /// <summary>Every pixel at full alpha (RGBA bytes read as little-endian words: alpha is the top byte).</summary>
    internal static bool AllOpaque(ReadOnlySpan<uint> px)
    {
        var vectors = MemoryMarshal.Cast<uint, Vector<uint>>(px);
        var alpha = new Vector<uint>(0xFF000000u);
        for (int i = 0; i < vectors.Length; i++)
            if (!Vector.EqualsAll(vectors[i] & alpha, alpha)) return false;
        for (int i = vectors.Length * Vector<uint>.Count; i < px.Length; i++)
            if ((px[i] & 0xFF000000u) != 0xFF000000u) return false;
        return true;
    }

    void Redecode(Texture t)
    {
        if (RaylibImages.DecodeRgba(t.source!, t.sourceExtension) is not { } full || full.Width != t.width || full.Height != t.height)
            throw new InvalidOperationException($"picture {t.name} no longer decodes from its own bytes");
        int r = RaylibImages.ReductionFor(t.width, t.height, fitWidth, fitHeight);
        if (r == 1) { t.Replace(full.Pixels, 1); return; }
        var small = RaylibImages.Reduce(full.Pixels, full.Width, full.Height, r);
        full.Pixels.Dispose();
        t.Replace(small, r);
    }

    static byte[] ReadBack(Texture2D tex)
    {
        var img = LoadImageFromTexture(tex);
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) ImageFormat(&img, PixelFormat.UncompressedR8G8B8A8);
            var px = new byte[img.Width * img.Height * 4];
            Marshal.Copy((IntPtr)img.Data, px, 0, px.Length);
            return px;
        }
        finally { UnloadImage(img); }
    }

    /// <summary>Unloads the GPU copies of pictures that were garbage collected.</summary>
    public int SweepTextures()
    {
        int freed = 0;
        for (int i = uploaded.Count - 1; i >= 0; i--)
        {
            if (uploaded[i].owner.TryGetTarget(out _)) continue;
            UnloadTexture(uploaded[i].tex);
            uploaded.RemoveAt(i);
            freed++;
        }
        return freed;
    }

    public int UploadedTextures => uploaded.Count;

    static RlColor Rl(Color c, float alpha = 1)
    {
        return new RlColor((byte)Math.Clamp((int)(c.r * 255 + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.g * 255 + 0.5f), 0, 255),
                           (byte)Math.Clamp((int)(c.b * 255 + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.a * alpha * 255 + 0.5f), 0, 255));
    }

    // ---- frame ----

    public void Draw(Engine engine, int width, int height)
    {
        SetFit(width, height);
        if (--sweepCountdown <= 0) { sweepCountdown = SweepEvery; SweepTextures(); }
        var cam = Camera.main;
        if (cam != null && cam.gameObject.scene != engine.ActiveScene) cam = null; // another engine's or scene's camera
        ClearBackground(cam != null ? Rl(cam.backgroundColor) : new RlColor(0, 0, 0, 255));
        engine.Ui.EnsureLayout();
        var items = engine.Ui.items;
        DrawUi(items, true, width, height);
        MeshesDrawn = 0;
        if (cam != null && cam.isActiveAndEnabled) DrawWorld(engine, cam, width, height);
        DrawUi(items, false, width, height);
        DrawFocusRing(engine.Ui, width, height);
    }

    // ---- world ----

    static Matrix4x4 Perspective(float fovYDeg, float aspect, float near, float far)
    {
        // left-handed, looking down +Z, OpenGL clip depth; stored the way raylib reads matrices (see Gl())
        float f = 1 / MathF.Tan(fovYDeg * MathF.PI / 360);
        var m = new Matrix4x4();
        m.M11 = f / aspect;
        m.M22 = f;
        m.M33 = (far + near) / (far - near);
        m.M34 = 1;
        m.M43 = -2 * far * near / (far - near);
        return m;
    }

    /// <summary>System.Numerics matrices are row-vector; raylib's are column-vector in the same memory order.</summary>
    static Matrix4x4 Gl(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    void DrawWorld(Engine engine, Camera cam, int width, int height)
    {
        var rot = cam.transform.rotation;
        camPos = cam.transform.position;
        camRight = Vector3.Transform(Vector3.UnitX, rot);
        camUp = Vector3.Transform(Vector3.UnitY, rot);
        camFwd = Vector3.Transform(Vector3.UnitZ, rot);
        float near = Math.Max(0.01f, cam.nearClip), far = Math.Max(near + 1, cam.farClip);
        var view = Matrix4x4.CreateLookAtLeftHanded(camPos, camPos + camFwd, camUp);
        var proj = Perspective(cam.fieldOfView, width / (float)Math.Max(1, height), near, far);

        viewProj = view * proj;
        SetFrustum(viewProj);
        pixelsPerUnitAtDepth1 = height / 2f / MathF.Tan(cam.fieldOfView * MathF.PI / 360);
        MeshesCulled = 0;

        BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Gl(proj));
        Rlgl.SetMatrixModelView(Gl(view));
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0); // mirrored handedness: raylib's front faces arrive clockwise

        litLook.SetView(camPos, lightDir);
        instancedLook.SetView(camPos, lightDir);

        spriteCount = 0; particleCount = 0; instanceGroupCount = 0;
        InstancedDraws = InstancedMeshes = 0;
        deferredAny = false;
        var roots = engine.ActiveScene.roots;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i].transform, Matrix4x4.Identity);
        // flats met after the first instanced mesh are still in the batch: drawn after the instanced ones
        DrawInstanceGroups();
        FlushFlats();

        Rlgl.SetCullFace(1);
        Rlgl.DisableBackfaceCulling();
        DrawSprites();
        DrawWorldParticles();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        EndMode3D();
    }

    /// <summary>Clip planes (inward normals) of a row-vector view-projection with OpenGL depth.</summary>
    void SetFrustum(in Matrix4x4 vp)
    {
        var c1 = new Vector4(vp.M11, vp.M21, vp.M31, vp.M41);
        var c2 = new Vector4(vp.M12, vp.M22, vp.M32, vp.M42);
        var c3 = new Vector4(vp.M13, vp.M23, vp.M33, vp.M43);
        var c4 = new Vector4(vp.M14, vp.M24, vp.M34, vp.M44);
        frustum[0] = c4 + c1; frustum[1] = c4 - c1; frustum[2] = c4 + c2; frustum[3] = c4 - c2; frustum[4] = c4 + c3; frustum[5] = c4 - c3;
        for (int i = 0; i < 6; i++)
        {
            var p = frustum[i];
            float len = MathF.Sqrt(p.X * p.X + p.Y * p.Y + p.Z * p.Z);
            if (len > 0) frustum[i] = p / len;
        }
    }

    bool SphereVisible(Vector3 c, float r)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = frustum[i];
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -r) return false;
        }
        return true;
    }

    void Walk(Transform t, in Matrix4x4 parentWorld)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        var comps = go.components;
        for (int k = 0; k < comps.Count; k++) if (comps[k] is Canvas) return; // UI is drawn from the layout
        var world = t.LocalMatrix * parentWorld;
        for (int k = 0; k < comps.Count; k++)
        {
            var c = comps[k];
            if (!c.isActiveAndEnabled) continue;
            switch (c)
            {
                case MeshRenderer mr when mr.visible && mr.material != null:
                    DrawMeshRenderer(mr, world);
                    break;
                case SpriteRenderer sr when sr.sprite != null && sr.color.a > 0:
                    if (spriteCount == sprites.Length) Array.Resize(ref sprites, sprites.Length * 2);
                    var pos = new Vector3(world.M41, world.M42, world.M43);
                    sprites[spriteCount++] = new SpriteEntry { sr = sr, world = world, depth = Vector3.Dot(pos - camPos, camFwd) };
                    break;
                case ParticleEffect fx when fx.ParticleCount > 0:
                    if (particleCount == worldParticles.Length) Array.Resize(ref worldParticles, worldParticles.Length * 2);
                    worldParticles[particleCount++] = new ParticleEntry { fx = fx, world = world };
                    break;
            }
        }
        var ch = t.children;
        for (int i = 0; i < ch.Count; i++) Walk(ch[i], world);
    }

    void DrawMeshRenderer(MeshRenderer mr, in Matrix4x4 world)
    {
        var m = mr.material!;
        int kind = (int)mr.mesh;
        if (kind < 0 || kind >= meshes.Length) return;
        // bounding sphere of the unit mesh under this transform
        var centre = new Vector3(world.M41, world.M42, world.M43);
        float sx = new Vector3(world.M11, world.M12, world.M13).Length(), sy = new Vector3(world.M21, world.M22, world.M23).Length(), sz = new Vector3(world.M31, world.M32, world.M33).Length();
        float maxScale = MathF.Max(sx, MathF.Max(sy, sz));
        float radius = 0.8661f * maxScale;
        if (!SphereVisible(centre, radius)) { MeshesCulled++; return; }
        if (IsFlat(mr.mesh, m))
        {
            Flat(m, meshes[kind], meshLocal[kind] * world);
            MeshesDrawn++;
            return;
        }
        var mesh = meshes[kind];
        int detail = 0;
        if (kind == (int)MeshKind.Sphere)
        {
            float depth = Vector3.Dot(centre - camPos, camFwd);
            if (depth > 0) detail = SphereDetail(maxScale * pixelsPerUnitAtDepth1 / depth);
            mesh = sphereDetail[detail];
        }
        if (IsInstanced(mr.mesh, m))
        {
            // the flats before the first instanced mesh are drawn before it, as met; the rest after
            if (!deferredAny) { FlushFlats(); deferredAny = true; }
            AddInstance(kind, detail, m, world);
            MeshesDrawn++;
            return;
        }
        FlushFlats();
        litLook.SetLook(Emission(m), m.gloss, m.pattern, m.unlit, textured: m.texture != null);
        material.Maps[0].Color = Rl(m.color);
        material.Maps[0].Texture = m.texture != null ? Gpu(m.texture) : White;
        bool blend = m.color.a < 0.999f;
        if (blend) Rlgl.DisableDepthMask();
        DrawMesh(mesh, material, Gl(meshLocal[kind] * world));
        if (blend) Rlgl.EnableDepthMask();
        MeshesDrawn++;
    }

    /// <summary>A ball or tile drawn with others of its look in one instanced draw (the frame bench's bare loop draws
    /// the same ones the same way): opaque and untextured. Drawn after the walk: between opaque surfaces the depth
    /// test decides, in any order, unless they lie within a depth step of each other (the road's layers lie 0.3
    /// or more apart, many steps at every distance the camera sees them).</summary>
    internal static bool IsInstanced(MeshKind kind, Material m) =>
        kind is MeshKind.Sphere or MeshKind.Tile && m.texture == null && m.color.a >= 0.999f;

    void AddInstance(int kind, int detail, Material m, in Matrix4x4 world)
    {
        var col = Rl(m.color);
        var e = Emission(m);
        InstanceGroup? g = null;
        for (int i = 0; i < instanceGroupCount; i++)
        {
            var b = instanceGroups[i];
            if (b.kind == kind && b.detail == detail && b.color.R == col.R && b.color.G == col.G && b.color.B == col.B && b.color.A == col.A
                && b.emission == e && b.gloss == m.gloss && b.pattern == m.pattern && b.unlit == m.unlit) { g = b; break; }
        }
        if (g == null)
        {
            if (instanceGroupCount == instanceGroups.Length) DrawInstanceGroups();
            g = instanceGroups[instanceGroupCount++];
            g.kind = kind; g.detail = detail; g.color = col; g.emission = e; g.gloss = m.gloss; g.pattern = m.pattern; g.unlit = m.unlit; g.count = 0;
        }
        if (g.count == g.transforms.Length) Array.Resize(ref g.transforms, g.count * 2);
        g.transforms[g.count++] = Gl(meshLocal[kind] * world);
    }

    void DrawInstanceGroups()
    {
        for (int i = 0; i < instanceGroupCount; i++)
        {
            var g = instanceGroups[i];
            if (g.count == 0) continue;
            instancedLook.SetLook(g.emission, g.gloss, g.pattern, g.unlit, textured: false);
            instancedMaterial.Maps[0].Color = g.color;
            var mesh = g.kind == (int)MeshKind.Sphere ? sphereDetail[g.detail] : meshes[g.kind];
            fixed (Matrix4x4* t = g.transforms) DrawMeshInstanced(mesh, instancedMaterial, t, g.count);
            InstancedDraws++;
            InstancedMeshes += g.count;
            g.count = 0;
        }
        instanceGroupCount = 0;
    }

    // Plain unlit tiles and boxes (the road's dashes, lines and rails, the tiles' front edges) go through the batch, one draw for a run of them instead of
    // a draw each: under a software GL a draw call costs more than its few pixels. The lit shader gives an
    // unlit, untextured, unpatterned surface its colour plus emission, which is what the batch's vertex colour
    // carries; the triangles are the mesh's own, in its own winding, so culling and depth come out the same, and
    // the batch is drawn before the next mesh so the order of drawing is kept.
    bool flatsPending;

    /// <summary>A mesh drawn through the batch (the frame bench's bare loop draws the same ones the same way).</summary>
    internal static bool IsFlat(MeshKind kind, Material m) => kind is MeshKind.Tile or MeshKind.Cube && m.unlit && m.texture == null && m.pattern == 0 && m.color.a >= 0.999f;

    void Flat(Material m, in Mesh mesh, in Matrix4x4 world)
    {
        var b = Rl(m.color);
        float ea = m.emission.a;
        var c = new RlColor(Sum(b.R, m.emission.r * ea), Sum(b.G, m.emission.g * ea), Sum(b.B, m.emission.b * ea), b.A);
        float* v = mesh.Vertices;
        ushort* idx = mesh.Indices;
        int n = mesh.TriangleCount * 3;
        Rlgl.CheckRenderBatchLimit(n);
        Rlgl.SetTexture(whiteId);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int i = 0; i < n; i++)
        {
            int k = idx != null ? idx[i] : i;
            var p = Vector3.Transform(new Vector3(v[3 * k], v[3 * k + 1], v[3 * k + 2]), world);
            Rlgl.TexCoord2f(0, 0);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        flatsPending = true;
    }

    static byte Sum(byte colour, float emission) => (byte)Math.Clamp((int)MathF.Round((colour / 255f + emission) * 255), 0, 255);

    void FlushFlats()
    {
        if (!flatsPending) return;
        Rlgl.DrawRenderBatchActive();
        flatsPending = false;
    }

    // a cached delegate: sorting with a struct comparer boxes it and wraps it in a new delegate on every call
    static readonly Comparison<SpriteEntry> backToFront = (a, b) =>
    {
        int o = a.sr.sortingOrder.CompareTo(b.sr.sortingOrder);
        return o != 0 ? o : b.depth.CompareTo(a.depth);
    };

    void DrawSprites()
    {
        hiddenSprites.Clear();
        if (spriteCount == 0) return;
        sprites.AsSpan(0, spriteCount).Sort(backToFront);
        // a backdrop hidden whole behind an opaque one filling the view (the sky under its cross-fade partner at
        // rest) is left out: under a software GL every full-screen layer costs its pixels
        int hiddenBelow = 0;
        float hiddenFrom = float.MaxValue;
        for (int i = spriteCount - 1; i > 0; i--)
        {
            var sr = sprites[i].sr;
            if (sr.additive || Rl(sr.color).A != 255) continue;
            Gpu(sr.sprite!.texture); // uploaded now if it was not, which tells whether it is opaque
            if (sr.sprite.texture.backendHandle is not TextureHandle { opaque: true }) continue;
            Corners(i, out var a, out var b, out var c, out var d);
            if (!FillsView(a, b, c, d)) continue;
            hiddenBelow = i;
            hiddenFrom = MathF.Max(MathF.Max(Depth(a), Depth(b)), MathF.Max(Depth(c), Depth(d)));
            break;
        }
        Rlgl.DisableDepthMask();
        bool additive = false, solid = false;
        for (int i = 0; i < spriteCount; i++)
        {
            var sr = sprites[i].sr;
            var sp = sr.sprite!;
            Corners(i, out var a, out var b, out var c, out var d);
            // farther than the opaque layer everywhere: wherever it would pass the depth test, that layer does too
            if (i < hiddenBelow && MathF.Min(MathF.Min(Depth(a), Depth(b)), MathF.Min(Depth(c), Depth(d))) >= hiddenFrom) { hiddenSprites.Add(sr); continue; }
            if (sr.additive != additive)
            {
                Rlgl.DrawRenderBatchActive();
                additive = sr.additive;
                Rlgl.SetBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            }
            var tex = Gpu(sp.texture);
            // an opaque picture at full alpha (the sky at rest) covers what is behind it whatever the blend: drawn
            // unblended, a software GL skips reading back every pixel under it
            bool isSolid = IsSolid(sr);
            if (isSolid != solid)
            {
                Rlgl.DrawRenderBatchActive();
                solid = isSolid;
                if (solid) Rlgl.DisableColorBlend(); else Rlgl.EnableColorBlend();
            }
            float u0 = sp.rect.X / tex.Width, v0 = sp.rect.Y / tex.Height;
            float u1 = (sp.rect.X + sp.rect.Z) / tex.Width, v1 = (sp.rect.Y + sp.rect.W) / tex.Height;
            var col = Rl(sr.color);
            if (sp.texture.backendHandle is TextureHandle { partCount: > 0 } ph) { DrawParts(partPool.AsSpan(ph.partStart, ph.partCount), tex.Id, col, u0, v0, u1, v1, a, b, d); continue; }
            Quad(tex.Id, col, u0, v0, u1, v1, a, b, c, d);
            Rlgl.SetTexture(0);
        }
        Rlgl.DrawRenderBatchActive();
        if (additive) Rlgl.SetBlendMode(BlendMode.Alpha);
        if (solid) Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
    }

    /// <summary>A sprite whose every pixel replaces what is behind it (the frame bench's bare loop draws the same ones unblended).</summary>
    internal bool IsSolid(SpriteRenderer sr) =>
        !sr.additive && Rl(sr.color).A == 255 && sr.sprite?.texture.backendHandle is TextureHandle { opaque: true };

    /// <summary>The filled parts of a sprite's picture within its region (u0, v0)–(u1, v1), each placed on the sprite's
    /// plane (top-left a, bottom-left b, top-right d) where that part of the picture falls.</summary>
    static void DrawParts(ReadOnlySpan<Vector4> parts, uint texId, RlColor col, float u0, float v0, float u1, float v1, Vector3 a, Vector3 b, Vector3 d)
    {
        float du = u1 - u0, dv = v1 - v0;
        if (du == 0 || dv == 0) return;
        Vector3 across = d - a, down = b - a;
        Rlgl.SetTexture(texId);
        foreach (var r in parts)
        {
            float pu0 = MathF.Max(r.X, MathF.Min(u0, u1)), pu1 = MathF.Min(r.Z, MathF.Max(u0, u1));
            float pv0 = MathF.Max(r.Y, MathF.Min(v0, v1)), pv1 = MathF.Min(r.W, MathF.Max(v0, v1));
            if (pu0 >= pu1 || pv0 >= pv1) continue;
            float s0 = (pu0 - u0) / du, s1 = (pu1 - u0) / du, t0 = (pv0 - v0) / dv, t1 = (pv1 - v0) / dv;
            // corners in the sprite's own order: top-left, bottom-left, bottom-right, top-right
            var pa = a + across * s0 + down * t0; var pb = a + across * s0 + down * t1;
            var pc = a + across * s1 + down * t1; var pd = a + across * s1 + down * t0;
            Quad(texId, col, pu0, pv0, pu1, pv1, pa, pb, pc, pd);
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>One textured quad into the batch, corners top-left, bottom-left, bottom-right, top-right.</summary>
    static void Quad(uint texId, RlColor col, float u0, float v0, float u1, float v1, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(d.X, d.Y, d.Z);
        Rlgl.End();
    }

    /// <summary>The world corners of sprite entry <paramref name="i"/>: top-left, bottom-left, bottom-right, top-right.</summary>
    void Corners(int i, out Vector3 a, out Vector3 b, out Vector3 c, out Vector3 d)
    {
        var sr = sprites[i].sr;
        float hh = 0.5f / Math.Max(1e-4f, sr.sprite!.Aspect);
        ref var w = ref sprites[i].world;
        if (sr.billboard)
        {
            var centre = new Vector3(w.M41, w.M42, w.M43);
            var sx = new Vector3(w.M11, w.M12, w.M13).Length();
            var sy = new Vector3(w.M21, w.M22, w.M23).Length();
            var r = camRight * (0.5f * sx); var u = camUp * (hh * sy);
            a = centre - r + u; b = centre - r - u; c = centre + r - u; d = centre + r + u;
        }
        else
        {
            a = Vector3.Transform(new Vector3(-0.5f, hh, 0), w);
            b = Vector3.Transform(new Vector3(-0.5f, -hh, 0), w);
            c = Vector3.Transform(new Vector3(0.5f, -hh, 0), w);
            d = Vector3.Transform(new Vector3(0.5f, hh, 0), w);
        }
    }

    float Depth(Vector3 p) => Vector3.Dot(p - camPos, camFwd);

    /// <summary>True when the quad, in front of the camera, covers every corner of the view.</summary>
    bool FillsView(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Span<Vector2> q = stackalloc Vector2[4];
        if (!Ndc(a, out q[0]) || !Ndc(b, out q[1]) || !Ndc(c, out q[2]) || !Ndc(d, out q[3])) return false;
        for (int k = 0; k < 4; k++)
        {
            var corner = new Vector2((k & 1) == 0 ? -1 : 1, (k & 2) == 0 ? -1 : 1);
            // inside a convex quad: on the same side of all four edges
            int sign = 0;
            for (int e = 0; e < 4; e++)
            {
                var p0 = q[e]; var p1 = q[(e + 1) & 3];
                float cross = (p1.X - p0.X) * (corner.Y - p0.Y) - (p1.Y - p0.Y) * (corner.X - p0.X);
                int sg = cross > 0 ? 1 : cross < 0 ? -1 : 0;
                if (sg == 0 || (sign != 0 && sg != sign)) return false;
                sign = sg;
            }
        }
        return true;
    }

    bool Ndc(Vector3 p, out Vector2 ndc)
    {
        var h = Vector4.Transform(new Vector4(p, 1), viewProj);
        ndc = h.W > 1e-4f ? new Vector2(h.X / h.W, h.Y / h.W) : default;
        return h.W > 1e-4f;
    }

    void DrawWorldParticles()
    {
        if (particleCount == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < particleCount; i++)
        {
            var fx = worldParticles[i].fx;
            ref var w = ref worldParticles[i].world;
            Rlgl.SetBlendMode(fx.additive ? BlendMode.Additive : BlendMode.Alpha);
            SheetSetup(fx, out var tex, out int cols, out int rows, out int row);
            var ps = fx.Particles;
            for (int k = 0; k < ps.Length; k++)
            {
                ref readonly var p = ref ps[k];
                fx.Look(p, out var c, out float sz);
                if (c.a <= 0.002f || sz <= 0) continue;
                var pos = fx.worldSpace ? p.pos : Vector3.Transform(p.pos, w);
                float s = fx.worldSpace ? sz : sz * new Vector3(w.M11, w.M12, w.M13).Length();
                float ang = p.rot * (MathF.PI / 180);
                float cs = MathF.Cos(ang) * s * 0.5f, sn = MathF.Sin(ang) * s * 0.5f;
                var r = camRight * cs + camUp * sn;
                var u = camUp * cs - camRight * sn;
                SheetUv(p, cols, rows, row, out float u0, out float v0, out float u1, out float v1);
                var col = Rl(c);
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.SetTexture(tex.Id);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(col.R, col.G, col.B, col.A);
                var a = pos - r + u; var b = pos - r - u; var cc = pos + r - u; var d = pos + r + u;
                Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(a.X, a.Y, a.Z);
                Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
                Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(cc.X, cc.Y, cc.Z);
                Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(d.X, d.Y, d.Z);
                Rlgl.End();
            }
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
    }

    void SheetSetup(ParticleEffect fx, out Texture2D tex, out int cols, out int rows, out int row)
    {
        var t = fx.texture ?? dot;
        tex = Gpu(t);
        cols = Math.Max(1, t.sheetColumns); rows = Math.Max(1, t.sheetRows);
        row = Math.Clamp(fx.sheetRow, 0, rows - 1);
    }

    static void SheetUv(in ParticleEffect.Particle p, int cols, int rows, int row, out float u0, out float v0, out float u1, out float v1)
    {
        int col = 0;
        if (cols > 1) col = Math.Clamp((int)(p.age / Math.Max(1e-4f, p.life) * cols), 0, cols - 1); // frames across the life
        u0 = col / (float)cols; u1 = (col + 1) / (float)cols;
        v0 = row / (float)rows; v1 = (row + 1) / (float)rows;
    }

    /// <summary>Gives back every uploaded picture (a host is done with its scenes; the next one uploads what it draws).</summary>
    public void UnloadTextures()
    {
        foreach (var (owner, tex) in uploaded)
        {
            if (owner.TryGetTarget(out var t))
            {
                // the next host uploads it again from a managed copy, or decodes it again from its own bytes
                if (t.PixelsReleased && t.source == null) t.RestorePixels(ReadBack(tex));
                t.backendHandle = null;
            }
            UnloadTexture(tex);
        }
        uploaded.Clear();
        partUsed = 0;
    }

    public void Dispose()
    {
        UnloadTextures();
        DisposeText();
        fonts.Dispose();
        for (int i = 0; i < meshes.Length; i++) if (i != (int)MeshKind.Sphere) UnloadMesh(meshes[i]);
        foreach (var m in sphereDetail) UnloadMesh(m);
        Unload(material, lit);
        Unload(instancedMaterial, litInstanced);

        // raylib's own white texture and default shader stay: the material lets go of them before it is unloaded
        void Unload(RlMaterial mat, Shader shader)
        {
            mat.Maps[0].Texture = White;
            mat.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
            UnloadMaterial(mat);
            UnloadShader(shader);
        }
    }
}

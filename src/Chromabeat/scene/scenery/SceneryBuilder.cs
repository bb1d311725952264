using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>
/// Scene content of the sound and the scenery: both audio sources and their clips, the four picture layers
/// behind the track, the race pictures shipped with the game, and the decor objects on both sides of the road.
/// </summary>
public static class SceneryBuilder
{
    // Backdrop depths in front of the camera: the sky farthest, the race picture just before it.
    const float SkyDepth = 15000, RaceDepth = 14000;
    // The decor's frame: its local Y runs along the road, four road units per decor unit, so at
    // 1/timeTrungBinhNode decor units a second the decor keeps pace with the track. Sideways it keeps road
    // units, so the re-entry offsets (up to 250) never carry an object onto the road.
    const float DecorAlong = 4;
    const float DecorWidth = 240;          // road units; the pictures are twice as high as wide
    const float DecorInner = 540;          // home distance from the road's centre line, before offsets
    const int DecorPerSide = 6;

    public static void Build(SceneContext ctx)
    {
        var scenery = new GameObject("SCENERY");
        var bg = scenery.AddComponent<BGController>();
        var other = scenery.AddComponent<OtherController>();
        ctx.scenery = scenery;

        var view = ctx.GAMEPLAY?.transform;
        BuildBackdrop(ctx, bg, view);
        BuildDecor(ctx, other, view);
    }

    public static void Wire(SceneContext ctx)
    {
        WireAudio(ctx);
        // the camera may have been made by a later builder
        var cam = ctx.camera;
        foreach (var fit in ctx.backdropFits) fit.cam ??= cam;
    }

    static void BuildBackdrop(SceneContext ctx, BGController bg, Transform? view)
    {
        for (int k = 0; k < 3; k++) bg.lstRace.Add(LoadRace(k));
        var sky = new BackdropLayer { Parent = view, Camera = ctx.camera, Fits = ctx.backdropFits, Aspect = 720f / 1280f };
        var race = sky with { Aspect = bg.lstRace[0].Aspect };
        // back first: the front layer of each pair is drawn over the back one; each back layer a little farther
        bg.BGSau = (sky with { Name = "BGSau", Depth = SkyDepth + 10, Order = -40, Sprite = SceneryPictures.Sky(1) }).Add();
        bg.BGTruoc = (sky with { Name = "BGTruoc", Depth = SkyDepth, Order = -39, Sprite = SceneryPictures.Sky(0) }).Add();
        bg.RaceSau = (race with { Name = "RaceSau", Depth = RaceDepth, Order = -30, Sprite = bg.lstRace[1], Alpha = 0 }).Add();
        bg.RaceTruoc = (race with { Name = "RaceTruoc", Depth = RaceDepth + 5, Order = -31, Sprite = bg.lstRace[0] }).Add();
    }

    /// <summary>One picture layer behind the track, kept filling the view at its depth.</summary>
    sealed record BackdropLayer
    {
        public string Name { get; init; } = "Layer";
        public Transform? Parent { get; init; }
        public Camera? Camera { get; init; }
        public required List<BackdropFit> Fits { get; init; }
        public float Depth { get; init; }
        public int Order { get; init; }
        public Sprite? Sprite { get; init; }
        public float Alpha { get; init; } = 1;
        public float Aspect { get; init; }

        public SpriteRenderer Add()
        {
            var go = new GameObject(Name, Parent);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = Sprite;
            sr.sortingOrder = Order;
            sr.color = Color.white.WithAlpha(Alpha);
            var fit = go.AddComponent<BackdropFit>();
            fit.depth = Depth;
            fit.aspect = Aspect;
            fit.cam = Camera;
            Fits.Add(fit);
            return sr;
        }
    }

    static Sprite LoadRace(int k)
    {
        var name = $"race/race_{k + 1}.png";
        using var s = typeof(SceneryBuilder).Assembly.GetManifestResourceStream(name);
        if (s != null)
        {
            var bytes = new byte[s.Length];
            s.ReadExactly(bytes);
            var tex = Texture.FromEncoded(bytes, ".png");
            if (tex != null)
            {
                tex.name = name;
                var sp = Sprite.Create(tex);
                sp.name = $"race_{k + 1}";
                return sp;
            }
        }
        return SceneryPictures.Race(k);
    }

    static void BuildDecor(SceneContext ctx, OtherController other, Transform? view)
    {
        // The frame's origin sits level with the camera, so an object reaching height 0 has left the view.
        float startZ = ctx.camera != null ? ctx.camera.transform.position.Z : -400;
        float ground = 0;
        if (ctx.PLAYER != null) ground = ctx.PLAYER.transform.position.Y - ctx.PLAYER.transform.lossyScale.Y * 0.5f;

        var frame = new GameObject("OTHER", view);
        frame.transform.localPosition = new Vector3(0, ground + DecorWidth, startZ);
        frame.transform.localEulerAngles = new Vector3(90, 0, 0);   // local +Y points down the road
        frame.transform.localScale = new Vector3(1, DecorAlong, DecorAlong);
        ctx.decorFrame = frame;

        for (int side = 0; side < 2; side++)
            for (int i = 0; i < DecorPerSide; i++)
            {
                float sign = side == 0 ? -1 : 1;
                float x = sign * (DecorInner + (i % 3) * 30);
                float y = i * 200 + side * 100;                     // 0 .. 1100
                var go = new GameObject($"Other_{side}_{i}", frame.transform);
                go.transform.localPosition = new Vector3(x, y, 0);
                // undo the frame's stretch along the road so the picture keeps its shape
                go.transform.localScale = new Vector3(DecorWidth, DecorWidth / DecorAlong, DecorWidth);
                var own = go.AddComponent<SpriteRenderer>();
                own.billboard = true;
                own.sortingOrder = -5;
                var top = new GameObject("OtherTruoc", go.transform);
                top.transform.localPosition = new Vector3(0, -0.02f, 0);   // a hair nearer the camera
                var overlay = top.AddComponent<SpriteRenderer>();
                overlay.billboard = true;
                overlay.sortingOrder = -4;
                overlay.color = Color.white.WithAlpha(0);
                var info = go.AddComponent<InfoOther>();
                info.srOther = own;
                info.srOtherTruoc = overlay;
                other.lstOther.Add(info);
            }
    }

    static void WireAudio(SceneContext ctx)
    {
        var music = ctx.MUSICMANAGER.GetComponent<MusicManager>();
        var musicSource = ctx.MUSICMANAGER.GetComponent<AudioSource>();
        if (music != null) music.aSource = musicSource;
        if (musicSource != null) { musicSource.stream = true; musicSource.loop = false; }

        var sfx = ctx.SFXMANAGER.GetComponent<SfxManager>();
        var sfxSource = ctx.SFXMANAGER.GetComponent<AudioSource>();
        if (sfx == null) return;
        sfx.aSource = sfxSource;
        var clips = SfxManager.LoadShippedClips();
        sfx.SetClips(clips);
        // decode now so the first tap does not wait for it
        var audio = ctx.engine.Host.Audio;
        foreach (var c in clips) if (c != null) audio.Preload(c);
    }
}

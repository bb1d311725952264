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
        var fits = ctx.backdropFits;
        SpriteRenderer Layer(string name, float depth, int order, Sprite? sprite, float alpha, float aspect)
        {
            var go = new GameObject(name, view);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = sprite;
            sr.sortingOrder = order;
            sr.color = Color.white.WithAlpha(alpha);
            var fit = go.AddComponent<BackdropFit>();
            fit.depth = depth;
            fit.aspect = aspect;
            fit.cam = ctx.camera;
            fits.Add(fit);
            return sr;
        }

        for (int k = 0; k < 3; k++) bg.lstRace.Add(LoadRace(k));
        float skyAspect = 720f / 1280f;
        float raceAspect = bg.lstRace[0].Aspect;
        // back first: the front layer of each pair is drawn over the back one
        bg.BGSau = Layer("BGSau", SkyDepth + 10, -40, SceneryPictures.Sky(1), 1, skyAspect);
        bg.BGTruoc = Layer("BGTruoc", SkyDepth, -39, SceneryPictures.Sky(0), 1, skyAspect);
        bg.RaceSau = Layer("RaceSau", RaceDepth, -30, bg.lstRace[1], 0, raceAspect);
        bg.RaceTruoc = Layer("RaceTruoc", RaceDepth + 5, -31, bg.lstRace[0], 1, raceAspect);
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

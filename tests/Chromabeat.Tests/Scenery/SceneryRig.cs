/*
 * Sets up the small world the scenery tests run in. The constructor creates the engine, sets the
 * decor speed, wires the background renderers and one decor per home height, loads the pictures
 * and steps one frame. Tests then call the controllers directly and let time pass through Seconds.
 * The decor speed is a static, so a rig must be disposed before the next one is created.
 */
using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat.Tests.Scenery;

/// <summary>Background layers and a few decor objects at chosen home heights, on a headless engine.</summary>
sealed class SceneryRig : IDisposable
{
    public readonly HeadlessHost host = new(540, 960);
    public readonly Engine engine;
    public readonly BGController bg;
    public readonly OtherController other;
    /// <summary>
    /// The theme has one picture more than the race list, which lets a test show that bg3 never
    /// appears.
    /// </summary>
    public readonly List<Sprite> theme = Named("bg", 4), decor = Named("other", 4), race = Named("race", 3);
    readonly string dir = Path.Combine(Path.GetTempPath(), "cb-scenery-" + Guid.NewGuid().ToString("N"));

    public SceneryRig(float secondsPerUnit, params float[] homeHeights)
    {
        Directory.CreateDirectory(dir);
        engine = new Engine(host, new EngineOptions { DataDir = dir, Seed = 7, LogToStdout = false });
        host.Engine = engine;
        GameStatics.Reset();
        // The value is seconds per unit of height, so 0.01 lets a decor fall 100 units a second.
        InfoOther.timeSource = () => secondsPerUnit;

        var go = new GameObject("SCENERY");
        bg = go.AddComponent<BGController>();
        other = go.AddComponent<OtherController>();
        SpriteRenderer R(string n) => new GameObject(n).AddComponent<SpriteRenderer>();
        bg.BGTruoc = R("BGTruoc"); bg.BGSau = R("BGSau"); bg.RaceTruoc = R("RaceTruoc"); bg.RaceSau = R("RaceSau");
        bg.lstRace.AddRange(race);

        var frame = new GameObject("OTHER");
        for (int i = 0; i < homeHeights.Length; i++)
        {
            var d = new GameObject("Other_" + i, frame.transform);
            d.transform.localPosition = new Vector3(300, homeHeights[i], 0);
            d.AddComponent<SpriteRenderer>();
            var overlay = new GameObject("OtherTruoc", d.transform).AddComponent<SpriteRenderer>();
            // The overlay starts transparent, so only srOther is visible until a cross-fade
            // begins.
            overlay.color = Color.white.WithAlpha(0);
            var info = d.AddComponent<InfoOther>();
            info.srOtherTruoc = overlay;
            other.lstOther.Add(info);
        }
        // Pictures are loaded only after the renderers are assigned and the decor list is filled.
        bg.LoadBG(theme);
        other.LoadOther(decor);
        host.Step(1.0 / 60);
    }

    static List<Sprite> Named(string prefix, int n)
    {
        var l = new List<Sprite>();
        // The sprites look alike and differ only by name, which is why the tests compare names and
        // not pixels.
        for (int i = 0; i < n; i++) { var s = Sprite.Create(Texture.Solid(2, 2, Color.white)); s.name = $"{prefix}{i}"; l.Add(s); }
        return l;
    }

    public InfoOther Decor(int i) => other.lstOther[i];
    public void Seconds(double s) => host.RunSeconds(s);

    public void Dispose()
    {
        // Left set, the static would carry this rig's speed into later tests.
        InfoOther.timeSource = null;
        try { Directory.Delete(dir, true); } catch { }
    }
}

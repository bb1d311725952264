/*
 * Opens the game in a real window, puts a run on autoplay and prints, for each group of scene
 * components, the median draw and finish time of a frame and what hiding the group saves. Run
 * lists the scene's renderers and canvases once through Collect, then draws short blocks of frames
 * with the group shown and hidden, switching it through Set before each frame. Set parks the
 * sprites it takes away in the static kept dictionary, so a group has to be shown again before the
 * next is measured. Groups overlap ("all world" takes in every sprite and mesh), so the savings do
 * not add up to a frame.
 */
using System.Diagnostics;
using Chromabeat.Platform;

namespace Chromabeat.Bench;

/// <summary>
/// What each part of a run's picture costs in the real window: frames drawn unpaced with one group of the scene
/// hidden at a time, interleaved with frames drawing everything; the difference in draw-call time and in the GL's
/// finishing time is that group's share of the frame.
/// </summary>
public static class FrameCostBench
{
    public static int Run(string[] args)
    {
        // Exit codes: 2 without a display, 1 when the menu or the run does not come up, 0 once the
        // table is printed; no timing makes it fail.
        if (!DesktopHost.IsDisplayAvailable) { Console.Error.WriteLine("frame-cost: no X display; run under xvfb-run"); return 2; }
        int level = args.Length > 0 && int.TryParse(args[0], out var l) ? l : 1;
        using var server = OutsideServer.Start();
        var data = GameLaunch.TempData("frame-cost");
        using var host = new DesktopHost(new DesktopOptions());
        using var g = GameLaunch.Open(host, data, server.BaseUrl);
        if (!g.Until(() => g.MenuInteractive, 60, network: true)) { Console.Error.WriteLine("the menu did not come up"); return 1; }
        for (int i = 0; i < 120; i++) g.Frame();
        g.StartRun(level, 1);
        if (!g.Until(() => g.StartButtonShown, 60, network: true)) { Console.Error.WriteLine("the run did not load"); return 1; }
        var auto = new GameObject("Autoplay").AddComponent<Autoplay>();
        if (!g.Until(() => PlayerController.instance!.isRunNode, 10)) { Console.Error.WriteLine("the run did not start"); return 1; }
        for (int i = 0; i < 120; i++) g.Frame(0);

        var groups = new (string name, Func<Component, bool> pick)[]
        {
            ("backdrops (order <= -30)", c => c is SpriteRenderer s && s.sortingOrder <= -30),
            ("decor (order -5/-4)", c => c is SpriteRenderer s && s.sortingOrder is -5 or -4),
            ("shadows (order -1)", c => c is SpriteRenderer s && s.sortingOrder == -1),
            ("other sprites", c => c is SpriteRenderer s && s.sortingOrder is > -1 or (< -5 and > -30) or (-3 or -2)),
            ("road surface", c => c is MeshRenderer m && m.gameObject.name == "Surface"),
            ("node tiles", c => c is MeshRenderer m && m.gameObject.name == "Tile"),
            ("edge cubes", c => c is MeshRenderer m && m.gameObject.name == "EdgeFront"),
            ("rails", c => c is MeshRenderer m && m.gameObject.name == "Rail"),
            ("flat lines/dashes", c => c is MeshRenderer m && m.gameObject.name is "Dash" or "LaneLine" or "RailGlow"),
            ("balls", c => c is MeshRenderer m && m.mesh == MeshKind.Sphere),
            ("all world", c => c is MeshRenderer or SpriteRenderer),
            ("UI (canvases off)", c => c is Canvas),
            ("other meshes", c => c is MeshRenderer m && m.mesh != MeshKind.Sphere && m.gameObject.name is not ("Surface" or "Tile" or "EdgeFront" or "Rail" or "Dash" or "LaneLine" or "RailGlow")),
        };
        // the UI over the run, by area: a layer across the whole view costs its every pixel
        foreach (var it in g.engine.Ui.items)
        {
            // Items that are switched off or all but transparent are left out of the listing.
            if (it.element == null || !it.element.isActiveAndEnabled || it.alpha <= 0.001f) continue;
            var a = System.Numerics.Vector2.Transform(it.min, it.toScreen); var b = System.Numerics.Vector2.Transform(it.max, it.toScreen);
            Console.WriteLine($"  UI {it.element.GetType().Name,-14} {it.element.gameObject.name,-24} {MathF.Abs(b.X - a.X):0}x{MathF.Abs(b.Y - a.Y):0} px{(it.behindWorld ? " behind the world" : "")}");
        }
        // Gathered once: a component created after this point belongs to no group, and stays drawn
        // on both sides.
        var all = new List<Component>();
        foreach (var r in g.engine.ActiveScene.Roots) Collect(r.transform, all);
        Console.WriteLine($"load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}; ms a frame: draw calls / GL finish (all drawn, then the saving with the group hidden)");
        const int block = 15, rounds = 8;
        foreach (var (name, pick) in groups)
        {
            var mine = all.Where(pick).ToList();
            var onD = new List<double>(); var onF = new List<double>(); var offD = new List<double>(); var offF = new List<double>();
            for (int r = 0; r < rounds; r++)
                for (int side = 0; side < 2; side++)
                {
                    // Swaps which side goes first each round: round 0 draws shown then hidden,
                    // round 1 hidden then shown. A steady drift in machine load then falls on both
                    // sides alike.
                    bool hide = (side == 1) == (r % 2 == 0);
                    for (int i = 0; i < block; i++)
                    {
                        // Repeated before each frame, not once a block, because the game runs on
                        // between frames and may set a sprite or a visibility again.
                        foreach (var c in mine) Set(c, !hide);
                        g.engine.Frame();
                        host.EndFrame(1000);
                        // Read after EndFrame, which closes the frame whose times are wanted.
                        var t = host.LastSplit;
                        (hide ? offD : onD).Add(t.draw); (hide ? offF : onF).Add(t.finish);
                    }
                }
            // Puts the group back whichever side the last block was on, so the next group is
            // measured against the full picture.
            foreach (var c in mine) Set(c, true);
            // Takes the upper middle value and turns seconds into milliseconds: 8 rounds of 15
            // frames give 120 samples a side, and the one at index 60 of the sorted list is used.
            // A few slow frames do not move it.
            static double Med(List<double> l) { var a = l.Order().ToList(); return a[a.Count / 2] * 1000; }
            Console.WriteLine($"  {name,-26} ({mine.Count,3}): all {Med(onD):0.00} / {Med(onF):0.00}, saved {Med(onD) - Med(offD):0.00} / {Med(onF) - Med(offF):0.00}");
        }
        GameObject.Destroy(auto.gameObject);
        try { Directory.Delete(data, true); } catch (IOException) { }
        return 0;
    }

    static void Collect(Transform t, List<Component> into)
    {
        foreach (var c in t.gameObject.Components)
            if (c is MeshRenderer or SpriteRenderer or Canvas) into.Add(c);
        foreach (var ch in t.Children) Collect(ch, into);
    }

    /// <summary>
    /// Sprites taken from hidden renderers, by renderer; an entry lasts from the hide to the next
    /// show.
    /// </summary>
    static readonly Dictionary<SpriteRenderer, Sprite?> kept = new();

    /// <summary>
    /// Can be repeated with the same value. A second hide finds no sprite and leaves the kept one
    /// alone, and a show without an entry changes nothing, so a renderer that had no sprite to
    /// begin with stays empty.
    /// </summary>
    static void Set(Component c, bool on)
    {
        if (c is MeshRenderer m) m.visible = on;
        else if (c is Canvas) c.gameObject.SetActive(on);
        else if (c is SpriteRenderer s)
        {
            if (!on && s.sprite != null) { kept[s] = s.sprite; s.sprite = null; }
            else if (on && kept.Remove(s, out var sp)) s.sprite = sp;
        }
    }
}

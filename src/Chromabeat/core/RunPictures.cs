using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>Puts on the GPU, while a run is still under its cover, every picture the run can show later: the effects'
/// sheets, the other colours' backdrops and decor, the colour-change ball and the ball colours. Shown for the first
/// time mid-run, each would be uploaded in that frame.</summary>
static class RunPictures
{
    static readonly List<ParticleEffect> effects = new(64);

    public static void Upload(Engine engine)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        var host = engine.Host;
        var roots = engine.ActiveScene.Roots;
        effects.Clear();
        for (int r = 0; r < roots.Count; r++) roots[r].GetComponentsInChildren(effects);
        for (int i = 0; i < effects.Count; i++)
            if (effects[i].texture is { } t) host.Upload(t);
        effects.Clear();
        Sprites(host, BGController.instance?.lstBGUser);
        Sprites(host, BGController.instance?.lstRace);
        Sprites(host, OtherController.instance?.lstOtherSprite);
        if (SpawnNode.instance is { } sp)
        {
            Sprites(host, sp.lstTypeConvert);
            for (int i = 0; i < sp.lstTypeNode.Count; i++)
                if (sp.lstTypeNode[i]?.texture is { } t) host.Upload(t);
        }
        // what the cover has to hide; --verbose shows it
        if (StartupTrace.On) Console.WriteLine($"run pictures: uploaded in {System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds:0.0} ms");
    }

    static void Sprites(IHost host, List<Sprite>? list)
    {
        if (list == null) return;
        for (int i = 0; i < list.Count; i++)
            if (list[i]?.texture is { } t) host.Upload(t);
    }
}

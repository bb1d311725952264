using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>Light dashes on the road that stream toward the camera with the track, so the road reads as moving
/// even between nodes. They wrap around a fixed stretch and never allocate.</summary>
public class RoadFlow : Behaviour
{
    public List<Transform> dashes = new();
    public float spacing = 600;
    public float behind = -900;
    /// <summary>Length of road the dashes cover before they wrap.</summary>
    public float span = 14400;

    protected override void Update()
    {
        var player = PlayerController.instance;
        var sp = SpawnNode.instance;
        if (player == null || sp == null || !player.isRunNode) return;
        float step = sp.TrackDeltaTime * sp.SpeedSong;
        for (int i = 0; i < dashes.Count; i++)
        {
            var t = dashes[i];
            var p = t.localPosition;
            p.Z -= step;
            if (p.Z < behind) p.Z += span * MathF.Ceiling((behind - p.Z) / span);
            t.localPosition = p;
        }
    }
}

/// <summary>Keeps a glow sprite in the colour of a mesh's current material (the player ball's halo).</summary>
public class GlowFollow : Behaviour
{
    public MeshRenderer? source;
    public SpriteRenderer? glow;
    public float alpha = 0.55f;

    protected override void Update()
    {
        if (source?.material == null || glow == null) return;
        var c = source.material.color;
        glow.color = new Color(c.r, c.g, c.b, alpha);
    }
}

using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>
/// The template the track copies for every node: a tile across the road, the right ball and two wrong balls with
/// their shadows, and the colour-change ring with its glow. The node's own volume sits under the road, so it
/// meets the recycling trigger but never the ball.
/// </summary>
public sealed class TrackNodeTemplate
{
    // half of the contact reach on each side
    public const float BallTrigger = PlayViewBuilder.ContactReach / 2;
    const float Ring = 120;

    public readonly GameObject Root;

    public TrackNodeTemplate()
    {
        Root = new GameObject("NodeTemplate");
        Root.SetActive(false);
        var info = Root.AddComponent<InfoNode>();
        var box = Root.AddComponent<BoxCollider>();
        box.center = new Vector3(0, -300, 0);
        box.size = new Vector3(20, 20, 20);

        const float y = PlayViewBuilder.RoadY, width = PlayViewBuilder.RoadHalfWidth * 2 - 24;
        new WorldMesh { Name = "Tile", Kind = MeshKind.Tile, Material = PlayMaterials.Tile, Position = new(0, y + 0.5f, 0), Scale = new(width, 1, 44) }.AddTo(Root.transform);
        new WorldMesh { Name = "EdgeFront", Kind = MeshKind.Cube, Material = PlayMaterials.TileEdge, Position = new(0, y + 1, -22), Scale = new(width, 2, 3) }.AddTo(Root.transform);

        info.BallTrue = Ball("BallTrue", "balltrue");
        info.BallFalse_1 = Ball("BallFalse_1", "ballfalse");
        info.BallFalse_2 = Ball("BallFalse_2", "ballfalse");

        var conv = new GameObject("BallConvert", Root.transform) { tag = "convert" };
        // a little above the balls' centre line, so the road does not cut the ring
        conv.transform.localPosition = new Vector3(0, 30, 0);
        conv.transform.localScale = new Vector3(Ring);
        var sr = conv.AddComponent<SpriteRenderer>();
        sr.billboard = true;
        sr.additive = true;
        sr.sortingOrder = 2;
        sr.sprite = PlayPictures.ConvertRing(0);
        conv.AddComponent<SphereCollider>().radius = BallTrigger / Ring;
        var glow = new GameObject("Glow", conv.transform);
        glow.transform.localScale = new Vector3(1.6f);
        var g = glow.AddComponent<SpriteRenderer>();
        g.sprite = Pictures.Glow;
        g.billboard = true;
        g.additive = true;
        g.sortingOrder = 1;
        g.color = new Color(1, 1, 1, 0.35f);
        info.BallConvert = conv;
    }

    GameObject Ball(string name, string tag)
    {
        const float size = PlayViewBuilder.BallSize;
        var go = new GameObject(name, Root.transform) { tag = tag };
        go.transform.localScale = new Vector3(size);
        go.AddComponent<MeshRenderer>().mesh = MeshKind.Sphere;
        go.AddComponent<SphereCollider>().radius = BallTrigger / size;
        var shadow = new GameObject("Shadow", go.transform);
        shadow.transform.localPosition = new Vector3(0, -0.49f, 0);
        shadow.transform.localEulerAngles = new Vector3(90, 0, 0);
        shadow.transform.localScale = new Vector3(1.25f);
        var s = shadow.AddComponent<SpriteRenderer>();
        s.sprite = PlayPictures.Shadow;
        s.color = new Color(0, 0, 0, 0.6f);
        s.sortingOrder = -1;
        return go;
    }
}

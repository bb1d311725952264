using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>The player's ball: the rolling sphere, a halo in its colour, a shadow under it, and its hit bursts,
/// trails and wind.</summary>
public sealed class PlayerBall
{
    const float PlayerTriggerHeight = 200;
    public readonly GameObject Root;
    public readonly PlayerController Controller;

    public PlayerBall(Transform parent, IReadOnlyList<Material> materials)
    {
        const float size = PlayViewBuilder.BallSize;
        Root = new GameObject("PLAYER", parent) { tag = "player" };
        var pc = Controller = Root.AddComponent<PlayerController>();
        // a box tall enough for the hop of a colour change
        Root.AddComponent<BoxCollider>().size = new Vector3(2 * TrackNodeTemplate.BallTrigger, PlayerTriggerHeight, 2 * TrackNodeTemplate.BallTrigger);

        var sphere = new GameObject("SphereBall", Root.transform);
        sphere.transform.localScale = new Vector3(size);
        sphere.transform.localEulerAngles = new Vector3(0, 0, 90);
        var mr = sphere.AddComponent<MeshRenderer>();
        mr.mesh = MeshKind.Sphere;
        mr.material = materials[0];
        pc.SphereBall = sphere;
        pc.mrBallPlay = mr;

        // moved toward the camera along its line of sight to the ball: same place on screen, but clear of the road
        // surface, which would cut its lower half off
        var halo = new GameObject("Halo", Root.transform);
        var cam = PlayViewBuilder.CameraPosition;
        halo.transform.localPosition = Vector3.Normalize(cam) * 90;
        halo.transform.localScale = new Vector3(150 * (cam.Length() - 90) / cam.Length());
        var hs = halo.AddComponent<SpriteRenderer>();
        hs.sprite = Pictures.Glow;
        hs.billboard = true;
        hs.additive = true;
        hs.sortingOrder = 3;
        var follow = Root.AddComponent<GlowFollow>();
        follow.source = mr;
        follow.glow = hs;

        var shadow = new GameObject("Shadow", Root.transform);
        shadow.transform.localPosition = new Vector3(0, PlayViewBuilder.RoadY + 1, 0);
        shadow.transform.localEulerAngles = new Vector3(90, 0, 0);
        shadow.transform.localScale = new Vector3(size * 1.3f);
        var ss = shadow.AddComponent<SpriteRenderer>();
        ss.sprite = PlayPictures.Shadow;
        ss.color = new Color(0, 0, 0, 0.7f);
        ss.sortingOrder = -1;

        for (int i = 0; i < 3; i++)
        {
            pc.lstEffectColl.Add(ParticlePresets.HitBurst(Palette.Ball[i]).AddTo(Root.transform, "HitBurst_" + i));
            pc.lstEffectTrail.Add(ParticlePresets.Trail(Palette.Ball[i]).AddTo(Root.transform, "Trail_" + i));
        }
        pc.ParWind = ParticlePresets.Wind.AddTo(Root.transform, "ParWind", new Vector3(0, 120, 1800));

        Lose = Root.AddComponent<LoseFeedback>();
        for (int i = 0; i < 3; i++) Lose.lstBurst.Add(ParticlePresets.LoseBurst(Palette.Ball[i]).AddTo(Root.transform, "LoseBurst_" + i));
    }

    public readonly LoseFeedback Lose;

    /// <summary>The camera behind and above the ball, following it.</summary>
    public Camera AddCamera(Transform parent)
    {
        // the rig takes the short jolt of a lost run; the camera under it keeps its own follow and shake
        var rig = new GameObject("CameraRig", parent);
        Lose.CameraRig = rig.transform;
        var go = new GameObject("Main Camera", rig.transform);
        go.transform.localPosition = PlayViewBuilder.CameraPosition;
        go.transform.localEulerAngles = new Vector3(PlayViewBuilder.CameraPitch, 0, 0);
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 60;
        cam.nearClip = 5;
        cam.farClip = 20000;
        cam.backgroundColor = Palette.Night;
        go.AddComponent<CameraFollow>().Character = Root;
        Controller.Cam = cam;
        return cam;
    }
}

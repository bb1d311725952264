using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>Slides the play camera sideways by a fifth of the ball's offset, keeping height, distance and pitch.</summary>
public class CameraFollow : Behaviour
{
    public GameObject? Character;
    float xQuater;

    const float SmoothTime = 0.05f;

    protected override void Start()
    {
        xQuater = transform.eulerAngles.X;
    }

    protected override void Update()
    {
        if (Character == null) return;
        var ct = Character.transform;
        var T = ct.position - 500f * ct.forward;
        var cur = transform.position;
        var target = new Vector3(T.X / 5f, cur.Y, cur.Z);
        // no velocity carried from frame to frame
        var velocity = Vector3.Zero;
        transform.position = Smoothing.SmoothDamp(cur, target, ref velocity, SmoothTime, float.PositiveInfinity, Time.deltaTime);
        transform.eulerAngles = new Vector3(xQuater, 0, 0);
    }
}

using System.Numerics;

namespace Chromabeat.Platform;

/// <summary>Turns a UI element slowly about its centre.</summary>
public sealed class Spin : Behaviour
{
    public float degreesPerSecond = 20f;
    protected override void Update()
    {
        var e = transform.localEulerAngles;
        e.Z = (e.Z + degreesPerSecond * Time.deltaTime) % 360f;
        transform.localEulerAngles = e;
    }
}

using System.Numerics;

namespace Chromabeat.Platform;

/// <summary>An axis-aligned box (the object's rotation is not applied).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;
    public override bool IsSphere => false;
}

/*
 * A collider with a settable radius, 0.5 by default, that reports itself as a sphere.
 */
namespace Chromabeat.Platform;

public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;
    public override bool IsSphere => true;
}

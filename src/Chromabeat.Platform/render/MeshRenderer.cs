namespace Chromabeat.Platform;

/// <summary>Draws a primitive mesh at the object's transform (sphere of diameter 1, cube of side 1; scale sizes it).</summary>
public sealed class MeshRenderer : Component
{
    public MeshKind mesh = MeshKind.Sphere;
    public Material? material;
    public bool visible = true;
    public MeshRenderer() { }
}

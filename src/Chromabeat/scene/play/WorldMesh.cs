/*
 * Turns a set of named properties into a GameObject with a MeshRenderer; each AddTo call creates
 * another object from the same description.
 */
using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>A primitive mesh in the world, described with named properties.</summary>
public sealed class WorldMesh
{
    public string Name { get; init; } = "Mesh";
    public MeshKind Kind { get; init; } = MeshKind.Cube;
    public Material? Material { get; init; }
    public Vector3 Position { get; init; }
    /// <summary>
    /// Without this default an omitted scale would be zero and the mesh would collapse to a point.
    /// </summary>
    public Vector3 Scale { get; init; } = Vector3.One;

    public GameObject AddTo(Transform parent)
    {
        var go = new GameObject(Name, parent);
        go.transform.localPosition = Position;
        go.transform.localScale = Scale;
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = Kind;
        mr.material = Material;
        return go;
    }
}

using System.Numerics;

namespace Chromabeat.Platform;

/// <summary>Perspective camera looking along its forward (+Z rotated). Screen points are window pixels, y down.</summary>
public sealed class Camera : Component
{
    /// <summary>The first active camera of the running engine (a camera left over from an earlier engine or scene never counts).</summary>
    public static Camera? main => Engine.CurrentOrNull?.MainCamera;
    public float fieldOfView = 60; // vertical, degrees
    public float nearClip = 1, farClip = 20000;
    public Color backgroundColor = Color.black;


    public Matrix4x4 ViewMatrix
    {
        get
        {
            var pos = transform.position;
            var rot = transform.rotation;
            var fwd = Vector3.Transform(Vector3.UnitZ, rot);
            var up = Vector3.Transform(Vector3.UnitY, rot);
            return Matrix4x4.CreateLookAtLeftHanded(pos, pos + fwd, up);
        }
    }

    /// <summary>World point at <paramref name="screen"/>.Z units in front of the camera under pixel (x, y).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float w = Math.Max(1, Screen.width), h = Math.Max(1, Screen.height);
        float ndcX = screen.X / w * 2 - 1;
        float ndcY = 1 - screen.Y / h * 2;
        float tan = MathF.Tan(fieldOfView * MathF.PI / 360);
        float depth = screen.Z;
        var local = new Vector3(ndcX * tan * depth * (w / h), ndcY * tan * depth, depth);
        return transform.position + Vector3.Transform(local, transform.rotation);
    }

    /// <summary>Pixel position of a world point (z = depth in front of the camera).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        float w = Math.Max(1, Screen.width), h = Math.Max(1, Screen.height);
        var rel = Vector3.Transform(world - transform.position, Quaternion.Inverse(transform.rotation));
        float tan = MathF.Tan(fieldOfView * MathF.PI / 360);
        if (rel.Z <= 0.0001f) return new Vector3(float.NaN, float.NaN, rel.Z);
        float ndcX = rel.X / (rel.Z * tan * (w / h));
        float ndcY = rel.Y / (rel.Z * tan);
        return new Vector3((ndcX + 1) / 2 * w, (1 - ndcY) / 2 * h, rel.Z);
    }
}

using System.Numerics;

namespace Chromabeat.Platform;

/// <summary>
/// Position, Euler rotation (degrees, applied Z then X then Y) and scale relative to the parent.
/// UI objects also use the rect fields: size, anchor in the parent rect (0..1), pivot, stretch.
/// World units: X right, Y up, Z ahead (away from the camera).
/// </summary>
public sealed class Transform
{
    internal static int HierarchyVersion;
    internal static int PoseVersion;
    /// <summary>Counts placements; a transform remembers the count at its last one.</summary>
    internal static int PlacementCount;

    public readonly GameObject gameObject;
    Transform? parentT;
    internal readonly List<Transform> children = new(2);

    Vector3 localPos;
    Vector3 localEuler;
    Vector3 localScl = Vector3.One;

    /// <summary>Stamp of the last direct placement (not a move): contacts are not swept across a placement.</summary>
    internal int placedStamp;

    // UI rect
    public Vector2 sizeDelta = new(100, 100);
    public Vector2 anchor = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>Fill the parent's rect (inset by sizeDelta/2 when negative sizes are wanted, else exact fill).</summary>
    public bool stretch;

    internal Transform(GameObject go) { gameObject = go; }

    public Transform? parent => parentT;
    public int childCount => children.Count;
    public Transform GetChild(int i) => children[i];
    public IReadOnlyList<Transform> Children => children;
    public string name => gameObject.name;

    public void SetParent(Transform? p, bool worldPositionStays = false)
    {
        if (p == parentT) return;
        if (p != null && p.IsChildOf(this))
        {
            Engine.CurrentOrNull?.Log?.Write($"SetParent refused: {p.name} is inside {name}");
            return;
        }
        Vector3 wp = worldPositionStays ? position : default;
        if (parentT == null) gameObject.scene?.RemoveRoot(gameObject);
        parentT?.children.Remove(this);
        parentT = p;
        if (p != null) p.children.Add(this);
        else if (!gameObject.destroyed) gameObject.scene?.AddRoot(gameObject);
        HierarchyVersion++;
        PoseVersion++;
        placedStamp = ++PlacementCount; // a new parent is a jump, not a motion
        if (worldPositionStays) position = wp;
    }

    public void SetSiblingIndex(int index)
    {
        if (parentT == null) return;
        parentT.children.Remove(this);
        parentT.children.Insert(Math.Clamp(index, 0, parentT.children.Count), this);
        HierarchyVersion++;
    }
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Transform? FindChild(string n) => FindChild(n.AsSpan());

    public Transform? FindChild(ReadOnlySpan<char> n)
    {
        for (int i = 0; i < children.Count; i++) if (n.SequenceEqual(children[i].gameObject.name)) return children[i];
        return null;
    }

    // ---- local ----
    /// <summary>Setting it (or <see cref="position"/>) places the object: trigger contacts are not swept across
    /// the jump. Motion that should sweep goes through <see cref="Translate"/> or <see cref="MoveLocalTo"/>
    /// (tweens and scroll views move that way).</summary>
    public Vector3 localPosition
    {
        get => localPos;
        set { localPos = value; placedStamp = ++PlacementCount; PoseVersion++; }
    }
    public Vector3 localEulerAngles { get => localEuler; set { localEuler = value; PoseVersion++; } }
    public Vector3 localScale { get => localScl; set { localScl = value; PoseVersion++; } }

    /// <summary>Moves without counting as a placement: contacts are swept over this motion.</summary>
    public void Translate(Vector3 localDelta)
    {
        localPos += localDelta;
        PoseVersion++;
    }

    /// <summary>Sets the local position as motion (tweens, smoothing), so contacts are swept.</summary>
    public void MoveLocalTo(Vector3 p) { localPos = p; PoseVersion++; }

    internal void CopyLocalFrom(Transform t)
    {
        localPos = t.localPos; localEuler = t.localEuler; localScl = t.localScl;
        sizeDelta = t.sizeDelta; anchor = t.anchor; pivot = t.pivot; stretch = t.stretch;
    }

    // ---- matrices ----
    public Matrix4x4 LocalMatrix
    {
        get
        {
            var r = Rotation(localEuler);
            return Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(localPos);
        }
    }

    public static Quaternion Rotation(Vector3 eulerDeg)
    {
        const float d = MathF.PI / 180f;
        // turns about Z, then X, then Y; a * b applies b first
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, eulerDeg.Y * d)
             * Quaternion.CreateFromAxisAngle(Vector3.UnitX, eulerDeg.X * d)
             * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, eulerDeg.Z * d);
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            var m = LocalMatrix;
            for (var p = parentT; p != null; p = p.parentT) m *= p.LocalMatrix;
            return m;
        }
    }

    public Quaternion rotation
    {
        get
        {
            var q = Rotation(localEuler);
            for (var p = parentT; p != null; p = p.parentT) q = Rotation(p.localEuler) * q; // the child turns first
            return q;
        }
    }

    public Vector3 eulerAngles
    {
        get { var e = localEuler; for (var p = parentT; p != null; p = p.parentT) e += p.localEuler; return e; }
        set
        {
            var pe = Vector3.Zero; for (var p = parentT; p != null; p = p.parentT) pe += p.localEuler;
            localEulerAngles = value - pe;
        }
    }

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);

    public Vector3 position
    {
        get => parentT == null ? localPos : Vector3.Transform(localPos, parentT.LocalToWorld);
        set { localPosition = WorldToLocalPoint(value); }
    }

    internal void MoveWorldTo(Vector3 value) => MoveLocalTo(WorldToLocalPoint(value));

    Vector3 WorldToLocalPoint(Vector3 world)
    {
        if (parentT == null) return world;
        Matrix4x4.Invert(parentT.LocalToWorld, out var inv);
        return Vector3.Transform(world, inv);
    }

    public Vector3 lossyScale
    {
        get { var s = localScl; for (var p = parentT; p != null; p = p.parentT) s *= p.localScl; return s; }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) { Matrix4x4.Invert(LocalToWorld, out var inv); return Vector3.Transform(world, inv); }

    public bool IsChildOf(Transform t)
    {
        for (var p = this; p != null; p = p.parentT) if (p == t) return true;
        return false;
    }
}

using System.Numerics;
using System.Reflection;

namespace Chromabeat.Platform;

/// <summary>Trigger contacts, swept over each frame's motion so a long frame never lets a volume pass through another.
/// A placement (setting a position directly) is not swept.</summary>
public sealed class Physics
{
    readonly List<Collider> colliders = new(128);
    readonly List<Collider> live = new(128);
    // the sets are made with the key comparer in hand: the runtime makes it on first use, which would otherwise be
    // the first frame two contacts share a bucket, mid-run
    HashSet<long> contacts = new(256, EqualityComparer<long>.Default), next = new(256, EqualityComparer<long>.Default);
    readonly List<(Collider a, Collider b)> events = new(32);
    int nextId = 1;
    int frame;

    public int ColliderCount => colliders.Count;
    public int ContactCount => contacts.Count;

    internal void Add(Collider c)
    {
        c.id = nextId++;
        c.hasHandler = false;
        colliders.Add(c);
    }

    internal void Remove(Collider c) => colliders.Remove(c);

    static readonly Dictionary<Type, bool> handlerCache = new();
    static bool TypeHandles(Type t)
    {
        // engines in other threads (tests side by side) share the cache
        lock (handlerCache)
        {
            if (handlerCache.TryGetValue(t, out var h)) return h;
            var m = t.GetMethod("OnTriggerEnter", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
            h = m != null && m.DeclaringType != typeof(Component);
            handlerCache[t] = h;
            return h;
        }
    }

    internal static void Learn(Type t) => TypeHandles(t);

    static bool ObjectHandles(GameObject go)
    {
        var cs = go.components;
        for (int i = 0; i < cs.Count; i++) if (TypeHandles(cs[i].GetType())) return true;
        return false;
    }

    /// <summary>Whether the transform or a parent was placed since <paramref name="stamp"/>.</summary>
    static bool PlacedSince(Transform t, int stamp)
    {
        for (var p = t; p != null; p = p.parent) if (p.placedStamp > stamp) return true;
        return false;
    }

    int lastStepFrame = -1;

    /// <summary>Takes a volume's place now as the start of its motion in the next contact step.</summary>
    internal void Snapshot(Collider c)
    {
        int now = Time.frameCount;
        bool beforeThisFramesStep = Engine.CurrentOrNull is { InFrame: true } && lastStepFrame != now;
        int nextStep = beforeThisFramesStep ? now : now + 1;
        c.curCenter = Vector3.Transform(c.center, c.transform.LocalToWorld);
        c.lastSeenFrame = nextStep - 1;
        c.lastStepStamp = Transform.PlacementCount;
    }

    internal void Step()
    {
        frame = Time.frameCount;
        lastStepFrame = frame;
        live.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.isActiveAndEnabled) continue;
            var t = c.transform;
            var m = t.LocalToWorld;
            var s = t.lossyScale;
            var abs = new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
            var cen = Vector3.Transform(c.center, m);
            bool fresh = c.lastSeenFrame != frame - 1 || PlacedSince(t, c.lastStepStamp);
            c.lastStepStamp = Transform.PlacementCount;
            c.prevCenter = fresh ? cen : c.curCenter;
            c.curCenter = cen;
            if (c is SphereCollider sc) { c.curRadius = sc.radius * MathF.Max(abs.X, MathF.Max(abs.Y, abs.Z)); c.curHalf = new Vector3(c.curRadius); }
            else { var b = (BoxCollider)c; c.curHalf = b.size * abs / 2; c.curRadius = 0; }
            c.lastSeenFrame = frame;
            var comps = c.gameObject.components;
            if (c.handlerCheckedCount != comps.Count) { c.hasHandler = ObjectHandles(c.gameObject); c.handlerCheckedCount = comps.Count; }
            live.Add(c);
        }

        next.Clear();
        events.Clear();
        for (int i = 0; i < live.Count; i++)
        {
            var a = live[i];
            for (int j = i + 1; j < live.Count; j++)
            {
                var b = live[j];
                if (!a.hasHandler && !b.hasHandler) continue;
                if (a.gameObject == b.gameObject) continue;
                var ta = a.transform; var tb = b.transform;
                if (ta.IsChildOf(tb) || tb.IsChildOf(ta)) continue;
                var rel = (b.curCenter - b.prevCenter) - (a.curCenter - a.prevCenter);
                bool overlapEnd = Hit(a, b, Vector3.Zero);
                bool hit = overlapEnd || (rel != Vector3.Zero && Hit(a, b, rel));
                if (!hit) continue;
                long key = a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;
                if (overlapEnd) next.Add(key);
                if (!contacts.Contains(key)) events.Add((a, b));
            }
        }
        (contacts, next) = (next, contacts);

        for (int i = 0; i < events.Count; i++)
        {
            var (a, b) = events[i];
            Dispatch(a, b);
            Dispatch(b, a);
        }
    }

    static void Dispatch(Collider self, Collider other)
    {
        var go = self.gameObject;
        if (!go.activeInHierarchy) return;
        var cs = go.components;
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            if (!c.isActiveAndEnabled) continue;
            try { c.OnTriggerEnter(other); }
            catch (Exception e) { Engine.ReportException(e, c, "OnTriggerEnter"); }
        }
    }

    /// <summary>Whether b, moving by <paramref name="rel"/> relative to a over the frame and ending at its
    /// current place, touched a.</summary>
    static bool Hit(Collider a, Collider b, Vector3 rel)
    {
        var end = b.curCenter;
        var start = end - rel;
        if (a.IsSphere && b.IsSphere)
            return SegmentSphere(start, end, a.curCenter, a.curRadius + b.curRadius);
        var half = a.curHalf + b.curHalf;
        if (!SegmentBox(start, end, a.curCenter - half, a.curCenter + half, out float t0, out float t1)) return false;
        if (!a.IsSphere && !b.IsSphere) return true; // box against box: the grown box is exact
        // sphere against box: the grown box also holds its corners, where the sphere does not reach; the distance
        // from the moving centre to the box is convex along the segment, so search its least value in [t0, t1]
        var box = a.IsSphere ? b : a;
        float r = a.IsSphere ? a.curRadius : b.curRadius;
        Vector3 p0, p1, bc;
        if (a.IsSphere) { p0 = a.curCenter - start; p1 = a.curCenter - end; bc = Vector3.Zero; } // the box moves: take its frame
        else { p0 = start; p1 = end; bc = a.curCenter; }
        var bh = box.curHalf;
        float lo = t0, hi = t1;
        for (int i = 0; i < 24 && hi - lo > 1e-4f; i++)
        {
            float m1 = lo + (hi - lo) / 3, m2 = hi - (hi - lo) / 3;
            if (BoxDist2(Vector3.Lerp(p0, p1, m1), bc, bh) <= BoxDist2(Vector3.Lerp(p0, p1, m2), bc, bh)) hi = m2; else lo = m1;
        }
        return BoxDist2(Vector3.Lerp(p0, p1, (lo + hi) / 2), bc, bh) <= r * r * 1.0001f + 1e-6f;
    }

    static float BoxDist2(Vector3 p, Vector3 c, Vector3 half)
    {
        var d = Vector3.Max(Vector3.Abs(p - c) - half, Vector3.Zero);
        return d.LengthSquared();
    }

    static bool SegmentSphere(Vector3 p0, Vector3 p1, Vector3 c, float r)
    {
        var d = p1 - p0;
        float len2 = d.LengthSquared();
        float t = len2 > 0 ? Math.Clamp(Vector3.Dot(c - p0, d) / len2, 0, 1) : 0;
        var closest = p0 + d * t;
        return Vector3.DistanceSquared(closest, c) <= r * r;
    }

    static bool SegmentBox(Vector3 p0, Vector3 p1, Vector3 min, Vector3 max, out float t0, out float t1)
    {
        t0 = 0; t1 = 1;
        var d = p1 - p0;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? p0.X : axis == 1 ? p0.Y : p0.Z;
            float dd = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(dd) < 1e-9f) { if (o < lo || o > hi) return false; continue; }
            float inv = 1 / dd;
            float ta = (lo - o) * inv, tb = (hi - o) * inv;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta); t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        return true;
    }
}

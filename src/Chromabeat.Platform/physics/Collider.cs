using System.Numerics;

namespace Chromabeat.Platform;

/// <summary>A trigger volume. Contacts are reported once when two volumes begin to overlap, to both objects.</summary>
public abstract class Collider : Component
{
    public Vector3 center;
    internal Vector3 prevCenter, curCenter, curHalf;
    internal float curRadius;
    internal int lastSeenFrame = -2;
    internal int lastStepStamp;
    internal int id;
    internal bool hasHandler;
    internal int handlerCheckedCount = -1;
    public abstract bool IsSphere { get; }
    internal override void OnAttached() { }
    // a copy starts where it is placed, never swept from the template's place
    protected override void CloneExtra() { lastSeenFrame = -2; handlerCheckedCount = -1; hasHandler = false; }
    // where it is when switched on is where its first frame's motion starts (a long first frame still sweeps)
    protected override void OnEnable() => Engine.CurrentOrNull?.Physics.Snapshot(this);
}

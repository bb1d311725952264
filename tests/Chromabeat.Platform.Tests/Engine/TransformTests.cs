using System.Numerics;

namespace Chromabeat.Platform.Tests.Engine;

[Collection("engine")]
public class TransformTests
{
    // Euler angles turn about Z, then X, then Y; a child turns inside its parent's frame
    [Theory]
    [InlineData(90, 90, 0, 0, 0, 0, 0, -1, 0)]     // X tilts forward down; Y after it leaves the down vector alone
    [InlineData(0, 90, 0, 0, 0, 0, 1, 0, 0)]       // +Y turns forward to the right (+X is screen right)
    [InlineData(0, 0, 0, 0, 90, 0, 1, 0, 0)]       // the same from a parent
    [InlineData(90, 0, 0, 0, 90, 0, 0, -1, 0)]     // child's tilt, then the parent's turn
    [InlineData(0, 90, 0, 90, 0, 0, 1, 0, 0)]      // child's turn, then the parent's tilt (the right vector stays)
    public void Forward_follows_euler_order_and_parents(float cx, float cy, float cz, float px, float py, float pz, float fx, float fy, float fz)
    {
        _ = new Rig();
        var parent = new GameObject("p").transform;
        parent.localEulerAngles = new Vector3(px, py, pz);
        var child = new GameObject("c", parent).transform;
        child.localEulerAngles = new Vector3(cx, cy, cz);
        Vec.Near(new Vector3(fx, fy, fz), child.forward);
        Vec.Near(new Vector3(fx, fy, fz), child.TransformPoint(Vector3.UnitZ) - child.position);
    }

    [Fact]
    public void World_position_goes_through_parents_and_back()
    {
        _ = new Rig();
        var parent = new GameObject("p").transform;
        parent.localPosition = new Vector3(10, 0, 0);
        parent.localEulerAngles = new Vector3(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c", parent).transform;
        child.localPosition = new Vector3(0, 0, 5);                // 10 ahead in the parent's scaled frame, turned right
        Vec.Near(new Vector3(20, 0, 0), child.position);
        child.position = new Vector3(10, 4, 0);
        Vec.Near(new Vector3(0, 2, 0), child.localPosition);
        child.SetParent(null, worldPositionStays: true);
        Vec.Near(new Vector3(10, 4, 0), child.position);
    }
}

/*
 * Lays out the road as long static meshes under one "Road" object, then adds the dashes and
 * registers them with a RoadFlow component that holds their spacing and span. The flow has to be
 * added before the dashes, because their positions are read from its fields.
 */
using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>The road: its surface, bright side rails that draw its perspective, the lines between the three lanes,
/// and dashes that stream toward the camera with the track.</summary>
public sealed class PlayRoad
{
    /// <summary>
    /// The road runs from z = -1400, behind the camera at -620, to 24600, beyond its far clip of
    /// 20000. Meshes are placed by their centre, Mid = 11600.
    /// </summary>
    const float Length = 26000, Start = -1400, Mid = Start + Length / 2;
    const float LaneLineX = 50;
    const int DashCount = 24;

    public readonly RoadFlow Flow;

    public PlayRoad(Transform parent)
    {
        var road = new GameObject("Road", parent).transform;
        const float y = PlayViewBuilder.RoadY, half = PlayViewBuilder.RoadHalfWidth;
        // The flat layers are stacked by tenths of a unit, surface -0.6, rail glow -0.4, lane
        // lines -0.3 and dashes -0.2, so that none share a plane and flicker.
        new WorldMesh { Name = "Surface", Kind = MeshKind.Tile, Material = PlayMaterials.Road, Position = new(0, y - 0.6f, Mid), Scale = new(half * 2, 1, Length) }.AddTo(road);

        var rail = PlayMaterials.Rail;
        var railGlow = PlayMaterials.RailGlow;
        foreach (var side in Sides)
        {
            new WorldMesh { Name = "Rail", Kind = MeshKind.Cube, Material = rail, Position = new(side * half, y + 2, Mid), Scale = new(6, 6, Length) }.AddTo(road);
            new WorldMesh { Name = "RailGlow", Kind = MeshKind.Tile, Material = railGlow, Position = new(side * (half + 14), y - 0.4f, Mid), Scale = new(22, 1, Length) }.AddTo(road);
        }
        var lane = PlayMaterials.Lane;
        foreach (var side in Sides)
            new WorldMesh { Name = "LaneLine", Kind = MeshKind.Tile, Material = lane, Position = new(side * LaneLineX, y - 0.3f, Mid), Scale = new(3, 1, Length) }.AddTo(road);

        Flow = road.gameObject.AddComponent<RoadFlow>();
        var dash = PlayMaterials.Dash;
        for (int i = 0; i < DashCount; i++)
            foreach (var side in Sides)
            {
                var d = new WorldMesh
                {
                    Name = "Dash", Kind = MeshKind.Tile, Material = dash,
                    Position = new(side * LaneLineX, y - 0.2f, Flow.behind + i * Flow.spacing), Scale = new(7, 1, 90),
                }.AddTo(road);
                Flow.dashes.Add(d.transform);
            }
        // A full cycle of 24 spacings, not 23: a dash moved by this much lands one spacing past
        // the last row, which keeps the gaps even.
        Flow.span = DashCount * Flow.spacing;
    }

    static readonly int[] Sides = { -1, 1 };
}

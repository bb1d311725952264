using System.Numerics;

namespace Chromabeat.Platform;

/// <summary>
/// Stacks the active children top-down in sibling order and sizes itself to them. It lays out again only after
/// the scene's hierarchy changed (an object shown, hidden, added or moved) or after <see cref="MarkDirty"/>.
/// </summary>
public sealed class ListLayout : Behaviour
{
    public float top, spacing, bottom;
    /// <summary>Heard after every layout with the number of rows shown.</summary>
    public event Action<int>? LaidOut;
    int seenHierarchy = -1;
    bool dirty = true;

    public void MarkDirty() => dirty = true;

    protected override void Start() => LayoutIfChanged();
    protected override void Update() => LayoutIfChanged();

    void LayoutIfChanged()
    {
        if (!dirty && seenHierarchy == Transform.HierarchyVersion) return;
        Layout();
    }

    public void Layout()
    {
        dirty = false;
        var t = transform;
        float y = -top;
        int shown = 0;
        for (int i = 0; i < t.childCount; i++)
        {
            var ch = t.GetChild(i);
            if (!ch.gameObject.activeSelf) continue;
            var p = ch.localPosition;
            if (p.Y != y || p.X != 0) ch.localPosition = new Vector3(0, y, p.Z);
            y -= ch.sizeDelta.Y + spacing;
            shown++;
        }
        float h = -y - spacing + bottom;
        if (t.sizeDelta.Y != h) t.sizeDelta = new Vector2(t.sizeDelta.X, h);
        LaidOut?.Invoke(shown);
        // what the listeners showed or hid is part of this layout
        seenHierarchy = Transform.HierarchyVersion;
    }
}

using System.Numerics;

namespace Chromabeat.Platform.Tests.Ui;

/// <summary>Which UI items are drawn against their list's clip: only those wholly outside it are left out.</summary>
public class ClipTests
{
    static readonly Vector4 List = new(100, 200, 400, 600); // left, top, right, bottom in pixels
    static readonly Vector4 NoClip = new(1, 1, 0, 0);

    public static TheoryData<string, Vector4, Vector4, float, bool> Cases => new()
    {
        { "inside", new(120, 250, 380, 300), List, 0, true },
        { "across the bottom edge", new(120, 580, 380, 640), List, 0, true },
        { "across the top edge", new(120, 150, 380, 210), List, 0, true },
        { "wholly below", new(120, 620, 380, 680), List, 0, false },
        { "wholly above", new(120, 100, 380, 190), List, 0, false },
        { "touching the bottom edge", new(120, 600, 380, 660), List, 0, false },
        { "wholly left", new(0, 250, 90, 300), List, 0, false },
        { "wholly right", new(410, 250, 500, 300), List, 0, false },
        // a text's glyphs and shadow can reach past its rect by up to a line
        { "text just below, its line reaching in", new(120, 610, 380, 640), List, 24, true },
        { "text a line and more below", new(120, 630, 380, 660), List, 24, false },
        { "anywhere without a clip", new(-500, -500, -400, -400), NoClip, 0, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_items_wholly_outside_their_clip_are_left_out(string name, Vector4 bounds, Vector4 clip, float reach, bool drawn)
    {
        Assert.True(RaylibRenderer.MayShow(bounds, clip, reach) == drawn, name);
    }
}

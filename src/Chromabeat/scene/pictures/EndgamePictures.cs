using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>Pictures of the end of a run, drawn in code: faceted star, rays, the gift box, badge and icons.</summary>
public static class EndgamePictures
{
    static Sprite Paint(string name, int w, int h, Func<float, float, Color> f) => Pictures.Paint("endgame/" + name, w, h, f);


    static float Edge(float d, float soft) => Math.Clamp(0.5f - d / soft, 0, 1);
    static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, Math.Clamp(t, 0, 1));

    /// <summary>Signed distance-like value to a rounded box of half size (hx, hy) and corner radius r.</summary>
    static float Box(float u, float v, float hx, float hy, float r)
    {
        float qx = MathF.Abs(u) - hx + r, qy = MathF.Abs(v) - hy + r;
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    static float StarEdge(float u, float v, out float sector)
    {
        float ang = MathF.Atan2(u, v), r = MathF.Sqrt(u * u + v * v);
        float k = MathF.PI / 5;
        // a point straight up (angle 0 from the top) is the middle of a sector
        sector = (((ang + k) % (2 * k)) + 2 * k) % (2 * k) - k;
        float t = MathF.Abs(sector) / k;
        float edge = 1 / (t / 0.42f + (1 - t) / 0.95f);
        return r - edge;
    }

    /// <summary>A faceted star: each point has a lit and a shaded half, with a bright rim.</summary>
    public static Sprite StarFacet => Paint("eg_star_facet", 192, 192, (u, v) =>
    {
        float d = StarEdge(u, v, out float sector);
        float a = Edge(d, 0.03f);
        if (a <= 0) return Color.clear;
        float lit = sector < 0 ? 1f : 0.78f;
        float rim = Math.Clamp(1 + d / 0.08f, 0, 1);
        float top = 0.9f + 0.1f * v;
        var c = new Color(lit * top, lit * top, lit * top, a);
        return Mix(c, Color.white, rim * 0.7f);
    });

    /// <summary>The empty slot: a star outline.</summary>
    public static Sprite StarSlot => Paint("eg_star_slot", 192, 192, (u, v) =>
    {
        float d = StarEdge(u, v, out _);
        float inside = Edge(d, 0.03f);
        float ring = Edge(MathF.Abs(d + 0.04f) - 0.035f, 0.03f);
        return new Color(1, 1, 1, Math.Max(ring, inside * 0.25f));
    });

    /// <summary>A sunburst of soft rays fading outwards.</summary>
    public static Sprite Rays => Paint("eg_rays", 256, 256, (u, v) =>
    {
        float r = MathF.Sqrt(u * u + v * v);
        float ang = MathF.Atan2(v, u);
        float ray = MathF.Pow(MathF.Max(0, MathF.Cos(ang * 12)), 3);
        float fade = MathF.Pow(Math.Clamp(1 - r, 0, 1), 1.4f);
        return new Color(1, 1, 1, ray * fade * 0.9f);
    });

    static readonly Color BoxBody = Color.FromBytes(200, 40, 170), BoxDark = Color.FromBytes(110, 20, 110),
        Ribbon = Color.FromBytes(255, 205, 70), RibbonDark = Color.FromBytes(220, 140, 30);

    /// <summary>The box's body: a glossy magenta crate with a gold ribbon down the middle.</summary>
    public static Sprite BoxBodySprite => Paint("eg_box_body", 200, 160, (u, v) =>
    {
        float d = Box(u, v, 0.92f, 0.92f, 0.14f);
        float a = Edge(d, 0.03f);
        if (a <= 0) return Color.clear;
        var c = Mix(BoxDark, BoxBody, (v + 1) * 0.5f + 0.2f);
        if (MathF.Abs(u) < 0.2f) c = Mix(RibbonDark, Ribbon, (v + 1) * 0.5f + 0.3f);
        if (d > -0.06f) c = Mix(c, Color.white, 0.35f);
        return c.WithAlpha(a);
    });

    /// <summary>The lid: wider than the body, ribbon across, a bow on top.</summary>
    public static Sprite BoxLidSprite => Paint("eg_box_lid", 240, 160, (u, v) =>
    {
        float lid = Box(u, v + 0.45f, 0.96f, 0.5f, 0.12f);
        // bow: two loops above the lid
        float lx = MathF.Abs(u) - 0.24f, ly = v - 0.42f;
        float loop = MathF.Sqrt(lx * lx / 0.06f + ly * ly / 0.16f) - 1;
        float knot = MathF.Sqrt(u * u + (v - 0.12f) * (v - 0.12f)) - 0.12f;
        float aLid = Edge(lid, 0.03f), aBow = Math.Max(Edge(loop, 0.08f), Edge(knot, 0.03f));
        if (aLid <= 0 && aBow <= 0) return Color.clear;
        if (aLid > 0.5f || aBow <= 0)
        {
            var c = Mix(BoxDark, BoxBody, (v + 1) * 0.7f + 0.3f);
            if (MathF.Abs(u) < 0.17f) c = Mix(RibbonDark, Ribbon, (v + 1) * 0.6f + 0.3f);
            if (lid > -0.06f) c = Mix(c, Color.white, 0.35f);
            return c.WithAlpha(aLid);
        }
        float inner = loop < -0.45f ? 0.7f : 1f;
        return Mix(RibbonDark, Ribbon, inner).WithAlpha(aBow);
    });

    /// <summary>The ad badge: a white disc with a play triangle.</summary>
    public static Sprite AdBadge => Paint("eg_badge", 128, 128, (u, v) =>
    {
        float r = MathF.Sqrt(u * u + v * v);
        float disc = Edge(r - 0.95f, 0.05f);
        if (disc <= 0) return Color.clear;
        // triangle pointing right
        float tx = u + 0.15f;
        bool tri = tx > -0.22f && MathF.Abs(v) < (0.55f - tx) * 0.72f && tx < 0.5f;
        var bg = Mix(Color.FromBytes(0, 150, 230), Color.FromBytes(0, 220, 255), (v + 1) / 2);
        if (r > 0.82f) bg = Color.white;
        return (tri ? Color.white : bg).WithAlpha(disc);
    });

    /// <summary>A circular arrow (replay).</summary>
    public static Sprite IconReplay => Paint("eg_icon_replay", 128, 128, (u, v) =>
    {
        float r = MathF.Sqrt(u * u + v * v);
        float ang = MathF.Atan2(v, u);
        bool arc = MathF.Abs(r - 0.58f) < 0.13f && !(ang > 0.55f && ang < 1.65f);
        // arrow head at the gap's lower end, pointing along the arc
        float hx = u - 0.58f * MathF.Cos(0.55f), hy = v - 0.58f * MathF.Sin(0.55f);
        bool head = hy > -0.02f && hy < 0.34f && MathF.Abs(hx) < (0.34f - hy) * 0.9f;
        return new Color(1, 1, 1, arc || head ? 1 : 0);
    });

    /// <summary>A house (home).</summary>
    public static Sprite IconHome => Paint("eg_icon_home", 128, 128, (u, v) =>
    {
        bool roof = v > 0.0f && v < 0.75f && MathF.Abs(u) < (0.75f - v) * 1.15f;
        bool walls = MathF.Abs(u) < 0.55f && v <= 0.05f && v > -0.72f;
        bool door = MathF.Abs(u) < 0.16f && v < -0.22f;
        return new Color(1, 1, 1, (roof || walls) && !door ? 1 : 0);
    });

    /// <summary>A cross (close).</summary>
    public static Sprite IconClose => Paint("eg_icon_close", 96, 96, (u, v) =>
    {
        float d1 = MathF.Abs(u - v) / 1.414f, d2 = MathF.Abs(u + v) / 1.414f;
        bool inBox = MathF.Abs(u) < 0.7f && MathF.Abs(v) < 0.7f;
        float a = inBox ? Math.Max(Edge(d1 - 0.12f, 0.05f), Edge(d2 - 0.12f, 0.05f)) : 0;
        return new Color(1, 1, 1, a);
    });

    /// <summary>A soft vertical sheen used as the panels' top highlight.</summary>
    public static Sprite Sheen => Paint("eg_sheen", 16, 64, (u, v) => new Color(1, 1, 1, MathF.Pow(Math.Clamp((v + 1) / 2, 0, 1), 2) * 0.5f));
}

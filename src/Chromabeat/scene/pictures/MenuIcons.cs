using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>The menu's icons, switches and backdrop.</summary>
public static partial class MenuPictures
{
    /// <summary>A right-pointing triangle (play), nudged left so it sits visually centred.</summary>
    public static Sprite PlayIcon => Paint("menu_play", 96, 96, (u, v) =>
    {
        float x = u + 0.12f + 0.5f; // 0 at the left edge of the triangle
        float half = 0.62f - x * 0.62f / 1.1f;
        float a = Math.Min(Edge(-x, 0.06f), Edge(MathF.Abs(v) - half, 0.06f));
        return new Color(1, 1, 1, a);
    });

    /// <summary>A film frame with a play mark: watch an ad.</summary>
    public static Sprite VideoIcon => Paint("menu_video", 112, 80, (u, v) =>
    {
        float body = Math.Min(Edge(MathF.Abs(u + 0.15f) - 0.62f, 0.05f), Edge(MathF.Abs(v) - 0.7f, 0.07f));
        float lens = Math.Min(Edge(-(u - 0.55f), 0.05f), Edge(MathF.Abs(v) - (0.15f + (u - 0.55f) * 1.0f), 0.07f)) * (u < 0.95f ? 1 : 0);
        float tri = Math.Min(Edge(-(u + 0.38f), 0.06f), Edge(MathF.Abs(v) - (0.38f - (u + 0.38f) * 0.75f), 0.06f));
        float a = Math.Max(body, lens) * (1 - tri);
        return new Color(1, 1, 1, a);
    });

    /// <summary>A gear (settings).</summary>
    public static Sprite Gear => Paint("menu_gear", 96, 96, (u, v) =>
    {
        float d = Len(u, v), ang = MathF.Atan2(v, u);
        float teeth = 0.72f + 0.16f * Math.Clamp(MathF.Cos(ang * 8) * 2.2f, -1, 1);
        float a = Edge(d - teeth, 0.06f) * (1 - Edge(d - 0.28f, 0.06f));
        return new Color(1, 1, 1, a);
    });

    /// <summary>Three stars side by side with <paramref name="lit"/> of them gold (best stars of a mode).</summary>
    public static Sprite StarStrip(int lit) => Paint("menu_stars" + lit, 288, 96, (u, v) =>
    {
        float x = (u + 1) * 1.5f; // 0..3
        int k = Math.Clamp((int)x, 0, 2);
        float lu = (x - k) * 2 - 1, lv = v;
        float scale = k == 1 ? 0.95f : 0.8f;
        float s = StarCover(lu / scale, (lv + (k == 1 ? 0.02f : 0.12f)) / scale);
        var on = Color.Lerp(Color.FromBytes(255, 230, 120), Color.FromBytes(255, 160, 30), Math.Clamp(0.5f - lv * 0.5f, 0, 1));
        if (k < lit) { on.a = s; return on; }
        // an unlit star is a faint outline with a darker inside
        float inner = StarCover(lu / (scale * 0.78f), (lv + (k == 1 ? 0.02f : 0.12f)) / (scale * 0.78f) + 0.05f);
        return new Color(0.75f, 0.72f, 0.95f, s * (0.55f - 0.4f * inner));
    });

    /// <summary>Coverage of a five-pointed star, point up, outer radius 0.95 (signed distance to its outline).</summary>
    static float StarCover(float u, float v)
    {
        const float r = 0.95f, rf = 0.5f;
        float k1x = 0.809016994f, k1y = -0.587785252f, k2x = -k1x, k2y = k1y;
        float px = MathF.Abs(u), py = v;
        float d1 = MathF.Max(k1x * px + k1y * py, 0) * 2;
        px -= d1 * k1x; py -= d1 * k1y;
        float d2 = MathF.Max(k2x * px + k2y * py, 0) * 2;
        px -= d2 * k2x; py -= d2 * k2y;
        px = MathF.Abs(px);
        py -= r;
        float bax = rf * -k1y, bay = rf * k1x - 1;
        float h = Math.Clamp((px * bax + py * bay) / (bax * bax + bay * bay), 0, r);
        float dx = px - bax * h, dy = py - bay * h;
        float dist = MathF.Sqrt(dx * dx + dy * dy) * MathF.Sign(py * bax - px * bay);
        return Edge(dist, 0.05f);
    }

    /// <summary>Switch pictures: a pill with its knob right (on, cyan) or left (off, grey).</summary>
    public static Sprite SwitchOn => Switch("menu_switch_on", true);
    public static Sprite SwitchOff => Switch("menu_switch_off", false);

    static Sprite Switch(string name, bool on) => Paint(name, 192, 96, (u, v) =>
    {
        float x = u * 2, y = v; // pill of 4 × 2
        float px = Math.Clamp(x, -1, 1);
        float d = Len(x - px, y);
        float pill = Edge(d - 0.92f, 0.06f);
        var track = on ? Color.Lerp(Color.FromBytes(0, 230, 255), Color.FromBytes(0, 140, 255), (u + 1) / 2)
                       : Color.FromBytes(70, 64, 110);
        float kx = on ? 1 : -1;
        float knob = Edge(Len(x - kx, y) - 0.74f, 0.06f);
        var c = Over(track, Color.white, knob);
        c.a = pill;
        return c;
    });

    /// <summary>The glossy highlight that sweeps across a button: a soft slanted band.</summary>
    public static Sprite GlassBand => Paint("menu_glass", 64, 128, (u, v) =>
    {
        float x = u - v * 0.35f;
        float a = MathF.Pow(Math.Clamp(1 - MathF.Abs(x) / 0.6f, 0, 1), 2) * 0.55f;
        return new Color(1, 1, 1, a);
    });

    /// <summary>The menu's sky: deep violet to night, a cyan glow top left and a pink one low right, in one
    /// picture so the backdrop costs a single full-screen quad.</summary>
    public static Sprite Backdrop => Paint("menu_backdrop", 216, 384, (u, v) =>
    {
        var top = Color.FromBytes(40, 18, 92);
        var c = Color.Lerp(Palette.Night, top, Math.Clamp(v * 0.5f + 0.5f, 0, 1));
        float aspect = 384f / 216f;
        float dc = Len((u + 0.85f), (v - 0.62f) * aspect) / 1.35f;
        float dp = Len((u - 0.95f), (v + 0.7f) * aspect) / 1.45f;
        float gc = MathF.Pow(Math.Clamp(1 - dc, 0, 1), 2.2f) * 0.17f;
        float gp = MathF.Pow(Math.Clamp(1 - dp, 0, 1), 2.2f) * 0.14f;
        c = Over(c, Palette.Accent, gc);
        c = Over(c, Color.FromBytes(255, 70, 190), gp);
        c.a = 1;
        return c;
    });

    /// <summary>A soft round glow for the menu backdrop.</summary>
    public static Sprite Bloom => Paint("menu_bloom", 128, 128, (u, v) =>
    {
        float d = Len(u, v);
        float a = MathF.Pow(Math.Clamp(1 - d, 0, 1), 2.2f);
        return new Color(1, 1, 1, a);
    });

    /// <summary>A cross for close buttons.</summary>
    public static Sprite Cross => Paint("menu_cross", 64, 64, (u, v) =>
    {
        float a = Math.Max(Edge(MathF.Abs(u - v) / 1.414f - 0.1f, 0.06f), Edge(MathF.Abs(u + v) / 1.414f - 0.1f, 0.06f));
        a *= Edge(Math.Max(MathF.Abs(u), MathF.Abs(v)) - 0.75f, 0.06f);
        return new Color(1, 1, 1, a);
    });

    /// <summary>A wifi fan with a slash, for the connection-fail panels.</summary>
    public static Sprite NoSignal => Paint("menu_nosignal", 128, 128, (u, v) =>
    {
        float x = u, y = v + 0.45f;
        float d = Len(x, y), ang = MathF.Atan2(x, y);
        float inFan = MathF.Abs(ang) < 0.75f ? 1 : 0;
        float arcs = 0;
        foreach (var r in new[] { 0.45f, 0.8f, 1.15f })
            arcs = Math.Max(arcs, Edge(MathF.Abs(d - r) - 0.08f, 0.05f) * inFan);
        float dot = Edge(d - 0.14f, 0.05f);
        float fan = Math.Max(arcs, dot);
        float slash = Edge(MathF.Abs(u + v) / 1.414f - 0.07f, 0.05f) * Edge(Len(u, v) - 0.95f, 0.05f);
        var c = new Color(1, 1, 1, Math.Max(fan * (1 - Edge(MathF.Abs(u + v) / 1.414f - 0.14f, 0.05f)), 0));
        return Over(c, Color.FromBytes(255, 80, 110), slash);
    });
}

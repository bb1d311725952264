using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>The menu's drawn pictures: head discs, badges, icons, switches, star strips. Cached by name.</summary>
public static class MenuPictures
{
    public static Sprite Paint(string name, int w, int h, Func<float, float, Color> f) => Pictures.Paint("menu/" + name, w, h, f);


    static float Edge(float d, float soft) => Math.Clamp(0.5f - d / soft, 0, 1);
    static float Len(float x, float y) => MathF.Sqrt(x * x + y * y);
    static Color Over(Color dst, Color src, float cover)
    {
        float a = src.a * cover;
        return new Color(dst.r + (src.r - dst.r) * a, dst.g + (src.g - dst.g) * a, dst.b + (src.b - dst.b) * a, dst.a + (1 - dst.a) * a);
    }

    /// <summary>Coverage of an eighth-note glyph centred in the unit square.</summary>
    static float Note(float u, float v)
    {
        // head: tilted ellipse low left; stem up its right side; flag curling right
        float hx = u + 0.16f, hy = v + 0.30f;
        float rx = hx * 0.87f + hy * 0.5f, ry = -hx * 0.5f + hy * 0.87f;
        float head = Edge(Len(rx / 0.24f, ry / 0.17f) - 1, 0.12f);
        float stem = (u > 0.02f && u < 0.10f && v > -0.28f && v < 0.52f) ? 1 : 0;
        float fx = u - 0.06f, fy = v - 0.52f;
        float flag = 0;
        if (fx > 0 && fx < 0.30f && fy < 0 && fy > -0.42f)
        {
            float curve = -0.42f * MathF.Sqrt(fx / 0.30f);
            flag = Edge(MathF.Abs(fy - curve * 0.55f) - 0.06f, 0.04f);
        }
        return Math.Max(head, Math.Max(stem, flag));
    }

    static readonly (Color a, Color b)[] headColours =
    {
        (Color.FromBytes(0, 230, 255), Color.FromBytes(70, 40, 200)),
        (Color.FromBytes(255, 80, 200), Color.FromBytes(110, 20, 160)),
        (Color.FromBytes(255, 200, 60), Color.FromBytes(230, 60, 90)),
        (Color.FromBytes(60, 255, 170), Color.FromBytes(0, 110, 190)),
        (Color.FromBytes(190, 110, 255), Color.FromBytes(255, 60, 140)),
    };

    public static int HeadCount => headColours.Length;

    /// <summary>A round head picture: a diagonal neon gradient disc with a glossy rim and a note glyph.</summary>
    public static Sprite Head(int k) => Paint("menu_head" + k, 192, 192, (u, v) =>
    {
        var (ca, cb) = headColours[k % headColours.Length];
        float d = Len(u, v);
        float disc = Edge(d - 0.96f, 0.03f);
        if (disc <= 0) return Color.clear;
        float t = Math.Clamp((u - v) * 0.35f + 0.5f, 0, 1);
        var c = Color.Lerp(ca, cb, t);
        // soft inner glow towards the top left, a thin bright rim
        float glow = Math.Clamp(1 - Len(u + 0.35f, v - 0.4f) / 1.1f, 0, 1);
        c = Color.Lerp(c, Color.white, glow * glow * 0.35f);
        float rim = Edge(MathF.Abs(d - 0.90f) - 0.025f, 0.03f);
        c = Color.Lerp(c, Color.white, rim * 0.55f);
        var note = Note(u * 1.15f, v * 1.15f);
        c = Over(c, new Color(1, 1, 1, 0.95f), note);
        c.a = disc;
        return c;
    });

    /// <summary>Badge of a new level: a four-point sparkle on a cyan disc.</summary>
    public static Sprite BadgeNew => Paint("menu_badge_new", 96, 96, (u, v) =>
    {
        float d = Len(u, v);
        float disc = Edge(d - 0.95f, 0.05f);
        var c = Color.Lerp(Color.FromBytes(0, 230, 255), Color.FromBytes(40, 90, 255), Math.Clamp(0.5f - v * 0.5f, 0, 1));
        float au = MathF.Abs(u), av = MathF.Abs(v);
        float spark = Edge(MathF.Sqrt(au) + MathF.Sqrt(av) - 0.78f, 0.06f);
        c = Over(c, Color.white, spark);
        c.a = disc;
        return c;
    });

    /// <summary>Badge of a hot level: a flame on a pink-orange disc.</summary>
    public static Sprite BadgeHot => Paint("menu_badge_hot", 96, 96, (u, v) =>
    {
        float d = Len(u, v);
        float disc = Edge(d - 0.95f, 0.05f);
        var c = Color.Lerp(Color.FromBytes(255, 170, 40), Color.FromBytes(255, 40, 130), Math.Clamp(0.5f - v * 0.5f, 0, 1));
        c = Over(c, new Color(1, 0.97f, 0.88f, 1), Flame(u / 0.62f, v / 0.62f + 0.08f));
        c = Over(c, Color.FromBytes(255, 150, 60), Flame(u / 0.3f, (v + 0.2f) / 0.3f + 0.08f));
        c.a = disc;
        return c;
    });

    /// <summary>Coverage of a flame: a round base drawing up to a point that leans a little.</summary>
    static float Flame(float x, float y)
    {
        const float r = 0.55f, baseY = -0.35f;
        float round = Edge(Len(x, y - baseY) - r, 0.08f);
        float t = (y - baseY) / 1.35f;
        float tip = 0;
        if (t >= 0 && t <= 1)
        {
            float half = r * MathF.Pow(1 - t, 1.4f);
            float lean = 0.22f * t * t;
            tip = Edge(MathF.Abs(x - lean) - half, 0.08f);
        }
        return Math.Max(round, tip);
    }

    /// <summary>A bright gold coin with a raised rim and a shine.</summary>
    public static Sprite Coin => Paint("menu_coin", 128, 128, (u, v) =>
    {
        float d = Len(u, v);
        float a = Edge(d - 0.96f, 0.04f);
        var light = Color.FromBytes(255, 236, 130);
        var deep = Color.FromBytes(236, 150, 20);
        var c = Color.Lerp(light, deep, Math.Clamp(0.5f - (v - u) * 0.35f, 0, 1));
        // rim and an inner groove
        float rim = Edge(MathF.Abs(d - 0.86f) - 0.03f, 0.03f);
        c = Color.Lerp(c, Color.FromBytes(200, 110, 10), rim * 0.7f);
        float star = StarCover(u / 0.5f, (v + 0.02f) / 0.5f);
        c = Over(c, Color.FromBytes(255, 250, 210), star * 0.9f);
        float shine = Edge(Len(u + 0.38f, v - 0.42f) - 0.16f, 0.2f);
        c = Over(c, Color.white, shine * 0.55f);
        c.a = a;
        return c;
    });

    /// <summary>A gold five-pointed star with a soft gradient.</summary>
    public static Sprite StarGold => Paint("menu_star_gold", 128, 128, (u, v) =>
    {
        var c = Color.Lerp(Color.FromBytes(255, 236, 130), Color.FromBytes(255, 160, 30), Math.Clamp(0.5f - v * 0.5f, 0, 1));
        c.a = StarCover(u / 1.02f, (v + 0.06f) / 1.02f);
        return c;
    });

    /// <summary>Rank mark: a diamond, white so the row's code can tint it lit or unlit.</summary>
    public static Sprite RankMark => Paint("menu_rank", 64, 64, (u, v) =>
    {
        float dd = MathF.Abs(u) + MathF.Abs(v);
        float a = Edge(dd - 0.9f, 0.06f);
        float facet = u > 0 ? 0.85f : 1f;
        return new Color(facet, facet, facet, a);
    });

    public static Sprite RankSlot => Paint("menu_rank_slot", 64, 64, (u, v) =>
    {
        float dd = MathF.Abs(u) + MathF.Abs(v);
        return new Color(1, 1, 1, Edge(MathF.Abs(dd - 0.88f) - 0.05f, 0.05f) * 0.5f);
    });

    public static Sprite HeartOn => Paint("menu_heart_on", 96, 96, (u, v) =>
    {
        float f = HeartField(u, v);
        var c = Color.Lerp(Color.FromBytes(255, 110, 210), Color.FromBytes(255, 40, 120), Math.Clamp(0.5f - v * 0.5f, 0, 1));
        c.a = f < 0 ? 1 : Edge(f * 10, 0.25f);
        return c;
    });

    public static Sprite HeartOff => Paint("menu_heart_off", 96, 96, (u, v) =>
    {
        float outer = HeartField(u, v), inner = HeartField(u * 1.28f, v * 1.28f + 0.05f);
        float a = (outer < 0 ? 1 : Edge(outer * 10, 0.25f)) * (inner < 0 ? 0 : 1 - Edge(inner * 10, 0.25f));
        return new Color(0.78f, 0.76f, 0.95f, a);
    });

    static float HeartField(float u, float v)
    {
        float x = u * 1.2f, y = v * 1.2f + 0.22f;
        return MathF.Pow(x * x + y * y - 0.6f, 3) - x * x * y * y * y;
    }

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

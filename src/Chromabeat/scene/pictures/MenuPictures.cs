using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>The menu's drawn pictures, cached by name: head discs, badges, coins, stars, rank marks and hearts
/// here, icons in <c>MenuIcons.cs</c>.</summary>
public static partial class MenuPictures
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
}

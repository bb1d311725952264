using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>Turns a UI element slowly about its centre (rays behind the box and the stars).</summary>
public class UiSpin : Behaviour
{
    public float degreesPerSecond = 20f;
    protected override void Update()
    {
        var e = transform.localEulerAngles;
        e.Z = (e.Z + degreesPerSecond * Time.deltaTime) % 360f;
        transform.localEulerAngles = e;
    }
}

/// <summary>Pops an element in whenever it is shown: from a larger scale down to its own, with a little overshoot.</summary>
public class PopIn : Behaviour
{
    public float fromScale = 1.6f, seconds = 0.3f;
    protected override void OnEnable()
    {
        transform.KillTweens(complete: false);
        transform.localScale = new Vector3(fromScale);
        transform.TweenScale(1f, seconds).SetEase(Ease.OutBack);
    }
}

/// <summary>
/// A short trail behind a flying coin: ghost images (siblings of the coin) placed at the coin's recent
/// positions, smaller and fainter the older they are. A coin at rest (scale 0) hides its trail.
/// </summary>
public class CoinTrail : Behaviour
{
    public List<Image> ghosts = new();
    public int framesPerGhost = 2;
    Vector3[] history = Array.Empty<Vector3>();
    float[] scales = Array.Empty<float>();
    int head, filled;

    protected override void Start()
    {
        int n = Math.Max(1, ghosts.Count * framesPerGhost + 1);
        history = new Vector3[n];
        scales = new float[n];
    }

    protected override void Update()
    {
        if (history.Length == 0) return;
        var s = transform.localScale.X;
        head = (head + 1) % history.Length;
        history[head] = transform.localPosition;
        scales[head] = s;
        if (filled < history.Length) filled++;
        if (s <= 0.01f) filled = 1;
        for (int i = 0; i < ghosts.Count; i++)
        {
            var g = ghosts[i];
            int back = (i + 1) * framesPerGhost;
            if (back >= filled) { g.alpha = 0; continue; }
            int k = (head - back + history.Length) % history.Length;
            float fade = 1f - (i + 1f) / (ghosts.Count + 1f);
            g.transform.localPosition = history[k];
            g.transform.localScale = new Vector3(scales[k] * (0.55f + 0.4f * fade));
            g.alpha = 0.55f * fade * (Vector3.DistanceSquared(history[k], history[head]) > 4f ? 1 : 0);
        }
    }
}

/// <summary>Gives an element a small punch whenever a watched text changes (the countdown's number).</summary>
public class TextPunch : Behaviour
{
    public Text? watched;
    public float punchScale = 1.18f, seconds = 0.25f;
    int seen = -1;
    protected override void Update()
    {
        if (watched == null || watched.version == seen) return;
        bool first = seen < 0;
        seen = watched.version;
        if (first) return;
        transform.KillTweens(complete: false);
        transform.localScale = new Vector3(punchScale);
        transform.TweenScale(1f, seconds).SetEase(Ease.OutBack);
    }
}

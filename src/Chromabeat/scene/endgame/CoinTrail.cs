using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat;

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


/*
 * Polls the watched text's version each frame and, when it differs, restarts a scale tween from
 * punchScale back to 1.
 */
using System.Numerics;

namespace Chromabeat.Platform;

/// <summary>Gives an element a small punch whenever a watched text changes.</summary>
public sealed class TextPunch : Behaviour
{
    public Text? watched;
    public float punchScale = 1.18f, seconds = 0.25f;
    int seen = -1;
    protected override void Update()
    {
        if (watched == null || watched.version == seen) return;
        // The first version met is only recorded, so an element does not punch for text it starts
        // with.
        bool first = seen < 0;
        seen = watched.version;
        if (first) return;
        transform.KillTweens(complete: false);
        transform.localScale = new Vector3(punchScale);
        transform.TweenScale(1f, seconds).SetEase(Ease.OutBack);
    }
}

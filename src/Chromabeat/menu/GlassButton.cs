using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>A glossy highlight that sweeps across its button to the mirrored x, jumps back and waits its own
/// pause (1–3 s, drawn once) before the next sweep, so buttons shine out of step.</summary>
public class GlassButton : Behaviour
{
    public GameObject? Glass;
    public float xOld;
    public float timeRandom;

    Action? swept;

    protected override void Start()
    {
        timeRandom = Sys.Random.Range(10f, 30f) / 10f;
        if (Glass == null) return;
        xOld = Glass.transform.localPosition.X;
        GlassNow();
    }

    public void GlassNow()
    {
        if (Glass == null || gameObject.destroyedFlag) return;
        Glass.transform.TweenLocalMoveX(-xOld, 0.5f).SetEase(Ease.Linear).OnComplete(swept ??= Swept);
    }

    void Swept()
    {
        if (Glass == null) return;
        Glass.transform.TweenLocalMoveX(xOld, 0f).SetEase(Ease.Linear);
        Invoke(nameof(GlassNow), timeRandom);
    }
}

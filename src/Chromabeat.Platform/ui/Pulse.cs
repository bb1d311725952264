using System.Numerics;

namespace Chromabeat.Platform;

/// <summary>A gentle endless pulse of the object's scale while it is shown.</summary>
public sealed class Pulse : Behaviour
{
    public float scale = 1.06f, period = 0.55f;

    protected override void OnEnable()
    {
        transform.KillTweens(false);
        transform.localScale = Vector3.One;
        transform.TweenScale(scale, period).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void OnDisable()
    {
        transform.KillTweens(false);
        transform.localScale = Vector3.One;
    }
}

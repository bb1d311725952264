using System.Numerics;

namespace Chromabeat.Platform;

/// <summary>Pops an element in whenever it is shown: from a larger scale down to its own, with a little overshoot.</summary>
public sealed class PopIn : Behaviour
{
    public float fromScale = 1.6f, seconds = 0.3f;
    protected override void OnEnable()
    {
        transform.KillTweens(complete: false);
        transform.localScale = new Vector3(fromScale);
        transform.TweenScale(1f, seconds).SetEase(Ease.OutBack);
    }
}

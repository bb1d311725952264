/*
 * Passes tween calls on to the manager of whichever engine is current when the call is made; no
 * tween or manager is kept here.
 */
namespace Chromabeat.Platform;

public static class Tweens
{
    static TweenManager M => Engine.Current.Tweens;
    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration) => M.To(getter, setter, end, duration);
    public static Sequence Sequence() => M.Sequence();
    public static int Kill(object target, bool complete = false) => M.Kill(target, complete);
    public static bool IsTweening(object target) => M.IsTweening(target);
    public static int ActiveCount => M.ActiveCount;
}

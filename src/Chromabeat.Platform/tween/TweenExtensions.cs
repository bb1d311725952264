/*
 * Turns calls on transforms, coloured objects, images, audio sources and texts into pooled tweens
 * of the current engine's TweenManager. The tween methods pack their end value and return a handle
 * for further settings; the target changes only once the manager's update, or a completing kill,
 * has read the start value and applies the tween. A negative or non-finite duration counts as
 * zero. The kill, pause and play helpers find tweens by their target object.
 */
using System.Numerics;

namespace Chromabeat.Platform;

/// <summary>Tween shortcuts on the things game code animates.</summary>
public static class TweenExtensions
{
    /// <summary>
    /// Looked up on every call, so a tween goes to whichever engine is current at that moment.
    /// </summary>
    static TweenManager M => Engine.Current.Tweens;

    public static Tween TweenMove(this Transform t, Vector3 to, float d) => M.Make(TweenKind.WorldPos, t, new(to, 0), d);
    /// <summary>
    /// The last argument picks the axis (0 X, 1 Y, 2 Z); the other two are read again at each step,
    /// so tweens on different axes can run together.
    /// </summary>
    public static Tween TweenMoveX(this Transform t, float to, float d) => M.Make(TweenKind.WorldPosAxis, t, new(to, 0, 0, 0), d, 0);
    public static Tween TweenMoveY(this Transform t, float to, float d) => M.Make(TweenKind.WorldPosAxis, t, new(to, 0, 0, 0), d, 1);
    public static Tween TweenMoveZ(this Transform t, float to, float d) => M.Make(TweenKind.WorldPosAxis, t, new(to, 0, 0, 0), d, 2);
    public static Tween TweenLocalMove(this Transform t, Vector3 to, float d) => M.Make(TweenKind.LocalPos, t, new(to, 0), d);
    public static Tween TweenLocalMoveX(this Transform t, float to, float d) => M.Make(TweenKind.LocalPosAxis, t, new(to, 0, 0, 0), d, 0);
    public static Tween TweenLocalMoveY(this Transform t, float to, float d) => M.Make(TweenKind.LocalPosAxis, t, new(to, 0, 0, 0), d, 1);
    public static Tween TweenLocalMoveZ(this Transform t, float to, float d) => M.Make(TweenKind.LocalPosAxis, t, new(to, 0, 0, 0), d, 2);
    /// <summary>Local Euler rotation in degrees (no shortest-path wrapping: 0 → 90 with incremental loops keeps turning).</summary>
    public static Tween TweenLocalRotate(this Transform t, Vector3 euler, float d) => M.Make(TweenKind.LocalEuler, t, new(euler, 0), d);
    public static Tween TweenScale(this Transform t, Vector3 to, float d) => M.Make(TweenKind.LocalScale, t, new(to, 0), d);
    public static Tween TweenScale(this Transform t, float to, float d) => M.Make(TweenKind.LocalScale, t, new(to, to, to, 0), d);
    public static Tween TweenShakePosition(this Transform t, float duration, float strength = 1, int vibrato = 10, float randomness = 90, bool fadeOut = true)
        => M.Shake(TweenKind.ShakePos, t, duration, new Vector3(strength), vibrato, randomness, fadeOut);
    /// <summary>
    /// Strength scales each axis on its own, so a zero component keeps that axis still.
    /// </summary>
    public static Tween TweenShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90, bool fadeOut = true)
        => M.Shake(TweenKind.ShakePos, t, duration, strength, vibrato, randomness, fadeOut);
    public static Tween TweenShakeScale(this Transform t, float duration, float strength = 1, int vibrato = 10, float randomness = 90, bool fadeOut = true)
        => M.Shake(TweenKind.ShakeScale, t, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    public static Tween TweenColor(this IColorTarget c, Color to, float d) => M.Make(TweenKind.Color, c, new(to.r, to.g, to.b, to.a), d);
    /// <summary>
    /// Only alpha is replaced, in the colour read at that moment, so changes made meanwhile to red,
    /// green or blue are kept.
    /// </summary>
    public static Tween TweenFade(this IColorTarget c, float alpha, float d) => M.Make(TweenKind.Alpha, c, new(alpha, 0, 0, 0), d);
    public static Tween TweenFill(this Image i, float to, float d) => M.Make(TweenKind.Fill, i, new(to, 0, 0, 0), d);
    public static Tween TweenVolume(this AudioSource a, float to, float d) => M.Make(TweenKind.Volume, a, new(to, 0, 0, 0), d);
    /// <summary>Changes the text to <paramref name="endText"/> from left to right; with scramble the digits not yet final show random digits.</summary>
    public static Tween TweenText(this Text t, string endText, float d, bool scramble = true) => M.TextTo(t, endText, d, scramble);

    /// <summary>Stops every tween whose target is this object; with complete, each jumps to its end first.</summary>
    public static int KillTweens(this object target, bool complete = false) => M.Kill(target, complete);
    /// <summary>
    /// Does not reach a tween that was put into a sequence, since the manager no longer lists it by
    /// itself.
    /// </summary>
    public static void PauseTweens(this object target) => M.Pause(target);
    public static void PlayTweens(this object target) => M.Play(target);
}

/*
 * Holds one timeline entry of a sequence: a child tween or a callback.
 */
namespace Chromabeat.Platform;

internal struct SeqItem
{
    public float at;
    public TweenCore? tween;
    public Action? callback;
    public int firedLoop;
}

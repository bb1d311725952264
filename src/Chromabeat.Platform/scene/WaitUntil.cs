/*
 * Wraps a condition that runs afresh on each Check, with no result kept.
 */
namespace Chromabeat.Platform;

public sealed class WaitUntil
{
    readonly Func<bool> cond;
    public WaitUntil(Func<bool> condition) { cond = condition; }
    internal bool Check() => cond();
}

/*
 * Carries a length of time in seconds; it does no timing itself.
 */
namespace Chromabeat.Platform;

public sealed class WaitForSeconds
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
}

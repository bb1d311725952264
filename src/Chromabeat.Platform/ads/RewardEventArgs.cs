/*
 * Carries a reward's type and amount to OnUserEarnedReward handlers, fixed at construction.
 */
using System.Text.RegularExpressions;

namespace Chromabeat.Platform;

public sealed class RewardEventArgs : EventArgs
{
    public readonly string Type;
    public readonly int Amount;
    public RewardEventArgs(string type, int amount) { Type = type; Amount = amount; }
}

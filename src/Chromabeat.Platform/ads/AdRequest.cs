/*
 * Collects ad keywords in call order; AddKeyword returns the same instance for chaining.
 */
using System.Text.RegularExpressions;

namespace Chromabeat.Platform;

public sealed class AdRequest
{
    public readonly List<string> Keywords = new();
    public AdRequest AddKeyword(string keyword) { Keywords.Add(keyword); return this; }
}

/*
 * Carries an ad failure's code and message to handlers, and prints as, say, "3: no network".
 */
using System.Text.RegularExpressions;

namespace Chromabeat.Platform;

public sealed class AdErrorEventArgs : EventArgs
{
    public readonly int Code;
    public readonly string Message;
    public AdErrorEventArgs(int code, string message) { Code = code; Message = message; }
    public override string ToString() => $"{Code}: {Message}";
}

using System.Diagnostics;

namespace Chromabeat.Platform;

/// <summary>
/// Opens an address in the desktop's browser. Only https, the store's market links and http on this
/// machine are let through; the address goes to <c>xdg-open</c> as one argument of an argument list,
/// never through a shell.
/// </summary>
public static class SafeOpener
{
    /// <summary>When set, receives the checked address instead of the desktop opener (tests).</summary>
    public static Func<string, bool>? OpenHook;

    /// <summary>Where a <c>market://details?id=X</c> link goes on the desktop: X is appended.</summary>
    public static string StoreDetailsBase = "https://play.google.com/store/apps/details?id=";

    public const string Opener = "xdg-open";

    public static bool TryOpen(string address, out string reason)
    {
        string? checkedAddress = Check(address, out reason);
        if (checkedAddress is null) return false;

        var hook = OpenHook;
        if (hook is not null)
        {
            if (hook(checkedAddress)) return true;
            reason = "the opener refused it";
            return false;
        }
        try
        {
            using var p = Process.Start(StartInfo(checkedAddress));
            if (p is null) { reason = $"{Opener} did not start"; return false; }
            return true;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            reason = $"{Opener} cannot be started: {ex.Message}";
            return false;
        }
    }

    internal static ProcessStartInfo StartInfo(string checkedAddress)
    {
        var psi = new ProcessStartInfo(Opener)
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            CreateNoWindow = true,
        };
        psi.ArgumentList.Add(checkedAddress);
        return psi;
    }

    /// <summary>The address to hand to the opener, or null with the reason it is refused.</summary>
    internal static string? Check(string? address, out string reason)
    {
        if (string.IsNullOrEmpty(address)) { reason = "empty address"; return null; }
        if (address.Length > 2048) { reason = "address too long"; return null; }
        foreach (char c in address)
        {
            // No shell is involved, but the opener and the browser are other programs: keep out what only
            // ever appears in an address to make mischief (quotes, substitutions, spaces, control chars).
            if (c <= ' ' || c == '\u007f' || c > '~' || c is '"' or '\'' or '`' or '$' or '\\' or '<' or '>' or '|' or '{' or '}' or '^')
            { reason = "address contains a character that is not allowed"; return null; }
        }
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) { reason = "not an absolute address"; return null; }

        switch (uri.Scheme)
        {
            case "https":
                if (string.IsNullOrEmpty(uri.Host)) { reason = "https address without a host"; return null; }
                if (uri.UserInfo.Length > 0) { reason = "address with user information"; return null; }
                reason = "";
                return uri.AbsoluteUri;
            case "http":
                if (!IsLoopback(uri.Host)) { reason = "plain http is allowed only to this machine"; return null; }
                if (uri.UserInfo.Length > 0) { reason = "address with user information"; return null; }
                reason = "";
                return uri.AbsoluteUri;
            case "market":
                return MarketToStore(uri, out reason);
            default:
                reason = $"scheme '{uri.Scheme}' is not allowed";
                return null;
        }
    }

    static bool IsLoopback(string host) =>
        host is "127.0.0.1" or "[::1]" or "::1" || string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase);

    // A desktop has no handler for market links; the store's web page of the same application serves.
    static string? MarketToStore(Uri uri, out string reason)
    {
        const string prefix = "?id=";
        if (!string.Equals(uri.Host, "details", StringComparison.OrdinalIgnoreCase) || !uri.Query.StartsWith(prefix, StringComparison.Ordinal))
        { reason = "only market://details?id= links are supported"; return null; }
        string id = uri.Query[prefix.Length..];
        int amp = id.IndexOf('&');
        if (amp >= 0) id = id[..amp];
        if (id.Length == 0 || id.Length > 200) { reason = "market link without a valid id"; return null; }
        foreach (char c in id)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '_'))
            { reason = "market link id has characters a package id cannot have"; return null; }
        }
        reason = "";
        return StoreDetailsBase + id;
    }
}

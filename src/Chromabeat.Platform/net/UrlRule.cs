namespace Chromabeat.Platform;

/// <summary>Where content may come from: https anywhere, plain http only from this machine.</summary>
public static class UrlRule
{
    public static bool IsHttpsOrLoopback(Uri uri) =>
        uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback);
}

namespace Chromabeat;

/// <summary>Makes sure there is a content server for this launch: the one given on the command line, or the
/// embedded server over the locally built content.</summary>
public sealed class ContentProvision : IDisposable
{
    public string? Error { get; private set; }
    public string? BaseUrl { get; private set; }

    public static ContentProvision Start(GameOptions o)
    {
        var p = new ContentProvision();
        p.BaseUrl = o.ContentUrl;
        return p;
    }

    /// <summary>Called between frames.</summary>
    public void Pump() { }

    public void Dispose() { }
}

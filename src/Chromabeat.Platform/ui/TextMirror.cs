namespace Chromabeat.Platform;

/// <summary>Keeps a text showing what another text shows; it copies only when the source changed.</summary>
public sealed class TextMirror : Behaviour
{
    public Text? source, target;
    Text? seenSource;
    int seenVersion = -1;

    protected override void OnEnable() => Copy();
    protected override void Update() { if (source != seenSource || source?.version != seenVersion) Copy(); }

    void Copy()
    {
        if (source == null || target == null) return;
        target.SetChars(source.Chars);
        seenSource = source;
        seenVersion = source.version;
    }
}

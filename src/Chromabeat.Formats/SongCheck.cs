namespace Chromabeat.Formats;

/// <summary>The check for a song by its file extension; a kind we cannot check completely is not accepted.</summary>
public static class SongCheck
{
    public static bool TryCheck(ReadOnlySpan<byte> bytes, string extension, out SongInfo info, out string error)
    {
        switch (extension.ToLowerInvariant())
        {
            case ".qoa": return QoaCheck.TryCheck(bytes, out info, out error);
            case ".wav": return WavCheck.TryCheck(bytes, out info, out error);
            default:
                info = default;
                error = $"songs of type '{extension}' are not accepted";
                return false;
        }
    }
}

using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>The player's audio offset in milliseconds, kept in the settings file: how much later than the song's
/// own clock the player hears a beat (sound output, speakers, headphones).</summary>
public static class AudioOffset
{
    public const string KEY_AUDIO_OFFSET_MS = "KEY_AUDIO_OFFSET_MS";

    public static int Ms
    {
        get => Math.Clamp(Engine.CurrentOrNull?.Prefs?.GetInt(KEY_AUDIO_OFFSET_MS) ?? 0, -TapOffset.LimitMs, TapOffset.LimitMs);
        set => Engine.CurrentOrNull?.Prefs?.SetInt(KEY_AUDIO_OFFSET_MS, Math.Clamp(value, -TapOffset.LimitMs, TapOffset.LimitMs));
    }

    public static string Label(int ms) => ms > 0 ? $"+{ms} ms" : $"{ms} ms";
}

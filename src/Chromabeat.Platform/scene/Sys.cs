/*
 * Forwards to the current engine, so game code needs no reference to it. Log alone goes through
 * CurrentOrNull, dropping the line when there is no engine or no log.
 */
namespace Chromabeat.Platform;

/// <summary>System services for game code.</summary>
public static class Sys
{
    public static int TargetFrameRate { get => Engine.Current.TargetFrameRate; set => Engine.Current.TargetFrameRate = value; }
    public static void Log(string line) => Engine.CurrentOrNull?.Log?.Write(line);
    public static GameRandom Random => Engine.Current.Random;
    public static bool OpenUrl(string address)
    {
        // SafeOpener checks the address before opening it; a refusal or failed start ends as a
        // logged reason and false.
        if (SafeOpener.TryOpen(address, out var reason)) return true;
        Log("Refused to open address: " + reason);
        return false;
    }
    public static SettingsStore Prefs => Engine.Current.Prefs ?? throw new InvalidOperationException("No data folder");
    public static DataFolder Data => Engine.Current.Data ?? throw new InvalidOperationException("No data folder");
    public static Haptics Haptics => Engine.Current.Haptics;
    public static void LoadScene(string name) => Engine.Current.LoadScene(name);
}

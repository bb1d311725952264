/*
 * Reads the size from the engine's host on each access, caching nothing.
 */
namespace Chromabeat.Platform;

public static class Screen
{
    public static int width => Engine.Current.Host.ScreenWidth;
    public static int height => Engine.Current.Host.ScreenHeight;
}

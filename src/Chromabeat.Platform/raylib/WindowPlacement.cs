namespace Chromabeat.Platform;

/// <summary>Where the window sits when not fullscreen (screen pixels), and whether it is fullscreen.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen);

using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Chromabeat.Platform;

/// <summary>What a <see cref="MessageWindow"/> shows and how long.</summary>
public sealed record MessageWindowOptions
{
    public string Title { get; init; } = "Chromabeat";
    public required string Message { get; init; }
    /// <summary>The window closes by itself after this long, so a launch from a desktop icon never lingers.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);
    /// <summary>A PNG of the window written after its first frames, to look at; the window closes then.</summary>
    public string? ScreenshotPath { get; init; }
}

/// <summary>
/// A small window of its own with one message and an OK button, for a launch that has nothing else to show: a player
/// who starts the game twice sees why no new game came up. Closes on OK, Enter, Space, Esc, the window's close box, or
/// after its timeout. Not for use while a <see cref="DesktopHost"/> is open.
/// </summary>
public static unsafe class MessageWindow
{
    const int W = 680, H = 230, ButtonW = 140, ButtonH = 52, ShotAfterFrames = 5;
    // the three ball colours, the game's emblem
    static readonly Raylib_cs.Color[] Balls = [new(255, 72, 120, 255), new(70, 220, 255, 255), new(255, 214, 70, 255)];

    /// <summary>Shows the message until it is closed; false when no window could be opened (no display).</summary>
    public static bool Show(MessageWindowOptions o)
    {
        if (!DesktopHost.IsDisplayAvailable) return false;
        RaylibLog.Apply();
        SetConfigFlags(ConfigFlags.Msaa4xHint);
        InitWindow(W, H, NativeString.Get(o.Title));
        if (!IsWindowReady()) return false;
        SetExitKey(KeyboardKey.Null);
        SetTargetFPS(30);
        var fonts = new FontSet(preload: false);
        var text = fonts.Get(FontWeight.SemiBold, 24);
        var label = fonts.Get(FontWeight.Bold, 24);
        var clock = Stopwatch.StartNew();
        var button = new Rectangle((W - ButtonW) / 2f, H - ButtonH - 28, ButtonW, ButtonH);
        bool pressedInside = false;
        int frames = 0;
        try
        {
            while (!WindowShouldClose() && clock.Elapsed < o.Timeout)
            {
                var mouse = GetMousePosition();
                bool over = CheckCollisionPointRec(mouse, button);
                if (IsMouseButtonPressed(MouseButton.Left)) pressedInside = over;
                // a click counts where it ends on the button, as the game's own buttons do
                if (IsMouseButtonReleased(MouseButton.Left) && pressedInside && over) break;
                if (IsKeyPressed(KeyboardKey.Enter) || IsKeyPressed(KeyboardKey.KpEnter) || IsKeyPressed(KeyboardKey.Space) || IsKeyPressed(KeyboardKey.Escape)) break;

                BeginDrawing();
                ClearBackground(new Raylib_cs.Color(22, 10, 48, 255));
                DrawRectangleGradientV(0, 0, W, H, new Raylib_cs.Color(36, 14, 82, 255), new Raylib_cs.Color(14, 8, 34, 255));
                for (int i = 0; i < 3; i++) DrawCircleV(new Vector2(W / 2f + (i - 1) * 34, 40), 11, Balls[i]);
                DrawCentred(text, o.Message, 86, 24, new Raylib_cs.Color(240, 236, 255, 255));
                var fill = over ? new Raylib_cs.Color(150, 96, 255, 255) : new Raylib_cs.Color(120, 70, 230, 255);
                DrawRectangleRounded(button, 0.5f, 12, fill);
                DrawRectangleRoundedLinesEx(button, 0.5f, 12, 2, new Raylib_cs.Color(255, 255, 255, 90));
                var size = Measure(label, "OK", 24);
                DrawTextEx(label, "OK", new Vector2(button.X + (button.Width - size.X) / 2, button.Y + (button.Height - size.Y) / 2), 24, 0, Raylib_cs.Color.White);
                EndDrawing();
                // a launch that only wants the picture is done once it has it
                if (++frames == ShotAfterFrames && o.ScreenshotPath != null) { Capture(o.ScreenshotPath); break; }
            }
        }
        finally
        {
            // the atlases are textures of this window's context: gone before it is
            fonts.Dispose();
            CloseWindow();
        }
        return true;
    }

    static void DrawCentred(Font f, string s, float y, float size, Raylib_cs.Color c)
    {
        var m = Measure(f, s, size);
        DrawTextEx(f, s, new Vector2((W - m.X) / 2, y), size, 0, c);
    }

    static Vector2 Measure(Font f, string s, float size) => MeasureTextEx(f, s, size, 0);

    static void Capture(string path)
    {
        var full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
        var img = LoadImageFromScreen();
        try
        {
            var p = NativeString.Alloc(full);
            try { ExportImage(img, (sbyte*)p); }
            finally { Marshal.FreeHGlobal(p); }
        }
        finally { UnloadImage(img); }
    }
}

using System.Diagnostics;
using System.Numerics;
using Chromabeat.Platform;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Chromabeat.Bench;

/// <summary>
/// A bare Raylib-cs window the size of the game's, drawing a frame of the same kind (the lit shader on the same
/// meshes, the Inter atlases, the run's theme pictures when given its bundle, held at the sizes the game holds them) for a few seconds, then printing its own peak resident set:
/// what a window and software GL cost before any game, for the memory bench to take off.
/// </summary>
public static unsafe class BareWindow
{
    public static int Run(string[] args)
    {
        double seconds = args.Length > 0 && double.TryParse(args[0], out var s) ? s : 8;
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow);
        InitWindow(540, 960, "Chromabeat bare");
        var shader = LoadShaderFromMemory(Platform.Shaders.LitVertex, Platform.Shaders.LitFragment);
        var mat = LoadMaterialDefault();
        mat.Shader = shader;
        var sphere = RaylibRenderer.Sphere(0); // the game's finest sphere, indexed as the game holds it
        var cube = GenMeshCube(1, 1, 1);
        var fonts = new FontSet();
        var img = GenImageGradientLinear(720, 1280, 0, new RlColor(40, 20, 90, 255), new RlColor(200, 80, 160, 255));
        var sky = LoadTextureFromImage(img);
        UnloadImage(img);
        // the theme's pictures the game shows in a run, uploaded the same way and drawn every frame
        var pictures = new List<Texture2D>();
        if (args.Length > 1 && Chromabeat.Formats.BundleReader.TryOpenFile(args[1], out _) is { } theme)
        {
            using (theme)
                foreach (var a in theme.Assets)
                {
                    if (a.Type != Chromabeat.Formats.BundleAssetType.Sprite || !theme.TryRead(a.Name, a.Type, out var png, out _)) continue;
                    // straight from the decoder to the GPU, as a bare raylib program does, held at the size the
                    // game holds it: a backdrop far larger than the window at the window's
                    var pic = LoadImageFromMemory(".png", png);
                    if (pic.Data == null) continue;
                    ImageFormat(&pic, PixelFormat.UncompressedR8G8B8A8);
                    int r = RaylibImages.ReductionFor(pic.Width, pic.Height, 540, 960);
                    if (r > 1) ImageResize(&pic, pic.Width / r, pic.Height / r);
                    pictures.Add(LoadTextureFromImage(pic));
                    UnloadImage(pic);
                }
        }
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            BeginDrawing();
            ClearBackground(new RlColor(0, 0, 0, 255));
            DrawTexturePro(sky, new Rectangle(0, 0, 720, 1280), new Rectangle(0, 0, 540, 960), Vector2.Zero, 0, RlColor.White);
            foreach (var t in pictures) DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), new Rectangle(0, 0, 540, 960), Vector2.Zero, 0, new RlColor(255, 255, 255, 40));
            BeginMode3D(new Camera3D(new Vector3(0, 60, -120), new Vector3(0, 0, 200), Vector3.UnitY, 60, CameraProjection.Perspective));
            for (int i = 0; i < 60; i++)
                DrawMesh(i % 4 == 0 ? cube : sphere, mat, Matrix4x4.Transpose(Matrix4x4.CreateScale(12) * Matrix4x4.CreateTranslation((i % 3 - 1) * 40, 0, i * 20)));
            EndMode3D();
            DrawTextEx(fonts.Get(FontWeight.Bold, 64), "12345", new Vector2(200, 40), 64, 0, RlColor.White);
            DrawTextEx(fonts.Get(FontWeight.Regular, 24), "Chromabeat", new Vector2(200, 120), 24, 0, RlColor.White);
            EndDrawing();
        }
        Console.WriteLine($"peak-rss-mb {GameLaunch.PeakRssMb():0.0}");
        foreach (var t in pictures) UnloadTexture(t);
        UnloadTexture(sky);
        UnloadMesh(sphere); UnloadMesh(cube);
        UnloadShader(shader);
        fonts.Dispose();
        CloseWindow();
        return 0;
    }
}

using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Chromabeat.Platform.Tests.Window;

/// <summary>Pictures far larger than the window are held at the size it shows them, and look the same.</summary>
[Collection("window")]
public class PictureSizeTests
{
    readonly WindowFixture window;
    public PictureSizeTests(WindowFixture window) { this.window = window; }

    [Theory]
    [InlineData(1080, 1920, 540, 960, 2)]   // a backdrop in the default window: one texel a pixel at half size
    [InlineData(1080, 1920, 541, 960, 1)]   // a pixel wider and half size would be stretched
    [InlineData(1080, 1920, 270, 480, 4)]
    [InlineData(1080, 1920, 100, 100, 8)]   // never below an eighth
    [InlineData(1081, 1920, 270, 480, 1)]   // not divisible: kept whole
    [InlineData(1080, 1920, 960, 540, 1)]   // a landscape window needs the full width
    [InlineData(1080, 1920, 0, 0, 1)]       // no window: as decoded
    [InlineData(256, 512, 540, 960, 1)]
    public void A_picture_is_reduced_only_as_far_as_the_window_still_gets_a_texel_a_pixel(int w, int h, int fw, int fh, int expected) =>
        Assert.Equal(expected, RaylibImages.ReductionFor(w, h, fw, fh));

    [Fact]
    public unsafe void Reducing_weights_colour_by_alpha_so_clear_texels_lend_no_colour()
    {
        // 2 x 2: one opaque red texel among three clear black ones; then a fully clear block keeps its plain mean
        byte[] px = [255, 0, 0, 255, 0, 0, 0, 0, 9, 9, 9, 0, 11, 11, 11, 0,
                     0, 0, 0, 0, 0, 0, 0, 0, 9, 9, 9, 0, 11, 11, 11, 0];
        var from = new NativePixels(MemAlloc((uint)px.Length), px.Length);
        Marshal.Copy(px, 0, (IntPtr)from.Pointer, px.Length);
        using var half = RaylibImages.Reduce(from, 4, 2, 2);
        from.Dispose();
        Assert.Equal(new byte[] { 255, 0, 0, 64, 10, 10, 10, 0 }, half.ToArray());
    }

    [SkippableFact]
    public void A_backdrop_held_at_half_size_draws_as_the_whole_one_and_is_decoded_again_when_the_window_grows()
    {
        Require.Display();
        window.Run(host =>
        {
            AsTheGameOpens(host);
            var png = Backdrop(1080, 1920);
            var whole = RaylibImages.Decode(png, ".png")!;
            var half = host.DecodeImage(png, ".png")!;
            Assert.Equal(1, whole.Reduction);
            Assert.Equal(2, half.Reduction);
            Assert.Equal((1080, 1920), (half.width, half.height));

            var a = DrawFull(host, whole);
            var b = DrawFull(host, half);
            Assert.True(half.PixelsReleased, "the held pixels stay after the upload");
            double mean = 0; int worst = 0;
            for (int i = 0; i < a.Length; i++) { int d = Math.Abs(a[i] - b[i]); mean += d; worst = Math.Max(worst, d); }
            mean /= a.Length;
            Assert.True(mean < 1.5 && worst <= 8, $"half-size backdrop differs from the whole one: mean {mean:0.00}, worst {worst}");

            // a larger window needs the whole picture: the small GPU copy goes and the next draw decodes it again
            var renderer = host.Renderer;
            renderer.SetFit(600, 1000);
            Assert.Null(half.backendHandle);
            var c = DrawFull(host, half);
            Assert.Equal(1, half.Reduction);
            Assert.Equal(a, c);
            renderer.SetFit(host.ScreenWidth, host.ScreenHeight);

            // the pixels asked for are the picture's whole ones
            var again = host.DecodeImage(png, ".png")!;
            Assert.Equal(1080 * 1920 * 4, again.pixels.Length);
            Assert.Equal(RaylibImages.Decode(png, ".png")!.pixels, again.pixels);
        });
    }

    [SkippableFact]
    public void A_picture_let_go_before_it_is_drawn_is_decoded_again_from_its_bytes_and_one_without_them_is_kept()
    {
        Require.Display();
        window.Run(host =>
        {
            AsTheGameOpens(host);
            var png = Backdrop(64, 128);
            var kept = RaylibImages.Decode(png, ".png")!;
            Assert.False(kept.DropPixels());
            Assert.Equal(64 * 128 * 4, kept.pixels.Length);

            var dropped = host.DecodeImage(png, ".png")!;
            Assert.True(dropped.DropPixels());
            Assert.True(dropped.PixelsReleased);
            Assert.Equal(DrawFull(host, kept), DrawFull(host, dropped));
        });
    }

    /// <summary>The window as the game opens it, whatever an earlier test left.</summary>
    static void AsTheGameOpens(DesktopHost host)
    {
        host.Restore(new WindowPlacement(0, 0, 540, 960, false));
        for (int i = 0; i < 3; i++) { BeginDrawing(); EndDrawing(); }
        Assert.Equal((540, 960), (host.ScreenWidth, host.ScreenHeight));
        host.Renderer.SetFit(540, 960);
    }

    /// <summary>Fine stripes, a ramp and a checker, the detail a half-size copy would lose if it were wrong.</summary>
    static unsafe byte[] Backdrop(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                px[i] = (byte)(x % 2 == 0 ? 250 : 10);
                px[i + 1] = (byte)(y * 255 / (h - 1));
                px[i + 2] = (byte)((x / 16 + y / 16) % 2 * 200);
                px[i + 3] = 255;
            }
        fixed (byte* p = px)
        {
            var img = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            int size;
            byte* data = ExportImageToMemory(img, (sbyte*)NativeString.Get(".png"), &size);
            try { return new ReadOnlySpan<byte>(data, size).ToArray(); }
            finally { MemFree(data); }
        }
    }

    /// <summary>The picture stretched over the whole window, read back as RGB.</summary>
    static unsafe byte[] DrawFull(DesktopHost host, Texture t)
    {
        var tex = host.Renderer.Gpu(t);
        int w = host.ScreenWidth, h = host.ScreenHeight;
        BeginDrawing();
        ClearBackground(Raylib_cs.Color.Black);
        DrawTexturePro(tex, new Rectangle(0, 0, t.width, t.height), new Rectangle(0, 0, w, h), Vector2.Zero, 0, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        var shot = LoadImageFromScreen();
        try
        {
            ImageFormat(&shot, PixelFormat.UncompressedR8G8B8);
            var rgb = new byte[shot.Width * shot.Height * 3];
            Marshal.Copy((IntPtr)shot.Data, rgb, 0, rgb.Length);
            return rgb;
        }
        finally { UnloadImage(shot); EndDrawing(); }
    }
}

using System.Runtime.InteropServices;

namespace Chromabeat.Platform;

/// <summary>
/// The C heap's handling of large blocks. Once glibc has freed a mapped block it serves blocks up to that size
/// from its heaps, and freed heap memory is seldom handed back: after the first picture, every decoded picture
/// freed after its upload would stay in the process. A fixed threshold keeps large blocks mapped on their own,
/// so a free gives the memory back at once.
/// </summary>
public static class NativeHeap
{
    const int M_MMAP_THRESHOLD = -3;
    /// <summary>Blocks from this size up are mapped on their own: pictures, song buffers; not the small ones of a frame.</summary>
    public const int LargeBlock = 256 * 1024;

    [DllImport("libc", EntryPoint = "mallopt")] static extern int MallOpt(int param, int value);

    static int done;

    /// <summary>Once per process, before large blocks are made; does nothing off glibc.</summary>
    public static void ReturnLargeBlocks()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref done, 1) == 1) return;
        try { MallOpt(M_MMAP_THRESHOLD, LargeBlock); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}

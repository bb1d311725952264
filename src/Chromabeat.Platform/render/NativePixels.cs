using System.Runtime.InteropServices;

namespace Chromabeat.Platform;

/// <summary>RGBA8 pixels in the decoder's own memory: a big picture goes from the decoder to the GPU without a copy
/// in the managed heap, where it would stay as garbage until a full collection that a run never triggers. The
/// collector is told of the memory, so pictures dropped before their upload are collected as their managed
/// copies were.</summary>
internal sealed unsafe class NativePixels : SafeHandle
{
    public readonly int Length;

    /// <summary>Takes ownership of <paramref name="data"/>, memory raylib allocated (freed with its MemFree).</summary>
    public NativePixels(void* data, int length) : base(IntPtr.Zero, ownsHandle: true)
    {
        SetHandle((IntPtr)data);
        Length = length;
        if (length > 0) GC.AddMemoryPressure(length);
    }

    public override bool IsInvalid => handle == IntPtr.Zero;

    public byte* Pointer => (byte*)handle;

    public byte[] ToArray()
    {
        var a = GC.AllocateUninitializedArray<byte>(Length);
        Marshal.Copy(handle, a, 0, Length);
        return a;
    }

    protected override bool ReleaseHandle()
    {
        Raylib_cs.Raylib.MemFree((void*)handle);
        if (Length > 0) GC.RemoveMemoryPressure(Length);
        return true;
    }
}

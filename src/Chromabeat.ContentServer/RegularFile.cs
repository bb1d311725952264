using System.Runtime.InteropServices;

namespace Chromabeat.ContentServer;

/// <summary>
/// Whether a path is a plain regular file, asked without opening it: opening a FIFO blocks until a writer comes, and a
/// device may never end, so a content folder holding either must not take a request thread with it.
/// </summary>
static unsafe class RegularFile
{
    const int TypeMask = 0xF000, Regular = 0x8000;

    public static bool Is(string path)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD())
        {
            var fi = new FileInfo(path);
            return fi.Exists && !fi.Attributes.HasFlag(FileAttributes.ReparsePoint) && !fi.Attributes.HasFlag(FileAttributes.Device);
        }
        // The runtime's own lstat: its status record is the same on every Unix and architecture, the file type in
        // the second field with the runtime's S_IF* values.
        byte* status = stackalloc byte[512];
        if (LStat(path, status) != 0) return false;
        int mode = *(int*)(status + 4);
        return (mode & TypeMask) == Regular;
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_LStat", SetLastError = true)]
    static extern int LStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte* output);
}

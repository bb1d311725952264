using System.Runtime.InteropServices;

namespace Chromabeat.Platform;

/// <summary>
/// Replaces a file so that a reader (or the next launch after a crash or power cut) sees either the old
/// bytes or the new ones, never a mix: write a temporary file beside it, flush it to the disk, rename it
/// over the target, then flush the folder so the rename itself is on the disk.
/// </summary>
public static class AtomicFile
{
    /// <summary>Suffix of the temporary file; a leftover one is only ever a write that never finished.</summary>
    public const string TempSuffix = ".tmp";

    /// <exception cref="IOException">and the other file-system exceptions of <see cref="FileStream"/>;
    /// the target is then untouched.</exception>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> data)
    {
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full) ?? ".";
        string tmp = full + TempSuffix;
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
            {
                fs.Write(data);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
        FlushFolder(dir);
    }

    /// <summary>Renames a file that is already flushed to the disk over <paramref name="target"/>, then flushes the folder.</summary>
    public static void MoveIntoPlace(string finished, string target)
    {
        string full = Path.GetFullPath(target);
        File.Move(finished, full, overwrite: true);
        FlushFolder(Path.GetDirectoryName(full) ?? ".");
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    static bool _noFolderSync;

    /// <summary>fsync of the folder, so the new name survives a power cut; not available everywhere.</summary>
    static void FlushFolder(string dir)
    {
        if (_noFolderSync || !(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())) return;
        try
        {
            // O_RDONLY, plus O_CLOEXEC where we know its value, so a process started meanwhile inherits nothing.
            int fd = Native.open(dir, OperatingSystem.IsLinux() ? 0x80000 : 0);
            if (fd < 0) return;
            Native.fsync(fd);
            Native.close(fd);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _noFolderSync = true;
        }
    }

    static class Native
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}

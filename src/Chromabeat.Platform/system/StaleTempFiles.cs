using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Chromabeat.Platform;

/// <summary>
/// The game's temp files carry the id of the process that made them and are deleted at a normal exit; a game that was
/// killed leaves them behind, so a later start clears those whose process is gone.
/// </summary>
public static partial class StaleTempFiles
{
    // chromabeat-PID-N.qoa, chromabeat-song-PID-GUID.qoa, chromabeat-import-PID-GUID.qoa, chromabeat-warm-up-PID.tmp
    [GeneratedRegex(@"^chromabeat-(?:[a-z]+(?:-[a-z]+)*-)?(\d+)[-.]", RegexOptions.CultureInvariant)]
    private static partial Regex Name();

    /// <summary>Files younger than this stay: a process in another pid namespace may share the folder.</summary>
    public static readonly TimeSpan MinAge = TimeSpan.FromMinutes(1);

    /// <summary>Deletes the game's temp files in <paramref name="dir"/> whose process is not running; returns how many.</summary>
    public static int Sweep(string dir, Func<int, bool>? isRunning = null, DateTime? nowUtc = null)
    {
        isRunning ??= IsRunning;
        var now = nowUtc ?? DateTime.UtcNow;
        int self = Environment.ProcessId, removed = 0;
        IEnumerable<string> files;
        try { files = Directory.EnumerateFiles(dir, "chromabeat-*"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        try
        {
            foreach (var path in files)
            {
                var m = Name().Match(Path.GetFileName(path));
                if (!m.Success || !int.TryParse(m.Groups[1].Value, out int pid) || pid == self) continue;
                try
                {
                    if (now - File.GetLastWriteTimeUtc(path) < MinAge || isRunning(pid)) continue;
                    File.Delete(path);
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return removed;
    }

    static bool IsRunning(int pid)
    {
        try { using var p = Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }
}

/*
 * Sends each line to a bounded queue in memory, then stdout, then the optional file, and last to
 * LineWritten subscribers. One lock guards the queue and the file, so lines written from several
 * threads keep one order in all three. If the file cannot be opened or a write fails with an I/O
 * error, that is reported on stdout and logging goes on without it.
 */
namespace Chromabeat.Platform;

/// <summary>The platform log: each line to stdout and, when given, appended to a log file.</summary>
public sealed class GameLog : IDisposable
{
    public const int KeptLines = 1000;
    /// <summary>A log file larger than this at start-up is renamed to NAME.old and started afresh.</summary>
    public const long RotateBytes = 4 * 1024 * 1024;

    readonly Queue<string> _recent = new(KeptLines);
    readonly object _gate = new();
    StreamWriter? _file;

    public GameLog(string? logFilePath)
    {
        if (string.IsNullOrEmpty(logFilePath)) return;
        try
        {
            string full = Path.GetFullPath(logFilePath);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var fi = new FileInfo(full);
            // The size is checked only here, so a file may outgrow the limit during a run.
            // Overwriting replaces an earlier .old file.
            if (fi.Exists && fi.Length > RotateBytes) File.Move(full, full + ".old", overwrite: true);
            _file = new StreamWriter(new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Console.Out.WriteLine($"log: cannot open {logFilePath}: {ex.Message}");
        }
    }

    public event Action<string>? LineWritten;

    /// <summary>The last <see cref="KeptLines"/> lines, oldest first (a copy).</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (_gate) return _recent.ToArray(); }
    }

    public void Write(string line)
    {
        line ??= "";
        lock (_gate)
        {
            // At 1000 lines the oldest leaves before the new one enters, so the count stays at
            // 1000.
            if (_recent.Count == KeptLines) _recent.Dequeue();
            _recent.Enqueue(line);
            Console.Out.WriteLine(line);
            if (_file is not null)
            {
                try { _file.WriteLine(line); }
                catch (Exception ex) when (ex is IOException or ObjectDisposedException)
                {
                    _file = null;
                    Console.Out.WriteLine($"log: file write failed, stdout only from now: {ex.Message}");
                }
            }
        }
        // Raised after the lock is released, so a slow handler does not hold up other writers;
        // with several threads, handlers may see lines out of order.
        LineWritten?.Invoke(line);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}

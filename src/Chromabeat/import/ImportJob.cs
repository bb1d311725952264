using System.Globalization;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>
/// One import on a worker thread, for screens to poll each frame: the progress as a line ("Analysing: 43%"), then
/// the level made or the reason it was refused. Cancelling stops the analysis and stores nothing.
/// </summary>
public sealed class ImportJob : IDisposable
{
    readonly CancellationTokenSource cancel = new();
    readonly Task task;
    // written by the worker, read by the main thread: a double is not torn on the 64-bit targets we ship
    double progress;

    public ImportJob(string path, DataFolder folder, int shipped, ImportDifficulty difficulty)
    {
        Path = path;
        var report = new Forward(this);
        task = Task.Run(() =>
        {
            try { Result = SongImport.Import(path, folder, shipped, difficulty, report, cancel.Token); }
            catch (OperationCanceledException) { Error = "the import was cancelled: nothing was added"; }
            catch (ImportRefused ex) { Error = ex.Message; }
            catch (OutOfMemoryException) { Error = "the song is too large to import with the memory free now: nothing was added"; }
        });
    }

    public string Path { get; }
    public double Progress => Volatile.Read(ref progress);
    public bool Done => task.IsCompleted;
    public ImportResult? Result { get; private set; }
    public string? Error { get; private set; }

    /// <summary>"Analysing: 43%" while it runs.</summary>
    public string ProgressLine() => string.Create(CultureInfo.InvariantCulture, $"Analysing: {(int)(Progress * 100)}%");

    public void Cancel() => cancel.Cancel();

    /// <summary>Blocks until the worker is done (tests, and a game closing mid-import).</summary>
    public bool Wait(TimeSpan limit) => task.Wait(limit);

    public void Dispose()
    {
        cancel.Cancel();
        task.Wait(TimeSpan.FromSeconds(10));
        cancel.Dispose();
    }

    sealed class Forward(ImportJob job) : IProgress<double>
    {
        public void Report(double value)
        {
            // progress only moves forward, whatever order the analyser's stages report in
            double now = Volatile.Read(ref job.progress);
            if (value > now) Volatile.Write(ref job.progress, Math.Min(1, value));
        }
    }
}

using System.Globalization;

namespace Chromabeat;

/// <summary>A content build running beside the window, so a developer launch opens at once and its loading
/// screen shows the songs being composed. The builder's progress lines carry the share done.</summary>
public sealed class ContentCompose
{
    /// <summary>The build this launch waits for before its downloads start; null when the content is ready.</summary>
    public static ContentCompose? Current;

    int percent;
    volatile bool done;
    volatile string? error;

    public int Percent => Volatile.Read(ref percent);
    public float Fraction => Percent / 100f;
    public bool Done => done;
    /// <summary>Why the build failed, once it has.</summary>
    public string? Error => error;
    public Task Task { get; private set; } = Task.CompletedTask;

    /// <summary>Runs <paramref name="build"/> on a worker thread, handing it the progress sink.</summary>
    public static ContentCompose Start(Action<Action<string>> build, Action<string>? echo = null)
    {
        var c = new ContentCompose();
        c.Task = Task.Run(() =>
        {
            try { build(line => { c.Report(line); echo?.Invoke(line); }); }
            catch (Exception ex) { c.error = "content: cannot compose the game's content: " + ex.Message; }
            finally { if (c.error == null) c.Report("content 100%"); c.done = true; }
        });
        return c;
    }

    /// <summary>Takes the share from a progress line; the share never goes back.</summary>
    public void Report(string line)
    {
        if (PercentOf(line) is not { } p) return;
        int seen;
        do { seen = Volatile.Read(ref percent); if (p <= seen) return; }
        while (Interlocked.CompareExchange(ref percent, p, seen) != seen);
    }

    /// <summary>The N of a "content N%: ..." line, within 0..100; null for any other line.</summary>
    public static int? PercentOf(string line)
    {
        const string Head = "content ";
        if (!line.StartsWith(Head, StringComparison.Ordinal)) return null;
        int end = line.IndexOf('%', Head.Length);
        if (end < 0) return null;
        if (!int.TryParse(line.AsSpan(Head.Length, end - Head.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int p)) return null;
        return Math.Clamp(p, 0, 100);
    }
}

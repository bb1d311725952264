using System.Globalization;

namespace Chromabeat;

/// <summary>What a launch still prepares behind its open window: the embedded content server starting and, on a
/// developer's first launch, the content being composed. The loading screen waits until the server listens and the
/// first screen's content is built; the rest of the build goes on while the player is in the menu. The builder's
/// progress lines carry the share done.</summary>
public sealed class ContentCompose
{
    /// <summary>What this launch waits for before its downloads start; null when nothing is pending.</summary>
    public static ContentCompose? Current;

    int percent, firstPercent;
    volatile bool firstReported, done;
    volatile string? error;
    Task server = Task.CompletedTask;
    Action? adopt;

    public int Percent => Volatile.Read(ref percent);
    public float Fraction => Percent / 100f;
    /// <summary>The whole build is over (done or failed).</summary>
    public bool Done => done;
    /// <summary>Why the build failed, once it has.</summary>
    public string? Error => error ?? (server.IsFaulted ? "content: cannot start the content server: " + server.Exception!.GetBaseException().Message : null);
    /// <summary>The line the loading screen shows for <see cref="Error"/>.</summary>
    public string ErrorHeadline => error != null ? "Could not compose the music" : "Could not start the content server";
    public Task Task { get; private set; } = Task.CompletedTask;
    /// <summary>The embedded server's start, when this launch waits for one.</summary>
    public Task ServerStarting => server;

    /// <summary>The share of the first screen's content built, for the loading bar; the whole build's share when the
    /// build does not tell them apart.</summary>
    public int FirstScreenPercent => firstReported ? Volatile.Read(ref firstPercent) : Percent;
    public bool FirstScreenBuilt => done || (firstReported && Volatile.Read(ref firstPercent) >= 100);
    /// <summary>The downloads may start: the server listens and the first screen's files are in place, or it failed.</summary>
    public bool Ready => server.IsCompleted && (FirstScreenBuilt || Error != null);

    /// <summary>Runs <paramref name="build"/> on a worker thread, handing it the progress sink.</summary>
    public static ContentCompose Start(Action<Action<string>> build, Action<string>? echo = null, Action<bool>? ended = null)
    {
        var c = new ContentCompose();
        c.Run(build, echo, ended);
        return c;
    }

    /// <summary>Nothing to compose: only the server still starting.</summary>
    public static ContentCompose ServerOnly(Task starting, Action adopt)
    {
        var c = new ContentCompose { done = true, percent = 100 };
        c.Serving(starting, adopt);
        return c;
    }

    /// <summary>Runs <paramref name="build"/> on a worker; <paramref name="ended"/> hears whether it failed.</summary>
    public void Run(Action<Action<string>> build, Action<string>? echo = null, Action<bool>? ended = null)
    {
        Task = Task.Run(() =>
        {
            try { build(line => { Report(line); echo?.Invoke(line); }); }
            catch (Exception ex) { error = "content: cannot compose the game's content: " + ex.Message; }
            finally
            {
                if (error == null) Report("content 100%");
                done = true;
                ended?.Invoke(error != null);
            }
        });
    }

    /// <summary>The server this launch waits for, and what to do on the main loop once it listens.</summary>
    public void Serving(Task starting, Action adopt)
    {
        server = starting;
        this.adopt = adopt;
    }

    /// <summary>Called on the main loop once <see cref="Ready"/> without an error: puts the server's address in place.</summary>
    public void Adopt()
    {
        var a = adopt;
        adopt = null;
        a?.Invoke();
    }

    /// <summary>Takes the share from a progress line; the share never goes back.</summary>
    public void Report(string line)
    {
        if (PercentOf(line) is { } p) Raise(ref percent, p);
    }

    /// <summary>The share (0..1) of the first screen's content built; never goes back.</summary>
    public void ReportFirstScreen(double share)
    {
        firstReported = true;
        Raise(ref firstPercent, (int)Math.Clamp(Math.Floor(share * 100), 0, 100));
    }

    static void Raise(ref int field, int p)
    {
        int seen;
        do { seen = Volatile.Read(ref field); if (p <= seen) return; }
        while (Interlocked.CompareExchange(ref field, p, seen) != seen);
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

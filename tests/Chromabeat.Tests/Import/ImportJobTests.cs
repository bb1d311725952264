/*
 * Runs ImportJob on a real click track in a temporary folder, once to its end and once cancelled.
 * The test thread polls or waits while the job works, then reads Result and Error.
 */
using Chromabeat.Platform;

namespace Chromabeat.Tests.Import;

/// <summary>The import as the screens run it: on a worker, with a progress line, and cancellable without a trace.</summary>
public sealed class ImportJobTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), $"cb-importjob-{Guid.NewGuid():N}");
    readonly DataFolder folder;
    readonly string song;

    public ImportJobTests()
    {
        folder = new DataFolder(Path.Combine(root, "data"));
        song = Path.Combine(root, "clicks.wav");
        File.WriteAllBytes(song, new ClickTrack().Wav());
    }

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_job_reports_its_progress_as_a_line_and_ends_with_the_level()
    {
        using var job = new ImportJob(song, folder, 12, ImportDifficulty.Normal);
        var lines = new List<string>();
        while (!job.Done) { lines.Add(job.ProgressLine()); Thread.Sleep(2); }
        Assert.Null(job.Error);
        // The job was given 12 as the shipped count, so the first own level gets 13.
        Assert.Equal(13, job.Result!.Id);
        Assert.Equal("Analysing: 100%", job.ProgressLine());
        // Cuts the prefix and the percent sign away to get numbers; equality with their sorted
        // copy shows that progress never went back.
        var percents = lines.Select(l => int.Parse(l["Analysing: ".Length..^1])).ToList();
        Assert.Equal(percents.Order(), percents);
        Assert.All(lines, l => Assert.Matches("^Analysing: \\d{1,3}%$", l));
    }

    [Fact]
    public void A_cancelled_job_stores_nothing_and_says_so()
    {
        using var job = new ImportJob(song, folder, 12, ImportDifficulty.Normal);
        // Cancelled straight after the start, so the wait only has to see the job wind up.
        job.Cancel();
        Assert.True(job.Wait(TimeSpan.FromSeconds(60)));
        Assert.Null(job.Result);
        Assert.Equal("the import was cancelled: nothing was added", job.Error);
        Assert.Empty(Directory.GetFiles(folder.Root));
    }
}

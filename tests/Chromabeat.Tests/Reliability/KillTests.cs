/*
 * Kills a writing game process again and again and checks that a second process can carry on from
 * the folder it left. The test starts one content server and shares a run counter among the lanes,
 * each of which keeps its own data folder from run to run. OneRun starts the writer, kills it,
 * rebuilds the expected values from its output lines, sometimes truncates a file, and compares all
 * this with what the verifying process prints. The values read back become the lane's starting
 * point for its next run, so the runs of one lane must follow one another.
 */
using System.Diagnostics;
using System.Globalization;
using Chromabeat.ContentServer;
using Chromabeat.Platform;
using Chromabeat.Tests.Startup;
using Xunit.Abstractions;

namespace Chromabeat.Tests.Reliability;

/// <summary>
/// The game killed with SIGKILL at a random moment while it writes progress and caches bundles, then a fresh
/// launch on what it left: every value the killed game had reported written is there (or the one it was writing),
/// the store is never found damaged, and every cached bundle the fresh launch keeps is whole. One run in five also
/// damages a file after the kill, as a torn write on a weaker file system would: a damaged settings file is moved
/// aside and logged, a damaged bundle is downloaded again. CHROMABEAT_KILL_RUNS sets the number of runs (40 in CI,
/// 200 for the figure), spread over CHROMABEAT_KILL_LANES data folders run side by side (4).
/// </summary>
public sealed class KillTests
{
    readonly ITestOutputHelper output;
    public KillTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>
    /// One data folder and its history. A single task works through a lane's runs in turn, so its
    /// counters are changed without interlocking.
    /// </summary>
    sealed class Lane
    {
        public string Dir = "";
        public Random R = null!;
        /// <summary>
        /// What the last verifying launch read back, by key; a key the next writer never reports
        /// must still hold this value.
        /// </summary>
        public readonly Dictionary<string, int> Committed = new();
        public int Runs, Kills, SettingsDamaged, CacheDamaged, Redownloads, LeftoverTemps, Writes, Caches;
    }

    [Fact]
    public async Task Killed_writes_lose_no_committed_value_and_no_damaged_file_is_trusted()
    {
        int runs = Scale.Of("CHROMABEAT_KILL_RUNS", 40);
        // Unset, unreadable, zero or negative input falls back to 4 lanes.
        int laneCount = int.TryParse(Environment.GetEnvironmentVariable("CHROMABEAT_KILL_LANES"), out int lc) && lc > 0 ? lc : 4;
        await using var server = await ContentServerHost.StartAsync(FixtureContent.Dir);
        var lanes = Enumerable.Range(0, laneCount).Select(i => new Lane
        {
            Dir = Path.Combine(Path.GetTempPath(), $"cb-kill-{i}-{Guid.NewGuid():N}"),
            R = new Random(1000 + i),
        }).ToArray();
        var clock = Stopwatch.StartNew();
        try
        {
            // Hands out the runs across all lanes: with 40 runs, the lane that draws 41 stops. A
            // quick lane takes more runs than a slow one, so the split is not fixed.
            int next = 0;
            await Task.WhenAll(lanes.Select(lane => Task.Run(() =>
            {
                while (Interlocked.Increment(ref next) <= runs) OneRun(lane, server);
            })));
        }
        finally
        {
            // Also runs after a failed assertion. The catch covers a folder that was never
            // created, so that tidying up does not replace the real failure.
            foreach (var lane in lanes) try { Directory.Delete(lane.Dir, true); } catch (IOException) { }
        }
        output.WriteLine($"{lanes.Sum(x => x.Runs)} runs in {laneCount} data folders in {clock.Elapsed.TotalSeconds:0.0} s: " +
                         $"{lanes.Sum(x => x.Writes)} settings writes and {lanes.Sum(x => x.Caches)} cached run starts reported before the kills, " +
                         $"{lanes.Sum(x => x.SettingsDamaged)} settings files and {lanes.Sum(x => x.CacheDamaged)} bundles damaged on purpose after the kill, " +
                         $"{lanes.Sum(x => x.Redownloads)} damaged bundles downloaded again, {lanes.Sum(x => x.LeftoverTemps)} unfinished temporary files left by kills (never read)");
    }

    // the bundles a run start of level 1 or 2 caches (their themes as the shipped catalogue gives them)
    static readonly string[] Cacheable = BundlesOfLevels1And2();

    /// <summary>
    /// Two levels may share a theme; Distinct then leaves three names instead of four, and no
    /// bundle is checked or picked twice.
    /// </summary>
    static string[] BundlesOfLevels1And2()
    {
        using var doc = System.Text.Json.JsonDocument.Parse(DataManager.ReadShippedCatalogue());
        var levels = doc.RootElement.GetProperty("Level");
        return new[] { "datalevel_1", "datalevel_2", "theme_" + levels[0].GetProperty("bg").GetInt32(), "theme_" + levels[1].GetProperty("bg").GetInt32() }
            .Distinct().ToArray();
    }

    /// <summary>
    /// One full round on a lane: write, kill, perhaps damage, relaunch, compare. It leaves the lane
    /// ready for its next round.
    /// </summary>
    void OneRun(Lane lane, ContentServerHost server)
    {
        int seed;
        double killAfterMs;
        lock (lane.R) { seed = lane.R.Next(); killAfterMs = lane.R.NextDouble() * 400; }

        // ---- the writer, killed ----
        var lines = new List<string>();
        // Output lines arrive on another thread, so this event signals readiness and the list is
        // locked wherever both threads may touch it.
        var ready = new ManualResetEventSlim();
        using (var child = GameChild.Start(GameChild.Writes, lane.Dir, server.BaseUrl, seed.ToString(CultureInfo.InvariantCulture)))
        {
            child.OutputDataReceived += (_, e) =>
            {
                // A null line marks the end of the stream.
                if (e.Data == null) return;
                lock (lines) lines.Add(e.Data);
                if (e.Data == "@READY") ready.Set();
            };
            // Read while the child runs, because a full error pipe would block it.
            var err = child.StandardError.ReadToEndAsync();
            child.BeginOutputReadLine();
            bool up = ready.Wait(TimeSpan.FromSeconds(90)) ;
            if (!up)
            {
                try { child.Kill(); } catch (InvalidOperationException) { }
                Assert.Fail($"writer never got ready: {Tail(lines)} {err.Result}");
            }
            Thread.Sleep(TimeSpan.FromMilliseconds(killAfterMs));
            // A writer that had already ended would leave nothing for the kill to interrupt, and
            // the round would prove nothing.
            Assert.False(child.HasExited, $"writer ended by itself: {Tail(lines)} {(child.HasExited ? err.Result : "")}");
            child.Kill(); // SIGKILL: no finally blocks, no flushing
            // Without a time limit this also waits for the redirected output to end, so the lines
            // sent before the kill are in the list before it is read.
            child.WaitForExit();
        }
        lane.Kills++;

        // what the writer reported: per key the last value written, and the one it was writing when killed
        var done = new Dictionary<string, int>(lane.Committed);
        string? pendingKey = null;
        int pendingValue = 0;
        string[] reported;
        lock (lines) reported = lines.ToArray();
        foreach (var line in reported)
        {
            // A line cut off before its value has too few parts or no number, and is passed over.
            var p = line.Split(' ');
            if (p.Length == 3 && p[0] == "@WILL" && int.TryParse(p[2], out int w)) { pendingKey = p[1]; pendingValue = w; }
            else if (p.Length == 3 && p[0] == "@DONE" && int.TryParse(p[2], out int d)) { done[p[1]] = d; pendingKey = null; lane.Writes++; }
            else if (p[0] == "@CACHED") lane.Caches++;
            else if (p[0] == "@FAIL") Assert.Fail("writer: " + line);
        }

        // a kill alone must leave every cached bundle whole (the write is atomic)
        foreach (var name in Cacheable)
        {
            string path = Path.Combine(lane.Dir, name);
            // This has to come before the deliberate damage below, or that damage would be blamed
            // on the kill. A missing bundle is fine: the writer may not have reached it.
            if (File.Exists(path)) Assert.True(ContentBundle.LoadFromFile(path, out string e) != null, $"{name} damaged by a kill: {e}");
        }
        lane.LeftoverTemps += Directory.GetFiles(lane.Dir, "*" + AtomicFile.TempSuffix).Length;

        // ---- one run in five: damage a file as a torn write would ----
        string? damagedBundle = null;
        bool damagedSettings = false;
        int roll;
        // Of the rolls 0 to 9, 0 damages the settings and 1 a bundle, which makes two in ten. The
        // rate is lower in practice while the file to damage does not exist yet.
        lock (lane.R) roll = lane.R.Next(10);
        if (roll == 0 && File.Exists(Path.Combine(lane.Dir, "settings.dat")))
        {
            Truncate(Path.Combine(lane.Dir, "settings.dat"), lane);
            damagedSettings = true;
            lane.SettingsDamaged++;
        }
        else if (roll == 1)
        {
            var present = Cacheable.Where(n => File.Exists(Path.Combine(lane.Dir, n))).ToArray();
            // With nothing cached, damagedBundle stays null and the round is judged as a plain
            // kill.
            if (present.Length > 0)
            {
                lock (lane.R) damagedBundle = present[lane.R.Next(present.Length)];
                Truncate(Path.Combine(lane.Dir, damagedBundle), lane);
                lane.CacheDamaged++;
            }
        }

        // ---- a fresh launch ----
        var vlines = new List<string>();
        using (var verify = GameChild.Start(GameChild.Verify, lane.Dir, server.BaseUrl))
        {
            verify.OutputDataReceived += (_, e) => { if (e.Data != null) lock (vlines) vlines.Add(e.Data); };
            var err = verify.StandardError.ReadToEndAsync();
            verify.BeginOutputReadLine();
            if (!verify.WaitForExit(120_000)) { verify.Kill(); Assert.Fail("verifying launch hung: " + Tail(vlines)); }
            verify.WaitForExit();
            Assert.True(verify.ExitCode == 0, $"verifying launch failed ({verify.ExitCode}): {Tail(vlines)} {err.Result}");
        }
        string[] seen;
        lock (vlines) seen = vlines.ToArray();
        var values = new Dictionary<string, int>();
        foreach (var line in seen)
        {
            var p = line.Split(' ');
            if (p.Length == 3 && p[0] == "@VAL") values[p[1]] = int.Parse(p[2], CultureInfo.InvariantCulture);
        }
        // All three fragments must stand in one line, so the game's log wording is part of what
        // this test relies on.
        bool movedAside = seen.Any(s => s.StartsWith("settings: ", StringComparison.Ordinal) && s.Contains("is damaged", StringComparison.Ordinal) && s.Contains("moved to", StringComparison.Ordinal));
        if (damagedSettings)
        {
            Assert.True(movedAside, "damaged settings file not moved aside and logged: " + Tail(seen));
            Assert.NotEmpty(Directory.GetFiles(lane.Dir, "settings.dat.bad-*"));
            // With its file moved aside the store starts empty, so each value printed must be 0,
            // and those zeros carry into the next round.
            Assert.All(values, kv => Assert.Equal(0, kv.Value));
        }
        else
        {
            Assert.False(movedAside, "a killed write left a damaged settings file: " + string.Join(" | ", seen.Where(s => s.StartsWith("settings: "))));
            foreach (var key in GameChild.Keys)
            {
                // A key never written is absent from done and gives 0, which is also what the
                // store must then return.
                int expect = done.GetValueOrDefault(key);
                int got = values[key];
                if (got == expect) continue;
                Assert.True(key == pendingKey && got == pendingValue,
                    $"{key}: stored {got}, last reported written {expect}" + (pendingKey != null ? $", being written {pendingKey}={pendingValue}" : ""));
            }
        }

        var damagedLines = seen.Where(s => s.StartsWith("content: cached ", StringComparison.Ordinal) && s.Contains("is damaged", StringComparison.Ordinal)).ToArray();
        // The space after the name keeps datalevel_1 from matching a line about datalevel_10.
        if (damagedBundle != null && damagedLines.Any(s => s.StartsWith("content: cached " + damagedBundle + " ", StringComparison.Ordinal))) lane.Redownloads++;
        // When no bundle was damaged on purpose, a single such line fails the round.
        Assert.True(damagedLines.All(s => damagedBundle != null && s.StartsWith("content: cached " + damagedBundle + " ", StringComparison.Ordinal)),
            "a bundle was found damaged that only a kill had touched: " + string.Join(" | ", damagedLines));
        if (damagedBundle != null)
            Assert.True(damagedLines.Length > 0, $"damaged {damagedBundle} was not noticed: {Tail(seen)}");

        // every bundle in the cache now is the server's
        foreach (var name in Cacheable)
        {
            // This also proves that a bundle downloaded again replaced the truncated one with the
            // right bytes. A bundle absent from the cache is accepted.
            string path = Path.Combine(lane.Dir, name);
            if (File.Exists(path)) Assert.True(File.ReadAllBytes(path).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(server.ContentDir, name))), name + " differs from the server's");
        }

        // Taken from the values read back and not from done, since a pending write may have
        // landed: if 6 was found where 5 was confirmed, the next round must expect 6.
        lane.Committed.Clear();
        foreach (var kv in values) lane.Committed[kv.Key] = kv.Value;
        lane.Runs++;
    }

    /// <summary>
    /// Keeps a random first part of the file, written over it in place, to imitate a torn write.
    /// </summary>
    static void Truncate(string path, Lane lane)
    {
        var bytes = File.ReadAllBytes(path);
        int cut;
        // The upper bound is exclusive: 100 bytes give a cut of 0 to 98, so at least two bytes go.
        // Files of two bytes or fewer become empty.
        lock (lane.R) cut = lane.R.Next(0, Math.Max(1, bytes.Length - 1));
        File.WriteAllBytes(path, bytes[..cut]);
    }

    /// <summary>
    /// The last 12 lines for a failure message; of 20 lines, the first 8 are dropped. It locks the
    /// list itself, the same object the output handlers lock, because lines may still be arriving.
    /// </summary>
    static string Tail(IEnumerable<string> lines)
    {
        List<string> l;
        lock (lines) l = lines.ToList();
        return string.Join(" | ", l.Skip(Math.Max(0, l.Count - 12)));
    }
}

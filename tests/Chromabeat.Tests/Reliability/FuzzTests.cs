/*
 * Pushes generated and mutated text and bytes through the game's readers, with a FuzzLoop around
 * each batch to time the inputs and name the one that throws or hangs. Inputs come from FsCheck
 * generators run by Check.One, or from Mutate applied to real content with a fixed random seed.
 * Where a generator knows what it wrote, the expected values travel with the input and the result
 * is compared exactly; elsewhere the tests check that result and error text agree, or just that
 * nothing is thrown. Exceptions the engine catches by itself are collected by EngineExceptions and
 * asserted at the end of the test.
 */
using System.Globalization;
using System.Text;
using Chromabeat.Formats;
using Chromabeat.Platform;
using Chromabeat.Tests.Ads;
using Chromabeat.Tests.Gameplay;
using Chromabeat.Tests.Support;
using FsCheck;
using FsCheck.Fluent;
using Xunit.Abstractions;

namespace Chromabeat.Tests.Reliability;

/// <summary>
/// Readers of outside input fed generated and mutated inputs: the chart reader and the track layout, the level
/// catalogue, the house-ad text and the bundle opener. Nothing may throw or hang; every count tried is printed.
/// CI counts are small; CHROMABEAT_RELIABILITY_SCALE=10 gives the long run.
/// </summary>
public sealed class FuzzTests
{
    readonly ITestOutputHelper output;
    public FuzzTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>
    /// A falsified property has to throw, because FsCheck would otherwise just print it and xunit
    /// would count the test as passed.
    /// </summary>
    static Config Quick(int n) => Config.QuickThrowOnFailure.WithMaxTest(n).WithQuietOnSuccess(true);

    // ---- generated JSON ----

    static readonly string[] OddNumbers =
    [
        "0", "-0", "1", "-1", "12.0", "12.5", "1e2", "1E-2", "2147483647", "2147483648", "-2147483648", "-2147483649",
        "9223372036854775808", "1e309", "-1e309", "0.0000001", "123456789012345678901234567890",
    ];

    /// <summary>
    /// Builds the generator recursively: each nested list or object uses depth - 1, and at depth 0
    /// the conditional picks an empty container, which ends the recursion. The weights add up to
    /// 16, so 6 picks in 16 are plain integers and the rest are odd numbers, quoted numbers,
    /// strings, literals and containers.
    /// </summary>
    static Gen<string> JsonValue(int depth) =>
        Gen.Frequency(
            (6, Gen.Choose(-5, 20000).Select(i => i.ToString(CultureInfo.InvariantCulture))),
            (3, Gen.Elements(OddNumbers)),
            (2, Gen.Choose(-100, 100).Select(i => "\"" + i.ToString(CultureInfo.InvariantCulture) + "\"")),
            (2, ArbMap.Default.GeneratorFor<string>().Select(s => System.Text.Json.JsonSerializer.Serialize(s ?? ""))),
            (1, Gen.Elements("null", "true", "false", "\" 7 \"", "\"\"", "\"1e3\"")),
            (1, depth <= 0 ? Gen.Constant("{}") : JsonValue(depth - 1).ListOf().Select(l => "[" + string.Join(",", l) + "]")),
            (1, depth <= 0 ? Gen.Constant("[]") : JsonValue(depth - 1).Select(v => "{\"v\":" + v + "}")));

    // An object with some of the given keys (and sometimes an extra one or a repeat), values of any kind.
    static Gen<(string text, Dictionary<string, string> members)> JsonObject(string[] keys, Gen<string> value) =>
        from picks in Gen.ArrayOf(Gen.Elements(true, true, true, false), keys.Length)
        from values in Gen.ArrayOf(value, keys.Length)
        from extra in Gen.Elements("", "", ",\"extra\":[1,2]", ",\"id\":3", ",\"x\":{\"y\":null}")
        select Build(keys, picks, values, extra);

    /// <summary>
    /// Returns the text together with the members picked from keys. The extra part goes into the
    /// text alone, so a caller that needs exact values has to look at the text for a repeated "id"
    /// as well.
    /// </summary>
    static (string, Dictionary<string, string>) Build(string[] keys, bool[] picks, string[] values, string extra)
    {
        var sb = new StringBuilder("{");
        var members = new Dictionary<string, string>();
        for (int i = 0; i < keys.Length; i++)
        {
            if (!picks[i]) continue;
            // A length above 1 means a member already follows the opening brace, so a comma is
            // due.
            if (sb.Length > 1) sb.Append(',');
            sb.Append('"').Append(keys[i]).Append("\":").Append(values[i]);
            members[keys[i]] = values[i];
        }
        // With no member before it the extra part loses its leading comma: ",\"id\":3" becomes
        // {"id":3}, which is still valid JSON.
        sb.Append(sb.Length > 1 ? extra : extra.TrimStart(','));
        return (sb.Append('}').ToString(), members);
    }

    static readonly string[] ChartKeys = ["id", "typenode", "startpos"];

    /// <summary>
    /// Plain integers have weight 12 of 15 so that complete entries stay common. A key is present 3
    /// times in 4 and plain at least 4 times in 5, so about 0.6 cubed, a fifth of the entries, have
    /// three plain values before repeated ids are ruled out.
    /// </summary>
    static Gen<string> ChartEntryValue => Gen.Frequency(
        (12, Gen.Choose(-3, 60000).Select(i => i.ToString(CultureInfo.InvariantCulture))),
        (3, JsonValue(2)));

    /// <summary>
    /// Entries is the count a successful read must return. AllWhole demands that the read succeeds,
    /// and in the reader test Whole then holds the expected values in order. Cases made from free
    /// text carry 0 entries, so reading a note out of them fails the property.
    /// </summary>
    sealed record ChartCase(string Text, int Entries, bool AllWhole, (int id, int type, int start)[] Whole);

    /// <summary>
    /// Of the five roots, the first two alone can produce a whole chart. The lower-case key, the
    /// bare array and the object in place of the list may be read or refused, but a read must still
    /// return the right count.
    /// </summary>
    static Gen<ChartCase> ChartCases =>
        Gen.Frequency(
            (8, from entries in JsonObject(ChartKeys, ChartEntryValue).ListOf()
                from root in Gen.Elements("{\"ListNote\":[#]}", "{\"ListNote\":[#],\"other\":1}", "{\"listnote\":[#]}", "[#]", "{\"ListNote\":{#}}")
                select Chart(root, entries.ToArray())),
            (1, ArbMap.Default.GeneratorFor<string>().Select(s => new ChartCase(s ?? "", 0, false, []))),
            (1, JsonValue(3).Select(v => new ChartCase("{\"ListNote\":" + v + "}", 0, false, []))));

    /// <summary>
    /// Joins the entries into the root and works out whether the reader is bound to accept the
    /// result. Replace does not scan the text it inserts, so a "#" inside a generated string stays
    /// as it is.
    /// </summary>
    static ChartCase Chart(string root, (string text, Dictionary<string, string> members)[] entries)
    {
        string body = string.Join(",", entries.Select(e => e.text));
        string text = root.Replace("#", body);
        bool plain = root.StartsWith("{\"ListNote\":[", StringComparison.Ordinal);
        var whole = new List<(int, int, int)>();
        // An empty list is not called whole, so the reader may refuse a chart without notes.
        bool allWhole = plain && entries.Length > 0;
        for (int i = 0; i < entries.Length && allWhole; i++)
        {
            var m = entries[i].members;
            // An entry with a second "id":3 is not held to exact values, since members knows just
            // the first id and the reader may take either. The same test also passes over entries
            // whose own id is 3.
            bool ok = m.Count == 3 && !entries[i].text.Contains("\"id\":3}", StringComparison.Ordinal) && !entries[i].text.Contains("\"id\":3,", StringComparison.Ordinal);
            // The single & runs all three parses even when one fails, which gives id, type and
            // start a value on every path.
            ok &= IsPlainInt(m.GetValueOrDefault("id"), out int id) & IsPlainInt(m.GetValueOrDefault("typenode"), out int type) & IsPlainInt(m.GetValueOrDefault("startpos"), out int start);
            // One entry that is not plain drops the demand for the whole chart and ends the loop;
            // the partly filled list is then not compared.
            if (ok) whole.Add((id, type, start)); else allWhole = false;
        }
        return new ChartCase(text, entries.Length, allWhole, whole.ToArray());
    }

    /// <summary>
    /// Accepts just the spelling that leaves no doubt about the value. "-5" passes, "12.0" and
    /// "1e2" stop at the dot and the letter, and "2147483648" has the right characters but
    /// overflows in TryParse. A missing key arrives as null and gives false.
    /// </summary>
    static bool IsPlainInt(string? s, out int v)
    {
        v = 0;
        return s != null && s.Length > 0 && (char.IsAsciiDigit(s[0]) || s[0] == '-') && s.All(c => char.IsAsciiDigit(c) || c == '-')
               && int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v);
    }

    [Fact]
    public void Chart_reader_takes_any_text_without_throwing_and_reads_every_whole_chart_exactly()
    {
        int n = Scale.Of(20000);
        var loop = new FuzzLoop("chart reader, generated");
        string report = loop.Run(l => Check.One(Quick(n), Prop.ForAll(ChartCases.ToArbitrary(), c =>
        {
            // A wrong result is returned as false, so FsCheck can shrink the case; an exception
            // leaves through One with the input in its message.
            bool ok = true;
            l.One(c, k =>
            {
                bool read = ChartReader.TryRead(k.Text, out var entries, out string error);
                // Success and error text exclude each other: a read has an empty error, and a
                // refusal has a message and no entries.
                if (read) ok &= entries.Length == k.Entries && error.Length == 0;
                else ok &= entries.Length == 0 && error.Length > 0;
                if (k.AllWhole)
                {
                    ok &= read;
                    // Testing ok first keeps the index in range, because a result of the wrong
                    // length has already made it false.
                    for (int i = 0; ok && i < k.Whole.Length; i++)
                        ok &= entries[i] == new ChartEntry(k.Whole[i].id, k.Whole[i].type, k.Whole[i].start);
                }
            }, k => k.Text);
            return ok;
        })));
        output.WriteLine(report);

        string real = TestContent.Chart(1);
        // The unchanged chart has to be readable, or the mutations below would start from text
        // that is refused anyway.
        Assert.True(ChartReader.TryRead(real, out var realEntries, out _));
        var mutated = new FuzzLoop("chart reader, mutations of the chart of level 1");
        int m = Scale.Of(3000);
        // The fixed seed repeats the same mutations on each run; a larger scale continues the same
        // sequence.
        var r = new Random(11);
        output.WriteLine(mutated.Run(l =>
        {
            for (int i = 0; i < m; i++)
                l.One(Mutate.Text(real, r), t =>
                {
                    if (ChartReader.TryRead(t, out var e, out string err)) Assert.True(e.Length > 0);
                    else Assert.True(err.Length > 0 && e.Length == 0);
                }, t => t);
        }));
        output.WriteLine($"(the real chart has {realEntries.Length} entries)");
    }

    // The whole layout, not only the reader: odd catalogue values, modes and level ids as well as odd charts, with
    // frames stepped in between so the nodes also move with what was laid out.
    [Fact]
    public void Track_layout_of_any_chart_either_lays_out_every_pass_or_shows_the_error_and_the_pool_stays_15()
    {
        // Installed before the rig is built, so exceptions the engine swallows during set-up count
        // too. Without the hook they would not reach the test.
        using var caught = new EngineExceptions();
        using var rig = new GameplayRig();
        // Each case writes its tuning straight into this live catalogue entry, so values last
        // until the next case overwrites them.
        var level = DataManager.listLevels[0];
        var ab = ASSETBUNDLE.instance!;
        float[] odd = [0, -5, 1e-30f, 1e30f, float.NaN, float.PositiveInfinity, 0.001f];
        var tuning = Gen.Frequency((6, Gen.Elements(40f, 20f, 120f, 60f, 100f, 172.9f)), (1, Gen.Elements(odd)));
        var wholeCharts =
            from entries in Gen.Zip(Gen.Choose(-2, 12), Gen.Frequency((9, Gen.Choose(0, 200000)), (1, Gen.Elements(-1000, int.MaxValue, int.MinValue)))).NonEmptyListOf()
            select new ChartCase(GameplayRig.Chart(entries.Select(e => (e.Item1, e.Item2)).ToArray()), entries.Count, true, []);
        // Three charts in four are well formed, so the layout itself gets most of the work. Each
        // of the three tuning values is odd one time in seven, which leaves about 63 percent of
        // cases with ordinary tuning throughout.
        var cases =
            from chart in Gen.Frequency((3, wholeCharts), (1, ChartCases))
            from mode in Gen.Choose(0, 5)
            from id in Gen.Frequency((9, Gen.Constant(1)), (1, Gen.Elements(0, -1, 2, int.MaxValue)))
            from t in Gen.ArrayOf(tuning, 3)
            select (chart, mode, id, t);
        int n = Scale.Of(4000);
        var loop = new FuzzLoop("track layout (SpawnLevel)");
        int laidOut = 0, refused = 0;
        string report = loop.Run(l => Check.One(Quick(n), Prop.ForAll(cases.ToArbitrary(), c =>
        {
            l.One(c, k =>
            {
                level.sizeball = k.t[0]; level.distanceminnode = k.t[1]; level.timesong = k.t[2];
                // The panel is hidden and the nodes are reset before SpawnLevel, so what is
                // asserted afterwards belongs to this case and not to the one before.
                ab.ErrorNetwork?.SetActive(false);
                rig.sp.ResetNode();
                rig.gpm.idModePL = k.mode;
                rig.sp.SpawnLevel(k.id, k.chart.Text);
                if (rig.sp.ChartCount > 0)
                {
                    // Mode 3 lays the chart out twice, mode 4 three times and the other modes
                    // once. A chart of 10 entries in mode 4 gives 30 data nodes but shows 10,
                    // because the number shown is limited by the entries of one pass and by the
                    // pool of 15.
                    int passes = k.mode == 3 ? 2 : k.mode == 4 ? 3 : 1;
                    Assert.True(ChartReader.TryRead(k.chart.Text, out var e, out _));
                    Assert.Equal(e.Length, rig.sp.ChartCount);
                    Assert.Equal(e.Length * passes, rig.sp.DataNodes.Count);
                    Assert.Equal(Math.Min(15, e.Length), rig.sp.NodesShowed);
                    laidOut++;
                }
                else
                {
                    Assert.True(ab.ErrorNetwork!.activeSelf, "a chart that is not laid out shows the error panel");
                    refused++;
                }
                // Holds on both branches: neither a layout nor a refusal may add nodes to the pool
                // or lose them.
                Assert.Equal(15, rig.sp.Pool.Count);
                // Tried counts finished inputs, so frames run on the first input and then on each
                // eighth one after it.
                if (loop.Tried % 8 == 0) rig.host.Run(2);
            }, k => $"level {k.id} mode {k.mode} tuning {string.Join('/', k.t)}: {k.chart.Text}");
            return true;
        })));
        output.WriteLine(report + $"; {laidOut} laid out, {refused} refused");
        // Exceptions raised in frame steps do not surface inside One, so this is where they fail
        // the test.
        caught.AssertNone("track layout");
    }

    // ---- catalogue ----

    static readonly string[] CatalogueKeys = ["id", "name", "singer", "timesong", "status", "sizeball", "distanceminnode", "bg", "price1", "price2", "price3", "price4"];

    /// <summary>
    /// Works in three rounds: well-formed catalogues compared field by field, generated text of
    /// many shapes, and mutations of the shipped catalogue. The last two fail just on an exception
    /// or a hang.
    /// </summary>
    [Fact]
    public void Catalogue_reader_takes_any_text_without_throwing_and_reads_a_well_formed_one_exactly()
    {
        // LoadCatalogue changes a static list that other tests read as well, so its content is
        // copied here and put back in the finally block.
        var saved = DataManager.listLevels.ToList();
        using var quiet = new EngineExceptions();
        var host = new HeadlessHost();
        host.Engine = new Engine(host, new EngineOptions { Seed = 1, LogToStdout = false });
        try
        {
            // well-formed catalogues of generated levels read back field by field
            var levelGen =
                from ints in Gen.ArrayOf(Gen.Choose(-1000, 100000), 7)
                from floats in Gen.ArrayOf(Gen.Choose(0, 1_000_000).Select(i => i / 1000f), 3)
                from name in ArbMap.Default.GeneratorFor<string>()
                from singer in ArbMap.Default.GeneratorFor<string>()
                select (ints, floats, name: name ?? "", singer: singer ?? "");
            int n = Scale.Of(5000);
            var exact = new FuzzLoop("catalogue reader, well-formed");
            output.WriteLine(exact.Run(l => Check.One(Quick(n), Prop.ForAll(levelGen.ListOf().ToArbitrary(), levels =>
            {
                bool ok = true;
                l.One(levels, ls =>
                {
                    var sb = new StringBuilder("{\"Level\":[");
                    for (int i = 0; i < ls.Count; i++)
                    {
                        var (ints, floats, name, singer) = ls[i];
                        if (i > 0) sb.Append(',');
                        // Members come in a different order from CatalogueKeys and with an unknown
                        // "more", so the reader has to go by name. The R format gives floats that
                        // parse back to the same value, which allows == below, and the invariant
                        // culture keeps the decimal point a point.
                        sb.Append(CultureInfo.InvariantCulture,
                            $"{{\"singer\":{System.Text.Json.JsonSerializer.Serialize(singer)},\"id\":{i + 1},\"name\":{System.Text.Json.JsonSerializer.Serialize(name)},\"timesong\":{floats[0]:R},\"status\":{ints[0]},\"sizeball\":{floats[1]:R},\"distanceminnode\":{floats[2]:R},\"bg\":{ints[1]},\"price1\":{ints[2]},\"price2\":{ints[3]},\"price3\":{ints[4]},\"price4\":{ints[5]},\"more\":{ints[6]}}}");
                    }
                    DataManager.LoadCatalogue(sb.Append("]}").ToString());
                    var got = DataManager.listLevels;
                    // Equal counts after many loads in a row show that a load replaces the earlier
                    // levels and does not add to them; zero levels must leave the list empty.
                    ok &= got.Count == ls.Count;
                    for (int i = 0; ok && i < ls.Count; i++)
                    {
                        var (ints, floats, name, singer) = ls[i];
                        var g = got[i];
                        ok &= g.idLevel == i + 1 && g.nameLevel == name && g.singer == singer && g.timesong == floats[0] && g.status == ints[0]
                              && g.sizeball == floats[1] && g.distanceminnode == floats[2] && g.bg == ints[1] && g.price1 == ints[2]
                              && g.price2 == ints[3] && g.price3 == ints[4] && g.price4 == ints[5];
                    }
                }, ls => $"{ls.Count} levels");
                return ok;
            }))));

            // anything else: no exception, and every element of a "Level" array becomes one entry
            var anyGen = Gen.Frequency(
                (6, from els in JsonObject(CatalogueKeys, JsonValue(2)).ListOf()
                    select "{\"Level\":[" + string.Join(",", els.Select(e => e.text)) + "]}"),
                (2, JsonValue(3).Select(v => "{\"Level\":" + v + "}")),
                (1, ArbMap.Default.GeneratorFor<string>().Select(s => s ?? "")));
            int m = Scale.Of(20000);
            var any = new FuzzLoop("catalogue reader, generated");
            output.WriteLine(any.Run(l => Check.One(Quick(m), Prop.ForAll(anyGen.ToArbitrary(), text =>
            {
                // There is no result to compare, so the property fails just when One throws.
                l.One(text, DataManager.LoadCatalogue, t => t);
                return true;
            }))));

            string shipped = DataManager.ReadShippedCatalogue();
            Assert.NotEmpty(shipped);
            var r = new Random(5);
            int k = Scale.Of(5000);
            var mutated = new FuzzLoop("catalogue reader, mutations of the shipped catalogue");
            output.WriteLine(mutated.Run(l =>
            {
                for (int i = 0; i < k; i++) l.One(Mutate.Text(shipped, r), DataManager.LoadCatalogue, t => t);
            }));
        }
        finally
        {
            // Runs after a failed property too, so generated levels do not leak into later tests.
            DataManager.listLevels.Clear();
            DataManager.listLevels.AddRange(saved);
        }
        quiet.AssertNone("catalogue reader");
    }

    // ---- house ad ----

    // What may follow the store prefix: a reverse-domain name of letters, digits and "_" that starts with a
    // letter and has at least two parts, nothing else (no spaces, line breaks, quotes or other schemes).
    static bool LooksLikePackage(string s)
    {
        // States the rule a second time, apart from MYADS.IsPackageId, so that the two can be
        // compared; a change to the rule has to be made in both. "x1.9" passes because just the
        // first character of the whole name must be a letter, while "a..b" and "a." fail on an
        // empty part and "É.a" on a letter outside ASCII.
        if (s.Length == 0 || s.Length > 255 || !char.IsAsciiLetter(s[0]) || !s.Contains('.')) return false;
        foreach (var part in s.Split('.'))
        {
            if (part.Length == 0) return false;
            foreach (char c in part) if (!(char.IsAsciiLetterOrDigit(c) || c == '_')) return false;
        }
        return true;
    }

    /// <summary>
    /// Mixes names close to the limit of the rule with free text. An "a" followed by k times ".b"
    /// has 1 + 2k characters, here 401 to 801, so it is well formed but longer than 255. The last
    /// kind puts a bad "!" after as many as 3000 good letters, which is costly for a matcher that
    /// backtracks.
    /// </summary>
    static Gen<string> PackageLike =>
        Gen.Frequency(
            (4, from parts in Gen.Elements("com", "org", "a", "x1", "lumen_field", "garden", "É", "a b", "", "9", "..", "q\n", "z;", "%2e")
                    .NonEmptyListOf()
                select string.Join(".", parts)),
            (2, ArbMap.Default.GeneratorFor<string>().Select(s => s ?? "")),
            (1, Gen.Choose(200, 400).Select(k => "a" + string.Concat(Enumerable.Repeat(".b", k)))),
            (1, Gen.Choose(1, 3000).Select(k => "a." + new string('a', k) + "!")));

    [Fact]
    public void House_ad_package_check_passes_exactly_the_safe_form_for_any_text()
    {
        int n = Scale.Of(50000);
        var loop = new FuzzLoop("house ad package-id check");
        output.WriteLine(loop.Run(l => Check.One(Quick(n), Prop.ForAll(PackageLike.ToArbitrary(), s =>
        {
            // Both directions count: accepting a bad name and refusing a good one each make this
            // false.
            bool agrees = false;
            l.One(s, p => agrees = MYADS.IsPackageId(p) == LooksLikePackage(p), p => p);
            return agrees;
        }))));
    }

    // The real download routine over a loopback server, with texts generated and mutated from the real one:
    // the panel shows exactly when the text has a name and a safe package id, and the link is then that id.
    [Fact]
    public async Task House_ad_routine_takes_any_text_and_shows_the_panel_only_for_a_name_and_a_safe_package()
    {
        await using var server = await AdsTestServer.StartAsync();
        server.Files["android/ad_logo.png"] = AdsTestServer.Png;
        using var caught = new EngineExceptions();
        var host = new HeadlessHost();
        host.Engine = new Engine(host, new EngineOptions { Seed = 1, LogToStdout = false });
        GameStatics.Reset();
        var obj = new GameObject("MYADSOBJ");
        var my = obj.AddComponent<MYADS>();
        // Points the component at the loopback server before a download starts, so the routine
        // does real requests without leaving the machine.
        my.SetServer(server.BaseUrl);
        var panel = new GameObject("PanelActive", obj.transform);
        my.PanelActive = panel;
        my.adName = new GameObject("name", obj.transform).AddComponent<Text>();
        my.adLogo = new GameObject("logo", obj.transform).AddComponent<RawImage>();

        string real = File.ReadAllText(Path.Combine(TestContent.Dir, "android", "ad_content.txt"));
        var texts =
            Gen.Frequency(
                (3, from name in ArbMap.Default.GeneratorFor<string>()
                    from pkg in PackageLike
                    from tail in Gen.Elements("", "_", "_more_fields", "\n", "\r\n_x")
                    select (name ?? "") + "_" + pkg + tail),
                (1, ArbMap.Default.GeneratorFor<string>().Select(s => s ?? "")));
        var r = new Random(3);
        int n = Scale.Of(300);
        var loop = new FuzzLoop("house ad download routine");
        int shown = 0;
        output.WriteLine(loop.Run(l =>
        {
            // Even rounds mutate the real text and odd rounds take the sample with the same index,
            // so there must be one sample per round.
            var sample = texts.Sample(n, 30);
            for (int i = 0; i < n; i++)
            {
                string text = i % 2 == 0 ? Mutate.Text(real, r) : sample[i];
                l.One(text, t =>
                {
                    server.Files["android/ad_content.txt"] = Encoding.UTF8.GetBytes(t);
                    // Panel, flag and link go back to their starting state, or an ad shown for the
                    // previous text could pass for a result of this one.
                    panel.SetActive(false);
                    my.isAdsed = false;
                    my.urlPackAge = MYADS.StorePrefix;
                    my.StartDownloadADS();
                    // The request runs in real time while the routine advances with game time, so
                    // each frame is followed by a short sleep. The loop gives up after 3000
                    // frames, 50 seconds of game time, and the next line then fails.
                    for (int f = 0; f < 3000 && my.RunningRoutineCount > 0; f++) { host.Step(1.0 / 60); Thread.Sleep(1); }
                    Assert.Equal(0, my.RunningRoutineCount);
                    // what the routine read: the body as UTF-8 (invalid sequences replaced), split at "_"
                    var fields = Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(t)).Split('_');
                    // The limit is in bytes, so an "é" counts as two. "Garden_com.x_more" is split
                    // into a name and the package "com.x" and is shown; "Garden_com.x" with a line
                    // break at the end is refused, because the break belongs to the second field.
                    bool expect = Encoding.UTF8.GetByteCount(t) <= MYADS.MaxContentBytes && fields.Length >= 2 && LooksLikePackage(fields[1]);
                    Assert.Equal(expect, panel.activeSelf);
                    Assert.Equal(expect, my.isAdsed);
                    // After a refusal the link must still be the bare prefix, with nothing of the
                    // text added.
                    Assert.Equal(expect ? MYADS.StorePrefix + fields[1] : MYADS.StorePrefix, my.urlPackAge);
                    if (expect) { Assert.Equal(MYADS.ClipName(fields[0]), my.adName!.text); shown++; }
                }, t => t);
            }
        }));
        output.WriteLine($"({shown} shown)");
        caught.AssertNone("house ad");
    }

    // ---- bundles ----

    static void OpenAndLoadAll(byte[] bytes)
    {
        // Checks the contract on one input: no bundle means an error text, and an asset that does
        // not load means a LastError. Damaged bytes may fail at either stage, and both outcomes
        // are accepted.
        var bundle = ContentBundle.LoadFromMemory(bytes, out string error);
        if (bundle == null) { Assert.False(string.IsNullOrEmpty(error)); return; }
        foreach (var a in bundle.Assets)
        {
            object? got = a.Type switch
            {
                BundleAssetType.Text => bundle.LoadText(a.Name),
                BundleAssetType.Audio => bundle.LoadAudio(a.Name),
                _ => bundle.LoadSprite(a.Name),
            };
            if (got == null) Assert.False(string.IsNullOrEmpty(bundle.LastError));
            // a wrong type is refused, not misread
            Assert.Null(a.Type == BundleAssetType.Text ? bundle.LoadSprite(a.Name) : bundle.LoadText(a.Name));
        }
        // A name that is not in the bundle gives null and must not throw.
        Assert.Null(bundle.LoadText("no such asset"));
        bundle.Unload(false);
    }

    [Fact]
    public void Bundle_opener_refuses_or_opens_every_mutation_of_real_bundles_without_throwing()
    {
        var small = FixtureBundle();
        var theme = File.ReadAllBytes(Path.Combine(TestContent.Dir, "theme_1"));
        var data = File.ReadAllBytes(Path.Combine(TestContent.Dir, "datalevel_1"));
        var r = new Random(7);
        // The bigger the bundle, the fewer the rounds. The three share one random generator, so
        // changing the count of one changes the mutations of those after it.
        foreach (var (label, seed, count) in new[] { ("small data bundle", small, Scale.Of(15000)), ("theme_1", theme, Scale.Of(400)), ("datalevel_1", data, Scale.Of(120)) })
        {
            int opened = 0;
            var loop = new FuzzLoop("bundle opener, mutations of " + label);
            string report = loop.Run(l =>
            {
                for (int i = 0; i < count; i++)
                {
                    // About a third of the positions fall in the first 2048 bytes, a third in the
                    // last 4096 and the rest anywhere. A zip keeps its directory at the end, so
                    // damage there reaches the opener's parsing and not just the asset data.
                    var bytes = Mutate.Bytes(seed, r, focusHead: 2048, focusTail: 4096);
                    // OpenAndLoadAll does not report whether the bundle opened, so it is opened
                    // once more for the count.
                    l.One(bytes, b => { OpenAndLoadAll(b); if (ContentBundle.LoadFromMemory(b, out _) != null) opened++; }, b => $"{b.Length} bytes");
                }
            });
            output.WriteLine(report + $"; {opened} still opened");
        }
    }

    // Well-formed archives with hostile content: manifests that lie, entries of every kind, asset bytes that are
    // mutations of real songs and pictures (their digests right, so the decoders see them).
    [Fact]
    public void Bundle_opener_takes_well_formed_archives_with_any_manifest_or_asset_bytes()
    {
        var wav = FixtureWav(2000);
        var png = AdsTestServer.Png;
        // The pattern reads the file into d and opens it as b within one expression; if it does
        // not open, the qoa seed is an empty array.
        var qoa = File.ReadAllBytes(Path.Combine(TestContent.Dir, "datalevel_1")) is var d && ContentBundle.LoadFromMemory(d, out _) is { } b
            ? QoaHead(b) : [];
        var r = new Random(9);
        var seeds = new[] { ("wav", wav), ("png", png), ("qoa", qoa), ("json", Encoding.UTF8.GetBytes(TestContent.Chart(1)[..400])) };
        // Each part is usually sensible and sometimes false, so a good share of the archives gets
        // past the manifest checks. Size is true in 3 picks of 6 and the digest in 3 of 4, so 3
        // assets in 8 are honest about both. When fit is set, the extension is made to suit the
        // type, which brings the bytes to a decoder.
        var assetGen =
            from name in Gen.Frequency((4, Gen.Elements("Level_1", "song_1", "bg_1_1", "other_1_1")), (1, Gen.Elements("", "a\u0000b", new string('n', 129))))
            from type in Gen.Frequency((3, Gen.Elements("text", "audio", "sprite")), (1, Gen.Elements("video", "")))
            from ext in Gen.Frequency((3, Gen.Elements(".json", ".txt", ".wav", ".qoa", ".ogg", ".png")), (1, Gen.Elements(".exe", "")))
            from entryName in Gen.Frequency((3, Gen.Elements("e1", "e2", "e3")), (1, Gen.Elements("../x", "manifest", "a/b", ".hidden")))
            from src in Gen.Choose(0, seeds.Length - 1)
            from mutate in Gen.Elements(true, true, false)
            from sizeLie in Gen.Elements(0, 0, 0, 1, -1, int.MaxValue)
            from shaLie in Gen.Elements(false, false, false, true)
            from fit in Gen.Elements(true, false)
            select (name, type, entry: entryName + (fit ? Fitting(type, ext) : ext), src, mutate, sizeLie, shaLie);
        int n = Scale.Of(3000), opened = 0;
        var loop = new FuzzLoop("bundle opener, well-formed archives");
        output.WriteLine(loop.Run(l => Check.One(Quick(n), Prop.ForAll(Gen.Choose(1, 4).SelectMany(k => assetGen.ListOf(k)).ToArbitrary(), assets =>
        {
            l.One(assets, list =>
            {
                using var ms = new MemoryStream();
                using (var zip = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Create, true))
                {
                    var written = new HashSet<string>();
                    var manifest = new StringBuilder("{\"format\":\"chromabeat-bundle\",\"version\":1,\"assets\":[");
                    for (int i = 0; i < list.Count; i++)
                    {
                        var a = list[i];
                        byte[] bytes;
                        // The lock keeps the shared Random to one thread at a time. Bytes are
                        // mutated here and not in the generator, so a case that FsCheck shrinks is
                        // tried again with different bytes.
                        lock (r) bytes = a.mutate ? Mutate.Bytes(seeds[a.src].Item2, r) : seeds[a.src].Item2;
                        // A name is written to the archive once. A second asset with the same
                        // entry still gets its own size and digest in the manifest, which then may
                        // not match the stored bytes.
                        if (written.Add(a.entry))
                            using (var s = zip.CreateEntry(a.entry).Open()) s.Write(bytes);
                        // Computed after the mutation, so damaged bytes carry a correct digest and
                        // are not stopped before decoding.
                        string sha = BundleFormat.Sha256Hex(bytes);
                        if (a.shaLie) sha = new string('0', 64);
                        // int.MaxValue is a mark for the largest long, not an amount to add; 1 and
                        // -1 put the size off by one byte.
                        long size = a.sizeLie == int.MaxValue ? long.MaxValue : bytes.Length + a.sizeLie;
                        if (i > 0) manifest.Append(',');
                        manifest.Append(CultureInfo.InvariantCulture,
                            $"{{\"name\":{System.Text.Json.JsonSerializer.Serialize(a.name)},\"type\":\"{a.type}\",\"entry\":\"{a.entry}\",\"size\":{size},\"sha256\":\"{sha}\"}}");
                    }
                    // A zip being created allows one open entry at a time, so the asset streams
                    // are closed by now and the manifest goes in last.
                    using var m = zip.CreateEntry("manifest.json").Open();
                    m.Write(Encoding.UTF8.GetBytes(manifest.Append("]}").ToString()));
                }
                // Taken after the inner using has closed the archive, since the zip directory is
                // written on closing and the bytes would be incomplete before.
                var archive = ms.ToArray();
                OpenAndLoadAll(archive);
                if (ContentBundle.LoadFromMemory(archive, out _) != null) opened++;
            }, list => string.Join("; ", list));
            return true;
        }))) + $"; {opened} opened");
    }

    /// <summary>
    /// Keeps an extension that suits the type and replaces one that does not: audio with ".png"
    /// becomes ".wav". An unknown type keeps what it was given.
    /// </summary>
    static string Fitting(string type, string ext) => type switch
    {
        "text" => ext is ".json" or ".txt" ? ext : ".json",
        "audio" => ext is ".wav" or ".qoa" or ".ogg" ? ext : ".wav",
        "sprite" => ".png",
        _ => ext,
    };

    // the first 8 KB of the real song as its own small clip (the header is what a decoder reads)
    static byte[] QoaHead(ContentBundle b)
    {
        // The opened bundle supplies just the name and type of the first audio asset. The encoded
        // bytes come from a BundleReader over the same file, because LoadAudio would not return
        // them in that form.
        var info = b.Assets.First(a => a.Type == BundleAssetType.Audio);
        using var reader = BundleReader.TryOpen(File.ReadAllBytes(Path.Combine(TestContent.Dir, "datalevel_1")), out _)!;
        Assert.True(reader.TryRead(info.Name, info.Type, out var bytes, out _));
        // A shorter asset is returned whole, since the range would otherwise run past its end.
        return bytes[..Math.Min(bytes.Length, 8 * 1024)];
    }

    static byte[] FixtureWav(int frames)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The RIFF size leaves out its own first 8 bytes: a 44-byte header less 8 is 36, plus two
        // bytes per frame, so 2000 frames give 4036.
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        // A 16-byte PCM block: one channel at 22050 Hz with 16-bit samples, hence 2 bytes per
        // frame and 44100 bytes per second. These fields depend on one another and have to change
        // together.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(22050); w.Write(44100); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2);
        for (int i = 0; i < frames; i++) w.Write((short)(3000 * Math.Sin(i * 0.1)));
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// Holds one asset of each type, so loading it takes each branch of OpenAndLoadAll. Its small
    /// size is what makes thousands of rounds affordable.
    /// </summary>
    static byte[] FixtureBundle() => BundleWriter.Write(
    [
        new BundleAsset("Level_1", BundleAssetType.Text, "Level_1.json", Encoding.UTF8.GetBytes(TestContent.Chart(1)[..600] + "]}")),
        new BundleAsset("song_1", BundleAssetType.Audio, "song_1.wav", FixtureWav(300)),
        new BundleAsset("bg_1_1", BundleAssetType.Sprite, "bg_1_1.png", AdsTestServer.Png),
    ]);
}

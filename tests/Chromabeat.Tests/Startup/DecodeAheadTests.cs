namespace Chromabeat.Tests.Startup;

/// <summary>The decode-ahead lets go of what it decoded for nobody, and of nothing it handed out.</summary>
public sealed class DecodeAheadTests : IDisposable
{
    readonly TempDir dir = new();
    readonly List<string> discarded = new();

    public void Dispose() => dir.Dispose();

    string File(string name, string text = "x")
    {
        var p = Path.Combine(dir.Path, name);
        System.IO.File.WriteAllText(p, text);
        return p;
    }

    ContentPrefetch.Result Assets(string name) => new(name, "");

    [Fact]
    public void Entries_pushed_out_or_replaced_unused_are_discarded_and_taken_or_kept_ones_are_not()
    {
        var p = new ContentPrefetch(a => { lock (discarded) discarded.Add((string)a); });
        string a = File("a"), b = File("b"), c = File("c"), d = File("d");
        p.Start("a", a, () => Assets("a1"));
        p.Start("b", b, () => Assets("b1"));
        Assert.True(p.TryTake("b", b, out var took));
        Assert.Equal("b1", took.Assets);
        p.Keep("c", c, "c1");
        // the capacity is two: a, never taken, goes first and is let go; then b, handed out, and c, kept by its
        // user, go and are not
        p.Start("d", d, () => Assets("d1"));
        p.Start("a", a, () => Assets("a2"));
        Assert.True(p.TryTake("a", a, out _));
        // d, decoded for nobody, goes and is let go; then a, taken
        p.Keep("b", b, "b2");
        p.Start("c", c, () => Assets("c2"));
        // a file changed under an unused entry: the old decode goes, the new one stays
        System.IO.File.WriteAllText(c, "changed");
        System.IO.File.SetLastWriteTimeUtc(c, DateTime.UtcNow.AddMinutes(1));
        p.Start("c", c, () => Assets("c3"));
        Assert.True(p.TryTake("c", c, out var fresh));
        Assert.Equal("c3", fresh.Assets);
        // a decode let go while running is discarded when it ends
        Assert.True(SpinWait.SpinUntil(() => { lock (discarded) return discarded.Count >= 3; }, TimeSpan.FromSeconds(10)));
        lock (discarded) Assert.Equal(["a1", "c2", "d1"], discarded.Order());
    }
}

/*
 * Checks JsonReader.TryParse and the JsonItem values it yields. Bad text is refused with false and
 * an error, not an exception. Looking up something absent, or indexing the wrong kind of value,
 * gives an item whose Exists is false and which can itself be indexed further, so callers can
 * chain lookups and test only the end. Number reads are strict: they fail when the value is no
 * number or does not fit the type asked for.
 */
using System.Text.Json;

namespace Chromabeat.Platform.Tests.Services;

public class JsonReaderTests
{
    const string Catalogue = """
        { "Level": [
            { "id": 1, "name": "Neon Drift", "timesong": 180, "sizeball": 12.5, "price2": 300.0 },
            { "id": 2, "name": "Ti\u1EBFng", "timesong": 1e2 }
          ],
          "count": 2, "frac": 2.5, "big": 3000000000, "str": "12", "nil": null, "yes": true }
        """;

    /// <summary>
    /// Passes the parser's error as the assertion message, so a mistake in the text above explains
    /// itself.
    /// </summary>
    static JsonItem Root()
    {
        Assert.True(JsonReader.TryParse(Catalogue, out var root, out string error), error);
        return root;
    }

    [Fact]
    public void Members_elements_and_counts()
    {
        var root = Root();
        Assert.Equal(JsonValueKind.Object, root.Kind);
        Assert.Equal(2, root["Level"].Count);
        Assert.Equal("Neon Drift", root["Level"][0]["name"].AsString());
        Assert.Equal("Tiếng", root["Level"][1]["name"].AsString());
        Assert.True(root["Level"][1]["timesong"].TryGetFloat(out float t));
        Assert.Equal(100f, t);
        // Count is 0 for a value that is no container, even though this one's number is 2.
        Assert.Equal(0, root["count"].Count);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("count.child")]
    public void Missing_and_misindexed_items_do_not_exist_and_read_as_nothing(string path)
    {
        var item = Root();
        // For "count.child" the second step indexes a number by name, which must give a missing
        // item and not throw.
        foreach (var part in path.Split('.')) item = item[part];
        Assert.False(item.Exists);
        Assert.Equal(JsonValueKind.Undefined, item.Kind);
        Assert.False(item.TryGetInt(out _));
        Assert.False(item.TryGetFloat(out _));
        Assert.Null(item.AsString());
        Assert.Equal(0, item.Count);
    }

    [Fact]
    public void Indexing_out_of_range_or_the_wrong_kind_gives_a_missing_item()
    {
        var root = Root();
        Assert.False(root["Level"][2].Exists);
        Assert.False(root["Level"][-1].Exists);
        Assert.False(root[0].Exists);
        Assert.False(root["Level"]["id"].Exists);
        Assert.False(root["str"][0].Exists);
        // Even an item that came from no document can be indexed repeatedly.
        Assert.False(default(JsonItem)["x"][3].Exists);
        // A member set to null is present, with kind Null; a missing one has kind Undefined.
        Assert.True(root["nil"].Exists);
        Assert.Equal(JsonValueKind.Null, root["nil"].Kind);
    }

    [Theory]
    [InlineData("count", true, 2)]
    [InlineData("Level.0.price2", true, 300)] // integral double: accepted
    [InlineData("frac", false, 0)]
    [InlineData("big", false, 0)]
    [InlineData("str", false, 0)] // a string is not a number
    [InlineData("yes", false, 0)]
    [InlineData("nil", false, 0)]
    public void Integers(string path, bool ok, int expected)
    {
        var item = Root();
        // A part that parses as a number is used as an array index, so "Level.0.price2" reads
        // root["Level"][0]["price2"].
        foreach (var part in path.Split('.')) item = int.TryParse(part, out int i) ? item[i] : item[part];
        Assert.Equal(ok, item.TryGetInt(out int v));
        // A refused read must also leave 0 in the out value.
        Assert.Equal(expected, v);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("{\"a\":1,}")]
    [InlineData("{'a':1}")]
    [InlineData("[1] [2]")]
    public void Invalid_text_is_refused_with_an_error(string text)
    {
        Assert.False(JsonReader.TryParse(text, out var root, out string error));
        Assert.False(root.Exists);
        Assert.NotEmpty(error);
    }

    [Fact]
    public void Deep_nesting_and_null_text_are_refused_not_thrown()
    {
        // The brackets balance, so the text is refused for its depth alone.
        Assert.False(JsonReader.TryParse(new string('[', 10_000) + new string(']', 10_000), out _, out _));
        Assert.False(JsonReader.TryParse(null!, out _, out _));
    }

    [Fact]
    public void A_repeated_member_keeps_its_last_value()
    {
        Assert.True(JsonReader.TryParse("{\"id\":1,\"id\":2}", out var root, out _));
        Assert.True(root["id"].TryGetInt(out int id));
        Assert.Equal(2, id);
    }

    [Fact]
    public void Floats_beyond_float32_are_refused()
    {
        // 1e39 is valid JSON, so parsing succeeds; it exceeds the float maximum of about 3.4e38
        // and is refused only when read as a float, where a plain cast would give infinity.
        Assert.True(JsonReader.TryParse("[1e39, -3.5]", out var root, out _));
        Assert.False(root[0].TryGetFloat(out _));
        Assert.True(root[1].TryGetFloat(out float f));
        Assert.Equal(-3.5f, f);
    }
}

/*
 * Computes the level list from a level count and turns it into JSON. Levels derives each entry
 * from its id by arithmetic, taking the song length from the composer, and ToJson writes those
 * records out in the order given. ContentBuild uses the same list to decide which songs and themes
 * to build, and looks levels up by position, so entry i must keep id i + 1.
 */
using System.Text;
using System.Text.Json;
using Chromabeat.ContentBuilder.Music;

namespace Chromabeat.ContentBuilder;

public sealed record CatalogueLevel(int Id, string Name, string Singer, float TimeSong, int Status,
    float SizeBall, float DistanceMinNode, int Bg, int Price1, int Price2, int Price3, int Price4)
{
    /// <summary>Track speed in road units per second: chart positions are milliseconds.</summary>
    public double Speed => SizeBall * 1000.0 / DistanceMinNode;
}

/// <summary>The level list the game ships with. It depends on the level count only, never on the seed.</summary>
public static class Catalogue
{
    public const int ThemeCount = 4;

    /// <summary>
    /// Order matters: the id picks the row, so inserting a song renames the levels after it.
    /// </summary>
    static readonly (string name, string singer)[] Songs =
    [
        ("Glass Harbor Lights", "Mirela Voss"),
        ("Velvet Circuit", "The Quiet Engines"),
        ("Amberline", "Kaito Marsh"),
        ("Paper Satellites", "Noor & Dune"),
        ("Midnight Orchard", "Lumen Tide"),
        ("Chrome Lagoon", "Sable Arcade"),
        ("Signal Bloom", "Orla Vantablue"),
        ("Runaway Prism", "Heliodor"),
        ("Neon Cartography", "Juno Halcyon"),
        ("Static Hearts", "Vireo Park"),
        ("Tidal Voltage", "Ember Atlas"),
        ("Last Light Express", "Cassia Rook"),
    ];

    public static IReadOnlyList<CatalogueLevel> Levels(int count)
    {
        var list = new List<CatalogueLevel>(count);
        for (int id = 1; id <= count; id++)
        {
            var (name, singer) = Songs[(id - 1) % Songs.Length];
            // Past the twelfth song the titles start over with a numeral: id 13 is the first title
            // with "II".
            if (id > Songs.Length) name += " " + Roman((id - 1) / Songs.Length + 1);
            double t = count > 1 ? (id - 1) / (double)(count - 1) : 0;
            // Rounded to tens: of 12 levels, id 2 has t = 1/11, about 654.5, which becomes 650.
            int speed = (int)Math.Round((600 + 600 * t) / 10) * 10;   // 600 .. 1200 road units per second
            // "New" is tested first and wins: of 12 levels, 10 to 12 get 1, and 2 and 6 get 2,
            // though 10 also fits the second test.
            int status = id > count - 3 ? 1 : (id % 4 == 2 ? 2 : 0);  // the newest three are "new", a few "hot"
            int tier = (id - 1) / 4;
            int p = 100 + 50 * tier;
            // With the distance fixed at 100, a ball size of speed / 10 makes CatalogueLevel.Speed
            // give back the speed chosen above. Prices rise every four levels: ids 1 to 4 have
            // 100, 200 and 300, id 5 has 150, 300 and 450.
            list.Add(new CatalogueLevel(id, name, singer, TimeSongOf(id), status,
                SizeBall: speed / 10f, DistanceMinNode: 100f, Bg: (id - 1) % ThemeCount + 1,
                Price1: 0, Price2: p, Price3: 2 * p, Price4: 3 * p));
        }
        return list;
    }

    /// <summary>The song's last beat in seconds, to the millisecond: the chart's last node.</summary>
    public static float TimeSongOf(int level) => (float)(Math.Round(Composer.LastBeatTimeOf(level) * 1000) / 1000.0);

    public static string ToJson(IReadOnlyList<CatalogueLevel> levels)
    {
        using var ms = new MemoryStream();
        // The relaxed encoder keeps the "&" in a singer's name readable instead of escaping it.
        // The writer's block must end before the stream is read, as disposing flushes the last
        // bytes.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteStartArray("Level");
            foreach (var l in levels)
            {
                w.WriteStartObject();
                w.WriteNumber("id", l.Id);
                w.WriteString("name", l.Name);
                w.WriteString("singer", l.Singer);
                // Widening the float to double exposes stray digits far behind the point; rounding
                // again removes them.
                w.WriteNumber("timesong", Math.Round(l.TimeSong, 3));
                w.WriteNumber("status", l.Status);
                w.WriteNumber("sizeball", l.SizeBall);
                w.WriteNumber("distanceminnode", l.DistanceMinNode);
                w.WriteNumber("bg", l.Bg);
                w.WriteNumber("price1", l.Price1);
                w.WriteNumber("price2", l.Price2);
                w.WriteNumber("price3", l.Price3);
                w.WriteNumber("price4", l.Price4);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray()) + "\n";
    }

    /// <summary>
    /// From 6 on, plain digits are used, so id 61 ends in "6".
    /// </summary>
    static string Roman(int n) => n switch { 2 => "II", 3 => "III", 4 => "IV", 5 => "V", _ => n.ToString() };
}

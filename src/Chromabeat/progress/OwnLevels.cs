using System.Text.Json;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>A level the player made from their own song: its catalogue entry, kept in the data folder.
/// <paramref name="From"/> is the id it is being moved away from (its bundle may still be there, and its progress unless
/// <paramref name="ProgressMoved"/>), 0 when it is at home.</summary>
public sealed record OwnLevel(int Id, string Name, string Singer, float TimeSong, int Bg, int From = 0, bool ProgressMoved = false);

/// <summary>
/// The player's own levels, read after the shipped catalogue. Ids follow the shipped ones and are never given out
/// twice (<see cref="Next"/>), so a removed level's id cannot lend its stars to a later song.
/// </summary>
public sealed class OwnLevels
{
    public const string FileName = "own_levels.json";

    public int Next { get; internal set; }
    /// <summary>The first id ever given to an own level: every id from here to <see cref="Next"/> was one, removed or not.</summary>
    public int First { get; internal set; }
    public List<OwnLevel> Levels { get; } = [];

    /// <summary>The stored list, every entry kept (one whose id a shipped level or an earlier entry holds too is only
    /// left out of <see cref="Usable"/>); an empty one when there is none.</summary>
    /// <exception cref="InvalidDataException">the file is there but not a list of levels.</exception>
    public static OwnLevels Read(DataFolder folder, int shipped)
    {
        var own = Parse(folder.TryReadAllBytes(FileName));
        // a list from before the first id was written down: the lowest one it still names
        if (own.First == 0) own.First = own.Levels.Count > 0 ? own.Levels.Min(l => l.From != 0 ? Math.Min(l.Id, l.From) : l.Id) : int.MaxValue;
        own.Next = Math.Max(own.Next, shipped + 1);
        own.First = Math.Min(own.First, own.Next);
        return own;
    }

    static OwnLevels Parse(byte[]? bytes)
    {
        var own = new OwnLevels { Next = 1 };
        if (bytes == null) return own;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.TryGetProperty("next", out var next) && next.TryGetInt32(out int n)) own.Next = Math.Max(own.Next, n);
            if (root.TryGetProperty("first", out var first) && first.TryGetInt32(out int f1) && f1 >= 1) own.First = f1;
            foreach (var e in root.GetProperty("Level").EnumerateArray())
            {
                int from = e.TryGetProperty("from", out var f) ? f.GetInt32() : 0;
                bool progressMoved = e.TryGetProperty("progressMoved", out var pm) && pm.GetBoolean();
                var lv = new OwnLevel(e.GetProperty("id").GetInt32(), e.GetProperty("name").GetString() ?? "",
                    e.GetProperty("singer").GetString() ?? "", e.GetProperty("timesong").GetSingle(), e.GetProperty("bg").GetInt32(), from, progressMoved);
                if (lv.Id < 1 || from < 0) throw new FormatException($"level id {lv.Id} (from {from})");
                own.Levels.Add(lv);
                own.Next = Math.Max(own.Next, Math.Max(lv.Id, from) + 1);
            }
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"{FileName} is damaged: {ex.Message}");
        }
        // stable: of two entries with one id, the first in the file keeps it
        var sorted = own.Levels.OrderBy(l => l.Id).ToList();
        own.Levels.Clear();
        own.Levels.AddRange(sorted);
        return own;
    }

    /// <summary>The levels that can be listed and played: above the shipped ids, not half moved, the first of an id.</summary>
    public List<OwnLevel> Usable(int shipped)
    {
        var list = new List<OwnLevel>(Levels.Count);
        foreach (var l in Levels)
            if (l.Id > shipped && l.From == 0 && (list.Count == 0 || list[^1].Id != l.Id)) list.Add(l);
        return list;
    }

    public OwnLevel Add(string name, string singer, float timeSong, int bg)
    {
        var lv = new OwnLevel(Next++, name, singer, timeSong, bg);
        Levels.Add(lv);
        return lv;
    }

    public bool Remove(int id) => Levels.RemoveAll(l => l.Id == id && l.From == 0) > 0;

    /// <summary>Replaces the file in one atomic step.</summary>
    public void Write(DataFolder folder) => folder.WriteAllBytes(FileName, ToJson());

    public byte[] ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("first", First);
            w.WriteNumber("next", Next);
            w.WriteStartArray("Level");
            foreach (var l in Levels)
            {
                w.WriteStartObject();
                w.WriteNumber("id", l.Id);
                w.WriteString("name", l.Name);
                w.WriteString("singer", l.Singer);
                w.WriteNumber("timesong", Math.Round(l.TimeSong, 3));
                w.WriteNumber("bg", l.Bg);
                if (l.From != 0) w.WriteNumber("from", l.From);
                if (l.From != 0 && l.ProgressMoved) w.WriteBoolean("progressMoved", true);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>
    /// The entries that follow the shipped ones in the level list, one per id from the first after them: a gap a
    /// removed level left is a hidden entry, so every id still finds its entry at its place.
    /// </summary>
    public List<InfoDataLevel> Entries(int shipped)
    {
        var list = new List<InfoDataLevel>();
        var usable = Usable(shipped);
        int last = usable.Count > 0 ? usable[^1].Id : shipped;
        for (int id = shipped + 1; id <= last; id++)
        {
            var l = usable.Find(x => x.Id == id);
            list.Add(l == null
                ? new InfoDataLevel { idLevel = id, own = true, hidden = true }
                : new InfoDataLevel(id, l.Name, l.Singer, l.TimeSong, 0, SizeBall, DistanceMinNode, l.Bg, 0, 0, 0, 0) { own = true });
        }
        return list;
    }

    /// <summary>
    /// Ball size and node spacing of an own level (900 road units per second): those of the middle of the shipped
    /// ramp, where charts first come 0.25 s apart. At the first songs' 600, nodes that close sit within one contact
    /// reach of each other and a lane change between them cannot miss the wrong balls.
    /// </summary>
    public const float SizeBall = 90, DistanceMinNode = 100;
}

using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>The command line's way to the player's own songs: <c>--import FILE</c> and <c>--remove-song N</c>.
/// One line on standard output when done (exit 0), one line of reason on standard error when refused (exit 3).</summary>
public static class OwnSongCommand
{
    public static int Run(GameOptions o)
    {
        var folder = new DataFolder(o.DataDir!);
        int shipped = ShippedCount();
        var moves = new List<string>();
        try
        {
            var moved = SettleMoves(folder, shipped, moves.Add);
            if (o.Import != null)
            {
                var r = SongImport.Import(o.Import, folder, shipped, o.Difficulty);
                Console.WriteLine(r.Line());
            }
            else
            {
                if (moved.TryGetValue(o.RemoveSong, out var now))
                    throw new ImportRefused($"level {o.RemoveSong} is a shipped level now: your song \"{now.Name}\" moved to level {now.Id}");
                var gone = SongImport.Remove(o.RemoveSong, folder, shipped);
                Console.WriteLine($"removed level {gone.Id}: \"{gone.Name}\" by \"{gone.Singer}\"");
            }
            foreach (var line in moves) Console.Error.WriteLine(line);
            return 0;
        }
        catch (ImportRefused ex)
        {
            Console.Error.WriteLine("chromabeat: " + ex.Message);
            return 3;
        }
        catch (OutOfMemoryException)
        {
            Console.Error.WriteLine("chromabeat: the song is too large to import with the memory free now: nothing was added");
            return 3;
        }
    }

    /// <summary>Own songs on ids a grown catalogue now ships move on first, as at a game's start, so the ids the command
    /// is given and gives out are those the level list shows. Returns where each moved song went, by its old id.</summary>
    static Dictionary<int, OwnLevel> SettleMoves(DataFolder folder, int shipped, Action<string> log)
    {
        var moved = new Dictionary<int, OwnLevel>();
        if (!File.Exists(folder.PathOf(OwnLevels.FileName))) return moved;
        OwnLevels before;
        try { before = OwnLevels.Read(folder, shipped); }
        catch (InvalidDataException) { return moved; } // the command itself says the list is damaged
        var progress = new SettingsStore(folder.PathOf("settings.dat"), log);
        var after = OwnLevelMoves.Settle(folder, shipped, progress, log);
        foreach (var b in before.Levels)
        {
            if (b.Id > shipped && b.From == 0) continue;
            int old = b.From != 0 ? b.From : b.Id;
            var home = after.Levels.Find(a => a.From == 0 && a.Id > shipped && Same(a, b));
            if (home != null) moved[old] = home;
        }
        return moved;
    }

    static bool Same(OwnLevel a, OwnLevel b) => a with { Id = 0, From = 0, ProgressMoved = false } == b with { Id = 0, From = 0, ProgressMoved = false };

    /// <summary>Levels in the catalogue the game ships with.</summary>
    public static int ShippedCount()
    {
        string text = DataManager.ReadShippedCatalogue();
        if (text.Length == 0) return 0;
        using var doc = System.Text.Json.JsonDocument.Parse(text);
        return doc.RootElement.GetProperty("Level").GetArrayLength();
    }
}

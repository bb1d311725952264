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
        try
        {
            if (o.Import != null)
            {
                var r = SongImport.Import(o.Import, folder, shipped, o.Difficulty);
                Console.WriteLine(r.Line());
            }
            else
            {
                var gone = SongImport.Remove(o.RemoveSong, folder, shipped);
                Console.WriteLine($"removed level {gone.Id}: \"{gone.Name}\" by \"{gone.Singer}\"");
            }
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

    /// <summary>Levels in the catalogue the game ships with.</summary>
    public static int ShippedCount()
    {
        string text = DataManager.ReadShippedCatalogue();
        if (text.Length == 0) return 0;
        using var doc = System.Text.Json.JsonDocument.Parse(text);
        return doc.RootElement.GetProperty("Level").GetArrayLength();
    }
}

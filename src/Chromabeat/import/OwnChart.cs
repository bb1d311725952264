using System.Globalization;
using System.Text;
using Chromabeat.Analysis;

namespace Chromabeat;

/// <summary>How hard a player wants their own song charted.</summary>
public enum ImportDifficulty { Easy, Normal, Hard }

/// <summary>Turns what the analyser hears in a player's song into chart text and the choices of its catalogue entry.</summary>
public static class OwnChart
{
    /// <summary>0 for a slow, sparse song, 1 for a fast, busy one.</summary>
    public static (double Tempo, double Energy) Character(MusicAnalysis a)
    {
        double tempo = Math.Clamp((a.Bpm - 80) / 80, 0, 1);
        double strong = a.Onsets.Count(o => o.Strength >= 0.5) / Math.Max(1, a.Duration);
        double energy = Math.Clamp((strong - 1) / 3, 0, 1);
        return (tempo, energy);
    }

    /// <summary>The designer's 0..1 scale: the player's choice sets the band, the song's own pace places it inside.</summary>
    public static double Difficulty(MusicAnalysis a, ImportDifficulty choice)
    {
        var (tempo, energy) = Character(a);
        double song = (tempo + energy) / 2;
        return choice switch
        {
            ImportDifficulty.Easy => 0.05 + 0.25 * song,
            ImportDifficulty.Hard => 0.7 + 0.3 * song,
            _ => 0.35 + 0.3 * song,
        };
    }

    /// <summary>Theme 1..4: calm or lively by energy, slow or fast by tempo.</summary>
    public static int Theme(MusicAnalysis a)
    {
        var (tempo, energy) = Character(a);
        return 1 + (tempo >= 0.5 ? 1 : 0) + (energy >= 0.5 ? 2 : 0);
    }

    /// <summary>A node of the chart text: "typenode" 0 is a colour change, 1..10 the ball layouts.</summary>
    public readonly record struct Node(int TypeNode, int StartMs);

    public static List<Node> Make(MusicAnalysis a, ImportDifficulty choice, ulong seed)
    {
        var designed = ChartPlayability.Mend(ChartDesigner.Design(a, Difficulty(a, choice), seed), OwnPlay.Limits);
        // A piece that hardly ever strikes a note (a pad, a choir) still gets a level: on every onset heard.
        if (designed.Count(n => !n.ColourChange) < SongImport.MinNodes)
        {
            var unjudged = a with { Onsets = a.Onsets.Select(o => o with { Attack = double.NaN }).ToList() };
            designed = ChartPlayability.Mend(ChartDesigner.Design(unjudged, Difficulty(a, choice), seed), OwnPlay.Limits);
        }
        var nodes = new List<Node>(designed.Count);
        int pair = 0;
        foreach (var n in designed)
        {
            int type = n.ColourChange ? 0 : (n.Lane, n.Balls) switch
            {
                (-1, 1) => 1, (0, 1) => 2, (1, 1) => 3,
                (-1, 2) => 4, (0, 2) => (pair++ & 1) == 0 ? 5 : 6, (1, 2) => 7,
                (-1, 3) => 8, (0, 3) => 9, (1, 3) => 10,
                _ => 2,
            };
            nodes.Add(new Node(type, (int)Math.Round(n.Time * 1000)));
        }
        return nodes;
    }

    public static string ToJson(IReadOnlyList<Node> nodes)
    {
        var sb = new StringBuilder("{\"ListNote\":[");
        for (int i = 0; i < nodes.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(CultureInfo.InvariantCulture, $"{{\"id\":{i + 1},\"typenode\":{nodes[i].TypeNode},\"startpos\":{nodes[i].StartMs}}}");
        }
        return sb.Append("]}").ToString();
    }
}

namespace Chromabeat.Analysis;

/// <summary>A note or hit start. <see cref="Strength"/> is 1 for a typical strong hit of the song; <see cref="Low"/> is the share of it in the bass range (kicks near 1, hats near 0).
/// <see cref="Attack"/> is how sharply it strikes: the jump of the sound's weight toward the high frequencies over what
/// just sounded, in units of the level around it (a pick or a stick near 1 and over, a swell or a legato change near 0);
/// NaN when not measured.</summary>
public readonly record struct Onset(double Time, double Strength, double Low, double Attack = double.NaN);

/// <summary>A stretch of the song between two changes of sound or loudness, on bar lines.</summary>
/// <param name="Level">0 for the song's quietest section, 1 for its loudest.</param>
public sealed record AnalysedSection(double Start, double End, int StartBar, int Bars, double EnergyDb, double Level);

/// <summary>A two-bar phrase (one bar when a section has an odd bar left). Phrases of one <see cref="Group"/> sound alike.</summary>
public sealed record Phrase(double Start, double End, int Bar, int Bars, int Section, int Group);

/// <summary>What the analyser hears in a song. Times are seconds from the first sample.</summary>
public sealed record MusicAnalysis
{
    public required double Duration { get; init; }
    public required double Bpm { get; init; }
    public required IReadOnlyList<Onset> Onsets { get; init; }
    /// <summary>Note starts by high-frequency content alone (times, sorted): the soft bows, plucks and chord changes
    /// of a quiet song too. Only a chart without an author's hits takes them.</summary>
    public IReadOnlyList<double> SharpOnsets { get; init; } = [];
    public required IReadOnlyList<double> Beats { get; init; }
    /// <summary>Start of every bar: the beats that open a bar of four.</summary>
    public required IReadOnlyList<double> Downbeats { get; init; }
    public required IReadOnlyList<AnalysedSection> Sections { get; init; }
    public required IReadOnlyList<Phrase> Phrases { get; init; }
    /// <summary>Loudness in dBFS, smoothed over about half a second, <see cref="EnergyRate"/> values per second.</summary>
    public required float[] EnergyDb { get; init; }
    public required double EnergyRate { get; init; }

    public double BeatSec => 60.0 / Bpm;

    public double EnergyAt(double time)
    {
        if (EnergyDb.Length == 0) return -120;
        int i = (int)Math.Round(time * EnergyRate);
        return EnergyDb[Math.Clamp(i, 0, EnergyDb.Length - 1)];
    }

    /// <summary>Index of the section holding <paramref name="time"/>; times past the end count to the last one.</summary>
    public int SectionAt(double time)
    {
        for (int i = Sections.Count - 1; i > 0; i--) if (time >= Sections[i].Start) return i;
        return 0;
    }
}

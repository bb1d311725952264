namespace Chromabeat.ContentBuilder.Music;

public enum EventKind { Kick, Snare, Clap, HatClosed, HatOpen, Crash, Impact, Bass, Lead, Arp, Pad, Riser }

public enum SectionKind { Intro, Build, Drop, Break, Outro, End }

/// <summary>One sound the renderer plays; time in seconds from the start of the song.</summary>
public readonly record struct NoteEvent(double Time, EventKind Kind, int Midi, double Duration, float Velocity, int Section);

public sealed record Section(SectionKind Kind, int StartBar, int Bars, double StartTime);

public enum ScaleKind { Aeolian, Dorian, Phrygian, HarmonicMinor, Ionian, Mixolydian, Lydian }
public enum BassWave { Saw, Square, SubSine }
public enum LeadWave { Pluck, Bell, SquareLead, SuperSaw }
public enum DrumPattern { FourFloor, Broken }

/// <summary>Everything that gives one song its own character.</summary>
public sealed record SongStyle(
    int RootPitchClass, ScaleKind Scale, int[] Progression,
    float KickStartHz, float KickEndHz, float KickDecay, bool Clap, float HatDecay, DrumPattern Drums,
    BassWave Bass, int BassPattern, float BassCutoff,
    LeadWave Lead, float PadCutoff, bool ChordStabs);

public sealed class SongPlan
{
    public const int SampleRate = 44100;
    /// <summary>Silence before the first beat, so the first transient is never cut.</summary>
    public const double Offset = 0.1;
    /// <summary>Ring-out after the last beat.</summary>
    public const double Tail = 2.5;

    public required int Level { get; init; }
    public required int Bpm { get; init; }
    public required SongStyle Style { get; init; }
    public required IReadOnlyList<Section> Sections { get; init; }
    public required IReadOnlyList<NoteEvent> Events { get; init; }

    public double BeatSec => 60.0 / Bpm;
    public int TotalBars => Sections[^1].StartBar + Sections[^1].Bars;
    /// <summary>Time of the final hit on the downbeat of the closing bar: the song's last beat.</summary>
    public double LastBeatTime => BarTime(Sections[^1].StartBar);
    public double Length => LastBeatTime + Tail;
    public int Frames => (int)Math.Ceiling(Length * SampleRate);

    public double BarTime(int bar) => Offset + bar * 4 * BeatSec;

    public static int SampleAt(double time) => (int)Math.Round(time * SampleRate);

    /// <summary>Hits a player can hear and follow: kicks, snares, claps, lead notes and the impacts.</summary>
    public static bool IsChartSource(EventKind k) =>
        k is EventKind.Kick or EventKind.Snare or EventKind.Clap or EventKind.Lead or EventKind.Impact;

    public static string ScaleName(ScaleKind s) => s switch
    {
        ScaleKind.Aeolian => "minor",
        ScaleKind.Ionian => "major",
        ScaleKind.HarmonicMinor => "harmonic minor",
        _ => s.ToString().ToLowerInvariant(),
    };

    public string KeyName => $"{PitchNames[Style.RootPitchClass]} {ScaleName(Style.Scale)}";

    static readonly string[] PitchNames = ["C", "C#", "D", "Eb", "E", "F", "F#", "G", "Ab", "A", "Bb", "B"];
}

namespace Chromabeat.ContentBuilder.Music;

/// <summary>Instruments of the score. Wide is the stereo chord layer that only the drops carry.</summary>
public enum EventKind { Kick, Snare, Clap, HatClosed, HatOpen, Crash, Impact, Bass, Lead, Arp, Pad, Riser, Wide }

public enum SectionKind { Intro, Build, Drop, Break, Outro, End }

/// <summary>One sound the renderer plays; time in seconds from the start of the song.</summary>
public readonly record struct NoteEvent(double Time, EventKind Kind, int Midi, double Duration, float Velocity, int Section);

/// <summary>How a section is played beyond its kind.</summary>
[Flags]
public enum SectionFeel
{
    None = 0,
    /// <summary>Drums at half the pulse: the snare on beat three, the kick sparse.</summary>
    HalfTime = 1,
    /// <summary>A drop that opens with the hook instead of working up to it.</summary>
    HookFirst = 2,
    /// <summary>The beat before this section is left silent.</summary>
    SilenceBefore = 4,
}

public sealed record Section(SectionKind Kind, int StartBar, int Bars, double StartTime, SectionFeel Feel = SectionFeel.None);

public enum ScaleKind { Aeolian, Dorian, Phrygian, HarmonicMinor, Ionian, Mixolydian, Lydian }
public enum BassWave { Saw, Square, SubSine }
public enum LeadWave { Pluck, Bell, SquareLead, SuperSaw }
public enum DrumPattern { FourFloor, Broken }

/// <summary>The set of sounds a song is made of; each leans on a different part of the spectrum.</summary>
public enum Palette { Deep, Bright, Chip, Warm, Hard }

/// <summary>Everything that gives one song its own character.</summary>
public sealed record SongStyle(
    int RootPitchClass, ScaleKind Scale, int[] Progression,
    float KickStartHz, float KickEndHz, float KickDecay, bool Clap, float HatDecay, DrumPattern Drums,
    BassWave Bass, int BassPattern, float BassCutoff,
    LeadWave Lead, float PadCutoff, bool ChordStabs)
{
    public Palette Palette { get; init; }
    /// <summary>Chords of the last drop: another progression, or the main one in a lifted key.</summary>
    public int[] LastProgression { get; init; } = Progression;
    /// <summary>Semitones the last drop and what follows it are raised by.</summary>
    public int KeyLift { get; init; }
    public float HatCutoff { get; init; } = 7500;
    public float HatLevel { get; init; } = 1;
    public float LeadCutoff { get; init; } = 900;
    public float SubLevel { get; init; } = 0.3f;
    public float WideCutoff { get; init; } = 3000;
    public float WideLevel { get; init; } = 1;
    public float PadLevel { get; init; } = 1;
    public float LeadLevel { get; init; } = 1;
    /// <summary>Drive of the bass into a soft clipper: 1 is clean.</summary>
    public float BassDrive { get; init; } = 1;
    /// <summary>The bass line's octave above the usual register (0 or 1): lighter palettes leave the sub to the kick.</summary>
    public int BassOctave { get; init; }
    /// <summary>High-pass (Hz, 0 for none) and low-pass (Hz, 0 for none) of the whole mix: the palette's tone.</summary>
    public float ToneLowCut { get; init; }
    public float ToneHighCut { get; init; }
    /// <summary>A broad peak (Hz, dB) where the palette puts its weight: the mix's colour.</summary>
    public float ColourHz { get; init; } = 1000;
    public float ColourDb { get; init; }
    /// <summary>A second broad band, mostly a cut.</summary>
    public float ScoopHz { get; init; } = 1000;
    public float ScoopDb { get; init; }
}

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

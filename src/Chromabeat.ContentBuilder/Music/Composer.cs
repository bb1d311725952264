namespace Chromabeat.ContentBuilder.Music;

/// <summary>
/// Writes the score of a level's song. Tempo and form depend on the level alone, so the shipped
/// catalogue's song lengths hold for any seed; the seed chooses key, sounds, grooves and melodies.
/// </summary>
public static class Composer
{
    static readonly int[] Bpms = [100, 104, 108, 112, 116, 120, 124, 128, 132, 136, 140, 145];

    static readonly (SectionKind kind, int bars)[][] Forms =
    [
        [(SectionKind.Intro, 4), (SectionKind.Build, 8), (SectionKind.Drop, 16), (SectionKind.Break, 8), (SectionKind.Build, 4), (SectionKind.Drop, 16), (SectionKind.Outro, 4)],
        [(SectionKind.Intro, 8), (SectionKind.Build, 8), (SectionKind.Drop, 16), (SectionKind.Break, 8), (SectionKind.Build, 8), (SectionKind.Drop, 16), (SectionKind.Outro, 8)],
        [(SectionKind.Intro, 8), (SectionKind.Build, 4), (SectionKind.Drop, 8), (SectionKind.Break, 8), (SectionKind.Build, 8), (SectionKind.Drop, 16), (SectionKind.Break, 4), (SectionKind.Drop, 8), (SectionKind.Outro, 8)],
    ];

    static readonly int[][] ScaleSteps =
    [
        [0, 2, 3, 5, 7, 8, 10],  // aeolian
        [0, 2, 3, 5, 7, 9, 10],  // dorian
        [0, 1, 3, 5, 7, 8, 10],  // phrygian
        [0, 2, 3, 5, 7, 8, 11],  // harmonic minor
        [0, 2, 4, 5, 7, 9, 11],  // ionian
        [0, 2, 4, 5, 7, 9, 10],  // mixolydian
        [0, 2, 4, 6, 7, 9, 11],  // lydian
    ];

    static readonly int[][] Progressions =
    [
        [0, 5, 2, 6], [0, 3, 4, 0], [0, 6, 5, 4], [5, 3, 0, 4], [0, 4, 5, 3], [0, 2, 3, 4], [3, 4, 0, 0], [0, 5, 3, 4],
    ];

    public static int BpmOf(int level) => level <= Bpms.Length ? Bpms[level - 1] : 100 + (level * 7) % 50;

    public static (SectionKind kind, int bars)[] FormOf(int level) => Forms[level % 3];

    /// <summary>Song length up to its last beat; fixed by the level alone.</summary>
    public static double LastBeatTimeOf(int level)
    {
        int bars = FormOf(level).Sum(s => s.bars);
        return SongPlan.Offset + bars * 4 * 60.0 / BpmOf(level);
    }

    public static SongPlan Compose(int level, long seed)
    {
        var rng = new Rng(seed, "song" + level);
        int bpm = BpmOf(level);
        double beat = 60.0 / bpm;
        double step = beat / 4;   // sixteenth

        // Distinct keys across neighbouring levels: roots walk the circle of fifths from a seeded start.
        int seedShift = (int)(new Rng(seed, "keys").NextU64() % 12);
        int pc = (level * 7 + seedShift) % 12;
        var scale = (ScaleKind)((level * 3 + seedShift) % 7);
        var style = new SongStyle(
            pc, scale, Progressions[rng.Int(0, Progressions.Length)],
            KickStartHz: (float)rng.Range(135, 185), KickEndHz: (float)rng.Range(42, 56), KickDecay: (float)rng.Range(0.26, 0.42),
            Clap: rng.Chance(0.5), HatDecay: (float)rng.Range(0.025, 0.07),
            Drums: rng.Chance(0.3) ? DrumPattern.Broken : DrumPattern.FourFloor,
            Bass: (BassWave)rng.Int(0, 3), BassPattern: rng.Int(0, 4), BassCutoff: (float)rng.Range(260, 700),
            Lead: (LeadWave)rng.Int(0, 4), PadCutoff: (float)rng.Range(1200, 3200), ChordStabs: rng.Chance(0.4));

        var steps = ScaleSteps[(int)scale];
        int bassRoot = 36 + pc; if (bassRoot > 43) bassRoot -= 12;
        int leadRoot = bassRoot + 36;

        int Degree(int root, int deg)
        {
            int oct = Math.DivRem(deg, 7, out int d);
            if (d < 0) { d += 7; oct--; }
            return root + steps[d] + 12 * oct;
        }

        int[] ChordOf(int barInProg) { int deg = style.Progression[barInProg % 4]; return [deg, deg + 2, deg + 4]; }

        var form = FormOf(level);
        var sections = new List<Section>();
        int bar = 0;
        foreach (var (kind, bars) in form)
        {
            sections.Add(new Section(kind, bar, bars, SongPlan.Offset + bar * 4 * beat));
            bar += bars;
        }
        sections.Add(new Section(SectionKind.End, bar, 1, SongPlan.Offset + bar * 4 * beat));

        // One two-bar lead motif per song: rhythm on the sixteenth grid, pitches as scale-degree offsets.
        var motifRhythm = MakeRhythm(rng);
        var motifPitch = new int[motifRhythm.Length];
        int walk = rng.Int(0, 3) * 2;
        for (int i = 0; i < motifPitch.Length; i++)
        {
            walk += rng.Pick(new[] { -2, -1, -1, 0, 1, 1, 2, 3, -3 });
            walk = Math.Clamp(walk, -2, 9);
            motifPitch[i] = walk;
        }
        var answerPitch = motifPitch.Select(p => Math.Clamp(p + rng.Pick(new[] { -2, 0, 1, 2 }), -2, 9)).ToArray();

        int[] bassSteps = style.BassPattern switch
        {
            0 => [0, 2, 6, 8, 10, 14],   // offbeat bass anchored on beats 1 and 3, or the pulse flips to the offbeat
            1 => [0, 2, 4, 6, 8, 10, 12, 14],
            // No 3-3-2 figures: they pull listeners (and beat trackers) onto a dotted pulse.
            2 => [0, 4, 6, 8, 12, 14],
            _ => [2, 3, 6, 7, 10, 11, 14, 15],
        };

        var ev = new List<NoteEvent>();
        double T(int b, int s16) => SongPlan.Offset + b * 4 * beat + s16 * step;
        void Add(int b, int s16, EventKind k, int midi, double dur, float vel, int sec) => ev.Add(new NoteEvent(T(b, s16), k, midi, dur, vel, sec));

        for (int si = 0; si < sections.Count; si++)
        {
            var sec = sections[si];
            for (int bi = 0; bi < sec.Bars; bi++)
            {
                int b = sec.StartBar + bi;
                int progBar = b % 4;
                var chord = ChordOf(progBar);
                int chordRootBass = Degree(bassRoot, chord[0] % 7);
                bool lastTwo = bi >= sec.Bars - 2;
                bool firstBar = bi == 0;

                if (sec.Kind == SectionKind.End)
                {
                    // The closing hit: kick, crash and the tonic chord together on the last beat.
                    Add(b, 0, EventKind.Impact, bassRoot, 2.0, 1f, si);
                    Add(b, 0, EventKind.Kick, 0, 0.5, 1f, si);
                    Add(b, 0, EventKind.Crash, 0, 2.0, 0.9f, si);
                    foreach (var d in new[] { 0, 2, 4 }) Add(b, 0, EventKind.Pad, Degree(leadRoot - 12, d), 2.2, 0.9f, si);
                    Add(b, 0, EventKind.Bass, bassRoot, 1.6, 0.9f, si);
                    continue;
                }

                if (firstBar && si > 0) Add(b, 0, EventKind.Crash, 0, 1.8, sec.Kind == SectionKind.Break ? 0.6f : 0.85f, si);

                // Pads carry the harmony everywhere; in drops they may turn into stabs.
                bool stabs = style.ChordStabs && sec.Kind == SectionKind.Drop;
                if (stabs)
                {
                    foreach (int s16 in new[] { 0, 6, 12 })
                        foreach (var d in chord) Add(b, s16, EventKind.Pad, Degree(leadRoot - 12, d), step * 2.5, 0.75f, si);
                }
                else
                {
                    float padVel = sec.Kind switch { SectionKind.Intro => 0.55f, SectionKind.Break => 0.8f, SectionKind.Outro => 0.5f, _ => 0.6f };
                    foreach (var d in chord) Add(b, 0, EventKind.Pad, Degree(leadRoot - 12, d), 4 * beat, padVel, si);
                }

                // Drums.
                bool fullDrums = sec.Kind is SectionKind.Drop or SectionKind.Build or SectionKind.Outro;
                if (sec.Kind == SectionKind.Intro)
                {
                    Add(b, 0, EventKind.Kick, 0, 0.5, 0.75f, si);
                    Add(b, 8, EventKind.Kick, 0, 0.5, 0.7f, si);
                    if (bi >= sec.Bars / 2) { Add(b, 4, EventKind.Snare, 0, 0.3, 0.55f, si); Add(b, 12, EventKind.Snare, 0, 0.3, 0.55f, si); }
                    for (int s16 = 2; s16 < 16; s16 += 4) Add(b, s16, EventKind.HatClosed, 0, 0.1, 0.5f, si);
                }
                else if (fullDrums)
                {
                    int[] kicks = style.Drums == DrumPattern.FourFloor || sec.Kind != SectionKind.Drop ? [0, 4, 8, 12] : [0, 4, 10, 12];
                    if (sec.Kind == SectionKind.Build && lastTwo && bi == sec.Bars - 1) kicks = [0, 4];
                    foreach (int s16 in kicks) Add(b, s16, EventKind.Kick, 0, 0.5, 1f, si);
                    var snareKind = style.Clap ? EventKind.Clap : EventKind.Snare;
                    if (sec.Kind == SectionKind.Build && lastTwo)
                    {
                        // Snare roll into the drop: eighths, then sixteenths.
                        int every = bi == sec.Bars - 1 ? 1 : 2;
                        for (int s16 = 0; s16 < 16; s16 += every)
                            Add(b, s16, EventKind.Snare, 0, 0.2, 0.45f + 0.5f * s16 / 16f, si);
                    }
                    else
                    {
                        Add(b, 4, snareKind, 0, 0.35, 0.9f, si);
                        Add(b, 12, snareKind, 0, 0.35, 0.9f, si);
                    }
                    for (int s16 = 2; s16 < 16; s16 += 4)
                        Add(b, s16, sec.Kind == SectionKind.Drop && s16 == 14 && bi % 2 == 1 ? EventKind.HatOpen : EventKind.HatClosed, 0, 0.1, 0.65f, si);
                    // Ghost hats on the "e" of each beat, never right before a kick: a bright tick there masks the kick's attack.
                    if (sec.Kind == SectionKind.Drop)
                        for (int s16 = 1; s16 < 16; s16 += 4)
                            if (Array.IndexOf(kicks, s16 + 1) < 0) Add(b, s16, EventKind.HatClosed, 0, 0.05, 0.35f, si);
                }
                else if (sec.Kind == SectionKind.Break)
                {
                    if (bi % 2 == 1) Add(b, 8, EventKind.Clap, 0, 0.3, 0.5f, si);
                }

                // Bass.
                if (sec.Kind is SectionKind.Drop or SectionKind.Build || (sec.Kind == SectionKind.Outro && bi < sec.Bars / 2))
                {
                    foreach (int s16 in bassSteps)
                    {
                        int midi = chordRootBass + (style.BassPattern == 2 && s16 % 8 == 6 ? 7 : 0) + (style.BassPattern == 1 && s16 % 8 == 6 ? 12 : 0);
                        Add(b, s16, EventKind.Bass, midi, step * 1.7, sec.Kind == SectionKind.Build ? 0.75f : 0.95f, si);
                    }
                }
                else if (sec.Kind == SectionKind.Break)
                {
                    Add(b, 0, EventKind.Bass, chordRootBass, 4 * beat * 0.95, 0.55f, si);
                }

                // Arpeggio through the builds, with a noise riser over their last four bars.
                if (sec.Kind == SectionKind.Build)
                {
                    for (int s16 = 0; s16 < 16; s16 += 2)
                        Add(b, s16, EventKind.Arp, Degree(leadRoot, chord[(s16 / 2) % 3] + (s16 >= 8 ? 7 : 0)), step * 1.5, 0.5f + 0.4f * bi / sec.Bars, si);
                    if (bi == Math.Max(0, sec.Bars - 4))
                        Add(b, 0, EventKind.Riser, 0, sec.StartTime + sec.Bars * 4 * beat - T(b, 0), 0.8f, si);
                }

                // Lead: the motif in drops (answered every other pair of bars), a sparser version in breaks.
                if (sec.Kind is SectionKind.Drop or SectionKind.Break)
                {
                    bool answer = (bi / 2) % 2 == 1;
                    int half = bi % 2;
                    var pitches = answer ? answerPitch : motifPitch;
                    int lift = sec.Kind == SectionKind.Drop && si >= sections.Count - 3 ? 7 : 0;   // the last drop sits higher
                    for (int n = 0; n < motifRhythm.Length; n++)
                    {
                        var (s32, len) = motifRhythm[n];
                        if (s32 / 16 != half) continue;
                        if (sec.Kind == SectionKind.Break && (s32 % 4 != 0)) continue;
                        int deg = SnapToChord(pitches[n] + lift, chord, s32 % 8 == 0);
                        Add(b, s32 % 16, EventKind.Lead, Degree(leadRoot, deg), len * step, sec.Kind == SectionKind.Break ? 0.7f : 0.9f, si);
                    }
                }
            }
        }

        ev.Sort((a, b) => a.Time != b.Time ? a.Time.CompareTo(b.Time) : a.Kind.CompareTo(b.Kind));
        return new SongPlan { Level = level, Bpm = bpm, Style = style, Sections = sections, Events = ev };
    }

    // On strong steps the melody lands on a chord tone; elsewhere any scale tone will do.
    static int SnapToChord(int deg, int[] chord, bool strong)
    {
        if (!strong) return deg;
        int best = deg, bestDist = int.MaxValue;
        for (int o = -14; o <= 14; o += 7)
            foreach (var c in chord)
            {
                int cand = c + o;
                int dist = Math.Abs(cand - deg);
                if (dist < bestDist) { bestDist = dist; best = cand; }
            }
        return best;
    }

    // Two bars of sixteenths: (step 0..31, length in sixteenths); at least an eighth apart, starts on the downbeat.
    static (int s32, int len)[] MakeRhythm(Rng rng)
    {
        var list = new List<(int, int)>();
        int s = 0;
        while (s < 30)
        {
            int len = rng.Pick(new[] { 2, 2, 2, 2, 3, 4, 4 });
            if (s + len > 32) len = 32 - s;
            list.Add((s, Math.Max(2, len - (rng.Chance(0.3) ? 1 : 0))));
            s += len;
            if (rng.Chance(0.15)) s += 2;   // a breath
        }
        return list.ToArray();
    }
}

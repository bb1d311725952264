namespace Chromabeat.ContentBuilder.Music;

/// <summary>
/// Writes the score of a level's song. Tempo and form depend on the level alone, so the shipped
/// catalogue's song lengths hold for any seed; the seed chooses key, palette, grooves and melodies.
/// </summary>
public static class Composer
{
    static readonly int[] Bpms = [100, 104, 108, 112, 116, 120, 124, 128, 132, 136, 140, 145];

    /// <summary>Highest lead note: above it a synth lead turns shrill.</summary>
    public const int LeadCeiling = 86;

    const SectionFeel Half = SectionFeel.HalfTime, Hook = SectionFeel.HookFirst, Gap = SectionFeel.SilenceBefore, No = SectionFeel.None;

    // Every form opens with an eight-bar intro that previews the hook through a closed filter, so the
    // menu's first sixteen seconds sound like the song; all have 56 to 72 bars.
    static readonly (SectionKind kind, int bars, SectionFeel feel)[][] Forms =
    [
        [(SectionKind.Intro, 8, No), (SectionKind.Build, 8, No), (SectionKind.Drop, 16, Gap), (SectionKind.Break, 8, No), (SectionKind.Build, 8, No), (SectionKind.Drop, 16, Gap | Hook), (SectionKind.Outro, 8, No)],
        [(SectionKind.Intro, 8, No), (SectionKind.Build, 4, No), (SectionKind.Drop, 8, No), (SectionKind.Break, 8, Half), (SectionKind.Build, 8, No), (SectionKind.Drop, 16, Gap | Hook), (SectionKind.Break, 4, No), (SectionKind.Drop, 8, Hook), (SectionKind.Outro, 4, No)],
        [(SectionKind.Intro, 8, No), (SectionKind.Build, 8, No), (SectionKind.Drop, 8, Gap), (SectionKind.Drop, 8, Half), (SectionKind.Break, 8, No), (SectionKind.Build, 4, No), (SectionKind.Drop, 16, Gap | Hook), (SectionKind.Outro, 4, No)],
        [(SectionKind.Intro, 8, No), (SectionKind.Build, 8, Half), (SectionKind.Drop, 16, Gap | Hook), (SectionKind.Break, 8, Half), (SectionKind.Build, 8, No), (SectionKind.Drop, 16, Gap), (SectionKind.Outro, 4, No)],
        [(SectionKind.Intro, 8, No), (SectionKind.Build, 4, No), (SectionKind.Drop, 16, Half | Gap), (SectionKind.Break, 8, No), (SectionKind.Build, 4, No), (SectionKind.Drop, 16, Gap | Hook), (SectionKind.Outro, 4, No)],
        [(SectionKind.Intro, 8, No), (SectionKind.Build, 8, No), (SectionKind.Drop, 16, Hook), (SectionKind.Break, 4, Half), (SectionKind.Build, 4, No), (SectionKind.Drop, 8, Gap), (SectionKind.Drop, 8, Hook), (SectionKind.Outro, 4, No)],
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

    // Chords as scale degrees (0 = tonic), four bars a loop. Only major and minor triads of each mode are
    // used: a diminished or augmented chord held for a bar sounds like a wrong note in this music.
    static readonly int[][][] Progressions =
    [
        /* aeolian */        [[0, 5, 2, 6], [0, 6, 5, 6], [5, 6, 0, 0], [0, 3, 6, 2], [0, 4, 5, 3]],
        /* dorian */         [[0, 3, 0, 3], [0, 2, 6, 3], [0, 1, 3, 0], [0, 6, 3, 4]],
        /* phrygian */       [[0, 1, 2, 1], [0, 5, 6, 1], [0, 1, 3, 0], [5, 6, 0, 1]],
        /* harmonic minor */ [[0, 5, 3, 4], [0, 3, 4, 0], [5, 3, 0, 4], [0, 5, 4, 4]],
        /* ionian */         [[0, 4, 5, 3], [5, 3, 0, 4], [0, 5, 3, 4], [3, 4, 2, 5]],
        /* mixolydian */     [[0, 6, 3, 0], [0, 4, 3, 0], [0, 6, 5, 3], [3, 6, 0, 0]],
        /* lydian */         [[0, 1, 6, 0], [0, 1, 2, 1], [0, 1, 5, 4], [5, 4, 1, 0]],
    ];

    /// <summary>Velocity of the ghost snares: heard between the beats, never taken for the backbeat.</summary>
    const float GhostSnare = 0.45f;
    /// <summary>Under stabs a ghost snare only marks the figure: louder, it masks the kick after it.</summary>
    const float FaintGhostSnare = 0.3f;

    public static int BpmOf(int level) => level <= Bpms.Length ? Bpms[level - 1] : 100 + (level * 7) % 50;

    public static (SectionKind kind, int bars)[] FormOf(int level) => Forms[FormIndexOf(level)].Select(f => (f.kind, f.bars)).ToArray();

    /// <summary>
    /// The form of a level's song: drawn per level from those that give a song of two to three minutes,
    /// never the same as the level before.
    /// </summary>
    public static int FormIndexOf(int level)
    {
        int prev = -1, pick = 0;
        for (int l = 1; l <= level; l++)
        {
            double bar = 4 * 60.0 / BpmOf(l);
            var fit = Enumerable.Range(0, Forms.Length).Where(i => Forms[i].Sum(f => f.bars) * bar is >= 105 and <= 172 && i != prev).ToArray();
            if (fit.Length == 0) fit = Enumerable.Range(0, Forms.Length).Where(i => i != prev).ToArray();
            pick = fit[(int)(new Rng(0, "form" + l).NextU64() % (ulong)fit.Length)];
            prev = pick;
        }
        return pick;
    }

    /// <summary>Song length up to its last beat; fixed by the level alone.</summary>
    public static double LastBeatTimeOf(int level)
    {
        int bars = FormOf(level).Sum(s => s.bars);
        return SongPlan.Offset + bars * 4 * 60.0 / BpmOf(level);
    }

    /// <summary>Semitones from the chord root to its third and fifth, for a chord on scale degree <paramref name="deg"/>.</summary>
    public static (int third, int fifth) TriadOf(ScaleKind scale, int deg)
    {
        var st = ScaleSteps[(int)scale];
        int At(int d) => st[d % 7] + 12 * (d / 7);
        return (At(deg + 2) - At(deg), At(deg + 4) - At(deg));
    }

    public static IReadOnlyList<int[]> ProgressionsOf(ScaleKind scale) => Progressions[(int)scale];

    sealed record Motif((int s32, int len)[] Rhythm, int[] Pitch, int[] Answer);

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
        // Neighbouring levels never share a palette; the seed decides where the walk starts.
        int paletteShift = (int)(new Rng(seed, "palettes").NextU64() % 5);
        var palette = (Palette)((level * 2 + paletteShift) % 5);
        var progs = Progressions[(int)scale];
        int pi = rng.Int(0, progs.Length);
        var main = progs[pi];
        bool keyLift = rng.Chance(0.5);
        var style = PaletteStyle(palette, rng) with
        {
            RootPitchClass = pc, Scale = scale, Progression = main,
        };
        style = style with
        {
            LastProgression = keyLift ? main : progs[(pi + 1 + rng.Int(0, progs.Length - 1)) % progs.Length],
            KeyLift = keyLift ? rng.Pick(new[] { 1, 2, 2 }) : 0,
        };

        var steps = ScaleSteps[(int)scale];
        int bassRoot = 36 + pc; if (bassRoot > 43) bassRoot -= 12;
        int leadRoot = bassRoot + 24;

        int Degree(int root, int deg)
        {
            int oct = Math.DivRem(deg, 7, out int d);
            if (d < 0) { d += 7; oct--; }
            return root + steps[d] + 12 * oct;
        }

        var formParts = Forms[FormIndexOf(level)];
        var sections = new List<Section>();
        int bar = 0;
        foreach (var (kind, bars, feel) in formParts)
        {
            sections.Add(new Section(kind, bar, bars, SongPlan.Offset + bar * 4 * beat, feel));
            bar += bars;
        }
        sections.Add(new Section(SectionKind.End, bar, 1, SongPlan.Offset + bar * 4 * beat));
        int lastDrop = sections.FindLastIndex(s => s.Kind == SectionKind.Drop);

        // The hook's syncopated figure, two bars: every gap three sixteenths or more, so a chart can follow it
        // at any tempo.
        var figRng = new Rng(seed, "figure" + level);
        int fi = figRng.Int(0, DropFigures.Length);
        int[][] figure = [DropFigures[fi], DropFigures[(fi + figRng.Int(0, 3)) % DropFigures.Length]];

        // Three motifs, each with its own rhythm: the hook for drops and the intro, a verse line for the
        // builds and outro, a slow line for the breaks.
        var hook = WithRhythm(MakeMotif(rng, HookBars, -1, 8), figure[0], figure[1]);
        var verse = MakeMotif(rng, VerseBars, -3, 5);
        var breakLine = MakeMotif(rng, BreakBars, 0, 7);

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
        int transpose = 0;
        void Add(int b, int s16, EventKind k, int midi, double dur, float vel, int sec) =>
            ev.Add(new NoteEvent(T(b, s16), k, midi == 0 ? 0 : midi + transpose, dur, vel, sec));

        for (int si = 0; si < sections.Count; si++)
        {
            var sec = sections[si];
            bool half = sec.Feel.HasFlag(SectionFeel.HalfTime);
            bool final = si >= lastDrop;
            if (si == lastDrop) transpose = style.KeyLift;
            var prog = final ? style.LastProgression : style.Progression;
            // Silence on the last beat of a section that leads into a gap.
            bool gapAfter = si + 1 < sections.Count && sections[si + 1].Feel.HasFlag(SectionFeel.SilenceBefore);
            for (int bi = 0; bi < sec.Bars; bi++)
            {
                int b = sec.StartBar + bi;
                // Half-time sections hold each chord for two bars.
                int deg = prog[(half ? bi / 2 : bi) % 4];
                int[] chord = [deg, deg + 2, deg + 4];
                int chordRootBass = Degree(bassRoot, deg % 7) + 12 * style.BassOctave;
                bool lastBar = bi == sec.Bars - 1;
                bool lastTwo = bi >= sec.Bars - 2;
                int cut = gapAfter && lastBar ? 12 : 16;   // sixteenths of this bar that may sound
                int padHigh = leadRoot - 12;

                if (sec.Kind == SectionKind.End)
                {
                    // The closing hit: kick, crash and the tonic chord together on the last beat.
                    Add(b, 0, EventKind.Impact, bassRoot, 2.0, 1f, si);
                    Add(b, 0, EventKind.Kick, 0, 0.5, 1f, si);
                    Add(b, 0, EventKind.Crash, 0, 2.0, 0.9f, si);
                    foreach (var d in new[] { 0, 2, 4 }) Add(b, 0, EventKind.Pad, Degree(padHigh, d), 2.2, 0.9f, si);
                    Add(b, 0, EventKind.Bass, bassRoot, 1.6, 0.9f, si);
                    continue;
                }

                if (bi == 0 && si > 0)
                {
                    Add(b, 0, EventKind.Crash, 0, 1.8, sec.Kind == SectionKind.Break ? 0.6f : 0.85f, si);
                    // After a silent beat the drop lands on a low hit.
                    if (sec.Feel.HasFlag(SectionFeel.SilenceBefore)) Add(b, 0, EventKind.Impact, bassRoot, 1.6, 0.9f, si);
                }

                // Pads carry the harmony everywhere; in drops they may turn into stabs.
                double padLen = Math.Min(4, cut / 4.0) * beat;
                bool stabs = style.ChordStabs && sec.Kind == SectionKind.Drop && !half;
                if (!stabs && (!half || bi % 2 == 0 || sec.Kind != SectionKind.Drop))
                {
                    float padVel = sec.Kind switch { SectionKind.Intro => 0.6f, SectionKind.Break => 0.85f, SectionKind.Outro => 0.5f, SectionKind.Build => 0.55f, _ => 0.6f };
                    double len = half && sec.Kind == SectionKind.Drop ? Math.Min(8 * beat, padLen * 2) : padLen;
                    foreach (var d in chord) Add(b, 0, EventKind.Pad, Degree(padHigh, d), len, padVel, si);
                }
                // Stabs play the drop's syncopated figure with the hook.
                if (stabs)
                {
                    foreach (int s16 in figure[bi % 2])
                        if (s16 < cut) foreach (var d in chord) Add(b, s16, EventKind.Pad, Degree(padHigh, d), step * 2.2, 0.75f, si);
                }

                // The wide layer is what the drops have and the builds do not.
                if (sec.Kind == SectionKind.Drop)
                {
                    int[] hits = half ? [0, 6, 10] : style.Palette is Palette.Bright or Palette.Hard ? [0, 4, 8, 12] : [0, 8];
                    int span = half ? 4 : 16 / hits.Length;
                    foreach (int s16 in hits)
                        if (s16 < cut)
                            foreach (var d in chord)
                                Add(b, s16, EventKind.Wide, Degree(padHigh, d), step * span * 0.9, final ? 1f : 0.9f, si);
                }

                // Drums.
                var snareKind = style.Clap ? EventKind.Clap : EventKind.Snare;
                if (sec.Kind == SectionKind.Intro)
                {
                    // A steady kick so the preview already moves; the snare joins half-way.
                    for (int s16 = 0; s16 < 16; s16 += 4) Add(b, s16, EventKind.Kick, 0, 0.5, s16 == 0 ? 0.8f : 0.7f, si);
                    if (bi >= sec.Bars / 2) { Add(b, 4, snareKind, 0, 0.3, 0.6f, si); Add(b, 12, snareKind, 0, 0.3, 0.6f, si); }
                    for (int s16 = 2; s16 < 16; s16 += 4) Add(b, s16, EventKind.HatClosed, 0, 0.1, 0.5f, si);
                }
                else if (sec.Kind is SectionKind.Drop or SectionKind.Build or SectionKind.Outro)
                {
                    bool roll = sec.Kind == SectionKind.Build && lastTwo;
                    int[] kicks = half ? (bi % 2 == 0 ? [0, 10] : [0, 6, 10])
                        : style.Drums == DrumPattern.FourFloor || sec.Kind != SectionKind.Drop ? [0, 4, 8, 12] : [0, 4, 10, 12];
                    if (sec.Kind == SectionKind.Build && lastBar) kicks = [0, 4];
                    foreach (int s16 in kicks) if (s16 < cut) Add(b, s16, EventKind.Kick, 0, 0.5, 1f, si);
                    if (roll)
                    {
                        // Snare roll into the drop: eighths, then sixteenths.
                        int every = lastBar ? 1 : 2;
                        for (int s16 = 0; s16 < cut; s16 += every)
                            Add(b, s16, EventKind.Snare, 0, 0.2, 0.45f + 0.5f * s16 / 16f, si);
                    }
                    else if (half)
                    {
                        Add(b, 8, snareKind, 0, 0.4, 1f, si);
                        if (bi % 4 == 3 && cut == 16) Add(b, 14, EventKind.Snare, 0, 0.2, 0.5f, si);
                    }
                    else
                    {
                        Add(b, 4, snareKind, 0, 0.35, 0.9f, si);
                        if (cut > 12) Add(b, 12, snareKind, 0, 0.35, 0.9f, si);
                    }
                    // Ghost snares double the hook's off-beat figure where no stabs play it, so the syncopation is
                    // felt in the drums too; on top of the stabs they pull the pulse off the beat. Under the bright
                    // palette's loud hats a stab is barely heard, and above 120 BPM, with no straight eighths in
                    // reach, the figure's odd sixteenths are what a chart follows: there a ghost snare joins those.
                    bool busy = sec.Kind == SectionKind.Drop && style.Palette is Palette.Bright or Palette.Chip;
                    if (sec.Kind == SectionKind.Drop && !half && (!style.ChordStabs || style.Palette == Palette.Bright && bpm > 120))
                        foreach (int s16 in figure[bi % 2])
                            if (s16 % 4 != 0 && s16 < cut && (!style.ChordStabs || s16 % 2 == 1)) Add(b, s16, EventKind.Snare, 0, 0.15, style.ChordStabs ? FaintGhostSnare : GhostSnare, si);
                    for (int s16 = 2; s16 < cut; s16 += 4)
                        Add(b, s16, sec.Kind == SectionKind.Drop && s16 == 14 && bi % 2 == 1 ? EventKind.HatOpen : EventKind.HatClosed, 0, 0.1, 0.65f, si);
                    // Ghost hats on the "e" of each beat, never right before a kick: a bright tick there masks the kick's attack.
                    if (sec.Kind == SectionKind.Drop)
                        for (int s16 = 1; s16 < cut; s16 += busy || half ? 2 : 4)
                            if (s16 % 4 != 2 && Array.IndexOf(kicks, s16 + 1) < 0) Add(b, s16, EventKind.HatClosed, 0, 0.05, half ? 0.3f + 0.1f * (s16 % 4) : 0.35f, si);
                }
                else if (sec.Kind == SectionKind.Break)
                {
                    if (half)
                    {
                        Add(b, 0, EventKind.Kick, 0, 0.5, 0.6f, si);
                        if (cut > 8) Add(b, 8, EventKind.Clap, 0, 0.3, 0.55f, si);
                    }
                    else if (bi % 2 == 1) Add(b, 8, EventKind.Clap, 0, 0.3, 0.5f, si);
                }

                // Bass.
                if (sec.Kind is SectionKind.Drop or SectionKind.Build || (sec.Kind == SectionKind.Outro && bi < sec.Bars / 2) || (sec.Kind == SectionKind.Intro && bi >= sec.Bars / 2))
                {
                    int[] pattern = half && sec.Kind == SectionKind.Drop ? [0, 6, 10] : bassSteps;
                    for (int pj = 0; pj < pattern.Length; pj++)
                    {
                        int s16 = pattern[pj];
                        if (s16 >= cut) continue;
                        int midi = chordRootBass + (style.BassPattern == 2 && s16 % 8 == 6 ? 7 : 0) + (style.BassPattern == 1 && s16 % 8 == 6 ? 12 : 0);
                        // Two notes a sixteenth apart are held as one: struck again while it still sounds, a bass
                        // note has no attack anyone hears.
                        int next = pj + 1 < pattern.Length ? pattern[pj + 1] : 16 + pattern[0];
                        int prev = pj > 0 ? pattern[pj - 1] : pattern[^1] - 16;
                        if (s16 - prev < 2) continue;
                        double len = half && sec.Kind == SectionKind.Drop ? step * (s16 == 0 ? 5.5 : 3.5)
                            : step * (next - s16 >= 2 ? 1.7 : next - s16 + 1.7);
                        float vel = sec.Kind switch { SectionKind.Build => 0.7f, SectionKind.Intro => 0.6f, _ => 0.95f };
                        Add(b, s16, EventKind.Bass, midi, len, vel, si);
                    }
                }
                else if (sec.Kind == SectionKind.Break)
                {
                    Add(b, 0, EventKind.Bass, chordRootBass, 4 * beat * 0.95, 0.55f, si);
                }

                // Arpeggio through the builds, with a noise riser over their last four bars.
                if (sec.Kind == SectionKind.Build)
                {
                    for (int s16 = 0; s16 < cut; s16 += 2)
                        Add(b, s16, EventKind.Arp, Fit(Degree(leadRoot + 12, chord[(s16 / 2) % 3] + (s16 >= 8 ? 7 : 0)) + transpose, 88) - transpose, step * 1.5, 0.5f + 0.4f * bi / sec.Bars, si);
                    if (bi == Math.Max(0, sec.Bars - 4))
                        Add(b, 0, EventKind.Riser, 0, sec.StartTime + sec.Bars * 4 * beat - T(b, 0) - (gapAfter ? beat : 0), 0.8f, si);
                }

                // Lead lines.
                Motif? m = null;
                float leadVel = 0.9f;
                int lift = 0;
                switch (sec.Kind)
                {
                    case SectionKind.Intro: m = hook; leadVel = 0.75f; break;
                    case SectionKind.Drop:
                        // A drop works up to the hook with the verse line unless it opens with it.
                        m = sec.Feel.HasFlag(SectionFeel.HookFirst) || bi >= 4 ? hook : verse;
                        if (final && bi >= sec.Bars / 2) lift = 2;   // the last drop climbs a third in its second half
                        break;
                    case SectionKind.Break: m = breakLine; leadVel = 0.7f; break;
                    case SectionKind.Build when bi < sec.Bars - 2: m = verse; leadVel = 0.6f; break;
                    case SectionKind.Outro when bi < sec.Bars / 2: m = verse; leadVel = 0.6f; break;
                }
                if (m is not null)
                {
                    int phraseBar = bi % 4;   // four-bar phrases: call, call, answer, answer with a new ending
                    bool answer = phraseBar >= 2;
                    bool lastPhrase = bi >= sec.Bars - 4 && sec.Bars >= 8;
                    var pitches = answer ? m.Answer : m.Pitch;
                    int halfBar = bi % 2;
                    for (int n = 0; n < m.Rhythm.Length; n++)
                    {
                        var (s32, len) = m.Rhythm[n];
                        if (s32 / 16 != halfBar) continue;
                        int s16 = s32 % 16;
                        if (s16 >= cut) continue;
                        int p = pitches[n] + lift;
                        // The section's closing phrase ends on its own turn, one step at a time to the tonic.
                        if (lastPhrase && phraseBar == 3 && s16 >= 8) p = Math.Max(0, p - 2 * (n % 2 + 1));
                        int dgr = SnapToChord(p, chord, s16 % 8 == 0);
                        int midi = Fit(Degree(leadRoot, dgr) + transpose, LeadCeiling) - transpose;
                        double dur = Math.Min(len * step, (cut - s16) * step);
                        // The hook's off-beat notes are its accents.
                        float v = leadVel * (s16 % 4 == 0 || m == hook ? 1f : 0.85f);
                        Add(b, s16, EventKind.Lead, midi, dur, v, si);
                    }
                }
            }
        }

        ev.Sort((a, b2) => a.Time.CompareTo(b2.Time));
        // Across a section's edge too: a bass note still sounding when the same note comes again stops half a
        // sixteenth before it, so the new one is heard to start.
        var bassAt = Enumerable.Range(0, ev.Count).Where(i => ev[i].Kind == EventKind.Bass).ToArray();
        for (int k = 0; k + 1 < bassAt.Length; k++)
        {
            var (cur, next) = (ev[bassAt[k]], ev[bassAt[k + 1]]);
            if (next.Midi == cur.Midi && cur.Time + cur.Duration > next.Time - step / 2)
                ev[bassAt[k]] = cur with { Duration = Math.Max(step / 2, next.Time - cur.Time - step / 2) };
        }
        return new SongPlan { Level = level, Bpm = bpm, Style = style, Sections = sections, Events = ev };
    }

    static int Fit(int midi, int ceiling)
    {
        while (midi > ceiling) midi -= 12;
        return midi;
    }

    static SongStyle PaletteStyle(Palette p, Rng rng)
    {
        float J(double lo, double hi) => (float)rng.Range(lo, hi);
        // Shared defaults first, then what makes each palette its own.
        var s = new SongStyle(0, ScaleKind.Aeolian, [0, 0, 0, 0],
            KickStartHz: J(135, 185), KickEndHz: J(42, 56), KickDecay: J(0.26, 0.42),
            Clap: rng.Chance(0.5), HatDecay: J(0.025, 0.07),
            Drums: rng.Chance(0.3) ? DrumPattern.Broken : DrumPattern.FourFloor,
            Bass: BassWave.Saw, BassPattern: rng.Int(0, 4), BassCutoff: 500,
            Lead: LeadWave.Pluck, PadCutoff: 2000, ChordStabs: rng.Chance(0.4)) { Palette = p };
        return p switch
        {
            // Round and muffled: a long sine sub, dark pads in front, a bell on top, the highs rolled away. The hats
            // are a soft shaker below the mix's low-pass: a bright hat would be filtered to nothing.
            Palette.Deep => s with
            {
                KickEndHz = J(40, 45), KickDecay = J(0.4, 0.5), Bass = BassWave.SubSine, BassCutoff = J(200, 280),
                Lead = LeadWave.Bell, LeadCutoff = J(500, 800), LeadLevel = 0.8f, PadCutoff = J(600, 900), PadLevel = 1.8f,
                HatCutoff = J(1500, 1800), HatLevel = 0.3f, SubLevel = 1f, WideCutoff = J(700, 1000), WideLevel = 1f, ChordStabs = false,
                ToneHighCut = J(2000, 2400), ColourHz = J(400, 480), ColourDb = -9,
            },
            // Open and airy: saw stacks, loud bright hats, a light kick and a bass an octave up.
            Palette.Bright => s with
            {
                KickEndHz = J(78, 85), KickDecay = J(0.16, 0.2), Bass = BassWave.Saw, BassCutoff = J(900, 1200),
                Lead = LeadWave.SuperSaw, LeadCutoff = J(1800, 2400), PadCutoff = J(2500, 3200), PadLevel = 0.8f,
                HatCutoff = J(5000, 6000), HatLevel = 1.6f, SubLevel = 0f, WideCutoff = J(8000, 11000), WideLevel = 1.6f, Drums = DrumPattern.FourFloor,
                BassOctave = 1, ToneHighCut = J(13500, 14500), ColourHz = J(6000, 7500), ColourDb = 6, ScoopHz = J(650, 800), ScoopDb = -10,
            },
            // Square waves in the middle of the spectrum: the lead in front, little below 150 Hz.
            Palette.Chip => s with
            {
                KickEndHz = J(68, 75), KickDecay = J(0.16, 0.2), Bass = BassWave.Square, BassCutoff = J(1200, 1600),
                Lead = LeadWave.SquareLead, LeadCutoff = J(2500, 3200), LeadLevel = 1.8f, PadCutoff = J(1500, 2200), PadLevel = 0.4f,
                HatCutoff = J(7000, 8500), HatLevel = 1.1f, SubLevel = 0f, WideCutoff = J(2000, 3000), WideLevel = 0.6f,
                BassOctave = 1, ToneLowCut = J(170, 190), ToneHighCut = J(11000, 13000), ColourHz = J(1800, 2400), ColourDb = 8,
            },
            // Plucks over lush pads: all in the low middle, no deep sub, soft highs.
            Palette.Warm => s with
            {
                KickEndHz = J(56, 60), KickDecay = J(0.22, 0.28), Bass = BassWave.Saw, BassCutoff = J(350, 450), BassOctave = 1,
                Lead = LeadWave.Pluck, LeadCutoff = J(1200, 1800), PadCutoff = J(800, 1000), PadLevel = 2.4f,
                HatCutoff = J(7500, 9000), HatLevel = 0.5f, SubLevel = 0f, WideCutoff = J(1400, 1800), WideLevel = 1.4f,
                ToneLowCut = J(110, 125), ToneHighCut = J(4200, 4800), ColourHz = J(550, 700), ColourDb = 12,
            },
            // A driven bass over a deep sub, little in the middle, crisp air on top.
            _ => s with
            {
                KickStartHz = J(170, 200), KickEndHz = J(48, 54), KickDecay = J(0.3, 0.36), Bass = BassWave.Square, BassCutoff = J(700, 900), BassDrive = 6f,
                Lead = LeadWave.SquareLead, LeadCutoff = J(700, 900), LeadLevel = 0.5f, PadCutoff = J(1000, 1500), PadLevel = 0.3f,
                HatCutoff = J(9000, 10000), HatLevel = 3f, SubLevel = 1f, WideCutoff = J(1500, 2000), WideLevel = 0.6f,
                ColourHz = J(1300, 1600), ColourDb = -13,
            },
        };
    }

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

    // One bar each, on sixteenths: 3+3+4+3+3, 3+3+3+3+4, 3+4+3+3+3, 4+3+3+3+3, 3+3+3+4+3.
    static readonly int[][] DropFigures = [[0, 3, 6, 10, 13], [0, 3, 6, 9, 12], [0, 3, 7, 10, 13], [0, 4, 7, 10, 13], [0, 3, 6, 9, 13]];

    // One-bar rhythms in sixteenths; each motif draws its two bars from its own family (the hook's melody is
    // drawn on them, then played on the drop figure).
    static readonly int[][] HookBars =
    [
        [0, 2, 4, 6, 8, 10, 12, 14], [0, 3, 6, 8, 10, 12], [0, 2, 3, 6, 8, 11, 12, 14], [0, 4, 6, 10, 12, 14],
        [0, 1, 2, 4, 8, 9, 10, 12], [0, 2, 6, 8, 12, 14], [0, 3, 4, 8, 10, 12, 14],
    ];
    static readonly int[][] VerseBars = [[0, 4, 6, 8, 12], [0, 2, 4, 8, 10], [2, 4, 6, 10, 12, 14], [0, 6, 8, 12], [0, 4, 8, 10, 12]];
    static readonly int[][] BreakBars = [[0, 8], [0, 6, 8], [0, 4, 8], [0, 12], [0, 8, 12]];

    /// <summary>The motif's melody on another two-bar rhythm; each note holds to the next.</summary>
    static Motif WithRhythm(Motif m, int[] barA, int[] barB)
    {
        var onsets = barA.Concat(barB.Select(x => x + 16)).ToArray();
        var rhythm = onsets.Select((o, i) => (o, (i + 1 < onsets.Length ? onsets[i + 1] : 32) - o)).ToArray();
        int[] Fit(int[] p) => onsets.Select((_, i) => p[i % p.Length]).ToArray();
        return new Motif(rhythm, Fit(m.Pitch), Fit(m.Answer));
    }

    static Motif MakeMotif(Rng rng, int[][] family, int low, int high)
    {
        var a = rng.Pick(family);
        var b = rng.Pick(family);
        var rhythm = new List<(int, int)>();
        var onsets = a.Select(x => x).Concat(b.Select(x => x + 16)).ToArray();
        for (int i = 0; i < onsets.Length; i++)
        {
            int next = i + 1 < onsets.Length ? onsets[i + 1] : 32;
            int gap = next - onsets[i];
            // Staccato now and then: the gap to the next note is not always filled.
            int len = gap <= 2 ? gap : rng.Chance(0.3) ? Math.Max(2, gap - 1) : gap;
            rhythm.Add((onsets[i], len));
        }
        var pitch = new int[rhythm.Count];
        int walk = rng.Int(0, 3) * 2 + Math.Max(0, low);
        for (int i = 0; i < pitch.Length; i++)
        {
            walk += rng.Pick(new[] { -2, -1, -1, 0, 1, 1, 2, 3, -3 });
            walk = Math.Clamp(walk, low, high);
            pitch[i] = walk;
        }
        // The answer keeps the call's first half and bends the rest.
        var answer = pitch.Select((p, i) => i < pitch.Length / 2 ? p : Math.Clamp(p + rng.Pick(new[] { -2, -1, 1, 2 }), low, high)).ToArray();
        return new Motif(rhythm.ToArray(), pitch, answer);
    }
}

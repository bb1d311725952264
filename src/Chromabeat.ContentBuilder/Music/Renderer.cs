/*
 * Turns a song plan into a mastered stereo mix. Render lets each voice add its notes to separate
 * buses for drums, bass, pads, lead and reverb send, then ducks, echoes and reverberates them and
 * folds everything into one pair of buffers. Section gains, tone shaping, build trimming and the
 * master then rework that pair in place, so their order matters. Voices start at a sample offset,
 * add rather than overwrite, and stop at the end of the buffer. Most of the noisy drum voices draw
 * from one shared seeded generator, so the order of events and the number of draws shape the
 * result.
 */
namespace Chromabeat.ContentBuilder.Music;

/// <summary>Stereo mix of a song as floats, with the figures of its master.</summary>
public sealed class RenderedSong
{
    public required float[] Left { get; init; }
    public required float[] Right { get; init; }
    public required double PeakDb { get; init; }
    public required double RmsDb { get; init; }
}

/// <summary>Plays a <see cref="SongPlan"/> through a small synthesiser and masters it.</summary>
public static class Renderer
{
    const int Sr = SongPlan.SampleRate;
    public const double TargetRmsDb = -15.0;
    /// <summary>
    /// As a linear level this is about 0.813, the value Master hands to the limiter.
    /// </summary>
    public const double CeilingDb = -1.8;   // leaves room for the lossy encoder's overshoot

    public static RenderedSong Render(SongPlan plan, long seed)
    {
        int n = plan.Frames;
        // Drums stay apart from the music bus, which the intro plays through a closing filter; the bass is mono.
        var drumsL = new float[n]; var drumsR = new float[n];
        // Serves first as scratch space for the wide layer, then, once cleared, as the music bus.
        var musL = new float[n]; var musR = new float[n];
        var bass = new float[n];
        var padL = new float[n]; var padR = new float[n];
        var leadL = new float[n]; var leadR = new float[n];
        var sendL = new float[n]; var sendR = new float[n];
        var st = plan.Style;
        // Shared by snares, claps, hats, crashes and risers in event order. Changing how many
        // values one of them draws changes the noise of those that follow.
        var rng = new Rng(seed, "render" + plan.Level);
        var kickBody = KickBody(st);

        // Held pads and the wide layer keep one filter setting, so each is filtered once as a whole
        // rather than note by note: the same sound for a fraction of the work.
        foreach (var e in plan.Events)
        {
            int at = SongPlan.SampleAt(e.Time);
            // Null sends tell Pad to skip its own filter. Stabs wait for the second loop, because
            // their brighter cutoff differs from the bus filter's.
            if (e.Kind == EventKind.Pad && !IsStab(e.Duration)) Pad(padL, padR, null, null, at, e.Midi, e.Duration, e.Velocity * st.PadLevel, st);
            else if (e.Kind == EventKind.Wide) Wide(musL, musR, at, e.Midi, e.Duration, e.Velocity * st.WideLevel);
        }
        // Has to run before the second loop adds stabs to the same buffers, or they would be
        // filtered twice and sent to the reverb twice.
        BusFilter(padL, padR, st.PadCutoff, st.PadCutoff, sendL, sendR, 0.6f);
        BusFilter(musL, musR, st.WideCutoff, st.WideCutoff * 1.03f, sendL, sendR, 0.4f);
        // Joining the pads here makes the wide layer duck with them later on.
        for (int i = 0; i < n; i++) { padL[i] += musL[i]; padR[i] += musR[i]; }
        // Without this the wide layer would sound a second time, unducked, through the music bus.
        Array.Clear(musL); Array.Clear(musR);

        foreach (var e in plan.Events)
        {
            int at = SongPlan.SampleAt(e.Time);
            bool drop = plan.Sections[e.Section].Kind == SectionKind.Drop;
            switch (e.Kind)
            {
                case EventKind.Kick: Kick(drumsL, drumsR, at, e.Velocity, kickBody); break;
                case EventKind.Snare: Snare(drumsL, drumsR, sendL, sendR, at, e.Velocity, rng); break;
                case EventKind.Clap: Clap(drumsL, drumsR, sendL, sendR, at, e.Velocity, rng); break;
                case EventKind.HatClosed: Hat(drumsL, drumsR, at, e.Velocity * 0.32f * st.HatLevel, st.HatDecay, st.HatCutoff, rng, 0.25f); break;
                case EventKind.HatOpen: Hat(drumsL, drumsR, at, e.Velocity * 0.24f * st.HatLevel, 0.08f, st.HatCutoff, rng, -0.2f); break;
                case EventKind.Crash: Crash(drumsL, drumsR, sendL, sendR, at, e.Velocity, e.Duration, rng); break;
                case EventKind.Impact: Impact(drumsL, drumsR, at, e.Velocity, e.Midi); break;
                case EventKind.Riser: Riser(drumsL, drumsR, sendL, sendR, at, e.Duration, e.Velocity, rng); break;
                // Drops get the fuller sub.
                case EventKind.Bass: Bass(bass, at, e.Midi, e.Duration, e.Velocity, st, drop ? st.SubLevel * 1.8f + 0.1f : st.SubLevel); break;
                // The guard leaves out held pads, which the first loop has already played. Wide
                // events have no case here for the same reason.
                case EventKind.Pad when IsStab(e.Duration): Pad(padL, padR, sendL, sendR, at, e.Midi, e.Duration, e.Velocity * st.PadLevel, st); break;
                case EventKind.Lead: Lead(leadL, leadR, at, e.Midi, e.Duration, e.Velocity * st.LeadLevel, st.Lead, st.LeadCutoff); break;
                case EventKind.Arp: Arp(leadL, leadR, at, e.Midi, e.Duration, e.Velocity); break;
            }
        }

        // Pads and bass duck under the kick in the busy sections: the pump of dance music.
        var duck = new float[n];
        Array.Fill(duck, 1f);
        foreach (var e in plan.Events)
        {
            if (e.Kind != EventKind.Kick) continue;
            var sk = plan.Sections[e.Section].Kind;
            if (sk is not (SectionKind.Drop or SectionKind.Build)) continue;
            int at = SongPlan.SampleAt(e.Time), len = (int)(0.35 * Sr);
            for (int i = 0; i < len && at + i < n; i++)
            {
                float t = i / (float)Sr;
                // Dips from 1 towards 0.4 over the first 60 samples, so the duck does not click,
                // then recovers with a time constant of 0.11 s. At the 0.35 s limit it is back to
                // about 0.975.
                float g = 1f - 0.6f * MathF.Exp(-t / 0.11f) * Math.Min(1f, i / 60f + 0.0f);
                // Where kicks overlap the deeper dip wins; multiplying them would push the music
                // down further with each close kick.
                if (g < duck[at + i]) duck[at + i] = g;
            }
        }

        // Quarter-note echo: a dotted one sets up a competing pulse of one and a half beats.
        Echo.Process(leadL, leadR, musL, musR, SongPlan.SampleAt(plan.BeatSec), 0.3f, 0.22f);
        for (int i = 0; i < n; i++)
        {
            sendL[i] += leadL[i] * 0.35f; sendR[i] += leadR[i] * 0.35f;
            float d = duck[i];
            // The bass ducks half as deep as the pads: a duck gain of 0.4 leaves it at 0.7. The
            // lead is not ducked at all.
            float bs = bass[i] * (0.5f + 0.5f * d);
            musL[i] += bs + padL[i] * d + leadL[i];
            musR[i] += bs + padR[i] * d + leadR[i];
        }
        // Needs the complete sends, so it follows the loop that adds the lead's share. The tail
        // lands in the music bus, which means even the drums' reverb passes through the intro
        // filter.
        new Reverb(Sr).Process(sendL, sendR, musL, musR, 0.9f);
        IntroFilter(plan, musL, musR);

        // These are the drum buffers under new names, not copies; from here on they hold the whole
        // mix and end up in the result.
        var mixL = drumsL; var mixR = drumsR;
        for (int i = 0; i < n; i++) { mixL[i] += musL[i]; mixR[i] += musR[i]; }
        SectionGains(plan, mixL, mixR);
        Tone(mixL, st);
        Tone(mixR, st);

        // The arrangement sets how much the last drop stands over the builds, and the limiter takes some of it
        // back: the builds are trimmed before the master and again after it until the payoff is what the mix aims for.
        TrimBuilds(plan, mixL, mixR);
        Master(mixL, mixR, out double peakDb, out double rmsDb);
        for (int pass = 0; pass < 2; pass++)
        {
            if (!TrimBuilds(plan, mixL, mixR)) break;
            // A trim shifts the overall level and can lift a build over the ceiling, so the master
            // has to follow it; the last measured figures are the ones returned.
            Master(mixL, mixR, out peakDb, out rmsDb);
        }
        return new RenderedSong { Left = mixL, Right = mixR, PeakDb = peakDb, RmsDb = rmsDb };
    }

    // ---------- arrangement ----------

    /// <summary>The intro plays the music through a low-pass that opens over its length: a preview of the hook.</summary>
    static void IntroFilter(SongPlan plan, float[] l, float[] r)
    {
        int iIntro = plan.Sections.ToList().FindIndex(s => s.Kind == SectionKind.Intro);
        if (iIntro < 0) return;
        // The intro ends where the next section starts, so an intro needs a section after it.
        int a = SongPlan.SampleAt(plan.Sections[iIntro].StartTime), b = Math.Min(l.Length, SongPlan.SampleAt(plan.Sections[iIntro + 1].StartTime));
        // Starts at zero: nothing sounds before the intro.
        var fl = new Svf(); var fr = new Svf();
        for (int i = 0; i < b; i++)
        {
            // The tangent and power are costly, so the cutoff moves every 32 samples. The first
            // sample qualifies, so the filters are set before use.
            if ((i & 31) == 0)
            {
                float x = Math.Clamp((i - a) / (float)Math.Max(1, b - a), 0f, 1f);
                // Sweeps from 600 Hz to 16 kHz on a logarithmic scale, and squaring x holds it
                // dark for longer: halfway through the intro the cutoff is only about 1360 Hz.
                float fc = 600f * MathF.Pow(16000f / 600f, x * x);
                fl.Set(fc, 0.9f, Sr); fr.Set(fc, 0.9f, Sr);
            }
            float yl = fl.Low(l[i]), yr = fr.Low(r[i]);
            // The last 20 ms cross back to the dry signal so the build starts without a step.
            float dry = Math.Clamp(1f - (b - i) / (0.02f * Sr), 0f, 1f);
            l[i] = yl + (l[i] - yl) * dry; r[i] = yr + (r[i] - yr) * dry;
        }
    }

    /// <summary>Peaking filter (RBJ), about an octave and a half wide.</summary>
    static void Peak(float[] x, float hz, float db)
    {
        // At 0 dB the filter passes the signal unchanged, so the work is saved.
        if (db == 0) return;
        // The centre gain is A squared, hence the 40: 6 dB gives A of about 1.41 and a gain of
        // about 2 at hz.
        double A = Math.Pow(10, db / 40), w = 2 * Math.PI * hz / Sr, alpha = Math.Sin(w) / (2 * 0.9);
        double b0 = 1 + alpha * A, b1 = -2 * Math.Cos(w), b2 = 1 - alpha * A, a0 = 1 + alpha / A, a2 = 1 - alpha / A;
        // a1 must be copied after b1 has been divided by a0, since the loop below expects
        // normalised coefficients.
        b0 /= a0; b1 /= a0; b2 /= a0; double a1 = b1; a2 /= a0;   // a1 equals b1 for a peaking filter
        // Doubles keep rounding error small in the recursion, where a low centre frequency puts
        // the poles close to the unit circle.
        double z1 = 0, z2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double v = x[i], y = b0 * v + z1;
            z1 = b1 * v - a1 * y + z2;
            z2 = b2 * v - a2 * y;
            x[i] = (float)y;
        }
    }

    /// <summary>
    /// Works on one channel with fresh filter state, so it is called once per side. A band at 0 dB,
    /// or a cut of zero or less, drops that stage.
    /// </summary>
    static void Tone(float[] x, SongStyle st)
    {
        float lowCut = st.ToneLowCut, highCut = st.ToneHighCut;
        Peak(x, st.ColourHz, st.ColourDb);
        Peak(x, st.ScoopHz, st.ScoopDb);
        if (lowCut > 0)
        {
            var hp = new Svf(); hp.Set(lowCut, 0.7f, Sr);
            for (int i = 0; i < x.Length; i++) x[i] = hp.High(x[i]);
        }
        if (highCut > 0)
        {
            var lp = new Svf(); lp.Set(highCut, 0.7f, Sr);
            for (int i = 0; i < x.Length; i++) x[i] = lp.Low(x[i]);
        }
    }

    /// <summary>Level of each section against the drops, in dB: drops are the payoff.</summary>
    public static double SectionGainDb(SongPlan plan, int section) => plan.Sections[section].Kind switch
    {
        SectionKind.Drop => section == plan.Sections.ToList().FindLastIndex(s => s.Kind == SectionKind.Drop) ? 0.3 : 0,
        SectionKind.Build => -0.5,
        SectionKind.Break => -3,
        SectionKind.Outro => -2.5,
        SectionKind.Intro => -0.5,
        _ => 0,
    };

    /// <summary>How much louder the last drop is than the builds (their mean level), in dB.</summary>
    public const double DropPayoffDb = 2.5;

    /// <summary>Scales the builds so the last drop stands <see cref="DropPayoffDb"/> over them; false when it already does.</summary>
    static bool TrimBuilds(SongPlan plan, float[] l, float[] r)
    {
        // Positive when the drop stands too far above the builds, which are then raised: a drop 4
        // dB over gives 1.5 dB, a gain of about 1.19. The drop itself is not touched.
        double off = DropOverBuildsDb(plan, l, r) - DropPayoffDb;
        // The 0.1 dB tolerance lets Render stop early, and NaN means there is nothing to compare.
        if (double.IsNaN(off) || Math.Abs(off) < 0.1) return false;
        foreach (var (from, to) in SpansOf(plan, SectionKind.Build)) ScaleSpan(l, r, from, to, (float)Math.Pow(10, off / 20));
        return true;
    }

    /// <summary>
    /// A span ends at the next section's start, so the song's final section is left out even when
    /// its kind matches. The plan must hold at least one section, as Range rejects a negative
    /// count.
    /// </summary>
    static IEnumerable<(double from, double to)> SpansOf(SongPlan plan, SectionKind kind) =>
        Enumerable.Range(0, plan.Sections.Count - 1).Where(i => plan.Sections[i].Kind == kind)
            .Select(i => (plan.Sections[i].StartTime, plan.Sections[i + 1].StartTime));

    /// <summary>Last drop over the mean of the builds' levels, NaN for a song without builds.</summary>
    public static double DropOverBuildsDb(SongPlan plan, float[] l, float[] r)
    {
        var builds = SpansOf(plan, SectionKind.Build).Select(s => SpanDb(l, r, s.from, s.to)).ToArray();
        var drop = SpansOf(plan, SectionKind.Drop).LastOrDefault();
        // With no matching drop, LastOrDefault yields the pair (0, 0), which is how a missing drop
        // is recognised; the result is then NaN too.
        if (builds.Length == 0 || drop == default) return double.NaN;
        // The builds are averaged in decibels, each counting the same however long it is.
        return SpanDb(l, r, drop.from, drop.to) - builds.Average();
    }

    static double SpanDb(float[] l, float[] r, double from, double to)
    {
        int a = Math.Clamp(SongPlan.SampleAt(from), 0, l.Length), b = Math.Clamp(SongPlan.SampleAt(to), 0, l.Length);
        double sum = 0;
        for (int i = a; i < b; i++) sum += l[i] * (double)l[i] + r[i] * (double)r[i];
        // The small constant puts silence or an empty span at -200 dB instead of minus infinity,
        // so averages stay finite.
        return 10 * Math.Log10(sum / Math.Max(1, 2 * (b - a)) + 1e-20);
    }

    /// <summary>Scales a stretch, easing in and out over 15 ms so no step clicks.</summary>
    static void ScaleSpan(float[] l, float[] r, double from, double to, float gain)
    {
        int a = Math.Clamp(SongPlan.SampleAt(from), 0, l.Length), b = Math.Clamp(SongPlan.SampleAt(to), 0, l.Length);
        int ramp = (int)(0.015 * Sr);
        for (int i = Math.Max(0, a - ramp); i < Math.Min(l.Length, b + ramp); i++)
        {
            // The ramp reaches 15 ms to either side of each edge, so the gain is halfway at the
            // edge itself: a gain of 2 gives 1.5 there. Neighbouring sections are therefore
            // touched for 15 ms.
            float w = Math.Clamp(Math.Min(i - (a - ramp), b + ramp - i) / (2f * ramp), 0f, 1f);
            float g = 1f + (gain - 1f) * w;
            l[i] *= g; r[i] *= g;
        }
    }

    static void SectionGains(SongPlan plan, float[] l, float[] r)
    {
        int n = l.Length;
        // Starts at zero, so a sample that no section covers would be muted. Section starts must
        // rise for the spans below to join up.
        var g = new float[n];
        int ramp = (int)(0.015 * Sr);
        for (int s = 0; s < plan.Sections.Count; s++)
        {
            int a = SongPlan.SampleAt(plan.Sections[s].StartTime);
            int b = s + 1 < plan.Sections.Count ? SongPlan.SampleAt(plan.Sections[s + 1].StartTime) : n;
            float v = (float)Math.Pow(10, SectionGainDb(plan, s) / 20);
            // The first section also covers whatever lies before its start time.
            for (int i = s == 0 ? 0 : a; i < Math.Min(b, n); i++) g[i] = v;
            if (s == plan.Sections.Count - 1) for (int i = b; i < n; i++) g[i] = v;
        }
        // Short ramps at the boundaries so no level steps click.
        for (int s = 1; s < plan.Sections.Count; s++)
        {
            int a = SongPlan.SampleAt(plan.Sections[s].StartTime);
            // Both levels are read from outside or at the end of the ramp before it overwrites
            // them. Going from 0.944 to 1, the boundary sample gets 0.972.
            float g0 = g[Math.Max(0, a - ramp - 1)], g1 = g[Math.Min(n - 1, a + ramp)];
            for (int i = -ramp; i <= ramp; i++)
                if (a + i >= 0 && a + i < n) g[a + i] = g0 + (g1 - g0) * (i + ramp) / (2f * ramp);
        }
        // A section marked for it is preceded by one silent beat, reverb tails and all.
        int beat = SongPlan.SampleAt(plan.BeatSec), edge = (int)(0.006 * Sr);
        foreach (var sec in plan.Sections)
        {
            if (!sec.Feel.HasFlag(SectionFeel.SilenceBefore)) continue;
            // The silence is the beat just before the section, so it cuts into the section that
            // precedes it.
            int b = SongPlan.SampleAt(sec.StartTime), a = b - beat;
            for (int i = Math.Max(0, a); i < Math.Min(b, n); i++)
            {
                // Rises from 0 to 1 over 6 ms, holds, and falls back to 0 at the section start.
                // The gain is multiplied by one minus this, so the middle of the beat is fully
                // muted and the downbeat arrives at full level.
                float w = Math.Min(1f, Math.Min((i - a) / (float)edge, (b - i) / (float)edge));
                g[i] *= 1f - Math.Clamp(w, 0f, 1f);
            }
        }
        for (int i = 0; i < n; i++) { l[i] *= g[i]; r[i] *= g[i]; }
    }

    // ---------- mastering ----------

    static void Master(float[] l, float[] r, out double peakDb, out double rmsDb)
    {
        int n = l.Length;
        // DC blocker and a gentle high-pass so the sub never eats the headroom.
        float xl1 = 0, yl1 = 0, xr1 = 0, yr1 = 0;
        const float R = 0.9985f;
        for (int i = 0; i < n; i++)
        {
            // The input is saved before its slot is overwritten, because the next sample needs the
            // unfiltered value.
            float yl = l[i] - xl1 + R * yl1; xl1 = l[i]; yl1 = yl; l[i] = yl;
            float yr = r[i] - xr1 + R * yr1; xr1 = r[i]; yr1 = yr; r[i] = yr;
        }
        // Fade the last 300 ms so the file ends on silence.
        int fade = (int)(0.3 * Sr);
        // Counts backwards from the final sample, which gets a gain of 0. The mix must be at least
        // 300 ms long, or the index runs below zero.
        for (int i = 0; i < fade; i++)
        {
            float g = i / (float)fade;
            l[n - 1 - i] *= g; r[n - 1 - i] *= g;
        }

        double ceiling = Math.Pow(10, CeilingDb / 20);
        // Limiting lowers the RMS level, so gain and limiter take turns until the level is within
        // 0.05 dB of the target or four passes are done. Each gain is followed by a limit, so the
        // loop never ends on unlimited audio.
        for (int pass = 0; pass < 4; pass++)
        {
            double rms = Rms(l, r);
            // A mix at -20 dB needs 5 dB, a factor of about 1.78. The floor of 1e-9 prevents a
            // division by zero on silence.
            double gain = Math.Pow(10, TargetRmsDb / 20) / Math.Max(rms, 1e-9);
            // The first pass may not stop here: a mix already at the target level can still have
            // peaks above the ceiling.
            if (Math.Abs(20 * Math.Log10(gain)) < 0.05 && pass > 0) break;
            for (int i = 0; i < n; i++) { l[i] = (float)(l[i] * gain); r[i] = (float)(r[i] * gain); }
            Limit(l, r, (float)ceiling);
        }
        rmsDb = 20 * Math.Log10(Rms(l, r));
        float pk = 0;
        for (int i = 0; i < n; i++) pk = Math.Max(pk, Math.Max(Math.Abs(l[i]), Math.Abs(r[i])));
        peakDb = 20 * Math.Log10(pk);
    }

    /// <summary>
    /// Pools both channels into one figure and sums in double, since a float total would lose small
    /// samples over a whole song.
    /// </summary>
    static double Rms(float[] l, float[] r)
    {
        double s = 0;
        for (int i = 0; i < l.Length; i++) s += l[i] * (double)l[i] + r[i] * (double)r[i];
        return Math.Sqrt(s / (2.0 * l.Length));
    }

    /// <summary>
    /// Look-ahead peak limiter without delay: the gain ramps down linearly over 2 ms before a peak
    /// (backward pass) and recovers exponentially after it (forward pass), so it never exceeds the ceiling
    /// and never steps.
    /// </summary>
    public static void Limit(float[] l, float[] r, float ceiling)
    {
        int n = l.Length;
        var g = new float[n];
        for (int i = 0; i < n; i++)
        {
            // One gain for both sides, set by the louder, keeps the stereo image still while
            // limiting.
            float a = Math.Max(Math.Abs(l[i]), Math.Abs(r[i]));
            g[i] = a > ceiling ? ceiling / a : 1f;
        }
        float attackStep = 1f / (0.002f * Sr);
        // The step is sized for a drop from 1 to 0 in 2 ms, so a peak needing a gain of 0.5 starts
        // its ramp 1 ms ahead. Running backwards lets each peak reach the samples before it.
        for (int i = n - 2; i >= 0; i--) g[i] = Math.Min(g[i], g[i + 1] + attackStep);
        float rel = 1f - MathF.Exp(-1f / (0.08f * Sr));
        float cur = 1f;
        for (int i = 0; i < n; i++)
        {
            // Taking the minimum with g keeps the gain at or under what each peak allows, however
            // far the recovery, with its 80 ms time constant, has come.
            cur = Math.Min(g[i], cur + (1f - cur) * rel);
            l[i] *= cur; r[i] *= cur;
        }
    }

    // ---------- voices ----------

    /// <summary>The kick's body is the same every hit: worked out once per song, then scaled.</summary>
    static float[] KickBody(SongStyle st)
    {
        int len = (int)((st.KickDecay * 2.2f) * Sr);
        var body = new float[len];
        float phase = 0;
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Sr;
            // The pitch falls from start to end frequency with a 35 ms time constant.
            float f = st.KickEndHz + (st.KickStartHz - st.KickEndHz) * MathF.Exp(-t / 0.035f);
            phase += f / Sr; if (phase >= 1) phase -= 1;
            float env = Math.Min(1f, i / 22f) * EndFade(i, len, 0.01f);
            // The decay sits inside the tanh, so the hit begins saturated and turns into a cleaner
            // sine as it fades. The output stays within 0.7 before velocity.
            body[i] = MathF.Tanh(MathF.Sin(2 * MathF.PI * phase) * MathF.Exp(-t / st.KickDecay) * 1.6f) * 0.7f * env;
        }
        return body;
    }

    static void Kick(float[] L, float[] R, int at, float vel, float[] body)
    {
        int len = body.Length;
        var beater = new Svf(); beater.Set(3500, 0.8f, Sr);
        // Seeding from the position leaves the shared generator untouched, so adding or removing a
        // kick does not alter the noise of the other drums. The start must not be negative.
        var nrng = new Rng((ulong)at * 31 + 7);
        // The beater: a short bright tick so the hit reads on small speakers (and to onset finders);
        // after 40 ms it is far below hearing.
        int clickLen = Math.Min(len, (int)(0.04f * Sr));
        for (int i = 0; i < len && at + i < L.Length; i++)
        {
            float s = body[i];
            if (i < clickLen)
            {
                float env = Math.Min(1f, i / 22f);
                s += beater.Band(nrng.Noise()) * MathF.Exp(-i / (0.004f * Sr)) * 0.9f * 0.55f * env;
            }
            s *= vel;
            L[at + i] += s; R[at + i] += s;
        }
    }

    static void Snare(float[] L, float[] R, float[] sL, float[] sR, int at, float vel, Rng rng)
    {
        int len = (int)(0.32f * Sr);
        var bp = new Svf(); bp.Set(3200, 0.7f, Sr);
        var hp = new Svf(); hp.Set(900, 0.7f, Sr);
        float ph = 0;
        for (int i = 0; i < len && at + i < L.Length; i++)
        {
            float t = i / (float)Sr;
            // The tone drops from 266 Hz to 190 Hz. The phase is not wrapped, which a voice this
            // short can afford: it reaches only about 62 cycles.
            ph += 190f * (1 + 0.4f * MathF.Exp(-t / 0.01f)) / Sr;
            float tone = MathF.Sin(2 * MathF.PI * ph) * MathF.Exp(-t / 0.045f) * 0.5f;
            // Draws two noise values per sample, one for the band around 3200 Hz and one for a
            // thin broadband layer; the high-pass then clears the lows from both.
            float nz = hp.High(bp.Band(rng.Noise()) * 2.2f + rng.Noise() * 0.25f) * MathF.Exp(-t / 0.09f);
            float env = Math.Min(1f, i / 30f) * EndFade(i, len, 0.02f);
            float s = (tone + nz) * 0.42f * vel * env;
            L[at + i] += s; R[at + i] += s;
            sL[at + i] += s * 0.4f; sR[at + i] += s * 0.4f;
        }
    }

    static void Clap(float[] L, float[] R, float[] sL, float[] sR, int at, float vel, Rng rng)
    {
        int len = (int)(0.3f * Sr);
        var bp = new Svf(); bp.Set(1300, 1.4f, Sr);
        for (int i = 0; i < len && at + i < L.Length; i++)
        {
            float t = i / (float)Sr;
            // Three quick bursts, then the tail: the sound of several hands.
            float bursts = 0;
            for (int k = 0; k < 3; k++)
            {
                float tk = t - k * 0.011f;
                // Uses the loudest burst instead of the sum, so each onset stands out. At 15 ms
                // the first burst is down to 0.08 and the second, begun at 11 ms, is at 0.51.
                if (tk >= 0) bursts = Math.Max(bursts, MathF.Exp(-tk / 0.006f));
            }
            float env = Math.Max(bursts, 0.55f * MathF.Exp(-t / 0.09f)) * Math.Min(1f, i / 25f) * EndFade(i, len, 0.02f);
            float x = bp.Band(rng.Noise()) * 3.2f;
            float s = x * env * 0.5f * vel;
            L[at + i] += s * 0.95f; R[at + i] += s;
            sL[at + i] += s * 0.5f; sR[at + i] += s * 0.5f;
        }
    }

    static void Hat(float[] L, float[] R, int at, float vel, float decay, float cutoff, Rng rng, float pan)
    {
        // Five time constants bring the decay to under 1%, so little is left for the end fade to
        // hide.
        int len = (int)((decay * 5 + 0.01f) * Sr);
        var hp = new Svf(); hp.Set(cutoff, 0.8f, Sr);
        // Pans by turning down the opposite side only: 0.25 gives 0.75 left and 1 right, -0.2
        // gives 1 left and 0.8 right.
        float gl = 1 - Math.Max(0, pan), gr = 1 + Math.Min(0, pan);
        for (int i = 0; i < len && at + i < L.Length; i++)
        {
            float t = i / (float)Sr;
            // A 1.5 ms attack: a sharper one gives nothing audible, and the lossy encoder chokes on it in bright mixes.
            float env = MathF.Exp(-t / decay) * Math.Min(1f, i / 66f) * EndFade(i, len, 0.2f);
            float s = hp.High(rng.Noise()) * env * vel;
            L[at + i] += s * gl; R[at + i] += s * gr;
        }
    }

    static void Crash(float[] L, float[] R, float[] sL, float[] sR, int at, float vel, double dur, Rng rng)
    {
        int len = (int)(dur * Sr);
        var hl = new Svf(); hl.Set(4200, 0.6f, Sr);
        // A different cutoff and separate noise draws keep the two sides unrelated, which makes
        // the crash wide.
        var hr = new Svf(); hr.Set(4400, 0.6f, Sr);
        for (int i = 0; i < len && at + i < L.Length; i++)
        {
            float t = i / (float)Sr;
            float env = (0.25f * MathF.Exp(-t / 0.04f) + MathF.Exp(-t / 0.55f)) * Math.Min(1f, i / 20f) * EndFade(i, len, 0.3f);
            float a = hl.High(rng.Noise()) * env * 0.22f * vel;
            float b = hr.High(rng.Noise()) * env * 0.22f * vel;
            L[at + i] += a; R[at + i] += b;
            sL[at + i] += a * 0.3f; sR[at + i] += b * 0.3f;
        }
    }

    static void Impact(float[] L, float[] R, int at, float vel, int midi)
    {
        int len = (int)(2.0f * Sr);
        float ph = 0;
        // Sounds an octave below the event's note: note 45 becomes 33, or 55 Hz. The pitch starts
        // at 2.5 times that and settles.
        float f0 = Osc.MidiHz(midi - 12);
        for (int i = 0; i < len && at + i < L.Length; i++)
        {
            float t = i / (float)Sr;
            ph += f0 * (1 + 1.5f * MathF.Exp(-t / 0.06f)) / Sr;
            float s = MathF.Sin(2 * MathF.PI * ph) * MathF.Exp(-t / 0.7f) * Math.Min(1f, i / 40f) * EndFade(i, len, 0.3f) * 0.45f * vel;
            L[at + i] += s; R[at + i] += s;
        }
    }

    static void Riser(float[] L, float[] R, float[] sL, float[] sR, int at, double dur, float vel, Rng rng)
    {
        int len = (int)(dur * Sr);
        var fl = new Svf(); var fr = new Svf();
        for (int i = 0; i < len && at + i < L.Length; i++)
        {
            float x = i / (float)len;
            // Sweeps from 300 Hz to 9 kHz in equal musical steps, about 1640 Hz at the midpoint;
            // the right side sits 5% higher for width.
            if ((i & 31) == 0) { float fc = 300 * MathF.Pow(30f, x); fl.Set(fc, 2.5f, Sr); fr.Set(fc * 1.05f, 2.5f, Sr); }
            // Squaring x holds most of the loudness back for the end, where a fade over the last
            // 1% closes it off.
            float env = x * x * 0.16f * vel * EndFade(i, len, 0.01f);
            float a = fl.Band(rng.Noise()) * env, b = fr.Band(rng.Noise()) * env;
            L[at + i] += a; R[at + i] += b;
            sL[at + i] += a * 0.5f; sR[at + i] += b * 0.5f;
        }
    }

    static void Bass(float[] B, int at, int midi, double dur, float vel, SongStyle st, float subLevel)
    {
        int hold = (int)(dur * Sr), rel = (int)(0.02 * Sr), len = hold + rel;
        float f = Osc.MidiHz(midi), dt = f / Sr;
        float ph = 0, sub = 0;
        var lp = new Svf();
        for (int i = 0; i < len && at + i < B.Length; i++)
        {
            float t = i / (float)Sr;
            ph += dt; if (ph >= 1) ph -= 1;
            // Half the step puts the sub an octave below the note. It needs its own phase, since
            // halving the wrapped one would jump every cycle.
            sub += dt * 0.5f; if (sub >= 1) sub -= 1;
            float osc = st.Bass switch
            {
                BassWave.Saw => Osc.Saw(ph, dt),
                BassWave.Square => Osc.Square(ph, dt, 0.4f) * 0.8f,
                _ => Osc.Sine(ph) * 0.9f + 0.35f * MathF.Tanh(3 * Osc.Sine(ph)),
            };
            if (st.BassDrive > 1) osc = MathF.Tanh(osc * st.BassDrive) * 0.8f;
            // Added after the drive so the sub stays a pure sine, but before the low-pass.
            osc += subLevel * Osc.Sine(sub);
            // Each note opens at 2.5 times the cutoff and closes to it with a 60 ms time constant,
            // which gives the pluck at its front.
            if ((i & 15) == 0) lp.Set(st.BassCutoff * (1 + 1.5f * MathF.Exp(-t / 0.06f)), 0.8f, Sr);
            float y = lp.Low(osc);
            float env = Math.Min(1f, i / (0.004f * Sr)) * (i < hold ? 1f : 1f - (i - hold) / (float)rel);
            B[at + i] += y * env * 0.3f * vel;
        }
    }

    /// <summary>
    /// Both loops in Render and Pad itself rely on this one test, so a note is played exactly once.
    /// A note of exactly 0.5 s counts as held.
    /// </summary>
    static bool IsStab(double dur) => dur < 0.5;

    /// <summary>A pad note; a held one (no sends given) is left unfiltered for <see cref="BusFilter"/>.</summary>
    static void Pad(float[] L, float[] R, float[]? sL, float[]? sR, int at, int midi, double dur, float vel, SongStyle st)
    {
        bool stab = IsStab(dur);
        int hold = (int)(dur * Sr), rel = (int)((stab ? 0.08 : 0.45) * Sr), len = hold + rel;
        float attack = (stab ? 0.005f : 0.18f) * Sr;
        float f = Osc.MidiHz(midi);
        // Detunes the saws by about +8, -8 and +2 cents. The first goes left, the second right,
        // and the third to both as a centre.
        float fa = f * 1.0046f / Sr, fb = f * 0.9954f / Sr, fc = f * 1.0012f / Sr;
        // Phases start from the note so that repeated chords do not comb against each other.
        float pa = (midi * 0.137f) % 1f, pb = (midi * 0.311f) % 1f, pc = (midi * 0.53f) % 1f;
        var lpL = new Svf(); lpL.Set(st.PadCutoff * (stab ? 1.6f : 1f), 0.7f, Sr);
        var lpR = new Svf(); lpR.Set(st.PadCutoff * (stab ? 1.6f : 1f), 0.7f, Sr);
        for (int i = 0; i < len && at + i < L.Length; i++)
        {
            pa += fa; if (pa >= 1) pa -= 1;
            pb += fb; if (pb >= 1) pb -= 1;
            pc += fc; if (pc >= 1) pc -= 1;
            float a = Osc.Saw(pa, fa), b = Osc.Saw(pb, fb), c = Osc.Saw(pc, fc);
            float env = Math.Min(1f, i / attack) * (i < hold ? 1f : 1f - (i - hold) / (float)rel);
            if (stab) env *= MathF.Exp(-i / (0.25f * Sr));
            float g = env * 0.075f * vel;
            // Here the envelope is applied before the bus filter, while a stab is filtered first
            // and scaled after. The send is left to BusFilter as well.
            if (sL is null || sR is null) { L[at + i] += (a + 0.6f * c) * g; R[at + i] += (b + 0.6f * c) * g; continue; }
            float yl = lpL.Low(a + 0.6f * c) * g, yr = lpR.Low(b + 0.6f * c) * g;
            L[at + i] += yl; R[at + i] += yr;
            sL[at + i] += yl * 0.6f; sR[at + i] += yr * 0.6f;
        }
    }

    static void Lead(float[] L, float[] R, int at, int midi, double dur, float vel, LeadWave wave, float cutoff)
    {
        int hold = (int)(dur * Sr), rel = (int)(0.06 * Sr), len = hold + rel;
        float f = Osc.MidiHz(midi), dt = f / Sr;
        // A quarter-cycle offset keeps the second oscillator from starting in step with the first.
        float ph = 0, ph2 = 0.25f, mph = 0;
        var lp = new Svf();
        for (int i = 0; i < len && at + i < L.Length; i++)
        {
            float t = i / (float)Sr;
            // A 5.5 Hz vibrato of 0.4%, faded in over 250 ms so short notes stay steady.
            float vib = 1 + 0.004f * MathF.Sin(2 * MathF.PI * 5.5f * t) * Math.Min(1f, t / 0.25f);
            // The oscillators need the step actually taken, vibrato included, or their edge
            // smoothing would not match the phase.
            float d = dt * vib;
            ph += d; if (ph >= 1) ph -= 1;
            ph2 += d * 1.007f; if (ph2 >= 1) ph2 -= 1;
            float osc;
            switch (wave)
            {
                case LeadWave.Bell:
                    // The modulator runs at 3.5 times the note, a ratio that gives inharmonic
                    // partials. Its depth fades from 2.2, so a bright strike mellows towards a
                    // sine.
                    mph += d * 3.5f; if (mph >= 1) mph -= 1;
                    osc = MathF.Sin(2 * MathF.PI * ph + 2.2f * MathF.Exp(-t / 0.18f) * MathF.Sin(2 * MathF.PI * mph));
                    break;
                case LeadWave.SquareLead: osc = Osc.Square(ph, d, 0.5f) * 0.5f; break;
                case LeadWave.SuperSaw: osc = (Osc.Saw(ph, d) + Osc.Saw(ph2, d)) * 0.45f; break;
                // Takes every other wave, Pluck among them; a pluck differs by its faster filter
                // decay below.
                default: osc = Osc.Saw(ph, d) * 0.6f + Osc.Square(ph2, d) * 0.35f; break;
            }
            if ((i & 15) == 0) lp.Set(cutoff + 5200 * MathF.Exp(-t / (wave == LeadWave.Pluck ? 0.09f : 0.25f)), 0.9f, Sr);
            // The bell skips the filter because its brightness already falls with the modulation
            // depth.
            float y = wave == LeadWave.Bell ? osc : lp.Low(osc);
            float decay = 0.55f + 0.45f * MathF.Exp(-t / 0.12f);
            float env = Math.Min(1f, i / (0.003f * Sr)) * decay * (i < hold ? 1f : 1f - (i - hold) / (float)rel);
            float s = y * env * 0.3f * vel;
            L[at + i] += s * 0.9f; R[at + i] += s;
        }
    }

    /// <summary>The drops' stereo chord layer: two detuned saws a side, left unfiltered for <see cref="BusFilter"/>.</summary>
    static void Wide(float[] L, float[] R, int at, int midi, double dur, float vel)
    {
        int hold = (int)(dur * Sr), rel = (int)(0.15 * Sr), len = hold + rel;
        float f = Osc.MidiHz(midi);
        // The detunings mirror each other, about -12 and +8 cents on the left against +12 and -8
        // on the right, so the sides differ while neither sounds sharper overall.
        float d0 = f * 0.9931f / Sr, d1 = f * 1.0046f / Sr, d2 = f * 1.0069f / Sr, d3 = f * 0.9954f / Sr;
        // Start phases depend only on the note, so a repeated chord sounds the same each time and
        // needs no random draws.
        float p0 = ((midi + 1) * 0.173f) % 1f, p1 = ((midi + 1) * 0.346f) % 1f, p2 = ((midi + 1) * 0.519f) % 1f, p3 = ((midi + 1) * 0.692f) % 1f;
        float attack = 0.01f * Sr;
        for (int i = 0; i < len && at + i < L.Length; i++)
        {
            p0 += d0; if (p0 >= 1) p0 -= 1;
            p1 += d1; if (p1 >= 1) p1 -= 1;
            p2 += d2; if (p2 >= 1) p2 -= 1;
            p3 += d3; if (p3 >= 1) p3 -= 1;
            float env = Math.Min(1f, i / attack) * (i < hold ? 1f : 1f - (i - hold) / (float)rel);
            float g = env * 0.065f * vel;
            L[at + i] += (Osc.Saw(p0, d0) + Osc.Saw(p1, d1)) * g;
            R[at + i] += (Osc.Saw(p2, d2) + Osc.Saw(p3, d3)) * g;
        }
    }

    /// <summary>Low-passes a bus in place and feeds the reverb from it.</summary>
    static void BusFilter(float[] L, float[] R, float cutL, float cutR, float[] sL, float[] sR, float send)
    {
        var lpL = new Svf(); lpL.Set(cutL, 0.7f, Sr);
        var lpR = new Svf(); lpR.Set(cutR, 0.7f, Sr);
        for (int i = 0; i < L.Length; i++)
        {
            float yl = lpL.Low(L[i]), yr = lpR.Low(R[i]);
            L[i] = yl; R[i] = yr;
            // The send is taken after the filter, so the reverb hears the same darkened sound as
            // the bus.
            sL[i] += yl * send; sR[i] += yr * send;
        }
    }

    static void Arp(float[] L, float[] R, int at, int midi, double dur, float vel)
    {
        int len = (int)((dur + 0.05) * Sr);
        float f = Osc.MidiHz(midi), dt = f / Sr, ph = 0;
        var lp = new Svf();
        // Picks the louder side from the start sample, without using the shared generator: a start
        // at 700 gives 100, even, so left; 707 gives 101, so right.
        bool left = (at / 7 & 1) == 0;
        for (int i = 0; i < len && at + i < L.Length; i++)
        {
            float t = i / (float)Sr;
            ph += dt; if (ph >= 1) ph -= 1;
            if ((i & 15) == 0) lp.Set(700 + 3500 * MathF.Exp(-t / 0.05f), 1.2f, Sr);
            // The 90 ms decay governs how long a note is heard; a longer duration mainly adds
            // near-silent tail.
            float env = Math.Min(1f, i / (0.002f * Sr)) * MathF.Exp(-t / 0.09f) * EndFade(i, len, 0.1f);
            float s = lp.Low(Osc.Square(ph, dt, 0.3f)) * env * 0.09f * vel;
            L[at + i] += left ? s : s * 0.6f; R[at + i] += left ? s * 0.6f : s;
        }
    }

    /// <summary>Linear fade over the last <paramref name="frac"/> of a voice, so nothing ends on a step.</summary>
    static float EndFade(int i, int len, float frac)
    {
        // At least one sample, so a very short voice does not divide by zero. With len 1000 and
        // frac 0.02 the fade spans 20 samples: i of 990 gives 0.5 and the last sample 0.05.
        int f = Math.Max(1, (int)(len * frac));
        int left = len - i;
        return left >= f ? 1f : left / (float)f;
    }
}

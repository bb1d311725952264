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
    public const double CeilingDb = -1.8;   // leaves room for the lossy encoder's overshoot

    public static RenderedSong Render(SongPlan plan, long seed)
    {
        int n = plan.Frames;
        // Drums go straight into the mix (nothing is applied to them alone); the bass is mono.
        var mixL = new float[n]; var mixR = new float[n];
        var drumsL = mixL; var drumsR = mixR;
        var bass = new float[n];
        var padL = new float[n]; var padR = new float[n];
        var leadL = new float[n]; var leadR = new float[n];
        var sendL = new float[n]; var sendR = new float[n];
        var st = plan.Style;
        var rng = new Rng(seed, "render" + plan.Level);

        foreach (var e in plan.Events)
        {
            int at = SongPlan.SampleAt(e.Time);
            switch (e.Kind)
            {
                case EventKind.Kick: Kick(drumsL, drumsR, at, e.Velocity, st); break;
                case EventKind.Snare: Snare(drumsL, drumsR, sendL, sendR, at, e.Velocity, rng); break;
                case EventKind.Clap: Clap(drumsL, drumsR, sendL, sendR, at, e.Velocity, rng); break;
                case EventKind.HatClosed: Hat(drumsL, drumsR, at, e.Velocity * 0.32f, st.HatDecay, rng, 0.25f); break;
                case EventKind.HatOpen: Hat(drumsL, drumsR, at, e.Velocity * 0.24f, 0.08f, rng, -0.2f); break;
                case EventKind.Crash: Crash(drumsL, drumsR, sendL, sendR, at, e.Velocity, e.Duration, rng); break;
                case EventKind.Impact: Impact(drumsL, drumsR, at, e.Velocity, e.Midi); break;
                case EventKind.Riser: Riser(drumsL, drumsR, sendL, sendR, at, e.Duration, e.Velocity, rng); break;
                case EventKind.Bass: Bass(bass, at, e.Midi, e.Duration, e.Velocity, st); break;
                case EventKind.Pad: Pad(padL, padR, sendL, sendR, at, e.Midi, e.Duration, e.Velocity, st); break;
                case EventKind.Lead: Lead(leadL, leadR, at, e.Midi, e.Duration, e.Velocity, st.Lead); break;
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
                float g = 1f - 0.6f * MathF.Exp(-t / 0.11f) * Math.Min(1f, i / 60f + 0.0f);
                if (g < duck[at + i]) duck[at + i] = g;
            }
        }

        // Quarter-note echo: a dotted one sets up a competing pulse of one and a half beats.
        Echo.Process(leadL, leadR, mixL, mixR, SongPlan.SampleAt(plan.BeatSec), 0.3f, 0.22f);
        for (int i = 0; i < n; i++)
        {
            sendL[i] += leadL[i] * 0.35f; sendR[i] += leadR[i] * 0.35f;
            float d = duck[i];
            float bs = bass[i] * (0.5f + 0.5f * d);
            mixL[i] += bs + padL[i] * d + leadL[i];
            mixR[i] += bs + padR[i] * d + leadR[i];
        }
        new Reverb(Sr).Process(sendL, sendR, mixL, mixR, 0.9f);

        Master(mixL, mixR, out double peakDb, out double rmsDb);
        return new RenderedSong { Left = mixL, Right = mixR, PeakDb = peakDb, RmsDb = rmsDb };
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
            float yl = l[i] - xl1 + R * yl1; xl1 = l[i]; yl1 = yl; l[i] = yl;
            float yr = r[i] - xr1 + R * yr1; xr1 = r[i]; yr1 = yr; r[i] = yr;
        }
        // Fade the last 300 ms so the file ends on silence.
        int fade = (int)(0.3 * Sr);
        for (int i = 0; i < fade; i++)
        {
            float g = i / (float)fade;
            l[n - 1 - i] *= g; r[n - 1 - i] *= g;
        }

        double ceiling = Math.Pow(10, CeilingDb / 20);
        for (int pass = 0; pass < 4; pass++)
        {
            double rms = Rms(l, r);
            double gain = Math.Pow(10, TargetRmsDb / 20) / Math.Max(rms, 1e-9);
            if (Math.Abs(20 * Math.Log10(gain)) < 0.05 && pass > 0) break;
            for (int i = 0; i < n; i++) { l[i] = (float)(l[i] * gain); r[i] = (float)(r[i] * gain); }
            Limit(l, r, (float)ceiling);
        }
        rmsDb = 20 * Math.Log10(Rms(l, r));
        float pk = 0;
        for (int i = 0; i < n; i++) pk = Math.Max(pk, Math.Max(Math.Abs(l[i]), Math.Abs(r[i])));
        peakDb = 20 * Math.Log10(pk);
    }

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
    static void Limit(float[] l, float[] r, float ceiling)
    {
        int n = l.Length;
        var g = new float[n];
        for (int i = 0; i < n; i++)
        {
            float a = Math.Max(Math.Abs(l[i]), Math.Abs(r[i]));
            g[i] = a > ceiling ? ceiling / a : 1f;
        }
        float attackStep = 1f / (0.002f * Sr);
        for (int i = n - 2; i >= 0; i--) g[i] = Math.Min(g[i], g[i + 1] + attackStep);
        float rel = 1f - MathF.Exp(-1f / (0.08f * Sr));
        float cur = 1f;
        for (int i = 0; i < n; i++)
        {
            cur = Math.Min(g[i], cur + (1f - cur) * rel);
            l[i] *= cur; r[i] *= cur;
        }
    }

    // ---------- voices ----------

    static void Kick(float[] L, float[] R, int at, float vel, SongStyle st)
    {
        int len = (int)((st.KickDecay * 2.2f) * Sr);
        float phase = 0;
        var beater = new Svf(); beater.Set(3500, 0.8f, Sr);
        var nrng = new Rng((ulong)at * 31 + 7);
        for (int i = 0; i < len && at + i < L.Length; i++)
        {
            float t = i / (float)Sr;
            float f = st.KickEndHz + (st.KickStartHz - st.KickEndHz) * MathF.Exp(-t / 0.035f);
            phase += f / Sr; if (phase >= 1) phase -= 1;
            float body = MathF.Sin(2 * MathF.PI * phase) * MathF.Exp(-t / st.KickDecay);
            // The beater: a short bright tick so the hit reads on small speakers (and to onset finders).
            float click = beater.Band(nrng.Noise()) * MathF.Exp(-t / 0.004f) * 0.9f;
            float env = Math.Min(1f, i / 22f) * EndFade(i, len, 0.01f);
            float s = (MathF.Tanh(body * 1.6f) * 0.7f + click * 0.55f) * vel * env;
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
            ph += 190f * (1 + 0.4f * MathF.Exp(-t / 0.01f)) / Sr;
            float tone = MathF.Sin(2 * MathF.PI * ph) * MathF.Exp(-t / 0.045f) * 0.5f;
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
                if (tk >= 0) bursts = Math.Max(bursts, MathF.Exp(-tk / 0.006f));
            }
            float env = Math.Max(bursts, 0.55f * MathF.Exp(-t / 0.09f)) * Math.Min(1f, i / 25f) * EndFade(i, len, 0.02f);
            float x = bp.Band(rng.Noise()) * 3.2f;
            float s = x * env * 0.5f * vel;
            L[at + i] += s * 0.95f; R[at + i] += s;
            sL[at + i] += s * 0.5f; sR[at + i] += s * 0.5f;
        }
    }

    static void Hat(float[] L, float[] R, int at, float vel, float decay, Rng rng, float pan)
    {
        int len = (int)((decay * 5 + 0.01f) * Sr);
        var hp = new Svf(); hp.Set(7500, 0.8f, Sr);
        float gl = 1 - Math.Max(0, pan), gr = 1 + Math.Min(0, pan);
        for (int i = 0; i < len && at + i < L.Length; i++)
        {
            float t = i / (float)Sr;
            float env = MathF.Exp(-t / decay) * Math.Min(1f, i / 15f) * EndFade(i, len, 0.2f);
            float s = hp.High(rng.Noise()) * env * vel;
            L[at + i] += s * gl; R[at + i] += s * gr;
        }
    }

    static void Crash(float[] L, float[] R, float[] sL, float[] sR, int at, float vel, double dur, Rng rng)
    {
        int len = (int)(dur * Sr);
        var hl = new Svf(); hl.Set(4200, 0.6f, Sr);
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
            if ((i & 31) == 0) { float fc = 300 * MathF.Pow(30f, x); fl.Set(fc, 2.5f, Sr); fr.Set(fc * 1.05f, 2.5f, Sr); }
            float env = x * x * 0.16f * vel * EndFade(i, len, 0.01f);
            float a = fl.Band(rng.Noise()) * env, b = fr.Band(rng.Noise()) * env;
            L[at + i] += a; R[at + i] += b;
            sL[at + i] += a * 0.5f; sR[at + i] += b * 0.5f;
        }
    }

    static void Bass(float[] B, int at, int midi, double dur, float vel, SongStyle st)
    {
        int hold = (int)(dur * Sr), rel = (int)(0.02 * Sr), len = hold + rel;
        float f = Osc.MidiHz(midi), dt = f / Sr;
        float ph = 0, sub = 0;
        var lp = new Svf();
        for (int i = 0; i < len && at + i < B.Length; i++)
        {
            float t = i / (float)Sr;
            ph += dt; if (ph >= 1) ph -= 1;
            sub += dt * 0.5f; if (sub >= 1) sub -= 1;
            float osc = st.Bass switch
            {
                BassWave.Saw => Osc.Saw(ph, dt),
                BassWave.Square => Osc.Square(ph, dt, 0.4f) * 0.8f,
                _ => Osc.Sine(ph) * 0.9f + 0.35f * MathF.Tanh(3 * Osc.Sine(ph)),
            };
            osc += 0.3f * Osc.Sine(sub);
            if ((i & 15) == 0) lp.Set(st.BassCutoff * (1 + 1.5f * MathF.Exp(-t / 0.06f)), 0.8f, Sr);
            float y = lp.Low(osc);
            float env = Math.Min(1f, i / (0.004f * Sr)) * (i < hold ? 1f : 1f - (i - hold) / (float)rel);
            B[at + i] += y * env * 0.3f * vel;
        }
    }

    static void Pad(float[] L, float[] R, float[] sL, float[] sR, int at, int midi, double dur, float vel, SongStyle st)
    {
        bool stab = dur < 0.5;
        int hold = (int)(dur * Sr), rel = (int)((stab ? 0.08 : 0.45) * Sr), len = hold + rel;
        float attack = (stab ? 0.005f : 0.18f) * Sr;
        float f = Osc.MidiHz(midi);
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
            float yl = lpL.Low(a + 0.6f * c) * g, yr = lpR.Low(b + 0.6f * c) * g;
            L[at + i] += yl; R[at + i] += yr;
            sL[at + i] += yl * 0.6f; sR[at + i] += yr * 0.6f;
        }
    }

    static void Lead(float[] L, float[] R, int at, int midi, double dur, float vel, LeadWave wave)
    {
        int hold = (int)(dur * Sr), rel = (int)(0.06 * Sr), len = hold + rel;
        float f = Osc.MidiHz(midi), dt = f / Sr;
        float ph = 0, ph2 = 0.25f, mph = 0;
        var lp = new Svf();
        for (int i = 0; i < len && at + i < L.Length; i++)
        {
            float t = i / (float)Sr;
            float vib = 1 + 0.004f * MathF.Sin(2 * MathF.PI * 5.5f * t) * Math.Min(1f, t / 0.25f);
            float d = dt * vib;
            ph += d; if (ph >= 1) ph -= 1;
            ph2 += d * 1.007f; if (ph2 >= 1) ph2 -= 1;
            float osc;
            switch (wave)
            {
                case LeadWave.Bell:
                    mph += d * 3.5f; if (mph >= 1) mph -= 1;
                    osc = MathF.Sin(2 * MathF.PI * ph + 2.2f * MathF.Exp(-t / 0.18f) * MathF.Sin(2 * MathF.PI * mph));
                    break;
                case LeadWave.SquareLead: osc = Osc.Square(ph, d, 0.5f) * 0.5f; break;
                case LeadWave.SuperSaw: osc = (Osc.Saw(ph, d) + Osc.Saw(ph2, d)) * 0.45f; break;
                default: osc = Osc.Saw(ph, d) * 0.6f + Osc.Square(ph2, d) * 0.35f; break;
            }
            if ((i & 15) == 0) lp.Set(900 + 5200 * MathF.Exp(-t / (wave == LeadWave.Pluck ? 0.09f : 0.25f)), 0.9f, Sr);
            float y = wave == LeadWave.Bell ? osc : lp.Low(osc);
            float decay = 0.55f + 0.45f * MathF.Exp(-t / 0.12f);
            float env = Math.Min(1f, i / (0.003f * Sr)) * decay * (i < hold ? 1f : 1f - (i - hold) / (float)rel);
            float s = y * env * 0.3f * vel;
            L[at + i] += s * 0.9f; R[at + i] += s;
        }
    }

    static void Arp(float[] L, float[] R, int at, int midi, double dur, float vel)
    {
        int len = (int)((dur + 0.05) * Sr);
        float f = Osc.MidiHz(midi), dt = f / Sr, ph = 0;
        var lp = new Svf();
        bool left = (at / 7 & 1) == 0;
        for (int i = 0; i < len && at + i < L.Length; i++)
        {
            float t = i / (float)Sr;
            ph += dt; if (ph >= 1) ph -= 1;
            if ((i & 15) == 0) lp.Set(700 + 3500 * MathF.Exp(-t / 0.05f), 1.2f, Sr);
            float env = Math.Min(1f, i / (0.002f * Sr)) * MathF.Exp(-t / 0.09f) * EndFade(i, len, 0.1f);
            float s = lp.Low(Osc.Square(ph, dt, 0.3f)) * env * 0.09f * vel;
            L[at + i] += left ? s : s * 0.6f; R[at + i] += left ? s * 0.6f : s;
        }
    }

    /// <summary>Linear fade over the last <paramref name="frac"/> of a voice, so nothing ends on a step.</summary>
    static float EndFade(int i, int len, float frac)
    {
        int f = Math.Max(1, (int)(len * frac));
        int left = len - i;
        return left >= f ? 1f : left / (float)f;
    }
}

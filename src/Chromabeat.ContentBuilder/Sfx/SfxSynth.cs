/*
 * Synthesises short sound effects from sine tones, filtered noise and decay envelopes, and encodes
 * each as WAV. All lists the effects; for each one Make calls a Voice once per sample, in time
 * order, then fades, normalises and encodes the buffer. Voices get the time in seconds and keep
 * oscillator phases and filter memory in a State that Make creates fresh for each effect. Tone and
 * Env are the shared building blocks. Since Make scales the loudest sample to a fixed level, the
 * gains inside a voice set only the balance between its parts.
 */
using Chromabeat.ContentBuilder.Music;

namespace Chromabeat.ContentBuilder.Sfx;

public sealed record SfxFile(string Name, byte[] Wav, int SampleRate, double Seconds);

/// <summary>The fifteen one-shot effects, named after the sound manager's operations.</summary>
public static class SfxSynth
{
    /// <summary>
    /// The lower rate halves the samples of the longer effects. Voices rendered at it must keep
    /// their tones under 11025 Hz, half the rate, or they alias.
    /// </summary>
    const int Sr = 44100, SrLong = 22050;

    /// <summary>
    /// Renders everything anew on each call. The name also seeds the effect's noise, and some
    /// voices have their length built into their formulas, so change a name or duration here
    /// together with its voice.
    /// </summary>
    public static IReadOnlyList<SfxFile> All() =>
    [
        Make("SFX_Click", Sr, 0.06, Click),
        Make("SFX_Click_Status", Sr, 0.08, TabClick),
        Make("SFX_Play", Sr, 0.45, Whoosh),
        Make("SFX_GoldUp", Sr, 0.18, CoinUp),
        Make("SFX_GoldDown", Sr, 0.35, CoinDown),
        Make("SFX_GoldNot", Sr, 0.32, Refused),
        Make("SFX_GoldShow", SrLong, 1.1, CoinShower),
        Make("SFX_BoxReward", SrLong, 0.9, BoxOpen),
        Make("SFX_Count", Sr, 0.12, Tick),
        Make("SFX_StarEnd", SrLong, 0.8, StarChime),
        Make("SFX_ScoreUp", SrLong, 0.9, ScoreRoll),
        Make("SFX_StarLine", SrLong, 0.6, Sparkle),
        Make("SFX_BallDrop", Sr, 0.4, Thud),
        Make("SFX_EndGame", SrLong, 1.3, EndSting),
        Make("SFX_ModeOn", SrLong, 0.7, ModeChime),
    ];

    /// <summary>
    /// State is a struct, so it goes by reference; a copy would lose the phases and filter memory
    /// after each sample.
    /// </summary>
    delegate float Voice(float t, int sr, Rng rng, ref State s);
    struct State { public float P0, P1, P2, Lp; public Svf F; }

    static SfxFile Make(string name, int sr, double seconds, Voice v)
    {
        int n = (int)(seconds * sr);
        var buf = new float[n];
        // The same name gives the same noise on each run, independent of the order in which
        // effects are rendered.
        var rng = new Rng(0x5EED, name);
        var st = new State();
        for (int i = 0; i < n; i++) buf[i] = v(i / (float)sr, sr, rng, ref st);
        // Soft edges: 2 ms in, 10 % out, then normalise to -3 dBFS.
        int fin = Math.Max(1, sr / 500), fout = Math.Max(1, n / 10);
        // The tiny starting value keeps the gain below finite when a buffer is silent.
        float peak = 1e-6f;
        for (int i = 0; i < n; i++)
        {
            if (i < fin) buf[i] *= i / (float)fin;
            // The last sample is scaled by 1 / fout, not by zero: with 1000 samples, fout is 100
            // and the fade ends at 0.01. The peak is taken after both fades, so a loud start that
            // the fade removes does not hold the level down.
            if (n - i < fout) buf[i] *= (n - i) / (float)fout;
            peak = Math.Max(peak, Math.Abs(buf[i]));
        }
        float g = 0.708f / peak;
        for (int i = 0; i < n; i++) buf[i] *= g;
        return new SfxFile(name, Media.EncodeAudio(buf, null, sr, ".wav"), sr, seconds);
    }

    /// <summary>
    /// Phase counts cycles from 0 to 1: 441 Hz at 44100 adds 0.01 per sample. Accumulating it lets
    /// a voice change hz without a jump in the wave. It wraps once per call, so hz must stay below
    /// sr, and each simultaneous tone needs its own phase field.
    /// </summary>
    static float Tone(ref float phase, float hz, int sr) { phase += hz / sr; if (phase >= 1) phase -= 1; return MathF.Sin(phase * MathF.Tau); }
    /// <summary>
    /// Linear rise over a seconds times a decay that starts at t = 0 and falls to about 37 % at t =
    /// d. A negative t gives a negative, growing gain, so callers skip or clamp times before a note
    /// starts.
    /// </summary>
    static float Env(float t, float a, float d) => Math.Min(1f, t / a) * MathF.Exp(-t / d);

    static float Click(float t, int sr, Rng r, ref State s) => Tone(ref s.P0, 1800, sr) * Env(t, 0.001f, 0.012f) + r.Noise() * 0.2f * Env(t, 0.0005f, 0.004f);
    static float TabClick(float t, int sr, Rng r, ref State s) => (Tone(ref s.P0, 1200, sr) * 0.6f + Tone(ref s.P1, 2400, sr) * 0.3f) * Env(t, 0.001f, 0.02f);

    static float Whoosh(float t, int sr, Rng r, ref State s)
    {
        // 0.45 is the duration given in All, so x runs from 0 to 1 and the sine swell closes just
        // as the sound ends.
        float x = t / 0.45f;
        // Retunes the filter about every 16 samples, which saves work. The first sample always
        // qualifies, so the filter is set before its first use.
        if (((int)(t * sr) & 15) == 0) s.F.Set(400 + 5000 * x, 1.5f, sr);
        return s.F.Band(r.Noise()) * MathF.Sin(MathF.PI * x) * 1.5f + Tone(ref s.P0, 300 + 500 * x, sr) * 0.25f * MathF.Sin(MathF.PI * x);
    }

    static float CoinUp(float t, int sr, Rng r, ref State s)
    {
        float hz = t < 0.05f ? 1320 : 1760;
        // Restarts the envelope with the second note, which makes two strikes.
        float tt = t < 0.05f ? t : t - 0.05f;
        return (Tone(ref s.P0, hz, sr) + 0.3f * Tone(ref s.P1, hz * 2.01f, sr)) * Env(tt, 0.001f, 0.06f);
    }

    static float CoinDown(float t, int sr, Rng r, ref State s)
    {
        float hz = t < 0.1f ? 1480 : t < 0.2f ? 1175 : 880;
        // The envelope restarts every 0.1 s, so the last pitch is struck twice, at 0.2 s and 0.3
        // s.
        float tt = t % 0.1f;
        return (Tone(ref s.P0, hz, sr) + 0.25f * Tone(ref s.P1, hz * 3f, sr)) * Env(tt, 0.002f, 0.05f) * (1 - t / 0.4f);
    }

    static float Refused(float t, int sr, Rng r, ref State s)
    {
        float hz = t < 0.14f ? 220 : 185;
        float tt = t < 0.14f ? t : t - 0.16f;
        // Silence between the notes, from 0.14 s to 0.16 s, where tt is negative.
        if (tt < 0) return 0;
        float sq = MathF.Sign(Tone(ref s.P0, hz, sr)) * 0.5f;
        // One-pole low-pass that rounds the square wave's edges. Its cutoff scales with the sample
        // rate.
        s.Lp += 0.15f * (sq - s.Lp);
        return s.Lp * Env(tt, 0.004f, 0.08f);
    }

    static float CoinShower(float t, int sr, Rng r, ref State s)
    {
        // Many small pings at random moments.
        float v = 0;
        for (int k = 0; k < 14; k++)
        {
            // The scatter is fixed arithmetic, the same on each run: ping 1 starts at 0.065 + 4 *
            // 0.003 = 0.077 s. The last starts at 0.869 s and fits within the 1.1 s.
            float at = k * 0.065f + (k * 37 % 11) * 0.003f;
            float tt = t - at;
            if (tt < 0 || tt > 0.2f) continue;
            float hz = 1500 + (k * 173 % 700);
            v += MathF.Sin(tt * hz * MathF.Tau) * Env(tt, 0.001f, 0.05f) * 0.4f;
        }
        return v;
    }

    static float BoxOpen(float t, int sr, Rng r, ref State s)
    {
        float thump = Tone(ref s.P0, 120 + 200 * MathF.Exp(-t / 0.03f), sr) * Env(t, 0.002f, 0.08f);
        float sweep = 0;
        if (t > 0.08f)
        {
            float tt = t - 0.08f;
            // Climbs four semitones every 90 ms: 523, 659, 830 Hz and so on. The clamp stops the
            // fade from turning negative after 0.8 s.
            sweep = (Tone(ref s.P1, 523 * MathF.Pow(2, MathF.Floor(tt / 0.09f) * 4 / 12f), sr)) * Env(tt % 0.09f, 0.002f, 0.1f) * 0.5f * Math.Max(0, 1 - tt / 0.8f);
        }
        return thump + sweep;
    }

    static float Tick(float t, int sr, Rng r, ref State s) => (Tone(ref s.P0, 1000, sr) + 0.4f * Tone(ref s.P1, 2000, sr)) * Env(t, 0.001f, 0.025f);

    static float StarChime(float t, int sr, Rng r, ref State s)
    {
        // All three phases advance from the start, although b stays silent until its envelope
        // opens at 0.05 s.
        float a = Tone(ref s.P0, 1318.5f, sr), b = Tone(ref s.P1, 1975.5f, sr), c = Tone(ref s.P2, 2637f, sr);
        return (a * 0.5f + b * 0.3f * Env(Math.Max(0, t - 0.05f), 0.002f, 0.3f) + c * 0.2f) * Env(t, 0.002f, 0.25f);
    }

    static float ScoreRoll(float t, int sr, Rng r, ref State s)
    {
        // A new tick every 45 ms while the pitch glides up from 900 Hz.
        float tt = t % 0.045f;
        float hz = 900 + 900 * t;
        return Tone(ref s.P0, hz, sr) * Env(tt, 0.001f, 0.012f) * 0.8f;
    }

    static float Sparkle(float t, int sr, Rng r, ref State s)
    {
        float v = 0;
        float[] notes = [2093, 2637, 3136, 4186];
        for (int k = 0; k < 4; k++)
        {
            float tt = t - k * 0.06f;
            if (tt < 0) continue;
            // The phase comes straight from tt, which works because each pitch is constant, so
            // overlapping notes need no State.
            v += MathF.Sin(tt * notes[k] * MathF.Tau) * Env(tt, 0.001f, 0.12f) * 0.35f;
        }
        if (((int)(t * sr) & 15) == 0) s.F.Set(6000, 0.7f, sr);
        return v + s.F.High(r.Noise()) * 0.08f * Env(t, 0.002f, 0.15f);
    }

    static float Thud(float t, int sr, Rng r, ref State s)
    {
        // The pitch drops from 195 Hz towards 55 Hz, which gives the impact.
        float body = Tone(ref s.P0, 55 + 140 * MathF.Exp(-t / 0.04f), sr) * Env(t, 0.001f, 0.12f);
        s.Lp += 0.08f * (r.Noise() - s.Lp);
        // Tanh saturates the sum and keeps it within -1 to 1.
        return MathF.Tanh(1.8f * (body + s.Lp * Env(t, 0.0005f, 0.02f)));
    }

    static float EndSting(float t, int sr, Rng r, ref State s)
    {
        // A rising major arpeggio that settles on a held chord.
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        float v = 0;
        for (int k = 0; k < 4; k++)
        {
            // Notes enter 0.11 s apart and decay slowly, so the earlier ones still ring under the
            // last.
            float tt = t - k * 0.11f;
            if (tt < 0) continue;
            v += (MathF.Sin(tt * notes[k] * MathF.Tau) + 0.3f * MathF.Sin(tt * notes[k] * 2 * MathF.Tau)) * Env(tt, 0.004f, 0.5f) * 0.3f;
        }
        return v;
    }

    static float ModeChime(float t, int sr, Rng r, ref State s)
    {
        float a = Tone(ref s.P0, 880, sr) * Env(t, 0.002f, 0.2f);
        float tt = Math.Max(0, t - 0.09f);
        // The second phase does not advance before 0.09 s, so this note starts near a zero
        // crossing.
        float b = t > 0.09f ? Tone(ref s.P1, 1318.5f, sr) * Env(tt, 0.002f, 0.3f) : 0;
        return 0.5f * a + 0.5f * b;
    }
}

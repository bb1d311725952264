/*
 * Supplies the sample-by-sample signal blocks that the synthesiser voices and the mix are built
 * from. Filters, combs and all-passes carry state from one sample to the next, so one instance
 * serves one channel and its samples must arrive in order. The oscillators are stateless: the
 * caller advances the phase and passes it in with its step. Reverb and Echo work on whole buffers
 * and add to their outputs, so the caller decides what those already hold.
 */
namespace Chromabeat.ContentBuilder.Music;

/// <summary>Topology-preserving state-variable filter (stable when the cutoff moves every sample).</summary>
public struct Svf
{
    /// <summary>
    /// Set leaves this state alone, which lets a voice sweep the cutoff mid-note. Copying the
    /// struct forks the state.
    /// </summary>
    float _ic1, _ic2;
    float _g, _k, _a1, _a2, _a3;

    public void Set(float cutoffHz, float q, float sampleRate)
    {
        // Keeps the tangent finite: at 0.45 of the sample rate it is about 6.3, while at one half
        // it would blow up.
        float fc = Math.Clamp(cutoffHz, 10f, sampleRate * 0.45f);
        _g = MathF.Tan(MathF.PI * fc / sampleRate);
        _k = 1f / Math.Max(q, 0.05f);
        _a1 = 1f / (1f + _g * (_g + _k));
        _a2 = _g * _a1;
        _a3 = _g * _a2;
    }

    /// <summary>Runs one sample; returns low-pass, band-pass and high-pass outputs.</summary>
    public void Process(float x, out float low, out float band, out float high)
    {
        float v3 = x - _ic2;
        float v1 = _a1 * _ic1 + _a2 * v3;
        float v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        low = v2; band = v1; high = x - _k * v1 - v2;
    }

    /// <summary>
    /// Each of these three advances the filter by one sample, so call just one per input sample;
    /// use Process to get several outputs at once.
    /// </summary>
    public float Low(float x) { Process(x, out var l, out _, out _); return l; }
    public float Band(float x) { Process(x, out _, out var b, out _); return b; }
    public float High(float x) { Process(x, out _, out _, out var h); return h; }
}

public static class Osc
{
    // PolyBLEP keeps saws and squares from folding harsh aliases back into the audible band.
    static float Blep(float t, float dt)
    {
        // Phase runs from 0 up to 1 and dt is its step per sample. At phase 0 this gives -1, which
        // lifts the saw from -1 to 0, the middle of its jump.
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    public static float Saw(float phase, float dt) => 2f * phase - 1f - Blep(phase, dt);

    public static float Square(float phase, float dt, float width = 0.5f)
    {
        float v = phase < width ? 1f : -1f;
        v += Blep(phase, dt);
        // Shifts the falling edge to phase zero so Blep can smooth it: phase 0.1 with width 0.4
        // gives -0.3, wrapped to 0.7.
        float p2 = phase - width; if (p2 < 0) p2 += 1f;
        v -= Blep(p2, dt);
        return v;
    }

    public static float Sine(float phase) => MathF.Sin(2f * MathF.PI * phase);

    public static float MidiHz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);
}

/// <summary>A small stereo reverb: parallel damped combs into series all-passes per channel.</summary>
public sealed class Reverb
{
    readonly Comb[] _l, _r;
    readonly AllPass[] _apL, _apR;

    public Reverb(int sampleRate, float size = 0.82f, float damp = 0.35f)
    {
        float s = sampleRate / 44100f;
        int[] combs = [1116, 1188, 1277, 1356];
        int[] aps = [556, 441];
        _l = combs.Select(c => new Comb((int)(c * s), size, damp)).ToArray();
        // The 23 extra samples make the right channel's echoes fall at other times than the
        // left's; as both get the same mono input, the stereo width comes from this alone.
        _r = combs.Select(c => new Comb((int)((c + 23) * s), size, damp)).ToArray();
        _apL = aps.Select(a => new AllPass((int)(a * s))).ToArray();
        _apR = aps.Select(a => new AllPass((int)((a + 23) * s))).ToArray();
    }

    public void Process(float[] inL, float[] inR, float[] outL, float[] outR, float wet)
    {
        for (int i = 0; i < inL.Length; i++)
        {
            float x = (inL[i] + inR[i]) * 0.5f * 0.3f;
            float l = 0, r = 0;
            for (int c = 0; c < _l.Length; c++) { l += _l[c].Process(x); r += _r[c].Process(x); }
            for (int a = 0; a < _apL.Length; a++) { l = _apL[a].Process(l); r = _apR[a].Process(r); }
            outL[i] += l * wet;
            outR[i] += r * wet;
        }
    }

    sealed class Comb(int len, float feedback, float damp)
    {
        readonly float[] _buf = new float[len];
        int _i;
        float _store;
        public float Process(float x)
        {
            float y = _buf[_i];
            // Low-passes what is fed back, so highs die faster than lows. Its gain at zero
            // frequency is 1, so feedback must stay below 1 for the tail to decay.
            _store = y * (1 - damp) + _store * damp;
            _buf[_i] = x + _store * feedback;
            if (++_i == _buf.Length) _i = 0;
            return y;
        }
    }

    sealed class AllPass(int len)
    {
        readonly float[] _buf = new float[len];
        int _i;
        public float Process(float x)
        {
            float b = _buf[_i];
            float y = -x + b;
            _buf[_i] = x + b * 0.5f;
            if (++_i == _buf.Length) _i = 0;
            return y;
        }
    }
}

/// <summary>Tempo-synced stereo echo (ping-pong), for the lead.</summary>
public static class Echo
{
    public static void Process(float[] inL, float[] inR, float[] outL, float[] outR, int delaySamples, float feedback, float wet)
    {
        var bl = new float[delaySamples];
        var br = new float[delaySamples];
        int p = 0;
        float lpL = 0, lpR = 0;
        for (int i = 0; i < inL.Length; i++)
        {
            float dl = bl[p], dr = br[p];
            // Darken each repeat a little so echoes sit behind the dry signal.
            lpL += 0.35f * (dl - lpL); lpR += 0.35f * (dr - lpR);
            // Crossing the inputs and the feedback makes repeats swap sides. The delay must be at
            // least one sample, or the buffers are empty.
            bl[p] = inR[i] + lpR * feedback;
            br[p] = inL[i] + lpL * feedback;
            if (++p == delaySamples) p = 0;
            outL[i] += lpL * wet;
            outR[i] += lpR * wet;
        }
    }
}

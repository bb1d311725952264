namespace Chromabeat.Analysis;

/// <summary>
/// Listens to decoded audio: onsets, tempo, beats, bars, sections, loudness and repeated phrases.
/// Pure computation on one thread; safe to run on a worker with progress and cancellation.
/// </summary>
public static class MusicAnalyser
{
    // Onset bands (Hz): kick, bass/snare body, low mids, mids, presence, air.
    static readonly double[] BandEdges = [0, 150, 400, 1000, 2500, 6000, double.MaxValue];
    const int FeatureBands = 24;
    const int Features = FeatureBands + 12;

    /// <summary>Threshold above the local mean of the onset curve, in units of that mean.</summary>
    public const double OnsetThreshold = 1.35;
    public const double MinOnsetGapSec = 0.03;
    /// <summary>The air band's own threshold: above its local mean in units of that mean, plus a floor in units of its song mean.</summary>
    public const double AirThreshold = 2.5, AirFloor = 2.0;
    /// <summary>Below this a rise must top the last few frames (about 35 ms), not just the last one.</summary>
    const double LowGuardHz = 400;
    const int LowGuardFrames = 6;
    const double MaskShare = 0.5, MaskSec = 0.05;

    /// <summary>Samples in one analysis frame at <paramref name="sampleRate"/>: the power of two over 23 ms.</summary>
    public static int FrameSize(int sampleRate)
    {
        int n = 1;
        while (n < sampleRate * 0.023) n <<= 1;
        return n;
    }

    /// <summary>Frames the analyser makes of a song of <paramref name="samples"/> samples: one every quarter frame.</summary>
    public static int FrameCount(int samples, int sampleRate) => samples / (FrameSize(sampleRate) / 4) + 1;

    /// <param name="source">the song's spectrum at its own rate, when <paramref name="mono"/> is that song at a lower one</param>
    public static MusicAnalysis Analyse(ReadOnlySpan<float> mono, int sampleRate, IProgress<double>? progress = null, CancellationToken cancel = default,
        SourceBrightness? source = null)
    {
        if (sampleRate < 8000) throw new ArgumentOutOfRangeException(nameof(sampleRate), "sample rate must be at least 8000");
        var f = Frames.Compute(mono, sampleRate, progress, cancel);
        cancel.ThrowIfCancellationRequested();
        double duration = mono.Length / (double)sampleRate;

        var onsets = PickOnsets(f);
        var sharp = source is { } src && src.Count == f.Count ? PickSharpOnsets(f, src.Bright, src.LastHopDb) : PickSharpOnsets(f, f.Bright, f.LastHopDb);
        progress?.Report(0.75);
        var beatCurve = BeatCurve(f);
        double period = EstimatePeriod(beatCurve, f.Rate);
        var beats = TrackBeats(beatCurve, LocalPeriods(beatCurve, period, f.Rate), f, onsets);
        double bpm = RefineBpm(beats, 60.0 * f.Rate / period);
        cancel.ThrowIfCancellationRequested();
        progress?.Report(0.85);

        var beatFeatures = BeatFeatures(f, beats);
        int phase = DownbeatPhase(beatFeatures, beats, beatCurve, f);
        var downbeats = new List<double>();
        for (int i = phase; i < beats.Count; i += 4) downbeats.Add(beats[i]);

        var sections = FindSections(f, beats, beatFeatures, phase, downbeats, duration);
        var phrases = FindPhrases(f, sections, downbeats, beats, beatFeatures, phase);
        progress?.Report(1.0);

        return new MusicAnalysis
        {
            Duration = duration,
            Bpm = bpm,
            Onsets = onsets,
            SharpOnsets = sharp,
            Beats = beats,
            Downbeats = downbeats,
            Sections = sections,
            Phrases = phrases,
            EnergyDb = f.EnergyDb,
            EnergyRate = f.Rate,
        };
    }

    /// <summary>Per-frame measurements, one frame every hop.</summary>
    sealed class Frames
    {
        public int Count, Hop, SampleRate;
        public double Rate;                 // frames per second
        public double[][] Flux = [];        // per band, normalised to the band's mean
        public double[][] BeatFlux = [];    // the same without the low bands' wobble guard
        public float[] Feat = [];           // Features per frame: log band energies, then chroma
        public float[] EnergyDb = [];
        public double[] Power = [];
        public double[] Hfc = [];           // log magnitudes weighted by frequency: what a sharp attack raises
        public double[] Bright = [];        // the same on gently compressed magnitudes, for the sharp-onset picker
        public double[] LastHopDb = [];     // loudness of the newest hop of samples in each frame

        public double TimeOf(double frame) => frame / Rate;
        public int FrameOf(double time) => Math.Clamp((int)Math.Round(time * Rate), 0, Math.Max(0, Count - 1));

        public static Frames Compute(ReadOnlySpan<float> x, int sr, IProgress<double>? progress, CancellationToken cancel)
        {
            int n = FrameSize(sr);
            int hop = n / 4;
            int count = FrameCount(x.Length, sr);
            var fft = new RealFft(n);
            var window = new double[n];
            for (int i = 0; i < n; i++) window[i] = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / n);
            int bins = n / 2 + 1;
            double binHz = sr / (double)n;
            var bandOf = new int[bins];
            for (int k = 0; k < bins; k++) { double hz = k * binHz; int b = 0; while (hz >= BandEdges[b + 1]) b++; bandOf[k] = b; }
            int bands = BandEdges.Length - 1;
            var bandBins = new int[bands];
            foreach (int b in bandOf) bandBins[b]++;
            // Log-spaced feature bands 60 Hz .. 8 kHz and a pitch class per bin above 100 Hz.
            var featOf = new int[bins]; var chromaOf = new int[bins];
            for (int k = 0; k < bins; k++)
            {
                double hz = k * binHz;
                featOf[k] = hz < 60 || hz >= 8000 ? -1 : (int)(Math.Log(hz / 60) / Math.Log(8000 / 60.0) * FeatureBands);
                chromaOf[k] = hz < 100 || hz > 4000 ? -1 : ((int)Math.Round(12 * Math.Log2(hz / 440)) % 12 + 12) % 12;
            }

            var f = new Frames { Count = count, Hop = hop, SampleRate = sr, Rate = sr / (double)hop };
            var flux = new double[bands][];
            for (int b = 0; b < bands; b++) flux[b] = new double[count];
            // The beat tracker wants every kick's rise, wobble and all; onsets want the wobble out.
            var beatFlux = new double[bands][];
            for (int b = 0; b < bands; b++) beatFlux[b] = new double[count];
            var feat = new float[count * Features];
            var power = new double[count];
            var hfc = new double[count];
            var bright = new double[count];
            var frame = new double[n];
            var mag = new double[bins];
            var logPrev = new double[bins];
            var logCur = new double[bins];
            // Below a few hundred Hz a short frame holds only a few periods, so a steady bass wobbles from frame to
            // frame with its phase: there a rise counts only above the last few frames' peak.
            int lowBins = Math.Min(bins, (int)Math.Ceiling(LowGuardHz / binHz));
            const int lowHist = LowGuardFrames;
            var lowPast = new double[lowHist][];
            for (int h = 0; h < lowHist; h++) lowPast[h] = new double[lowBins];
            double gamma = 1000.0 / (n / 4.0);
            for (int t = 0; t < count; t++)
            {
                if ((t & 1023) == 0)
                {
                    cancel.ThrowIfCancellationRequested();
                    progress?.Report(0.7 * t / count);
                }
                // Frame t is centred on sample t * hop.
                int start = t * hop - n / 2;
                double p = 0;
                for (int i = 0; i < n; i++)
                {
                    int s = start + i;
                    double v = s >= 0 && s < x.Length ? x[s] : 0;
                    frame[i] = v * window[i];
                    p += v * v;
                }
                power[t] = p / n;
                fft.Magnitudes(frame, mag);
                var row = feat.AsSpan(t * Features, Features);
                for (int k = 0; k < bins; k++)
                {
                    double m = mag[k];
                    double c = Math.Log(1 + gamma * m);
                    logCur[k] = c;
                    hfc[t] += k * binHz * c;
                    bright[t] += SourceBrightness.Weight(k, m);
                    if (t > 0)
                    {
                        // Against the loudest neighbour bin of the last frame, so a wobbling pitch is no onset.
                        double prev = logPrev[k];
                        if (k > 0 && logPrev[k - 1] > prev) prev = logPrev[k - 1];
                        if (k + 1 < bins && logPrev[k + 1] > prev) prev = logPrev[k + 1];
                        double d0 = c - prev;
                        if (d0 > 0) beatFlux[bandOf[k]][t] += d0;
                        if (k < lowBins)
                            for (int h = 0; h < lowHist && h < t; h++)
                            {
                                var past = lowPast[h];
                                if (past[k] > prev) prev = past[k];
                                if (k > 0 && past[k - 1] > prev) prev = past[k - 1];
                                if (k + 1 < lowBins && past[k + 1] > prev) prev = past[k + 1];
                            }
                        double d = c - prev;
                        if (d > 0) flux[bandOf[k]][t] += d;
                    }
                    double e = m * m;
                    if (featOf[k] >= 0) row[featOf[k]] += (float)e;
                    if (chromaOf[k] >= 0) row[FeatureBands + chromaOf[k]] += (float)e;
                }
                for (int j = 0; j < Features; j++) row[j] = (float)Math.Log(1e-9 + row[j]);
                var oldest = lowPast[lowHist - 1];
                for (int h = lowHist - 1; h > 0; h--) lowPast[h] = lowPast[h - 1];
                Array.Copy(logCur, oldest, lowBins);
                lowPast[0] = oldest;
                (logPrev, logCur) = (logCur, logPrev);
            }
            // both by the plain flux's mean: the guard takes wobble away, it must not make the rest count for more
            var bandMeans = Normalise(beatFlux, bandBins);
            for (int b = 0; b < bands; b++)
                for (int t = 0; t < count; t++) flux[b][t] /= bandBins[b] * bandMeans[b];
            f.Flux = flux;
            f.BeatFlux = beatFlux;
            f.Feat = feat;
            f.Power = power;
            f.Hfc = hfc;
            f.Bright = bright;
            f.LastHopDb = new double[count];
            for (int t = 0; t < count; t++)
            {
                int end = Math.Min(x.Length, t * hop + n / 2), begin = Math.Max(0, end - hop);
                double e = 0;
                for (int s = begin; s < end; s++) e += (double)x[s] * x[s];
                f.LastHopDb[t] = SourceBrightness.Db(e / hop);
            }

            // Loudness over ~0.4 s.
            int w = Math.Max(1, (int)(0.2 * f.Rate));
            var pre = new double[count + 1];
            for (int t = 0; t < count; t++) pre[t + 1] = pre[t] + power[t];
            f.EnergyDb = new float[count];
            for (int t = 0; t < count; t++)
            {
                int a = Math.Max(0, t - w), b = Math.Min(count, t + w + 1);
                f.EnergyDb[t] = (float)(10 * Math.Log10(1e-12 + (pre[b] - pre[a]) / (b - a)));
            }
            return f;
        }
    }

    /// <summary>Flux per bin of the band, then in units of the band's mean over the song; returns those means.</summary>
    static double[] Normalise(double[][] flux, int[] bandBins)
    {
        var means = new double[flux.Length];
        for (int b = 0; b < flux.Length; b++)
        {
            int count = flux[b].Length;
            double mean = 0;
            for (int t = 0; t < count; t++) { flux[b][t] /= bandBins[b]; mean += flux[b][t]; }
            mean = mean / Math.Max(1, count) + 1e-9;
            for (int t = 0; t < count; t++) flux[b][t] /= mean;
            means[b] = mean;
        }
        return means;
    }

    static double[] OnsetCurve(Frames f, double[][] flux)
    {
        var c = new double[f.Count];
        int bands = flux.Length;
        for (int t = 0; t < f.Count; t++)
        {
            double s = 0;
            for (int b = 0; b < bands; b++) s += flux[b][t];
            c[t] = s / bands;
        }
        return c;
    }

    static double[] LocalMean(double[] x, int half)
    {
        var pre = new double[x.Length + 1];
        for (int i = 0; i < x.Length; i++) pre[i + 1] = pre[i] + x[i];
        var m = new double[x.Length];
        for (int i = 0; i < x.Length; i++)
        {
            int a = Math.Max(0, i - half), b = Math.Min(x.Length, i + half + 1);
            m[i] = (pre[b] - pre[a]) / (b - a);
        }
        return m;
    }

    static List<Onset> PickOnsets(Frames f)
    {
        var c = OnsetCurve(f, f.Flux);
        // how strong a hit is: the whole rise, as a listener hears it (the guard only decides whether it is one)
        var heard = OnsetCurve(f, f.BeatFlux);
        int half = (int)(0.15 * f.Rate);
        var mean = LocalMean(c, half);
        double global = c.Average();
        int bands = f.Flux.Length;
        // A hat in a quiet intro is lost in the sum of all bands: the air band also judges its own flux against
        // its own running mean. (The other bands alone add more false hits than they find.)
        int air = bands - 1;
        var airMean = LocalMean(f.Flux[air], half);
        // how far over its threshold each frame is, by the sum of the bands or by the air band
        var r = new double[f.Count];
        for (int t = 0; t < f.Count; t++)
            r[t] = Math.Max(c[t] / (OnsetThreshold * mean[t] + OnsetFloor * global + 1e-12),
                f.Flux[air][t] / (AirThreshold * airMean[t] + AirFloor));
        int peakHalf = Math.Max(1, (int)(0.02 * f.Rate));
        int minGap = (int)Math.Ceiling(MinOnsetGapSec * f.Rate);
        // Silence gate: no onsets in frames 50 dB under the song's loudest stretch.
        double loud = f.EnergyDb.Length == 0 ? 0 : f.EnergyDb.Max();
        var picked = new List<(int t, double r, double s, double low)>();
        int last = int.MinValue / 2;
        for (int t = 1; t < f.Count - 1; t++)
        {
            double v = r[t];
            double thr = 1;
            // Forward masking: right after a strong hit its own ringing must not count as a new one.
            if (picked.Count > 0) thr = Math.Max(thr, picked[^1].r * MaskShare * Math.Exp(-(t - picked[^1].t) / (MaskSec * f.Rate)));
            if (v <= thr || f.EnergyDb[t] < loud - 50) continue;
            bool isMax = true;
            for (int d = -peakHalf; d <= peakHalf && isMax; d++)
            {
                int u = t + d;
                if (d == 0 || u < 0 || u >= f.Count) continue;
                if (r[u] > v || (d < 0 && r[u] == v)) isMax = false;
            }
            if (!isMax) continue;
            double all = 0;
            foreach (var band in f.Flux) all += band[t];
            double low = (f.Flux[0][t] + f.Flux[1][t]) / Math.Max(1e-9, all);
            if (t - last < minGap)
            {
                if (v > picked[^1].r) picked[^1] = (t, v, heard[t], low);
                last = picked[^1].t;
                continue;
            }
            picked.Add((t, v, heard[t], low));
            last = t;
        }
        if (picked.Count == 0) return [];
        var strengths = picked.Select(p => p.s).Order().ToArray();
        double ref90 = strengths[(int)(0.9 * (strengths.Length - 1))];
        var attack = new AttackMeter(f);
        return picked.Select(p => new Onset(f.TimeOf(p.t), p.s / ref90, Math.Clamp(p.low, 0, 1), attack.At(p.t))).ToList();
    }

    // The sharp-onset picker: a frame counts when its smoothed weight tops the median of the few frames around it by
    // a small share of their mean, and it is the peak of three.
    const double SharpShare = 0.058, SharpSilenceDb = -70, SharpGapSec = 0.05;
    const int SharpBefore = 5, SharpAfter = 1;

    /// <summary>
    /// Note starts by high-frequency content alone: times where the frequency-weighted spectrum peaks over its own
    /// local median. It hears the bow, pluck or chord change of a quiet song that the summed flux of
    /// <see cref="PickOnsets"/> takes for the texture's movement; it does not judge how hard they strike.
    /// </summary>
    static List<double> PickSharpOnsets(Frames f, IReadOnlyList<double> weight, IReadOnlyList<double> lastHopDb)
    {
        const int len = SharpBefore + SharpAfter + 1;
        // a second-order low-pass (about a third of the frame rate), run forward then back over the window
        const double b0 = 0.15998789, b1 = 0.31997577, b2 = 0.15998789, a1 = 0.23484048;
        var win = new double[len];
        var tmp = new double[len];
        var sorted = new double[len];
        double prev2 = 0, prev1 = 0;
        var res = new List<double>();
        double last = double.NegativeInfinity;
        void Smooth(double[] v)
        {
            double x1 = 0, x2 = 0, y1 = 0;
            for (int i = 0; i < v.Length; i++)
            {
                double y = b0 * v[i] + b1 * x1 + b2 * x2 - a1 * y1;
                x2 = x1; x1 = v[i]; y1 = y; v[i] = y;
            }
        }
        for (int t = 0; t < f.Count; t++)
        {
            Array.Copy(win, 1, win, 0, len - 1);
            win[len - 1] = weight[t];
            // forward, then backward over the window, each from rest
            Array.Copy(win, tmp, len);
            Smooth(tmp);
            Array.Reverse(tmp);
            Smooth(tmp);
            Array.Reverse(tmp);
            double mean = 0;
            for (int i = 0; i < len; i++) mean += tmp[i];
            mean /= len;
            Array.Copy(tmp, sorted, len);
            Array.Sort(sorted);
            double over = tmp[SharpBefore] - sorted[len / 2] - mean * SharpShare;
            // frame t - 1 is a peak of three: its own frame sits two before, as the smoothing lags one
            if (t >= 2 && prev1 > prev2 && prev1 > over && prev1 > 0 && lastHopDb[t] >= SharpSilenceDb)
            {
                double time = f.TimeOf(t - 3);
                if (time - last > SharpGapSec && time >= 0) { res.Add(time); last = time; }
            }
            prev2 = prev1; prev1 = over;
        }
        return res;
    }

    /// <summary>
    /// How sharply an onset strikes: the high-frequency weight's peak right at it over the median of the tenth of a
    /// second before, in units of its mean over the second around. A struck note throws energy up the spectrum at
    /// once; a swell, a vibrato or a legato change moves the spectral flux as much but hardly lifts that weight.
    /// </summary>
    sealed class AttackMeter
    {
        const double BeforeSec = 0.1, LevelSec = 0.5, LeadSec = 0.012, TailSec = 0.018;
        // a rise of 40 % over the moment before counts a jump of 5/8 of the usual as a strike
        const double ConfirmingRise = 0.4, ConfirmedGain = 1.6;
        readonly double[] hfc, sum;
        readonly int before, level, lead, tail;
        readonly double[] scratch;

        public AttackMeter(Frames f)
        {
            hfc = f.Hfc;
            sum = new double[hfc.Length + 1];
            for (int i = 0; i < hfc.Length; i++) sum[i + 1] = sum[i] + hfc[i];
            before = Math.Max(2, (int)Math.Round(BeforeSec * f.Rate));
            level = Math.Max(1, (int)Math.Round(LevelSec * f.Rate));
            lead = Math.Max(1, (int)Math.Round(LeadSec * f.Rate));
            tail = Math.Max(1, (int)Math.Round(TailSec * f.Rate));
            scratch = new double[before];
        }

        public double At(int t)
        {
            int n = hfc.Length;
            double peak = 0;
            for (int u = Math.Max(0, t - lead); u <= Math.Min(n - 1, t + tail); u++) peak = Math.Max(peak, hfc[u]);
            // the frames just before the rise: up to the one before the peak's window opens
            int b = Math.Max(0, t - lead), a = Math.Max(0, b - before);
            int m = b - a;
            double floor = 0;
            if (m > 0)
            {
                Array.Copy(hfc, a, scratch, 0, m);
                Array.Sort(scratch, 0, m);
                floor = scratch[m / 2];
            }
            int la = Math.Max(0, t - level), lb = Math.Min(n, t + level);
            double mean = (sum[lb] - sum[la]) / Math.Max(1, lb - la);
            if (mean <= 1e-12) return 0;
            double attack = Math.Max(0, peak - floor) / mean;
            // A soft note in a full texture jumps little against the level around, yet its weight still rises well
            // over what sounded just before: that rise confirms a smaller jump.
            return floor > 1e-12 && (peak - floor) / floor >= ConfirmingRise ? attack * ConfirmedGain : attack;
        }
    }

    // Per onset band. The kick's click and the snare's crack (1-6 kHz) sit on the beat; the hats above and, in
    // much dance music, the bass below sit between beats, so they weigh less or the tracker drifts onto the off-beat.
    static readonly double[] BeatWeights = [1, 1, 1, 2, 2, 0.25];
    /// <summary>Onsets must also clear this share of the song's mean onset curve, so a quiet intro's wobble is no hit.</summary>
    public const double OnsetFloor = 1.0;

    static double[] BeatCurve(Frames f)
    {
        var c = new double[f.Count];
        double[] w = BeatWeights;
        for (int t = 0; t < f.Count; t++)
        {
            double s = 0;
            for (int b = 0; b < f.BeatFlux.Length; b++) s += w[Math.Min(b, w.Length - 1)] * f.BeatFlux[b][t];
            c[t] = s;
        }
        var m = LocalMean(c, (int)(0.25 * f.Rate));
        double sum = 0, sq = 0;
        for (int t = 0; t < c.Length; t++) { c[t] = Math.Max(0, c[t] - m[t]); sum += c[t]; sq += c[t] * c[t]; }
        double mu = sum / Math.Max(1, c.Length), sd = Math.Sqrt(Math.Max(1e-12, sq / Math.Max(1, c.Length) - mu * mu));
        for (int t = 0; t < c.Length; t++) c[t] /= sd;
        return c;
    }

    /// <summary>Beat period in frames (fractional): autocorrelation with its multiples, weighted toward moderate tempi.</summary>
    static double EstimatePeriod(double[] c, double rate)
    {
        int lo = (int)Math.Floor(rate * 60 / 200), hi = (int)Math.Ceiling(rate * 60 / 60);
        int maxLag = 4 * hi + 2;
        if (c.Length < maxLag * 2) return rate * 60 / 120;
        double mean = c.Average();
        var x = c.Select(v => v - mean).ToArray();
        var ac = new double[maxLag + 1];
        for (int lag = lo; lag <= maxLag; lag++)
        {
            double s = 0;
            for (int t = 0; t + lag < x.Length; t++) s += x[t] * x[t + lag];
            ac[lag] = s / (x.Length - lag);
        }
        // A true beat repeats at every multiple; a dotted pulse misses every other one.
        double Score(int lag) => ac[lag] + ac[2 * lag] / 2 + ac[Math.Min(maxLag, 3 * lag)] / 3 + ac[Math.Min(maxLag, 4 * lag)] / 4;
        int best = lo; double bestScore = double.NegativeInfinity;
        for (int lag = lo; lag <= hi; lag++)
        {
            double bpm = 60 * rate / lag;
            double prior = Math.Exp(-0.5 * Math.Pow(Math.Log2(bpm / 120) / 0.9, 2));
            double s = Score(lag) * prior;
            if (s > bestScore) { bestScore = s; best = lag; }
        }
        // Refine on the fourth multiple, where a frame of error is a quarter as large.
        int m4 = 4 * best;
        int b4 = m4;
        for (int lag = Math.Max(lo, m4 - 3); lag <= Math.Min(maxLag - 1, m4 + 3); lag++) if (ac[lag] > ac[b4]) b4 = lag;
        double frac = 0;
        if (b4 > lo && b4 < maxLag)
        {
            double a = ac[b4 - 1], b = ac[b4], d = ac[b4 + 1];
            double den = a - 2 * b + d;
            if (den < 0) frac = Math.Clamp(0.5 * (a - d) / den, -0.5, 0.5);
        }
        return (b4 + frac) / 4;
    }

    // The pulse may drift or change on the way; these bound how far from the song's own period and how freely.
    const double PathStep = 0.005, PathLow = 0.7, PathHigh = 1.42, PathWindowSec = 8, PathHopSec = 2;
    const double DriftCost = 0.2, JumpCost = 3;

    /// <summary>
    /// The beat period at every frame. In each window (8 s, every 2 s) every period between 0.7 and 1.42 of the
    /// song's own is scored by how well its multiples repeat; a path through the windows then drifts by small steps
    /// cheaply, and jumps (a new tempo, not another level of the same pulse) only where several windows agree.
    /// </summary>
    static double[] LocalPeriods(double[] c, double period, double rate)
    {
        int n = c.Length;
        var res = new double[n];
        Array.Fill(res, period);
        int win = (int)(PathWindowSec * rate), hop = (int)(PathHopSec * rate);
        int j0 = (int)Math.Round(Math.Log(PathLow) / PathStep), j1 = (int)Math.Round(Math.Log(PathHigh) / PathStep);
        int states = j1 - j0 + 1, home = -j0;
        var ps = new double[states];
        for (int j = 0; j < states; j++) ps[j] = period * Math.Exp((j + j0) * PathStep);
        int minLag = Math.Max(1, (int)Math.Floor(ps[0]) - 1), maxLag = (int)Math.Ceiling(4 * ps[^1]) + 1;
        if (n < win + maxLag + 1) return res;
        var starts = new List<int>();
        for (int s = 0; s + win <= n; s += hop) starts.Add(s);
        var emit = new double[starts.Count][];
        var ac = new double[maxLag + 2];
        for (int w = 0; w < starts.Count; w++)
        {
            int s0 = starts[w];
            for (int lag = minLag; lag <= maxLag + 1; lag++)
            {
                double sum = 0;
                int end = Math.Min(n - lag, s0 + win);
                for (int t = s0; t < end; t++) sum += c[t] * c[t + lag];
                ac[lag] = sum;
            }
            double At(double lag) { int l = (int)lag; double fr = lag - l; return ac[l] * (1 - fr) + ac[l + 1] * fr; }
            var row = new double[states];
            for (int j = 0; j < states; j++)
                row[j] = At(ps[j]) + At(2 * ps[j]) / 2 + At(3 * ps[j]) / 3 + At(4 * ps[j]) / 4;
            emit[w] = row;
        }
        // in units of a typical window's best, so a window without a clear pulse has little say
        double typical = emit.Select(r => r.Max()).Order().ElementAt(emit.Length / 2);
        if (!(typical > 0)) return res;
        foreach (var r in emit)
            for (int j = 0; j < states; j++) r[j] = Math.Max(0, r[j]) / typical;

        var score = new double[states];
        for (int j = 0; j < states; j++) score[j] = emit[0][j] - (Math.Abs(j - home) > 2 ? JumpCost : 0);
        var back = new int[starts.Count][];
        var next = new double[states];
        for (int w = 1; w < starts.Count; w++)
        {
            back[w] = new int[states];
            for (int j = 0; j < states; j++)
            {
                double best = double.NegativeInfinity; int arg = j;
                for (int k = 0; k < states; k++)
                {
                    double v = score[k] - Math.Min(JumpCost, DriftCost * (j - k) * (j - k));
                    if (v > best) { best = v; arg = k; }
                }
                next[j] = best + emit[w][j];
                back[w][j] = arg;
            }
            (score, next) = (next, score);
        }
        int cur = Array.IndexOf(score, score.Max());
        var path = new double[starts.Count];
        for (int w = starts.Count - 1; w >= 0; w--) { path[w] = ps[cur]; if (w > 0) cur = back[w][cur]; }
        // each frame between the centres of the windows around it
        for (int t = 0; t < n; t++)
        {
            double at = (t - win / 2.0) / hop;
            int a = Math.Clamp((int)Math.Floor(at), 0, starts.Count - 1), b = Math.Min(starts.Count - 1, a + 1);
            double fr = Math.Clamp(at - a, 0, 1);
            res[t] = path[a] * (1 - fr) + path[b] * fr;
        }
        return res;
    }

    static List<double> TrackBeats(double[] c, double[] period, Frames f, List<Onset> onsets)
    {
        if (onsets.Count == 0 || c.Length == 0) return [];
        int first = Math.Max(0, f.FrameOf(onsets[0].Time) - 2);
        int last = Math.Min(c.Length - 1, f.FrameOf(onsets[^1].Time) + 2);
        int len = last - first + 1;
        var score = new double[len];
        var back = new int[len];
        const double tightness = 300;
        for (int i = 0; i < len; i++)
        {
            double p = period[first + i];
            int lo = Math.Max(1, (int)Math.Round(p * 0.5)), hi = Math.Max(lo + 1, (int)Math.Round(p * 2));
            double bestPrev = 0; int arg = -1;
            for (int d = lo; d <= hi && i - d >= 0; d++)
            {
                double pen = Math.Log(d / p);
                double v = score[i - d] - tightness * pen * pen;
                if (arg < 0 || v > bestPrev) { bestPrev = v; arg = i - d; }
            }
            score[i] = c[first + i] + (arg >= 0 ? Math.Max(0, bestPrev) : 0);
            back[i] = arg >= 0 && bestPrev > 0 ? arg : -1;
        }
        int end = len - 1;
        for (int i = Math.Max(0, len - (int)Math.Ceiling(period[last])); i < len; i++) if (score[i] > score[end]) end = i;
        var frames = new List<int>();
        for (int i = end; i >= 0; i = back[i]) frames.Add(i + first);
        frames.Reverse();
        // Beats before the music starts are guesses; keep those backed by sound only.
        return frames.Select(fr => f.TimeOf(fr)).ToList();
    }

    static double RefineBpm(List<double> beats, double fallback)
    {
        if (beats.Count < 8) return fallback;
        var gaps = beats.Zip(beats.Skip(1), (a, b) => b - a).ToArray();
        double median = gaps.Order().ElementAt(gaps.Length / 2);
        // Longest run of steady beats, fitted with a line.
        int bestStart = 0, bestLen = 0, runStart = 0;
        for (int i = 0; i <= gaps.Length; i++)
        {
            bool ok = i < gaps.Length && Math.Abs(gaps[i] - median) < 0.06 * median;
            if (!ok)
            {
                if (i - runStart > bestLen) { bestLen = i - runStart; bestStart = runStart; }
                runStart = i + 1;
            }
        }
        if (bestLen < 8) return 60 / median;
        int nPts = bestLen + 1;
        double sx = 0, sy = 0, sxx = 0, sxy = 0;
        for (int k = 0; k < nPts; k++) { double y = beats[bestStart + k]; sx += k; sy += y; sxx += k * (double)k; sxy += k * y; }
        double slope = (nPts * sxy - sx * sy) / (nPts * sxx - sx * sx);
        return 60 / slope;
    }

    /// <summary>Mean feature vector over each beat, z-scored per dimension across the song.</summary>
    static double[][] BeatFeatures(Frames f, List<double> beats)
    {
        var res = new double[beats.Count][];
        for (int i = 0; i < beats.Count; i++)
        {
            int a = f.FrameOf(beats[i]);
            int b = i + 1 < beats.Count ? f.FrameOf(beats[i + 1]) : Math.Min(f.Count, a + (i > 0 ? a - f.FrameOf(beats[i - 1]) : 1));
            b = Math.Max(b, a + 1);
            var v = new double[Features];
            for (int t = a; t < b && t < f.Count; t++)
                for (int j = 0; j < Features; j++) v[j] += f.Feat[t * Features + j];
            for (int j = 0; j < Features; j++) v[j] /= b - a;
            // Chroma as shares, so loudness lives in the band energies only.
            double cmax = double.NegativeInfinity;
            for (int j = FeatureBands; j < Features; j++) cmax = Math.Max(cmax, v[j]);
            for (int j = FeatureBands; j < Features; j++) v[j] -= cmax;
            res[i] = v;
        }
        ZScore(res);
        return res;
    }

    static void ZScore(double[][] rows)
    {
        if (rows.Length == 0) return;
        int d = rows[0].Length;
        for (int j = 0; j < d; j++)
        {
            double m = 0, s = 0;
            foreach (var r in rows) m += r[j];
            m /= rows.Length;
            foreach (var r in rows) s += (r[j] - m) * (r[j] - m);
            s = Math.Sqrt(s / rows.Length) + 1e-9;
            foreach (var r in rows) r[j] = (r[j] - m) / s;
        }
    }

    static double Distance(double[] a, double[] b)
    {
        double s = 0;
        for (int j = 0; j < a.Length; j++) { double d = a[j] - b[j]; s += d * d; }
        return Math.Sqrt(s / a.Length);
    }

    static double Cosine(double[] a, double[] b)
    {
        double ab = 0, aa = 0, bb = 0;
        for (int j = 0; j < a.Length; j++) { ab += a[j] * b[j]; aa += a[j] * a[j]; bb += b[j] * b[j]; }
        return ab / Math.Sqrt(aa * bb + 1e-12);
    }

    /// <summary>Which beat of four opens the bars: harmony and sound change most, and the bass hits hardest, on the downbeat.</summary>
    static int DownbeatPhase(double[][] feat, List<double> beats, double[] beatCurve, Frames f)
    {
        if (beats.Count < 8) return 0;
        var change = new double[beats.Count];
        for (int i = 1; i < beats.Count; i++) change[i] = Distance(feat[i - 1], feat[i]);
        var low = beats.Select(b => { int t = f.FrameOf(b); double m = 0; for (int d = -2; d <= 2; d++) { int u = t + d; if (u >= 0 && u < f.Count) m = Math.Max(m, f.BeatFlux[0][u]); } return m; }).ToArray();
        double cm = change.Average() + 1e-9, lm = low.Average() + 1e-9;
        int best = 0; double bestScore = double.NegativeInfinity;
        for (int phase = 0; phase < 4; phase++)
        {
            double s = 0; int n = 0;
            for (int i = phase; i < beats.Count; i += 4) { s += change[i] / cm + 0.5 * low[i] / lm; n++; }
            s /= Math.Max(1, n);
            if (s > bestScore) { bestScore = s; best = phase; }
        }
        return best;
    }

    static double[][] BarFeatures(double[][] beatFeat, int phase, int bars, Frames f, List<double> downbeats, double duration, out double[] barDb)
    {
        var res = new double[bars][];
        barDb = new double[bars];
        for (int k = 0; k < bars; k++)
        {
            var v = new double[Features];
            int n = 0;
            for (int i = phase + 4 * k; i < phase + 4 * k + 4 && i < beatFeat.Length; i++) { for (int j = 0; j < Features; j++) v[j] += beatFeat[i][j]; n++; }
            for (int j = 0; j < Features; j++) v[j] /= Math.Max(1, n);
            res[k] = v;
            double a = downbeats[k], b = k + 1 < downbeats.Count ? downbeats[k + 1] : duration;
            int fa = f.FrameOf(a), fb = Math.Max(fa + 1, f.FrameOf(b));
            double p = 0;
            for (int t = fa; t < fb && t < f.Count; t++) p += f.Power[t];
            barDb[k] = 10 * Math.Log10(1e-12 + p / (fb - fa));
        }
        return res;
    }

    static List<AnalysedSection> FindSections(Frames f, List<double> beats, double[][] beatFeat, int phase, List<double> downbeats, double duration)
    {
        int bars = downbeats.Count;
        if (bars == 0)
            return [new AnalysedSection(0, duration, 0, 0, f.EnergyDb.Length > 0 ? f.EnergyDb.Average() : -120, 1)];
        var feat = BarFeatures(beatFeat, phase, bars, f, downbeats, duration, out var barDb);

        // Novelty: a checkerboard kernel along the diagonal of the bars' self-similarity, plus the jump in loudness.
        const int K = 4;
        var sim = new double[bars, bars];
        for (int i = 0; i < bars; i++) for (int j = i; j < bars; j++) sim[i, j] = sim[j, i] = Cosine(feat[i], feat[j]);
        var nov = new double[bars];
        for (int i = 1; i < bars; i++)
        {
            double within = 0, across = 0; int nw = 0, na = 0;
            for (int a = i - K; a < i + K; a++)
                for (int b = i - K; b < i + K; b++)
                {
                    if (a < 0 || b < 0 || a >= bars || b >= bars || a == b) continue;
                    bool sameSide = (a < i) == (b < i);
                    if (sameSide) { within += sim[a, b]; nw++; } else { across += sim[a, b]; na++; }
                }
            double ssm = nw > 0 && na > 0 ? (within / nw - across / na) : 0;
            double before = 0, after = 0; int nb = 0, nf = 0;
            for (int a = Math.Max(0, i - K); a < i; a++) { before += barDb[a]; nb++; }
            for (int a = i; a < Math.Min(bars, i + K); a++) { after += barDb[a]; nf++; }
            double loud = nb > 0 && nf > 0 ? Math.Abs(after / nf - before / nb) / 6.0 : 0;
            nov[i] = Math.Max(0, ssm) + loud;
        }
        double mu = nov.Skip(1).DefaultIfEmpty(0).Average();
        double sd = Math.Sqrt(nov.Skip(1).Select(v => (v - mu) * (v - mu)).DefaultIfEmpty(0).Average());
        // Against the novelty nearby as well as the song's: a build's start stands out from the intro around it even
        // when the drop's end is the song's biggest change.
        var near = LocalMean(nov, 8);
        var cuts = new List<int> { 0 };
        for (int i = 2; i < bars - 1; i++)
        {
            if (nov[i] < mu + 0.5 * sd && nov[i] < near[i]) continue;
            bool isMax = true;
            for (int d = -2; d <= 2; d++) { int u = i + d; if (d != 0 && u > 0 && u < bars && (nov[u] > nov[i] || (d < 0 && nov[u] == nov[i]))) isMax = false; }
            if (!isMax) continue;
            if (i - cuts[^1] < 2) continue;
            cuts.Add(i);
        }
        var res = new List<AnalysedSection>();
        for (int s = 0; s < cuts.Count; s++)
        {
            int a = cuts[s], b = s + 1 < cuts.Count ? cuts[s + 1] : bars;
            double p = 0;
            for (int k = a; k < b; k++) p += Math.Pow(10, barDb[k] / 10);
            double db = 10 * Math.Log10(1e-12 + p / (b - a));
            double start = s == 0 ? 0 : downbeats[a];
            double end = b < bars ? downbeats[b] : duration;
            res.Add(new AnalysedSection(start, end, a, b - a, db, 0));
        }
        double lo = res.Min(r => r.EnergyDb), hi = res.Max(r => r.EnergyDb);
        return res.Select(r => r with { Level = hi - lo < 1e-6 ? 1 : (r.EnergyDb - lo) / (hi - lo) }).ToList();
    }

    /// <summary>Threshold of likeness (cosine of the phrases' beat features and rhythm) above which two phrases count as one.</summary>
    public const double PhraseLikeness = 0.7;

    static List<Phrase> FindPhrases(Frames f, List<AnalysedSection> sections, List<double> downbeats, List<double> beats, double[][] beatFeat, int phase)
    {
        // a phrase's rhythm as the beat tracker hears it, kicks whole
        var onsetCurve = OnsetCurve(f, f.BeatFlux);
        var list = new List<(Phrase p, double[] v)>();
        for (int s = 0; s < sections.Count; s++)
        {
            var sec = sections[s];
            for (int k = sec.StartBar; k < sec.StartBar + sec.Bars; k += 2)
            {
                int bars = Math.Min(2, sec.StartBar + sec.Bars - k);
                double start = downbeats[k];
                double end = k + bars < downbeats.Count ? downbeats[k + bars] : sec.End;
                // Beat features, then the rhythm on a sixteenth grid.
                var v = new List<double>();
                for (int i = phase + 4 * k; i < phase + 4 * (k + bars); i++)
                    v.AddRange(i < beatFeat.Length ? beatFeat[i] : new double[Features]);
                int steps = 16 * bars;
                var rhythm = new double[steps];
                for (int q = 0; q < steps; q++)
                {
                    int a = f.FrameOf(start + (end - start) * q / steps), b = Math.Max(a + 1, f.FrameOf(start + (end - start) * (q + 1) / steps));
                    for (int t = a; t < b && t < f.Count; t++) rhythm[q] = Math.Max(rhythm[q], onsetCurve[t]);
                }
                double rm = rhythm.Average();
                // The rhythm weighs as much as the sound.
                double scale = Math.Sqrt(v.Count / (double)steps);
                v.AddRange(rhythm.Select(r => (r - rm) * scale / (rm + 1e-9)));
                list.Add((new Phrase(start, end, k, bars, s, -1), v.ToArray()));
            }
        }
        var groups = new List<(int bars, double[] v)>();
        var res = new List<Phrase>(list.Count);
        foreach (var (p, v) in list)
        {
            int g = -1; double best = PhraseLikeness;
            for (int i = 0; i < groups.Count; i++)
            {
                if (groups[i].bars != p.Bars) continue;
                double c = Cosine(groups[i].v, v);
                if (c >= best) { best = c; g = i; }
            }
            if (g < 0) { groups.Add((p.Bars, v)); g = groups.Count - 1; }
            res.Add(p with { Group = g });
        }
        return res;
    }
}

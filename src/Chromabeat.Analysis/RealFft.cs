namespace Chromabeat.Analysis;

/// <summary>
/// Power-of-two FFT of real frames: the frame is packed into a half-length complex transform and
/// unpacked, which halves the work of a plain complex FFT. One instance per thread; it keeps its buffers.
/// </summary>
public sealed class RealFft
{
    readonly int _n, _half;
    readonly int[] _rev;
    readonly double[] _cos, _sin;         // twiddles of the half-length transform
    readonly double[] _ucos, _usin;       // twiddles of the unpacking step
    readonly double[] _re, _im;

    public RealFft(int size)
    {
        if (size < 4 || (size & (size - 1)) != 0) throw new ArgumentOutOfRangeException(nameof(size), "size must be a power of two, at least 4");
        _n = size;
        _half = size / 2;
        _rev = new int[_half];
        int bits = System.Numerics.BitOperations.Log2((uint)_half);
        for (int i = 0; i < _half; i++)
        {
            int r = 0;
            for (int b = 0; b < bits; b++) if ((i & (1 << b)) != 0) r |= 1 << (bits - 1 - b);
            _rev[i] = r;
        }
        _cos = new double[_half / 2 + 1];
        _sin = new double[_half / 2 + 1];
        for (int i = 0; i < _cos.Length; i++) { _cos[i] = Math.Cos(2 * Math.PI * i / _half); _sin[i] = -Math.Sin(2 * Math.PI * i / _half); }
        _ucos = new double[_half + 1];
        _usin = new double[_half + 1];
        for (int k = 0; k <= _half; k++) { _ucos[k] = Math.Cos(2 * Math.PI * k / _n); _usin[k] = -Math.Sin(2 * Math.PI * k / _n); }
        _re = new double[_half];
        _im = new double[_half];
    }

    public int Size => _n;

    /// <summary>Magnitudes of bins 0..size/2 of <paramref name="frame"/> (length size) into <paramref name="magnitude"/> (length size/2 + 1).</summary>
    public void Magnitudes(ReadOnlySpan<double> frame, Span<double> magnitude)
    {
        if (frame.Length != _n) throw new ArgumentException("frame length must equal the transform size", nameof(frame));
        if (magnitude.Length < _half + 1) throw new ArgumentException("magnitude needs size/2 + 1 entries", nameof(magnitude));
        for (int i = 0; i < _half; i++) { int r = _rev[i]; _re[r] = frame[2 * i]; _im[r] = frame[2 * i + 1]; }
        for (int len = 2; len <= _half; len <<= 1)
        {
            int step = _half / len, h = len / 2;
            for (int s = 0; s < _half; s += len)
            {
                for (int j = 0; j < h; j++)
                {
                    double wr = _cos[j * step], wi = _sin[j * step];
                    int a = s + j, b = a + h;
                    double tr = _re[b] * wr - _im[b] * wi, ti = _re[b] * wi + _im[b] * wr;
                    _re[b] = _re[a] - tr; _im[b] = _im[a] - ti;
                    _re[a] += tr; _im[a] += ti;
                }
            }
        }
        for (int k = 0; k <= _half; k++)
        {
            int k1 = k == _half ? 0 : k, k2 = k == 0 ? 0 : _half - k;
            double zr = _re[k1], zi = _im[k1], cr = _re[k2], ci = -_im[k2];
            // Even part (z + conj z') / 2, odd part (z - conj z') / 2i.
            double er = (zr + cr) * 0.5, ei = (zi + ci) * 0.5;
            double or = (zi - ci) * 0.5, oi = -(zr - cr) * 0.5;
            double wr = _ucos[k], wi = _usin[k];
            double xr = er + or * wr - oi * wi, xi = ei + or * wi + oi * wr;
            magnitude[k] = Math.Sqrt(xr * xr + xi * xi);
        }
    }
}

/*
 * Checks RealFft.Magnitudes against a directly summed Fourier transform of seeded random input,
 * and checks which sizes its constructor refuses.
 */
namespace Chromabeat.Analysis.Tests;

public class RealFftTests
{
    [Theory]
    [InlineData(4)]
    [InlineData(16)]
    [InlineData(1024)]
    public void Matches_a_plain_transform(int n)
    {
        var rng = new Random(n);
        var x = Enumerable.Range(0, n).Select(_ => rng.NextDouble() * 2 - 1).ToArray();
        // Real input has a mirrored spectrum, so bins 0 to n/2 hold all of it.
        var mag = new double[n / 2 + 1];
        new RealFft(n).Magnitudes(x, mag);
        for (int k = 0; k <= n / 2; k++)
        {
            double re = 0, im = 0;
            for (int i = 0; i < n; i++) { re += x[i] * Math.Cos(2 * Math.PI * k * i / n); im -= x[i] * Math.Sin(2 * Math.PI * k * i / n); }
            Assert.Equal(Math.Sqrt(re * re + im * im), mag[k], 9);
        }
    }

    /// <summary>
    /// 2 is refused although it is a power of two; 4 is the smallest size tested above.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(12)]
    public void Refuses_sizes_that_are_no_power_of_two(int n) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new RealFft(n));
}

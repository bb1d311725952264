/*
 * Takes one ParticleEffect through a burst, looping emission, a stop, pool growth and clearing.
 * Settings carry over between the stages, so burstCount stays 8 for each Play.
 */
using System.Numerics;

namespace Chromabeat.Platform.Tests.Engine;

[Collection("engine")]
public class ParticleTests
{
    [Fact]
    public void Play_stop_clear_and_is_playing()
    {
        var rig = new Rig();
        var fx = new GameObject("fx").AddComponent<ParticleEffect>();
        fx.burstCount = 8; fx.rate = 0; fx.duration = 0.5f; fx.lifetime = new Vector2(0.3f, 0.3f);
        Assert.False(fx.isPlaying);
        fx.Play();
        // Play emits the burst itself, before any frame has run.
        Assert.Equal(8, fx.ParticleCount);
        rig.Run(10, 0.05);                          // 0.5 s: emission over, the burst has died
        Assert.False(fx.isPlaying);

        fx.looping = true; fx.rate = 100; fx.maxParticles = 16;
        fx.Play();
        // A rate of 100 with a 0.3 s lifetime would keep about 30 particles alive, so the limit of
        // 16 is really tested.
        rig.Run(20, 0.05);
        Assert.True(fx.isEmitting);
        Assert.InRange(fx.ParticleCount, 1, 16);    // a fixed pool
        fx.Stop();
        Assert.True(fx.isPlaying);                  // live particles fade out
        rig.Run(10, 0.05);
        Assert.False(fx.isPlaying);
        fx.Play();
        fx.maxParticles = 64;
        fx.Emit(30);                                // growing the pool keeps what is alive
        // No frame runs after Play, so its burst of 8 is still whole; 38 would not have fitted the
        // old pool of 16.
        Assert.Equal(8 + 30, fx.ParticleCount);
        Assert.All(fx.Particles.ToArray(), p => Assert.True(p.life > 0));
        fx.SetSheetRow(2);
        Assert.Equal(2, fx.sheetRow);
        fx.Clear();
        Assert.Equal(0, fx.ParticleCount);
        Assert.True(fx.isPlaying);                  // still emitting
        fx.StopAndClear();
        Assert.False(fx.isPlaying);
    }
}

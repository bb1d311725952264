/*
 * Checks by reflection what presets write into a ParticleEffect, so a public field added to the
 * effect later is compared without touching the tests. One test sets an effect with an empty
 * preset against a new one; the other sets two presets of the same colour against each other.
 */
using System.Numerics;
using System.Reflection;
using Chromabeat.Platform;

namespace Chromabeat.Tests.Scene;

public class ParticlePresetTests
{
    static IEnumerable<FieldInfo> Settings => typeof(ParticleEffect).GetFields(BindingFlags.Public | BindingFlags.Instance);

    [Fact]
    public void An_empty_preset_leaves_every_setting_of_an_effect_at_its_default()
    {
        // a preset's default that drifted from the effect's own would change every effect that does not name it
        var fresh = new ParticleEffect();
        var applied = new ParticlePreset().ApplyTo(new ParticleEffect());
        // Boxed structs such as vectors compare by value, but a class without its own Equals
        // compares by reference, so such a field must hold the same object, or null, on both
        // sides.
        foreach (var f in Settings)
            Assert.True(Equals(f.GetValue(fresh), f.GetValue(applied)), $"{f.Name}: {f.GetValue(fresh)} became {f.GetValue(applied)}");
    }

    [Fact]
    public void A_varied_preset_changes_only_what_it_names()
    {
        var burst = ParticlePresets.HudBurst(Palette.Gold, 18, 620, null);
        var puff = ParticlePresets.HudPuff(Palette.Gold, new Vector2(520, 560));
        var a = burst.ApplyTo(new ParticleEffect());
        var b = puff.ApplyTo(new ParticleEffect());

        Assert.Equal((new Vector2(520, 560), new Vector2(0.25f, 0.3f), 1, 5), (b.size, b.lifetime, b.burstCount, b.maxParticles));
        Assert.Equal(Vector2.Zero, b.speed);
        // These must match the field names of ParticleEffect exactly: a renamed field drops out of
        // the exemption and is then compared.
        string[] named = { "size", "lifetime", "burstCount", "maxParticles", "speed" };
        foreach (var f in Settings.Where(f => !named.Contains(f.Name)))
            Assert.True(Equals(f.GetValue(a), f.GetValue(b)), $"{f.Name} differs between the burst and its puff");
    }
}

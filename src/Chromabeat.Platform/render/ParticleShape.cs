/*
 * Chooses start offset and direction in ParticleEffect.Emit; Point takes the default branch,
 * unoffset.
 */
namespace Chromabeat.Platform;

public enum ParticleShape { Point, Sphere, Cone, Box }

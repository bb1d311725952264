/*
 * Selects the primitive a MeshRenderer draws; Sphere, value zero, is its default.
 */
namespace Chromabeat.Platform;

public enum MeshKind { Sphere, Cube, Tile, Quad, Cylinder }

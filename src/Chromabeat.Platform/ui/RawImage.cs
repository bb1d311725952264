/*
 * Pairs a texture with a UV rectangle as a widget's picture.
 */
using System.Numerics;

namespace Chromabeat.Platform;

public sealed class RawImage : Widget
{
    public Texture? texture;
    public Vector4 uvRect = new(0, 0, 1, 1);
}

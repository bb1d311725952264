/*
 * Tells apart what a tween drives: a value, shake or sequence.
 */
namespace Chromabeat.Platform;

internal enum TweenKind
{
    Float, LocalPos, WorldPos, LocalPosAxis, WorldPosAxis, LocalEuler, LocalScale,
    Color, Alpha, Fill, Volume, Text, ShakePos, ShakeScale, Sequence,
}

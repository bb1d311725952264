/*
 * Names the easing shapes; Unset comes first, so it is the enum's default.
 */
namespace Chromabeat.Platform;

public enum Ease
{
    Unset, Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    OutBounce, OutElastic,
}

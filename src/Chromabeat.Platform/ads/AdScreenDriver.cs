using System.Text.RegularExpressions;

namespace Chromabeat.Platform;

/// <summary>Runs the ad screen's clock when the game is not paused under it.</summary>
internal sealed class AdScreenDriver : Behaviour
{
    public AdScreen? screen;
    protected override void Update() => screen?.Step(Time.deltaTime);
}

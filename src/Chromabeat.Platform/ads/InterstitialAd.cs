using System.Text.RegularExpressions;

namespace Chromabeat.Platform;

public sealed class InterstitialAd : AdBase
{
    public InterstitialAd(string adUnitId) : base(adUnitId) { }
    protected override string Format => "interstitial";
    /// <summary>Shows the ad if it is loaded (call on the main loop).</summary>
    public void Show() => Present(false);
}

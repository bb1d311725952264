using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>Application-wide settings: content server, store link, privacy policy, ad ids.</summary>
public class GAMEMANAGER : Behaviour
{
    public static GAMEMANAGER? instance;

    /// <summary>Every ad placement completes as if watched (developer bypass).</summary>
    public bool isCoding = false;
    /// <summary>Use the ad network's sample units instead of ours.</summary>
    public bool isTestAds = false;

    public string idRate = "com.chromabeat.game";
    public string urlPolicy = "https://chromabeat.example/privacy";

    /// <summary>Content server base URL, ending with "/": the embedded server of this launch, or --content-url
    /// (a production install points it at its https host). Empty until a launch provides one.</summary>
    public static string urlABN = ContentUrlFor(GameOptions.Current);

    public string ID_App_OFC = "cbn-pub-5839027146028413~4817203956";
    public string ID_Inter_OFC = "cbn-pub-5839027146028413/7302918465";
    public string ID_Reward_OFC = "cbn-pub-5839027146028413/7302918466";

    public string IDTest_AppID_Android = AdNetwork.SampleAppId;
    public string IDTest_Inter_Android = AdNetwork.SampleInterstitialUnit;
    public string IDTest_Reward_Android = AdNetwork.SampleRewardedUnit;

    public string IDTest_AppID_Ios = AdNetwork.SampleAppIdIos;
    public string IDTest_Inter_Ios = AdNetwork.SampleInterstitialUnitIos;
    public string IDTest_Reward_Ios = AdNetwork.SampleRewardedUnitIos;

    public string Pack = "market://details?id=";

    protected override void Awake() { instance ??= this; }

    public void SetupAdsGame()
    {
        ADSMANAGER.instance?.SetUpDataAds(isCoding,
            GetIDAds(IDTest_AppID_Android, ID_App_OFC),
            GetIDAds(IDTest_Inter_Android, ID_Inter_OFC),
            GetIDAds(IDTest_Reward_Android, ID_Reward_OFC));
    }

    public string GetIDAds(string idtest, string idofc) => isTestAds ? idtest : idofc;

    public void RateClick() => Sys.OpenUrl(Pack + idRate);

    public void PolicyClick() => Sys.OpenUrl(urlPolicy);

    /// <summary>The base URL a launch uses: the one on the command line (or of the embedded server), with a
    /// trailing "/" added when missing; empty when there is none.</summary>
    public static string ContentUrlFor(GameOptions o)
    {
        string? url = o.ContentUrl;
        if (string.IsNullOrEmpty(url)) return "";
        return url.EndsWith('/') ? url : url + "/";
    }

    /// <summary>
    /// Content comes over https; plain http only to this machine (the embedded server, tests). A bundle from
    /// anywhere else could be swapped on the way.
    /// </summary>
    public static bool IsAllowedContentUrl(string? url, out string reason)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            reason = $"content server address '{url}' is not an absolute address";
            return false;
        }
        if (!string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment) || !string.IsNullOrEmpty(uri.UserInfo))
        {
            reason = $"content server address '{url}' must not carry a query, fragment or user name";
            return false;
        }
        if (uri.Scheme == Uri.UriSchemeHttps) { reason = ""; return true; }
        if (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback) { reason = ""; return true; }
        reason = $"content server address '{url}' refused: https is required (plain http only to this machine)";
        return false;
    }
}

using System.Text.RegularExpressions;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>
/// The house ad: a logo and a short "name_package" text downloaded at start-up (never cached); the panel shows only
/// when both have arrived, with an install button that opens the store page of the advertised application.
/// </summary>
public class MYADS : Behaviour
{
    public static MYADS? instance;

    public string urlLogo = "";
    public string urlContent = "";
    public string urlPackAge = StorePrefix;
    public GameObject? PanelActive;
    public RawImage? adLogo;
    public Text? adName;
    public bool isAdsed;

    public const string StorePrefix = "market://details?id=";

    // The package id comes from a server and ends up in a link the system opens: only the form of a package id passes.
    static readonly Regex PackageForm = new(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z0-9_]+)+\z", RegexOptions.CultureInvariant);
    public static bool IsPackageId(string s) => s.Length <= 255 && PackageForm.IsMatch(s);

    /// <summary>The text is a name and a package id: a few hundred bytes. A longer body is refused unread.</summary>
    public const int MaxContentBytes = 4096;
    /// <summary>Characters of the name the panel's line holds at its font size; a longer name is cut with "...".</summary>
    public const int MaxNameChars = 16;

    public static string ClipName(string name) => name.Length <= MaxNameChars ? name : name[..(MaxNameChars - 1)].TrimEnd() + "...";

    protected override void Awake()
    {
        instance ??= this;
        // the house-ad server is the content server
        SetServer(GAMEMANAGER.urlABN);
    }

    public void SetServer(string baseUrl)
    {
        urlLogo = baseUrl + "android/ad_logo.png";
        urlContent = baseUrl + "android/ad_content.txt";
    }

    public void StartDownloadADS() => StartCoroutine(timDownload(), nameof(StartDownloadADS));

    public void CheckDownloadAds()
    {
        if (!isAdsed) StartDownloadADS();
    }

    public void DownloadADS() => StartDownloadADS();

    System.Collections.IEnumerator timDownload()
    {
        var logo = WebRequest.GetTexture(urlLogo);
        while (!logo.isDone) yield return null;
        if (logo.result is WebResult.ConnectionError or WebResult.ProtocolError or WebResult.DataProcessingError || logo.texture == null)
        {
            logo.Dispose();
            yield break;
        }
        var tex = logo.texture;
        var content = WebRequest.Get(urlContent, MaxContentBytes);
        while (!content.isDone) yield return null;
        if (content.result != WebResult.Success)
        {
            logo.Dispose(); content.Dispose();
            yield break;
        }
        var fields = (content.text ?? "").Split('_');
        if (fields.Length < 2 || !IsPackageId(fields[1]))
        {
            if (fields.Length >= 2) Sys.Log("House ad refused: the package id is not of the form of a package id");
            logo.Dispose(); content.Dispose();
            yield break;
        }
        PanelActive?.SetActive(true);
        if (adLogo != null) adLogo.texture = tex;
        if (adName != null) adName.text = ClipName(fields[0]);
        urlPackAge = StorePrefix + fields[1];
        isAdsed = true;
        logo.Dispose(); content.Dispose();
    }

    public void ButtonInstall() => Sys.OpenUrl(urlPackAge);

    public void ButtonX() => gameObject.SetActive(false);
}

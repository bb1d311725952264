/*
 * Tests the MYADS component, which downloads a logo and then a text from a server and shows a
 * panel when both are usable. Each test decides what the loopback server holds, starts the
 * download and steps frames until the component's routines end. The panel, the isAdsed flag and
 * the server's hit counts then show what happened.
 */
using System.Text;
using Chromabeat.Platform;

namespace Chromabeat.Tests.Ads;

public sealed class HouseAdTests : IAsyncLifetime
{
    AdsTestServer server = null!;
    HeadlessHost host = null!;
    MYADS my = null!;
    GameObject panel = null!;

    public async Task InitializeAsync()
    {
        server = await AdsTestServer.StartAsync();
        host = new HeadlessHost();
        var engine = new Engine(host, new EngineOptions { Seed = 1 });
        host.Engine = engine;
        GameStatics.Reset();
        var obj = new GameObject("MYADSOBJ");
        my = obj.AddComponent<MYADS>();
        my.SetServer(server.BaseUrl);
        panel = new GameObject("PanelActive", obj.transform);
        panel.SetActive(false);
        // The panel and the two display components are assigned by hand, as the object is built in
        // code. The panel starts hidden, so finding it active later proves that the download
        // showed it.
        my.PanelActive = panel;
        my.adName = new GameObject("name", obj.transform).AddComponent<Text>();
        my.adLogo = new GameObject("logo", obj.transform).AddComponent<RawImage>();
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Steps until no routine is running, for at most 2000 frames. The pause gives the server real
    /// time to answer, and a download that never ends shows up in the caller's assertions.
    /// </summary>
    void RunDownload()
    {
        for (int i = 0; i < 2000; i++)
        {
            host.Step(1.0 / 60);
            if (my.RunningRoutineCount == 0) break;
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// The text is split at underscores into a name and a package id, and further parts are
    /// dropped: "Skyline Drifters_com.lumen.drifters_extra" gives the name "Skyline Drifters" and
    /// the id com.lumen.drifters. When the text is refused, the link stays at its bare prefix.
    /// </summary>
    [Theory]
    [InlineData(false, null, false, "market://details?id=")]                       // no logo (no network / 404)
    [InlineData(true, null, false, "market://details?id=")]                        // logo without text
    [InlineData(true, "Skyline Drifters", false, "market://details?id=")]          // a text without "_"
    [InlineData(true, "Skyline Drifters_com.lumen.drifters_extra", true, "market://details?id=com.lumen.drifters")]
    [InlineData(true, "Skyline Drifters_com.lumen.drifters", true, "market://details?id=com.lumen.drifters")]
    [InlineData(true, "Evil_com.x;rm -rf", false, "market://details?id=")]         // not a package id: no panel
    [InlineData(true, "Evil_com.x.y\n", false, "market://details?id=")]            // a line break would enter the link
    [InlineData(true, "Evil_nodots", false, "market://details?id=")]
    public void Download_shows_the_panel_only_with_a_logo_and_a_well_formed_text(bool logo, string? text, bool shown, string link)
    {
        // A file that is not set here is answered with 404, which is how the missing logo and
        // missing text cases arise.
        if (logo) server.Files["android/ad_logo.png"] = AdsTestServer.Png;
        if (text != null) server.Files["android/ad_content.txt"] = Encoding.UTF8.GetBytes(text);
        my.StartDownloadADS();
        RunDownload();
        Assert.Equal(shown, panel.activeSelf);
        Assert.Equal(shown, my.isAdsed);
        Assert.Equal(link, my.urlPackAge);
        if (shown) Assert.Equal("Skyline Drifters", my.adName!.text);
        if (!logo) Assert.Equal(0, server.HitsOf("android/ad_content.txt")); // the text is fetched only after the logo
    }

    [Fact]
    public void Closed_panel_comes_back_on_the_next_return_home_without_a_second_download()
    {
        server.Files["android/ad_logo.png"] = AdsTestServer.Png;
        server.Files["android/ad_content.txt"] = Encoding.UTF8.GetBytes("Skyline Drifters_com.lumen.drifters");
        my.StartDownloadADS();
        RunDownload();
        // The button hides the whole component object and not just the panel, so the object must
        // be activated again before the check below.
        my.ButtonX();
        Assert.False(my.gameObject.activeSelf);
        // home from an end screen: the menu shows the object again and checks
        my.gameObject.SetActive(true);
        my.CheckDownloadAds();
        RunDownload();
        // Active in the hierarchy also requires the parent to be active, which is stricter than
        // the panel's own flag.
        Assert.True(panel.activeInHierarchy);
        // The counts stay at 1 from the first download, so the second showing used what was
        // already loaded.
        Assert.Equal(1, server.HitsOf("android/ad_logo.png"));
        Assert.Equal(1, server.HitsOf("android/ad_content.txt"));

        string? opened = null;
        // The hook records what would be opened and reports success. It is static, so the finally
        // block clears it even if the button throws.
        SafeOpener.OpenHook = a => { opened = a; return true; };
        try { my.ButtonInstall(); } finally { SafeOpener.OpenHook = null; }
        Assert.NotNull(opened);
        Assert.Contains("com.lumen.drifters", opened);
    }

    [Fact]
    public void A_failed_download_is_tried_again_on_the_next_return_home()
    {
        // The server holds no files yet, so this first attempt fails and leaves isAdsed false,
        // which lets the later check download again.
        my.StartDownloadADS();
        RunDownload();
        Assert.False(my.isAdsed);
        server.Files["android/ad_logo.png"] = AdsTestServer.Png;
        server.Files["android/ad_content.txt"] = Encoding.UTF8.GetBytes("Skyline Drifters_com.lumen.drifters");
        my.CheckDownloadAds();
        RunDownload();
        Assert.True(my.isAdsed);
    }
}

/*
 * Runs DataManager against a preference store in a temporary directory and checks what is kept
 * from one launch to the next. Launch starts another engine over the same directory and adds a new
 * DataManager, so two calls in one test act as two runs of the game. The tests write through the
 * manager, sometimes overwrite a version key directly in Sys.Prefs, then launch again and read
 * back. Counter texts need host.RunSeconds before they can be checked, because the number shown
 * counts up or down over several frames.
 */
using Chromabeat.Platform;

namespace Chromabeat.Tests.Progress;

public sealed class ProgressStoreTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance per test, so the GUID keeps tests apart while the launches inside
    /// one test share the directory.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "cb-store-" + Guid.NewGuid().ToString("N"));
    HeadlessHost host = null!;
    Engine engine = null!;

    public ProgressStoreTests() => StartEngine();

    /// <summary>
    /// The engine takes the host in its constructor, so the host comes first and gets its link back
    /// afterwards.
    /// </summary>
    void StartEngine()
    {
        host = new HeadlessHost(540, 960);
        engine = new Engine(host, new EngineOptions { DataDir = dir, Seed = 1, LogToStdout = false });
        host.Engine = engine;
        GameStatics.Reset();
    }

    /// <summary>Creates the store as a launch does; a second call is the next launch.</summary>
    DataManager Launch(Text? menuCounter = null)
    {
        // The old engine's log is closed before another engine starts on the same directory.
        engine.Log?.Dispose();
        StartEngine();
        var go = new GameObject("DATAMANAGER");
        // The object stays inactive until the counter is assigned, so activation already finds it
        // in place.
        go.SetActive(false);
        var dm = go.AddComponent<DataManager>();
        dm.tmpMoneyGold = menuCounter;
        go.SetActive(true);
        return dm;
    }

    /// <summary>
    /// The log goes first, since an open file can block the delete. A directory that is still in
    /// use is left behind without failing the test.
    /// </summary>
    public void Dispose()
    {
        engine.Log?.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void First_launch_writes_the_starting_keys_and_shows_zero_gold()
    {
        var counterGo = new GameObject("Gold");
        var counter = counterGo.AddComponent<Text>();
        // A text no launch would write, so the "0" below must come from the launch.
        counter.text = "?";
        Launch(counter);
        var p = Sys.Prefs;
        Assert.Equal(9998, p.GetInt("KEY_OPENGAME"));
        Assert.Equal(1, p.GetInt("KEY_LEVEL_SELECTED"));
        Assert.Equal(9998, p.GetInt("KEY_RATE"));
        Assert.Equal(0, p.GetInt("KEY_RATE_COUNT"));
        Assert.Equal(2, p.GetInt("KEY_RATE_SHOW"));
        Assert.Equal(0, DataManager.instance!.Get_Money_Gold());
        Assert.Equal("0", counter.text);
    }

    [Fact]
    public void Progress_survives_a_launch_and_another_data_version_wipes_it()
    {
        var dm = Launch();
        dm.SetLevel_Mode(10, 2);
        dm.SetLevel_BestStar_Mode(10, 2, 3);
        dm.SetLevel_Fav(7, true);
        dm.SetGold_Plus(500);
        dm.SetLevel_Selected(4);

        dm = Launch();
        Assert.Equal(1, dm.GetLevel_Mode(10, 2));
        Assert.Equal(3, dm.GetLevel_BestStar_Mode(10, 2));
        Assert.Equal(1, dm.GetLevel_Fav(7));
        Assert.Equal(500, dm.Get_Money_Gold());
        Assert.Equal(4, dm.GetLevel_Selected());

        // A value other than 9998 stands for data of another version. The next launch must return
        // progress to its starting values, with level 1 selected and not 0, and store 9998 again.
        Sys.Prefs.SetInt("KEY_OPENGAME", 9997);
        dm = Launch();
        Assert.Equal(0, dm.GetLevel_Mode(10, 2));
        Assert.Equal(0, dm.GetLevel_BestStar_Mode(10, 2));
        Assert.Equal(0, dm.GetLevel_Fav(7));
        Assert.Equal(0, dm.Get_Money_Gold());
        Assert.Equal(1, dm.GetLevel_Selected());
        Assert.Equal(9998, Sys.Prefs.GetInt("KEY_OPENGAME"));
    }

    /// <summary>
    /// Unlike KEY_OPENGAME, a differing KEY_RATE resets just the count to 0 and the threshold to 2;
    /// the 42 gold stays.
    /// </summary>
    [Fact]
    public void Another_rating_version_restarts_only_the_schedule()
    {
        var dm = Launch();
        dm.SetGold_Plus(42);
        dm.Set_Rate_Count(5);
        dm.Set_Rate_Show(9);
        Sys.Prefs.SetInt("KEY_RATE", 1);
        dm = Launch();
        Assert.Equal(42, dm.Get_Money_Gold());
        Assert.Equal(0, dm.Get_Rate_Count());
        Assert.Equal(2, dm.Get_Rate_Show());
    }

    /// <summary>
    /// The waits between openings are 3, 5, 7 and 9 calls, each two longer than the one before,
    /// which gives calls 3, 8, 15 and 24.
    /// </summary>
    [Fact]
    public void Rating_prompt_opens_on_the_third_and_eighth_of_ten_returns()
    {
        var dm = Launch();
        var opened = new List<int>();
        for (int call = 1; call <= 24; call++)
            if (dm.CheckShowRate()) opened.Add(call);
        Assert.Equal(new[] { 3, 8, 15, 24 }, opened);
    }

    /// <summary>
    /// The cases are one coin short, the exact price, a surplus and a free level with no gold. A
    /// refused purchase must leave the balance as it was.
    /// </summary>
    [Theory]
    [InlineData(149, 150, false, 149)]
    [InlineData(150, 150, true, 0)]
    [InlineData(400, 150, true, 250)]
    [InlineData(0, 0, true, 0)]
    public void Gold_pays_only_when_the_balance_suffices(int balance, int price, bool paid, int after)
    {
        var counter = new GameObject("Gold").AddComponent<Text>();
        var dm = Launch(counter);
        dm.SetGold_Plus(balance);
        dm.LoadDataMoney();
        Assert.Equal(paid, dm.isUnlockLevelGold(price));
        Assert.Equal(after, dm.Get_Money_Gold());
        // The balance changes at once, but the text needs this half second to finish counting.
        host.RunSeconds(0.5);
        Assert.Equal(after.ToString(), counter.text);
    }

    [Fact]
    public void Gold_counters_animate_to_the_new_balance()
    {
        var menu = new GameObject("GoldMenu").AddComponent<Text>();
        var dm = Launch(menu);
        var eg = new GameObject("GoldEG").AddComponent<Text>();
        dm.tmpMoneyGold_EG = eg;
        eg.text = "0";
        dm.SetGold_Plus_TextMenu(100);
        dm.SetGold_Plus_TextEG(25);
        // The store holds both awards before a frame has run; the display alone lags behind.
        Assert.Equal(125, Sys.Prefs.GetInt("KEY_MONEY_GOLD"));
        host.RunSeconds(0.2);
        Assert.NotEqual("125", eg.text);
        host.RunSeconds(0.3);
        // each counter ends on the balance stored when its count started
        Assert.Equal("100", menu.text);
        Assert.Equal("125", eg.text);
    }

    /// <summary>
    /// These strings are the saved format, so changing one would orphan existing progress. The "_"
    /// between id and mode keeps level 10 mode 2 apart from other splits of the same digits.
    /// </summary>
    [Fact]
    public void Composite_keys_are_the_prefix_id_and_mode()
    {
        var dm = Launch();
        dm.SetLevel_Mode(10, 2);
        dm.SetLevel_BestStar_Mode(12, 3, 2);
        dm.SetLevel_Fav(7, true);
        dm.SetLevel(5);
        var p = Sys.Prefs;
        Assert.Equal(1, p.GetInt("KEY_LEVEL_MODE10_2"));
        Assert.Equal(2, p.GetInt("KEY_LEVEL_STAR_MODE12_3"));
        Assert.Equal(1, p.GetInt("KEY_LEVEL_FAV7"));
        Assert.Equal(1, p.GetInt("KEY_LEVEL5"));
        Assert.False(p.HasKey("KEY_LEVEL_MODE1_02"));
        dm.SetLevel_Fav(7, false);
        Assert.Equal(0, p.GetInt("KEY_LEVEL_FAV7"));
        // keeping the best is the caller's business
        dm.SetLevel_BestStar_Mode(12, 3, 1);
        Assert.Equal(1, dm.GetLevel_BestStar_Mode(12, 3));
    }
}

using Chromabeat.Platform;

namespace Chromabeat.Tests.Menu;

/// <summary>The play scene with its menu, started the way the start-up sequence hands over: managers activated in
/// order, the list built from a small catalogue, the cover faded away.</summary>
sealed class MenuRig : IDisposable
{
    public readonly string dir = Path.Combine(Path.GetTempPath(), "cb-menu-" + Guid.NewGuid().ToString("N"));
    public readonly HeadlessHost host;
    public readonly Engine engine;
    public readonly SceneContext ctx;

    public GameMenuManager menu => GameMenuManager.instance!;
    public LevelManager levels => LevelManager.instance!;
    public DataManager data => DataManager.instance!;

    /// <param name="statuses">status of each catalogue entry; ids run 1 … N</param>
    /// <param name="seed">writes stored progress before the list is built (after the store's creation)</param>
    public MenuRig(int[]? statuses = null, Action<DataManager>? seed = null, int width = 540, int height = 960,
        int[]? prices = null)
    {
        host = new HeadlessHost(width, height);
        engine = new Engine(host, new EngineOptions { DataDir = dir, Seed = 1, LogToStdout = false });
        host.Engine = engine;
        GameStatics.Reset();
        DataManager.listLevels.AddRange(Catalogue(statuses ?? new[] { 0, 1, 2, 1, 0 }, prices ?? new[] { 0, 50, 100, 200 }));
        ctx = GameScenes.BuildPlay(engine, new GameOptions { Headless = true, DataDir = dir });

        HandOver(ctx, seed, silentClips: true);
        host.RunSeconds(0.3);
    }

    /// <summary>What the start-up sequence does before the menu takes over: managers activated in order, the
    /// list built, the cover fading out.</summary>
    public static void HandOver(SceneContext ctx, Action<DataManager>? seed, bool silentClips)
    {
        if (ctx.GAMEPLAY == null)
        {
            // play view not in this build yet: a bare one records the run that was asked for
            var play = new GameObject("GAMEPLAY");
            play.SetActive(false);
            play.AddComponent<GamePlayManager>();
            ctx.GAMEPLAY = play;
        }
        ctx.GAMEMENUMANAGER.GetComponent<GameMenuManager>()!.GAMEPLAY = ctx.GAMEPLAY;

        foreach (var m in new[] { ctx.GAMEMANAGEROBJ, ctx.GAMEMENUMANAGER, ctx.DATAMANAGER, ctx.ADSMANAGER, ctx.MUSICMANAGER,
                     ctx.SFXMANAGER, ctx.ASSETBUNDLEOBJ, ctx.SPAWNBALL, ctx.MYADSOBJ })
            m.SetActive(true);
        if (silentClips)
        {
            // short silent clips, so the effects that play can be read off the audio back end
            var clips = new AudioClip?[SfxManager.ClipNames.Length];
            for (int i = 0; i < clips.Length; i++) clips[i] = AudioClip.FromEncoded(SfxManager.ClipNames[i], Wav(), ".wav");
            SfxManager.instance!.SetClips(clips);
        }
        var data = DataManager.instance!;
        seed?.Invoke(data);
        LevelManager.instance!.LoadLevel();
        GameMenuManager.instance!.LoadMenu();
    }

    public static List<InfoDataLevel> Catalogue(int[] statuses, int[] prices)
    {
        var l = new List<InfoDataLevel>();
        for (int i = 0; i < statuses.Length; i++)
            l.Add(new InfoDataLevel
            {
                idLevel = i + 1, nameLevel = "Song " + (i + 1), singer = "Band " + (i + 1), timesong = 60, status = statuses[i],
                sizeball = 100, distanceminnode = 1, bg = 1, price1 = prices[0], price2 = prices[1], price3 = prices[2], price4 = prices[3],
            });
        return l;
    }

    static byte[] Wav()
    {
        const int frames = 441, rate = 44100;
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2); w.Write(new byte[frames * 2]);
        return ms.ToArray();
    }

    /// <summary>Names of the effects played since <paramref name="from"/>.</summary>
    public List<string> Sounds(int from = 0) => host.SilentAudio.OneShots.Skip(from).Select(s => s.clip).ToList();
    public int SoundMark => host.SilentAudio.OneShots.Count;

    public InfoLevel Row(int id) => levels.lstLevel[id - 1].GetComponent<InfoLevel>()!;

    /// <summary>Ids of the rows that show, in list order.</summary>
    public List<int> Visible()
    {
        var ids = new List<int>();
        foreach (var r in levels.lstLevel) if (r.activeSelf) ids.Add(r.GetComponent<InfoLevel>()!.idLevel);
        return ids;
    }

    public Button ButtonIn(GameObject root, string name)
    {
        var list = new List<Button>();
        root.GetComponentsInChildren(list);
        return list.Find(b => b.gameObject.name == name) ?? throw new InvalidOperationException("no button " + name);
    }

    /// <summary>Taps a button where a person would, so the press goes through hit-testing.</summary>
    public void Tap(Button b)
    {
        Assert.True(host.Tap(b.GetComponent<Image>()!), "button not on screen: " + b.gameObject.name);
    }

    public void Dispose()
    {
        engine.Log?.Dispose();
        GameStatics.Reset();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

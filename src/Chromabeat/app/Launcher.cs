using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>Starts one launch: data folder, content, back end, scenes, frame loop.</summary>
public static class Launcher
{
    public static int Run(GameOptions o)
    {
        bool given = o.DataDir != null;
        o.DataDir ??= DataFolder.DefaultRoot();
        // a folder another game holds is left untouched, not even probed for writing
        DataFolderLock? folderLock = null;
        bool heldElsewhere = false;
        string lockError = "";
        if (Directory.Exists(o.DataDir)) folderLock = DataFolderLock.TryTake(o.DataDir, out heldElsewhere, out lockError);
        if (!heldElsewhere)
        {
            if (DataDirProblem(o.DataDir, given) is { } problem) { folderLock?.Dispose(); Console.Error.WriteLine("chromabeat: " + problem); return 3; }
            folderLock ??= DataFolderLock.TryTake(o.DataDir, out heldElsewhere, out lockError);
        }
        using var heldLock = folderLock;
        if (heldElsewhere && (o.Import != null || o.RemoveSong > 0))
        {
            Console.Error.WriteLine("chromabeat: the data folder is in use by a running game; close it first");
            return 3;
        }
        if (heldElsewhere)
        {
            Console.WriteLine(DataFolderLock.HeldElsewhereMessage);
            // a player who started the game from an icon sees no console: tell them in a window why nothing new came up
            if (!o.Headless) MessageWindow.Show(new MessageWindowOptions { Message = DataFolderLock.HeldElsewhereMessage, ScreenshotPath = o.Screenshot });
            return 0;
        }
        if (folderLock == null) Console.Error.WriteLine($"data folder: cannot take its lock ({lockError}); going on without it");
        o.DataDir = Path.GetFullPath(o.DataDir);
        // off the start's path: the temp folder may hold many thousands of files
        var sweep = new Thread(() => StaleTempFiles.Sweep(Path.GetTempPath())) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "temp sweep" };
        sweep.Start();
        if (o.Import != null || o.RemoveSong > 0) return OwnSongCommand.Run(o);
        // before the content, which a developer build may spend a while composing
        Console.WriteLine($"data folder: {o.DataDir}");
        GameExit.Reset();
        // a window opens at once and shows the composing; a headless run composes first
        using var content = ContentProvision.Start(o, inBackground: !o.Headless);
        ContentCompose.Current = content.Compose;
        StartupTrace.Mark("content provision started");
        if (content.Error != null) { Console.Error.WriteLine(content.Error); return 3; }
        if (content.BaseUrl != null)
            Console.WriteLine(content.ContentDir != null ? $"content folder: {content.ContentDir} (served at {content.BaseUrl})" : $"content from: {content.BaseUrl}");

        if (o.Headless)
        {
            var host = new HeadlessHost(o.Width, o.Height);
            var engine = new Engine(host, new EngineOptions { DataDir = o.DataDir, Seed = o.Seed });
            host.Engine = engine;
            Start(engine, o);
            var budget = new HeadlessBudget(o.MaxSeconds, HeadlessBudget.RunUnderWay);
            while (GameExit.Code == null && budget.Continue(engine.TimeNow))
            {
                host.Step(HeadlessBudget.FrameSeconds);
                content.Pump();
                Autoplay.BetweenFrames();
                if (StartupFailure() is { } failure) { Console.Error.WriteLine(failure); return 3; }
            }
            if (GameExit.Code == null) { Console.Error.WriteLine(budget.StopReason(engine.TimeNow) + NotStarted()); return 4; }
            if (GameExit.Code != 0) Console.Error.WriteLine(GameExit.Reason);
            return GameExit.Code.Value;
        }
        else
        {
            using var host = new DesktopHost(new DesktopOptions
            {
                Width = o.Width, Height = o.Height, Title = "Chromabeat",
                ScreenshotPath = o.Screenshot, ScreenshotAfterFrames = o.ScreenshotFrames,
            });
            StartupTrace.Mark("window open");
            var engine = new Engine(host, new EngineOptions { DataDir = o.DataDir, Seed = o.Seed });
            StartupTrace.Mark("engine made");
            // a launch with its own size or a screenshot to take is a one-off: the player's window stays as it was
            bool remember = !o.SizeGiven && o.Screenshot == null && engine.Prefs != null;
            if (remember && WindowMemory.Load(engine.Prefs!) is { } placement) host.Restore(placement);
            Start(engine, o);
            StartupTrace.Mark("scenes registered");
            int frames = 0;
            engine.RunLoop(() =>
            {
                if (++frames == 1) StartupTrace.Mark("first frame drawn");
                content.Pump();
                Autoplay.BetweenFrames();
                return GameExit.Code != null;
            });
            if (remember) WindowMemory.Save(engine.Prefs!, host.Placement);
            if (o.Screenshot != null && host.ScreenshotError != null) { Console.Error.WriteLine(host.ScreenshotError); return 5; }
            if (GameExit.Code is { } code and not 0) Console.Error.WriteLine(GameExit.Reason);
            return GameExit.Code ?? 0;
        }
    }

    /// <summary>Why a data folder cannot be used, or null when it can. A missing folder is made, but only under
    /// a folder that exists when the player named it: a mistyped path should not grow a tree of folders.</summary>
    public static string? DataDirProblem(string dir, bool named)
    {
        string full;
        try { full = Path.GetFullPath(dir); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"data folder '{dir}' is not a usable path ({e.Message})";
        }
        if (File.Exists(full)) return $"data folder '{full}' is a file, not a folder";
        if (!Directory.Exists(full))
        {
            string? parent = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(full));
            if (named && parent != null && !Directory.Exists(parent))
                return $"data folder '{full}' cannot be made: '{parent}' does not exist";
            try { Directory.CreateDirectory(full); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"data folder '{full}' cannot be made ({e.Message})";
            }
        }
        try
        {
            using var probe = new FileStream(Path.Combine(full, $".write-check-{Environment.ProcessId}"), FileMode.Create,
                FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"data folder '{full}' cannot be written ({e.Message})";
        }
        return null;
    }

    /// <summary>The start-up's error end state, with the reason behind it; null while start-up goes on or after it.</summary>
    static string? StartupFailure()
    {
        if (LoadOpen.instance is not { failed: true }) return null;
        return "could not start: " + (ASSETBUNDLE.instance?.Store.LastFailure ?? "the level's content did not load");
    }

    // a run that never began says what held it up
    static string NotStarted() =>
        ASSETBUNDLE.instance?.Store.LastFailure is { } why ? " (last content failure: " + why + ")" : "";

    /// <summary>Registers the scenes, hooks the app's side onto the game and opens the first scene.</summary>
    public static void Start(Engine engine, GameOptions o)
    {
        GameScenes.Register(engine, o);
        GamePlayManager.EndScreenShown = o.Autoplay && o.Headless ? EndAutoplayRun : null;
        engine.LoadScene(GameScenes.OpenScene);
    }

    /// <summary>A headless autoplay run reports its result and ends the launch at its end screen.</summary>
    public static void EndAutoplayRun(RunResult r)
    {
        Sys.Log($"autoplay: score {r.Score} of {r.RightBalls} right balls, {r.Stars} stars");
        // a lost run is not a success, though it reaches the same end screen
        if (Autoplay.Declined) { Sys.Log("LOSE"); GameExit.Request(1, $"the autoplay run was lost at score {r.Score}"); }
        else GameExit.Request(0, "end screen opened");
    }
}

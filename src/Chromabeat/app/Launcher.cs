using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>Starts one launch: data folder, content, back end, scenes, frame loop.</summary>
public static class Launcher
{
    public static int Run(GameOptions o)
    {
        o.DataDir ??= DataFolder.DefaultRoot();
        Directory.CreateDirectory(o.DataDir);
        GameExit.Reset();
        using var content = ContentProvision.Start(o);
        if (content.Error != null) { Console.Error.WriteLine(content.Error); return 3; }

        if (o.Headless)
        {
            var host = new HeadlessHost(o.Width, o.Height);
            var engine = new Engine(host, new EngineOptions { DataDir = o.DataDir, Seed = o.Seed });
            host.Engine = engine;
            GameScenes.Register(engine, o);
            engine.LoadScene(GameScenes.OpenScene);
            const double dt = 1.0 / 60;
            double limit = o.MaxSeconds;
            while (GameExit.Code == null && engine.TimeNow < limit)
            {
                host.Step(dt);
                content.Pump();
                Autoplay.BetweenFrames();
            }
            if (GameExit.Code == null) { Console.Error.WriteLine($"stopped after {limit} s of game time without an ending"); return 4; }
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
            var engine = new Engine(host, new EngineOptions { DataDir = o.DataDir, Seed = o.Seed });
            GameScenes.Register(engine, o);
            engine.LoadScene(GameScenes.OpenScene);
            engine.RunLoop(() => { content.Pump(); Autoplay.BetweenFrames(); return GameExit.Code != null; });
            if (o.Screenshot != null && host.ScreenshotError != null) { Console.Error.WriteLine(host.ScreenshotError); return 5; }
            if (GameExit.Code is { } code and not 0) Console.Error.WriteLine(GameExit.Reason);
            return GameExit.Code ?? 0;
        }
    }
}

/*
 * Picks a bench by the first command-line word and passes it the remaining arguments. The value
 * the bench returns becomes the process exit code. Some modes are the child halves of others:
 * those benches start this same program again with a different first word, so that their
 * measurements get a process of their own.
 */
namespace Chromabeat.Bench;

public static class Program
{
    /// <summary>
    /// A new mode needs its case here and, if people are meant to run it, an entry in the usage
    /// text at the end.
    /// </summary>
    public static int Main(string[] args)
    {
        // With no arguments the empty string falls through to the usage text, so the slices below
        // run with at least one element present.
        switch (args.Length > 0 ? args[0] : "")
        {
            case "engine": return EngineFrameBench.Run(args[1..]);
            case "window": return WindowFrameBench.Run(args[1..]);
            case "menu": return MenuFrameBench.Run(args[1..]);
            case "sfx-load": return SceneryBench.SfxLoad(args[1..]);
            case "song-memory": return SceneryBench.SongMemory(args[1..]);
            case "scenery-shots": return SceneryBench.Shots(args[1..]);
            case "startup": return StartupBench.Run(args[1..]);
            case "startup-parts": return StartupBench.Parts(args[1..]);
            case "startup-shots": return StartupBench.Shots(args[1..]);
            case "startup-child": return StartupBench.Child(args[1..]);
            case "game-alloc": return GameAllocBench.Run(args[1..]);
            case "alloc-check": return GameAllocBench.Check(args[1..]);
            // Started by OutsideServer.Start, which passes the content folder and reads the
            // address from standard output. Anything printed ahead of that address would make
            // Start fail.
            case "serve": return OutsideServer.Serve(args[1..]);
            case "exit": return ExitBench.Run(args[1..]);
            case "sync": return SyncBench.Run(args[1..]);
            case "sync-check": return SyncBench.Check(args[1..]);
            case "download": return DownloadBench.Run(args[1..]);
            // The exit code is the verdict here: 0 when menu and run both keep to the pacing
            // target, 1 when either misses it or the game does not come up, 2 without a display.
            case "pacing": return PacingBench.Run(args[1..]);
            case "frame-cost": return FrameCostBench.Run(args[1..]);
            case "bare-window": return BareWindow.Run(args[1..]);
            case "startup-window": return WindowStartupBench.Run(args[1..]);
            case "startup-window-child": return WindowStartupBench.Child(args[1..]);
            case "first-launch": return FirstLaunchBench.Run(args[1..]);
            case "first-launch-child": return FirstLaunchBench.Child(args[1..]);
            case "gameplay": return GameplayBench.Run(args[1..]);
            case "gameplay-drift": return GameplayBench.Drift(args[1..]);
            case "restart-sync": return RestartSyncBench.Run(args[1..]);
            case "game-run": return GameRunBench.Run(args[1..]);
            case "cold-start": return ColdStartBench.Run(args[1..]);
            case "import": return ImportBench.Run(args[1..]);
            // Started by ImportBench.Child with the song file and then the data folder. Renaming
            // the mode means changing the string there as well.
            case "import-child": return ImportBench.ChildMain(args[1..]);
            case "recorded-music": return RecordedMusicBench.Run(args[1..]);
            case "game-frames": return GameFrameBench.Run(args[1..]);
            case "game-rss": return GameRunBench.Rss(args[1..]);
            case "game-memory": return GameRunBench.Memory(args[1..]);
            case "engine-bdn": return EngineBdn(args[1..]);
            // An unknown mode prints to standard error and returns 2. The list leaves out serve
            // and import-child, which other modes start themselves.
            default: Console.Error.WriteLine("usage: Chromabeat.Bench engine [frames] | engine-bdn | window [frames] | menu [frames] | sfx-load [rounds] | song-memory DATABUNDLE | scenery-shots CONTENTDIR OUTPREFIX | startup [runs] | first-launch [runs] | game-alloc [level] | gameplay [level] | gameplay-drift [level] | restart-sync [level] [window] | game-run [level] | cold-start [rounds] | game-frames [frames] | game-rss [level] [seconds] [--embedded] | import [--minutes 3,10] [--formats wav,ogg,mp3,flac] [--cores all] | recorded-music --tracks FILE --out REPORT [--game DLL] | sync [level] [fps] [--csv=FILE] | sync-check [seconds] | download [pairs] [rate] | pacing [fps] [seconds] [--shots=PREFIX] | frame-cost [level]"); return 2;
        }
    }

    // a method of its own: compiling Main would otherwise load the benchmark library into every mode, the memory
    // bench's bare window among them
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static int EngineBdn(string[] args)
    {
        // The remaining arguments are handed to BenchmarkDotNet as its own options. Its summary is
        // not looked at, so a completed call returns 0 whatever the benchmarks show.
        BenchmarkDotNet.Running.BenchmarkRunner.Run<EngineFrameBenchmark>(args: args);
        return 0;
    }
}

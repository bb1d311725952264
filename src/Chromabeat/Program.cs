/*
 * Turns the command line into a process exit code: parsing yields either options, which are made
 * current and run by the launcher, or text and a code to finish with.
 */
using Chromabeat.Platform;

namespace Chromabeat;

public static class Program
{
    public static int Main(string[] args)
    {
        var r = CommandLine.Parse(args);
        // a launch that opens the window: the play scene's code is compiled while it opens
        if (r.Options is { Headless: false, Import: null, RemoveSong: 0 })
            WarmCode.Start(typeof(Program).Assembly, typeof(Engine).Assembly, typeof(Chromabeat.Formats.BundleFormat).Assembly);
        // Without options the launch ends here, and output that already ends in a newline is not
        // given a second one.
        if (r.Options is not { } o)
        {
            if (r.Output != null) Console.Out.Write(r.Output.EndsWith('\n') ? r.Output : r.Output + "\n");
            if (r.Error != null) Console.Error.WriteLine(r.Error);
            return r.ExitCode;
        }
        StartupTrace.On = o.Verbose;
        StartupTrace.Mark("options read");
        RaylibLog.Verbose = o.Verbose;
        RaylibLog.Apply();
        GameOptions.Current = o;
        return Launcher.Run(o);
    }
}

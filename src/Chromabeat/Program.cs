using Chromabeat.Platform;

namespace Chromabeat;

public static class Program
{
    public static int Main(string[] args)
    {
        if (!args.Contains("--headless")) WarmCode.Start(typeof(Program).Assembly, typeof(Engine).Assembly, typeof(Chromabeat.Formats.BundleFormat).Assembly);
        var r = CommandLine.Parse(args);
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

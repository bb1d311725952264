namespace Chromabeat;

/// <summary>Reads the command line into the options of one launch.</summary>
public static class CommandLine
{
    public const string Usage =
        "usage: chromabeat [--content-url URL] [--content-dir DIR] [--data-dir DIR] [--offline] [--headless] [--autoplay]\n" +
        "                  [--level N --mode M] [--seed N] [--screenshot FILE] [--screenshot-frames N] [--size WxH]";

    public static GameOptions ParseArgs(string[] args)
    {
        var o = new GameOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("missing value after " + args[i]);
            int NextInt() => int.TryParse(Next(), out var v) ? v : throw new ArgumentException("a number is expected after " + args[i - 1]);
            switch (args[i])
            {
                case "--content-url": o.ContentUrl = Next(); break;
                case "--content-dir": o.ContentDir = Next(); break;
                case "--data-dir": o.DataDir = Next(); break;
                case "--offline": o.Offline = true; break;
                case "--headless": o.Headless = true; break;
                case "--autoplay": o.Autoplay = true; break;
                case "--level": o.Level = NextInt(); break;
                case "--mode": o.Mode = NextInt(); break;
                case "--seed": o.Seed = NextInt(); break;
                case "--screenshot": o.Screenshot = Next(); break;
                case "--screenshot-frames": o.ScreenshotFrames = NextInt(); break;
                case "--size":
                    {
                        var p = Next().Split('x');
                        if (p.Length != 2 || !int.TryParse(p[0], out o.Width) || !int.TryParse(p[1], out o.Height)) throw new ArgumentException("--size takes WxH");
                        break;
                    }
                case "-h": case "--help": throw new ArgumentException("Chromabeat");
                default: throw new ArgumentException("unknown option " + args[i]);
            }
        }
        if (o.Mode is < 1 or > 4) throw new ArgumentException("--mode must be 1 to 4");
        if (o.Level < 0) throw new ArgumentException("--level must be positive");
        return o;
    }
}

namespace Chromabeat;

public static class Program
{
    public static int Main(string[] args)
    {
        GameOptions o;
        try { o = CommandLine.ParseArgs(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        GameOptions.Current = o;
        return Launcher.Run(o);
    }
}

using Xunit.Sdk;

namespace Chromabeat.Tests;

/// <summary>
/// What a test needs from the machine (a display, a sound device, a tool). Missing, the test is reported as
/// skipped with the reason; under CI=true nothing may skip, so there it fails instead.
/// Tests that call it are [SkippableFact] or [SkippableTheory].
/// </summary>
public static partial class Require
{
    public static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static void That(bool available, string missing)
    {
        if (available) return;
        if (IsCi) throw new XunitException("CI=true, and this test cannot run: " + missing);
        throw new Xunit.SkipException(missing);
    }

    /// <summary>A program on the PATH; its full path.</summary>
    public static string Tool(string exe, string package)
    {
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, exe)).FirstOrDefault(File.Exists);
        That(path != null, $"{exe} is not installed (apt-get install -y {package})");
        return path!;
    }
}

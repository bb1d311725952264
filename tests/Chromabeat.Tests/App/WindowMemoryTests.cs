/*
 * Checks that a window's placement survives a restart through the settings file and that unusable
 * sizes are ignored. Save and Load meet only through a SettingsStore, on a file path unique to
 * each test instance.
 */
using Chromabeat.Platform;

namespace Chromabeat.Tests.App;

public sealed class WindowMemoryTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "cb-winmem-" + Guid.NewGuid().ToString("N"));
    string File => Path.Combine(dir, "settings.dat");

    [Fact]
    public void A_saved_window_comes_back_from_the_settings_file_of_a_later_launch()
    {
        Assert.Null(WindowMemory.Load(new SettingsStore(File)));
        // A new store is opened for each call, so the placement must travel through the file and
        // not through memory. The negative x of -40 must survive too.
        WindowMemory.Save(new SettingsStore(File), new WindowPlacement(-40, 70, 1000, 1100, true));
        Assert.Equal(new WindowPlacement(-40, 70, 1000, 1100, true), WindowMemory.Load(new SettingsStore(File)));
    }

    [Theory]
    [InlineData(0, 0)]         // minimised all along: nothing was seen
    [InlineData(100, 900)]
    [InlineData(900, 100)]
    [InlineData(20000, 900)]
    public void A_size_no_window_could_have_is_neither_saved_nor_restored(int w, int h)
    {
        var prefs = new SettingsStore(File);
        WindowMemory.Save(prefs, new WindowPlacement(0, 0, w, h, false));
        Assert.False(prefs.HasKey(WindowMemory.KeyWidth));
        // Save has refused the size, so the keys are written directly to prove that Load rejects
        // it by itself.
        prefs.SetInt(WindowMemory.KeyWidth, w);
        prefs.SetInt(WindowMemory.KeyHeight, h);
        Assert.Null(WindowMemory.Load(prefs));
    }

    [Fact]
    public void A_size_given_on_the_command_line_is_a_one_off()
    {
        var o = CommandLine.Parse(new[] { "--size", "800x600" }).Options!;
        Assert.True(o.SizeGiven);
        Assert.False(CommandLine.Parse(Array.Empty<string>()).Options!.SizeGiven);
    }

    /// <summary>
    /// The folder may never have been created, as in the command line test. The exception for a
    /// missing folder is an IOException, so it is caught here.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }
}

/*
 * Checks the song picker's path field with real key events from xdotool in a desktop window,
 * reusing the Window helper and the requirements check of the other half of this class. A
 * temporary music folder holds one folder to reach by typing and a nested one to reach by pasting.
 * Each step starts from the folder that the step before it opened.
 */
using Chromabeat.Platform;
using Chromabeat.Tests.Support;

namespace Chromabeat.Tests.Menu;

public sealed partial class MenuWindowTests
{
    /// <summary>The window host's typing: keys typed into the picker's path field, and Ctrl+V pasting a path.</summary>
    [SkippableFact]
    public void The_song_pickers_path_field_takes_the_real_keyboards_typing_and_a_pasted_path()
    {
        RequireWindowAndMouse();
        var shots = Environment.GetEnvironmentVariable("CHROMABEAT_SHOTS") ?? Path.Combine(Path.GetTempPath(), "chromabeat-menu-shots");
        Directory.CreateDirectory(shots);
        var music = Path.Combine(Path.GetTempPath(), "cb-typing-" + Guid.NewGuid().ToString("N"));
        var pasted = Path.Combine(music, "Elsewhere", "Deep Inside");
        Directory.CreateDirectory(Path.Combine(music, "Typed"));
        Directory.CreateDirectory(pasted);
        try
        {
            WindowThread.Run(new DesktopOptions { Width = 540, Height = 960, Title = "Chromabeat" }, host =>
            {
                using var w = new Window(host, shots);
                var canvas = w.ctx.menuCanvas!.gameObject;
                var picker = canvas.GetComponentInChildren<SongPicker>()!;
                // Set before the picker is opened, so that it opens in the temporary folder and
                // not in the player's own music.
                picker.startFolder = () => music;
                var buttons = new List<Button>();
                canvas.GetComponentsInChildren(buttons);
                w.Click(buttons.Find(b => b.gameObject.name == "Button_AddSong")!.GetComponent<Image>()!);
                w.Frames(30);
                Assert.True(picker.IsOpen);
                Assert.Equal(music, picker.Folder);

                w.Xdo("type --delay 40 Typed");
                Assert.True(picker.Editing);
                // The field's text ends in a bar as the cursor while it is edited, so the bar is
                // part of the expected text.
                Assert.EndsWith("/Typed|", picker.txtPath!.text);
                w.Xdo("keydown Return sleep 0.1 keyup Return", after: 30);
                Assert.Equal(Path.Combine(music, "Typed"), picker.Folder);

                // Raylib's clipboard belongs to its window, so this has to run inside the
                // callback, while the window is open.
                Raylib_cs.Raylib.SetClipboardText(pasted);
                w.Xdo("keydown ctrl sleep 0.05 keydown v sleep 0.1 keyup v keyup ctrl");
                Assert.EndsWith("Deep Inside|", picker.txtPath!.text);
                w.Shot("picker-pasted.png");
                w.Xdo("keydown Return sleep 0.1 keyup Return", after: 30);
                Assert.Equal(pasted, picker.Folder);
                w.Xdo("keydown BackSpace sleep 0.1 keyup BackSpace", after: 30);
                // Once Return has opened a folder, BackSpace goes up to its parent instead of
                // deleting a character.
                Assert.Equal(Path.Combine(music, "Elsewhere"), picker.Folder);
            });
        }
        finally
        {
            try { Directory.Delete(music, true); } catch (IOException) { }
        }
    }
}

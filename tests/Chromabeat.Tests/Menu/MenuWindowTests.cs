/*
 * Plays the game's menu in a real desktop window with mouse input sent by xdotool, and checks the
 * managers' state after each gesture. The nested Window class owns one game: it builds the play
 * scene on the given host, hands over the menu with some progress stored, and turns gestures into
 * xdotool command lines. While such a process runs, Window goes on drawing frames, so the input
 * passes through the window as it would for a player. The managers are reached through static
 * instances, which are read after Window has been built. The steps of the visit depend on each
 * other: scroll position, open popup, favourite and selected tab carry over from one to the next.
 */
using System.Diagnostics;
using System.Numerics;
using Chromabeat.Platform;
using Chromabeat.Tests.Support;
using Xunit.Abstractions;

namespace Chromabeat.Tests.Menu;

/// <summary>The menu in a real window, played with the mouse through xdotool (Xvfb under CI).</summary>
public sealed partial class MenuWindowTests
{
    readonly ITestOutputHelper output;
    public MenuWindowTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>
    /// Called first in a test, before any folder or window is made. The tests are SkippableFact, so
    /// a missing display or tool can end in a skip instead of a failure.
    /// </summary>
    static void RequireWindowAndMouse()
    {
        Require.Display();
        Require.Tool("xdotool", "xdotool");
    }

    sealed class Window : IDisposable
    {
        public readonly DesktopHost host;
        readonly GameDriver game;
        public Engine engine => game.engine;
        public readonly SceneContext ctx;
        /// <summary>
        /// A new name for each window keeps saved progress from one run out of the next; Dispose
        /// deletes the folder.
        /// </summary>
        public readonly string dir = Path.Combine(Path.GetTempPath(), "cb-menuwin-" + Guid.NewGuid().ToString("N"));
        public readonly string shots;
        /// <summary>
        /// Null until the first lookup, then kept, because each lookup starts a process of its own.
        /// </summary>
        string? wid;

        public Window(DesktopHost host, string shots)
        {
            this.shots = shots;
            this.host = host;
            game = GameDriver.BuildPlayScene(new GameOptions { DataDir = dir }, host, seed: 5);
            ctx = game.ctx;
            // The level list is static, so another test in the same process may have filled it
            // already; it is read only when empty.
            if (DataManager.listLevels.Count == 0)
            {
                // the shipped catalogue, as the start-up sequence reads it
                using var s = typeof(DataManager).Assembly.GetManifestResourceStream(DataManager.CatalogueResource)!;
                // The text has to be in place before the object is activated and the list is read
                // from it.
                ctx.DATAMANAGER.GetComponent<DataManager>()!.AssetData = new StreamReader(s).ReadToEnd();
                ctx.DATAMANAGER.SetActive(true);
                DataManager.getJsonDataLevel();
            }
            // some progress, so the shots show lit marks, stars and an unlocked mode
            MenuRig.HandOver(ctx, d => { d.SetLevel_BestStar_Mode(1, 1, 3); d.SetLevel_Mode(1, 2); d.SetLevel_BestStar_Mode(1, 2, 1); d.SetGold_Plus(250); d.LoadDataMoney(); }, silentClips: false);
            // Gives the hand-over time to finish: the visit checks straight after construction
            // that the loading cover is inactive.
            Frames(40);
        }

        /// <summary>
        /// One frame is an engine step followed by the host's end of frame. Waiting is done through
        /// here rather than by sleeping, since a sleeping thread would neither read input nor move
        /// an animation.
        /// </summary>
        public void Frames(int n) { for (int i = 0; i < n; i++) { engine.Frame(); host.EndFrame(60); } }

        /// <summary>Runs xdotool with frames going on until it ends, then a few more frames.</summary>
        public void Xdo(string args, int after = 12)
        {
            // The arguments go into ArgumentList one by one, with no shell in between that could
            // interpret them.
            var p = Process.Start(new ProcessStartInfo("xdotool") { ArgumentList = { }, UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true }.With(args))!;
            // Limits the wait by wall clock, since the number of frames in ten seconds varies.
            // Blocking on the process instead would let a press and its release pile up and arrive
            // in a single frame.
            var sw = Stopwatch.StartNew();
            while (!p.HasExited && sw.Elapsed.TotalSeconds < 10) Frames(1);
            if (!p.HasExited) { p.Kill(); Assert.Fail("xdotool did not finish: " + args); }
            // The message is built on success too, which is harmless here: the process has ended,
            // so reading its error stream cannot wait for more.
            Assert.True(p.ExitCode == 0, "xdotool " + args + ": " + p.StandardError.ReadToEnd());
            // The last event may arrive just as xdotool exits, so a few more frames let the game
            // act on it before the caller asserts.
            Frames(after);
        }

        string Wid()
        {
            if (wid != null) return wid;
            // With --sync xdotool waits until a matching window exists, so frames must go on here
            // as well. The anchors keep out windows whose title merely contains the word.
            var p = Process.Start(new ProcessStartInfo("xdotool", "search --sync --name ^Chromabeat$") { RedirectStandardOutput = true })!;
            var sw = Stopwatch.StartNew();
            while (!p.HasExited && sw.Elapsed.TotalSeconds < 10) Frames(1);
            if (!p.HasExited) { p.Kill(); Assert.Fail("xdotool found no window named Chromabeat"); }
            // the newest window of that name is ours
            wid = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).Last().Trim();
            return wid;
        }

        /// <summary>
        /// ScreenCenterOf gives null for something that is not drawn. Throwing with the object's
        /// name points at the cause, where a click at a made-up position would fail somewhere
        /// later.
        /// </summary>
        Vector2 Centre(Component c) => engine.Ui.ScreenCenterOf(c) ?? throw new InvalidOperationException(c.gameObject.name + " is not drawn");

        /// <summary>
        /// Positions are relative to the window, so it does not matter where the desktop placed it;
        /// fractions of a pixel are cut off.
        /// </summary>
        public void MoveTo(Vector2 p) => Xdo($"mousemove --window {Wid()} {(int)p.X} {(int)p.Y}", 2);

        /// <summary>A click as a person makes it: move, press, hold a little, release.</summary>
        public void Click(Component c)
        {
            var p = Centre(c);
            // One command does the whole click, so the pauses are kept by xdotool itself. Holding
            // for 0.08 s covers about five frames at 60 per second, which puts press and release
            // in different frames.
            Xdo($"mousemove --window {Wid()} {(int)p.X} {(int)p.Y} sleep 0.05 mousedown 1 sleep 0.08 mouseup 1");
        }

        public void Wheel(Vector2 at, int notches, bool down)
        {
            // The pointer goes first, because a wheel event is delivered where the pointer stands.
            MoveTo(at);
            // X11 reports the wheel as mouse buttons: 4 is a notch up, 5 a notch down. The 60 ms
            // delay spreads the notches over several frames.
            Xdo($"click --repeat {notches} --delay 60 {(down ? 5 : 4)}");
        }

        public void Drag(Vector2 from, Vector2 to)
        {
            var s = $"mousemove --window {Wid()} {(int)from.X} {(int)from.Y} sleep 0.05 mousedown 1";
            // Eight moves 35 ms apart make the drag a movement and not one jump. The loop starts
            // at 1 because the pointer is already at the start; a drag of 350 pixels advances
            // about 44 per step, and step 8 lands on the target.
            for (int i = 1; i <= 8; i++)
            {
                var q = Vector2.Lerp(from, to, i / 8f);
                s += $" sleep 0.035 mousemove --window {Wid()} {(int)q.X} {(int)q.Y}";
            }
            Xdo(s + " sleep 0.05 mouseup 1");
        }

        public string Shot(string name)
        {
            // Draws the current state before the picture is taken, so it cannot show the frame
            // before the last change.
            Frames(2);
            var path = Path.Combine(shots, name);
            Assert.True(host.Screenshot(path), "screenshot failed: " + path);
            return path;
        }

        public void Dispose()
        {
            // The game is closed before its folder is deleted. An IOException from the deletion is
            // swallowed, so a leftover folder does not fail a test that passed.
            game.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>The whole visit in one window.</summary>
    [SkippableFact]
    public void A_player_scrolls_switches_tabs_marks_a_favourite_and_starts_mode_one_of_level_one()
    {
        RequireWindowAndMouse();
        var shots = Environment.GetEnvironmentVariable("CHROMABEAT_SHOTS") ?? Path.Combine(Path.GetTempPath(), "chromabeat-menu-shots");
        Directory.CreateDirectory(shots);
        // one window per process (raylib): another shape is a separate run, e.g. CHROMABEAT_MENU_SIZE=768x1024
        int width = 540, height = 960;
        var size = Environment.GetEnvironmentVariable("CHROMABEAT_MENU_SIZE")?.Split('x');
        // Both numbers must parse or both defaults stay: 768x1024 is taken, while 768 alone or
        // 768xabc leaves 540x960.
        if (size is { Length: 2 } && int.TryParse(size[0], out var sw0) && int.TryParse(size[1], out var sh0)) (width, height) = (sw0, sh0);
        WindowThread.Run(new DesktopOptions { Width = width, Height = height, Title = "Chromabeat" }, host =>
        {
            // Declared inside the callback, so the game is disposed before the host's run ends,
            // also when an assertion throws.
            using var w = new Window(host, shots);
            var lm = LevelManager.instance!;
            var menu = GameMenuManager.instance!;
            var sv = w.ctx.menuScroll!;
            var listCentre = w.engine.Ui.ScreenCenterOf(sv.GetComponent<Image>()!)!.Value;
            // The scroll checks below need a list longer than the window.
            Assert.True(lm.lstLevel.Count >= 12);
            Assert.False(menu.imgLoadMenu!.gameObject.activeSelf);
            var menuShot = w.Shot($"menu-{width}x{height}.png");
            AssertColourful(menuShot);

            // frame time with every row in the list
            var sw = Stopwatch.StartNew();
            // Counts allocations of this thread only, which is the one calling Frame.
            long before = GC.GetAllocatedBytesForCurrentThread();
            const int n = 120;
            double worst = 0;
            for (int i = 0; i < n; i++)
            {
                var t0 = sw.Elapsed.TotalMilliseconds;
                w.engine.Frame();
                worst = Math.Max(worst, sw.Elapsed.TotalMilliseconds - t0);
                // The worst time covers Engine.Frame alone, while the mean printed below includes
                // EndFrame too. Both are reported and neither is asserted, so a slow machine does
                // not fail the test.
                w.host.EndFrame(0);
            }
            output.WriteLine($"{width}x{height} menu frame with {lm.lstLevel.Count} rows: {sw.Elapsed.TotalMilliseconds / n:0.00} ms mean, {worst:0.00} ms worst, {(GC.GetAllocatedBytesForCurrentThread() - before) / n} B/frame");

            // scroll with the wheel, then by dragging
            w.Wheel(listCentre, 3, down: true);
            Assert.True(sv.scrollOffset > 100, "wheel: " + sv.scrollOffset);
            float afterWheel = sv.scrollOffset;
            // The pointer moves up by 350 pixels and pulls the content along, so the offset must
            // grow beyond what the wheel left.
            w.Drag(listCentre + new Vector2(-150, 200), listCentre + new Vector2(-150, -150));
            w.Frames(30);
            Assert.True(sv.scrollOffset > afterWheel + 100, $"drag: {afterWheel} → {sv.scrollOffset}");
            w.Shot("menu-scrolled.png");
            // Ten times as many notches as went down, to run into the top end: the offset must
            // stop at 0 and not go negative.
            w.Wheel(listCentre, 30, down: false);
            w.Frames(30);
            Assert.Equal(0f, sv.scrollOffset, 0);

            // tabs
            var tabs = w.ctx.menuCanvas!.gameObject.Find("LevelList/Tabs")!.transform;
            w.Click(tabs.FindChild("Tab1")!.gameObject.GetComponent<Image>()!);
            Assert.Equal(1, lm.idMenuToped);
            Assert.Equal(lm.lstLevelNew, VisibleIds(lm));
            w.Shot("menu-tab-new.png");
            w.Click(tabs.FindChild("Tab0")!.gameObject.GetComponent<Image>()!);
            Assert.Equal(lm.lstLevel.Count, VisibleIds(lm).Count);

            // the favourites tab before any favourite, then a favourite
            w.Click(tabs.FindChild("Tab3")!.gameObject.GetComponent<Image>()!);
            Assert.Empty(VisibleIds(lm));
            w.Shot("menu-tab-favourite-empty.png");
            w.Click(tabs.FindChild("Tab0")!.gameObject.GetComponent<Image>()!);
            var row1 = lm.lstLevel[0].GetComponent<InfoLevel>()!;
            w.Click(row1.ButtonFAV!);
            Assert.True(row1.isFAV);
            // The favourites hold level ids, not row indexes: the row at index 0 has id 1.
            Assert.Equal(new[] { 1 }, lm.lstLevelFavorite);
            w.Click(tabs.FindChild("Tab3")!.gameObject.GetComponent<Image>()!);
            Assert.Equal(new[] { 1 }, VisibleIds(lm));
            w.Shot("menu-tab-favourite.png");
            w.Click(tabs.FindChild("Tab0")!.gameObject.GetComponent<Image>()!);

            // settings popup
            w.Click(w.ctx.menuCanvas.gameObject.Find("TopBar/Button_Setting")!.GetComponent<Image>()!);
            w.Frames(20);
            Assert.True(menu.SETTING!.activeSelf);
            w.Shot("settings.png");
            var sm = SettingManager.instance!;
            w.Click(sm.ButtonMusic!);
            Assert.Same(sm.ButtonOff, sm.ButtonMusic!.sprite);
            // The second click turns the music on again, so the rest of the visit runs with the
            // switch as it was.
            w.Click(sm.ButtonMusic);
            w.Click(sm.Popup!.transform.FindChild("ButtonClose")!.gameObject.GetComponent<Image>()!);
            // The popup becomes inactive only once its closing animation is over, hence the frames
            // before the check.
            w.Frames(20);
            Assert.False(menu.SETTING.activeSelf);

            // the rating prompt, then close it
            w.Click(w.ctx.menuCanvas.gameObject.Find("TopBar/Button_Rate")!.GetComponent<Image>()!);
            w.Frames(20);
            Assert.True(menu.RATE!.activeSelf);
            w.Shot("rate.png");
            w.Click(RateManager.instance!.RatePopup!.transform.FindChild("ButtonRateLater")!.gameObject.GetComponent<Image>()!);
            w.Frames(20);
            Assert.False(menu.RATE.activeSelf);

            // the mode popup of level 1: mode 1 open, the rest locked with prices
            w.Click(row1.gameObject.transform.FindChild("ButtonPlay")!.gameObject.GetComponent<Image>()!);
            w.Frames(20);
            Assert.True(menu.MODE!.activeSelf);
            var mc = ModeController.instance!;
            // Entries are counted from 0 and modes from 1, so index 0 is mode 1 and index 3 is
            // mode 4.
            Assert.True(mc.lstMode[0].ButtonPlay!.activeSelf);
            Assert.True(mc.lstMode[3].ButtonLock!.activeSelf);
            w.Shot("mode-popup.png");

            // start mode 1
            w.Click(mc.lstMode[0].ButtonPlay!.GetComponent<Image>()!);
            // The menu is swapped for the play scene behind a fade, so the roots are checked after
            // half a second of frames.
            w.Frames(30);
            Assert.False(w.ctx.GAMEMENU!.activeSelf);
            Assert.True(w.ctx.GAMEPLAY!.activeSelf);
            Assert.Equal((1, 1), (GamePlayManager.instance!.idLevelPL, GamePlayManager.instance.idModePL));
        });
        output.WriteLine("screenshots in " + shots);
    }

    /// <summary>
    /// A tab filters by switching rows on and off, so the ids of the active rows, in list order,
    /// are what the player sees. No active row gives an empty list.
    /// </summary>
    static List<int> VisibleIds(LevelManager lm)
    {
        var l = new List<int>();
        foreach (var r in lm.lstLevel) if (r.activeSelf) l.Add(r.GetComponent<InfoLevel>()!.idLevel);
        return l;
    }

    /// <summary>The menu is drawn: not one flat colour, with bright text and the cyan of the play buttons.</summary>
    static void AssertColourful(string path)
    {
        var png = Texture.FromEncoded(File.ReadAllBytes(path), ".png")!;
        int bright = 0, cyan = 0;
        // Four bytes make a pixel; the fourth, alpha, is not looked at.
        for (int i = 0; i < png.pixels.Length; i += 4)
        {
            int r = png.pixels[i], g = png.pixels[i + 1], b = png.pixels[i + 2];
            if (r > 220 && g > 220 && b > 220) bright++;
            // The tests exclude each other through red: (40, 180, 230) counts as cyan, and white
            // counts as bright only.
            if (b > 200 && g > 150 && r < 90) cyan++;
        }
        // The limits are pixel counts that do not grow with the window: of the 518400 pixels at
        // 540x960, 2000 are about 0.4 percent.
        Assert.True(bright > 2000, "no text drawn: " + bright);
        Assert.True(cyan > 4000, "no play buttons drawn: " + cyan);
    }
}

static class StartInfoExtensions
{
    /// <summary>Splits an xdotool command line into arguments (none of ours holds spaces).</summary>
    public static ProcessStartInfo With(this ProcessStartInfo psi, string args)
    {
        foreach (var a in args.Split(' ', StringSplitOptions.RemoveEmptyEntries)) psi.ArgumentList.Add(a);
        return psi;
    }
}

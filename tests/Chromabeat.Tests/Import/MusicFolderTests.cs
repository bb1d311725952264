/*
 * Checks the song picker's rules for its starting folder, its listings, typed paths and shortened
 * names. MusicFolder.Start gets its environment, file text and folder test as functions, so those
 * cases never touch the real home. The listing tests read the real file system, below a temporary
 * root that only one of them creates, or use an enumerator that throws. PathEntry is tested on
 * strings alone.
 */
namespace Chromabeat.Tests.Import;

/// <summary>The song picker's folder model without an engine: where it opens, what a folder lists and in what
/// order, a folder that cannot be read, the root, and what the path field's text means.</summary>
public sealed class MusicFolderTests : IDisposable
{
    const string Home = "/home/p";
    readonly string root = Path.Combine(Path.GetTempPath(), "cb-folder-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Most cases never create root, and the exception for a missing folder is an IOException,
        // so this covers them too.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    // (user-dirs.dirs text or null, XDG_CONFIG_HOME, XDG_MUSIC_DIR in the environment, folders that exist, expected)
    public static TheoryData<string?, string?, string?, string[], string> Starts => new()
    {
        { "XDG_MUSIC_DIR=\"$HOME/Tunes\"\n", null, null, ["/home/p/Tunes", "/home/p/Music"], "/home/p/Tunes" },
        { "# a comment\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_MUSIC_DIR=\"/srv/music/\"\n", null, null, ["/srv/music"], "/srv/music" },
        { "XDG_MUSIC_DIR=\"${HOME}/Tunes\"\n", null, null, ["/home/p/Tunes"], "/home/p/Tunes" },
        { "XDG_MUSIC_DIR=\"$HOME/My \\\"Best\\\" Songs\"\n", null, null, ["/home/p/My \"Best\" Songs"], "/home/p/My \"Best\" Songs" },
        // the last line wins, as when the file is sourced
        { "XDG_MUSIC_DIR=\"$HOME/Old\"\nXDG_MUSIC_DIR=\"$HOME/New\"\n", null, null, ["/home/p/Old", "/home/p/New"], "/home/p/New" },
        // a folder that is not there, a disabled one ($HOME), forms the file may not hold: on to ~/Music
        { "XDG_MUSIC_DIR=\"$HOME/Gone\"\n", null, null, ["/home/p/Music"], "/home/p/Music" },
        { "XDG_MUSIC_DIR=\"$HOME/\"\n", null, null, ["/home/p/Music"], "/home/p/Music" },
        { "XDG_MUSIC_DIR=$HOME/Tunes\n#XDG_MUSIC_DIR=\"$HOME/Tunes\"\nXDG_MUSIC_DIR=\"Tunes\"\n", null, null, ["/home/p/Tunes", "/home/p/Music"], "/home/p/Music" },
        { "XDG_MUSIC_DIR=\"$HOMEWORK/x\"\n", null, null, ["/home/p/Music"], "/home/p/Music" },
        // no file: the environment's value, then ~/Music, then home
        { null, null, "/data/songs", ["/data/songs", "/home/p/Music"], "/data/songs" },
        { null, null, null, ["/home/p/Music"], "/home/p/Music" },
        { null, null, null, [], "/home/p" },
        // the file is looked for under XDG_CONFIG_HOME when it is absolute, else under ~/.config
        { "XDG_MUSIC_DIR=\"$HOME/Tunes\"\n", "/etc/cfg", null, ["/home/p/Tunes", "/home/p/Music"], "/home/p/Tunes" },
        { "XDG_MUSIC_DIR=\"$HOME/Tunes\"\n", "relative/cfg", null, ["/home/p/Tunes", "/home/p/Music"], "/home/p/Tunes" },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_picker_opens_on_the_desktops_music_folder_then_Music_then_home(string? file, string? configHome, string? envMusic, string[] folders, string expected)
    {
        // Works out where the picker should look, and the reader below answers only for that path.
        // With "relative/cfg" it is /home/p/.config/user-dirs.dirs; a picker that asked elsewhere
        // would get null and end in Music, not Tunes.
        string fileAt = (configHome is { } c && Path.IsPathRooted(c) ? c : Home + "/.config") + "/user-dirs.dirs";
        var env = new Dictionary<string, string?> { ["HOME"] = Home, ["XDG_CONFIG_HOME"] = configHome, ["XDG_MUSIC_DIR"] = envMusic };
        // The folder test is an exact match, so "/srv/music/" from the file is found only once its
        // closing slash is gone.
        string start = MusicFolder.Start(k => env.GetValueOrDefault(k), p => p == fileAt ? file : null, folders.Contains);
        Assert.Equal(expected, start);
    }

    [Fact]
    public void A_folder_lists_the_way_up_then_folders_then_songs_each_in_name_order_without_hidden_or_other_files()
    {
        Directory.CreateDirectory(root);
        // Names chosen to tell number order from plain text order, and to mix upper and lower
        // case.
        foreach (var d in new[] { "b live", "Albums", ".cache", "album 10", "album 9" }) Directory.CreateDirectory(Path.Combine(root, d));
        foreach (var f in new[] { "Track 10.ogg", "track 2.MP3", "Track 1.wav", "cover.jpg", "notes.txt", ".hidden.wav", "z.flac", "a.qoa" })
            File.WriteAllBytes(Path.Combine(root, f), [1]);
        // a link to a folder is a folder; a broken one is left out
        Directory.CreateSymbolicLink(Path.Combine(root, "linked"), Path.Combine(root, "Albums"));
        File.CreateSymbolicLink(Path.Combine(root, "broken.wav"), Path.Combine(root, "nowhere"));

        var l = FolderListing.Read(root);
        Assert.Null(l.Error);
        Assert.False(l.Capped);
        // Numbers compare by value and case is ignored, so "album 9" comes before "album 10" and
        // "Track 1" before "track 2" and "Track 10". The link sorts among the folders under its
        // own name.
        Assert.Equal(new[] { "..", "album 9", "album 10", "Albums", "b live", "linked", "a.qoa", "Track 1.wav", "track 2.MP3", "Track 10.ogg", "z.flac" },
            l.Entries.Select(e => e.Name));
        Assert.Equal(FolderEntryKind.Up, l.Entries[0].Kind);
        Assert.Equal(Path.GetDirectoryName(root), l.Entries[0].FullPath);
        // Entry 0 is the way up, 1 to 5 are the folders and 6 to 10 the songs.
        Assert.All(l.Entries.Skip(1).Take(5), e => Assert.Equal(FolderEntryKind.Folder, e.Kind));
        Assert.All(l.Entries.Skip(6), e => Assert.Equal(FolderEntryKind.Song, e.Kind));

        var capped = FolderListing.Read(root, maxEntries: 3);
        Assert.True(capped.Capped);
        // The limit of 3 leaves out the way up, which makes 4.
        Assert.Equal(4, capped.Entries.Count);
    }

    [Fact]
    public void The_root_has_no_way_up_and_a_folder_that_cannot_be_read_or_is_gone_says_so_and_keeps_the_way_up()
    {
        Assert.DoesNotContain(FolderListing.Read("/").Entries, e => e.Kind == FolderEntryKind.Up);

        // A thrown exception stands in for a locked folder, which a test could not rely on when
        // run as root.
        var refused = FolderListing.Read("/srv/locked", enumerate: _ => throw new UnauthorizedAccessException("no"));
        Assert.Equal("This folder cannot be read: permission denied.", refused.Error);
        Assert.Equal(new[] { FolderEntryKind.Up }, refused.Entries.Select(e => e.Kind));

        // Nothing creates root in this test, so the folder and its parent are both missing, and
        // the way up is still listed.
        string gone = Path.Combine(root, "gone");
        var missing = FolderListing.Read(gone);
        Assert.Equal($"There is no folder \"{gone}\".", missing.Error);
        Assert.Single(missing.Entries);
    }

    /// <summary>
    /// Pairs the typed text with the path it means; null means that there is nothing to open.
    /// </summary>
    public static TheoryData<string, string?> Typed => new()
    {
        { "", null },
        { "   ", null },
        { "/srv/music/", "/srv/music" },
        { "/", "/" },
        { "Rock", "/home/p/Music/Rock" },
        { "../Videos", "/home/p/Videos" },
        { "~", "/home/p" },
        { "~/Downloads/a b.wav", "/home/p/Downloads/a b.wav" },
        { "'/srv/my songs'", "/srv/my songs" },
        { "\"/srv/x.ogg\"", "/srv/x.ogg" },
        { "file:///srv/my%20songs/a.mp3", "/srv/my songs/a.mp3" },
        { "/srv/a/../b/./c", "/srv/b/c" },
    };

    [Theory]
    [MemberData(nameof(Typed))]
    public void The_path_field_takes_absolute_relative_home_quoted_and_file_address_paths(string text, string? expected)
    {
        // Relative text starts from /home/p/Music, so "../Videos" gives /home/p/Videos, while "~"
        // goes by the home passed in.
        Assert.Equal(expected, PathEntry.Resolve(text, "/home/p/Music", Home));
    }

    [Fact]
    public void A_path_the_system_cannot_have_is_refused_and_long_text_is_cut_with_an_ellipsis()
    {
        // A NUL character cannot stand in a path.
        Assert.Throws<ArgumentException>(() => PathEntry.Resolve("/srv/a\0b", "/", Home));
        // The limit counts the ellipsis: Tail keeps 8 characters and the sign for 9, Head 7 for 8,
        // and Middle 11 in front and 6 behind for 18. Text that fits comes back unchanged.
        Assert.Equal("…/c/d.wav", PathEntry.Tail("/a/b/c/d.wav", 9));
        Assert.Equal("/a/b", PathEntry.Tail("/a/b", 9));
        Assert.Equal("Long na…", PathEntry.Head("Long name.wav", 8));
        Assert.Equal("Album - 01 …in.wav", PathEntry.Middle("Album - 01 - Rain.wav", 18));
        Assert.Equal("Short.wav", PathEntry.Middle("Short.wav", 18));
    }
}

using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>One line of the picker's list as drawn: its back, icon and name.</summary>
public sealed record PickerRow(Image Back, Image Icon, Text Name, Button Button);

/// <summary>
/// The song picker: the player's music folder listed (folders first, then songs), a path field to go elsewhere,
/// keys and mouse to walk it; a picked song joins the import queue as a dropped one does. Folders are read on a
/// worker, so a slow or huge one never holds the frame. Paths are only ever opened for reading.
/// </summary>
public sealed class SongPicker : Behaviour
{
    public const int FieldChars = 44, NameChars = 40;

    public GameObject? panel;
    public Text? txtPath, txtMessage;
    public Image? pathBox, thumb;
    public readonly List<PickerRow> rows = new();
    public MenuImports? imports;
    /// <summary>Where the picker first opens (the player's music folder; tests point it elsewhere).</summary>
    public Func<string> startFolder = MusicFolder.Start;
    public Color rowColour = MenuColours.Faint, rowChosen = Palette.Accent.WithAlpha(0.3f);

    FolderListing? listing;
    string? folder;
    int selected, top;
    bool editing, dirty = true;
    string field = "", message = "";
    bool messageIsError;
    Task<Look>? reading;
    string? selectAfterRead;
    int closedFrame = -1;

    /// <summary>What one read found: a folder's listing, a file to import, or why neither.</summary>
    sealed record Look(FolderListing? Listing, string? File, string? Error);

    public bool IsOpen => panel is { activeSelf: true };
    /// <summary>Esc closed it this frame (the menu's own Esc handling leaves that key alone).</summary>
    public bool ClosedThisFrame => closedFrame == Time.frameCount;
    public string? Folder => folder;
    public IReadOnlyList<FolderEntry> Entries => listing?.Entries ?? [];
    public int Selected => selected;
    public int Top => top;
    public bool Editing => editing;
    public string Message => message;
    public bool Reading => reading != null;

    public void Open()
    {
        SfxManager.instance?.SFX_Click_Status();
        panel?.SetActive(true);
        editing = false;
        SetMessage("", false);
        // back where the player last was, unless that folder has gone since
        Go(folder ?? SafeStart(), fallback: folder != null ? SafeStart() : null);
    }

    public void Close()
    {
        closedFrame = Time.frameCount;
        editing = false;
        panel?.SetActive(false);
    }

    public void Close_Click()
    {
        SfxManager.instance?.SFX_Click_Status();
        Close();
    }

    string SafeStart()
    {
        try { return startFolder(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            return Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }
    }

    protected override void Update()
    {
        if (reading is { IsCompleted: true } done) TakeRead(done.Result);
        HandleKeys();
        float wheel = Input.mouseScrollDelta;
        if (wheel != 0) ScrollBy(-(int)MathF.Round(wheel * 3));
        if (dirty) Refresh();
    }

    // ---- going places ----

    /// <summary>Reads a folder (or finds a file) on a worker; the list shows it when done.</summary>
    public void Go(string path, string? selectName = null, string? fallback = null)
    {
        selectAfterRead = selectName;
        reading = Task.Run(() => fallback != null && !Directory.Exists(path) ? Find(fallback) : Find(path));
        SetMessage("Reading the folder…", false);
    }

    static Look Find(string path)
    {
        try
        {
            if (File.Exists(path)) return new Look(null, path, null);
            if (!Directory.Exists(path)) return new Look(null, null, $"There is no folder or file \"{path}\".");
            return new Look(FolderListing.Read(path), null, null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return new Look(null, null, $"\"{path}\" cannot be read ({ex.Message}).");
        }
    }

    void TakeRead(Look look)
    {
        reading = null;
        if (look.File != null) { Pick(look.File); return; }
        if (look.Listing is not { } l)
        {
            // a typed path that leads nowhere: the field keeps it for mending
            SetMessage(look.Error ?? "", true);
            return;
        }
        listing = l;
        folder = l.Folder;
        editing = false;
        field = "";
        int at = selectAfterRead == null ? -1 : FindIndex(l.Entries, selectAfterRead);
        // start on the first thing inside, not on the way out
        selected = at >= 0 ? at : l.Entries.Count > 1 && l.Entries[0].Kind == FolderEntryKind.Up ? 1 : 0;
        top = 0;
        KeepSelectedShown();
        if (l.Error != null) SetMessage(l.Error, true);
        else SetMessage(Summary(l), false);
    }

    static int FindIndex(IReadOnlyList<FolderEntry> entries, string name)
    {
        for (int i = 0; i < entries.Count; i++) if (entries[i].Kind != FolderEntryKind.Up && entries[i].Name == name) return i;
        return -1;
    }

    static string Summary(FolderListing l)
    {
        int folders = 0, songs = 0;
        foreach (var e in l.Entries)
        {
            if (e.Kind == FolderEntryKind.Folder) folders++;
            else if (e.Kind == FolderEntryKind.Song) songs++;
        }
        if (l.Capped) return $"Only the first {FolderListing.MaxEntries} entries are listed: type a path to go elsewhere.";
        if (folders + songs == 0) return "No folders or songs here.";
        if (folders == 0) return Count(songs, "song");
        return songs == 0 ? Count(folders, "folder") : $"{Count(folders, "folder")} · {Count(songs, "song")}";
    }

    static string Count(int n, string what) => n == 1 ? $"1 {what}" : $"{n} {what}s";

    public void Up()
    {
        if (folder == null || Directory.GetParent(folder) is not { } parent) return;
        Go(parent.FullName, Path.GetFileName(Path.TrimEndingDirectorySeparator(folder)));
    }

    /// <summary>Opens the entry: into a folder, up, or a song to the import.</summary>
    public void Activate(int index)
    {
        if (index < 0 || index >= Entries.Count) return;
        var e = Entries[index];
        selected = index;
        dirty = true;
        switch (e.Kind)
        {
            case FolderEntryKind.Up: Up(); break;
            case FolderEntryKind.Folder: Go(e.FullPath); break;
            default: Pick(e.FullPath); break;
        }
    }

    void Pick(string path)
    {
        SfxManager.instance?.SFX_Click_Status();
        imports?.Enqueue(path);
        Close();
    }

    /// <summary>Goes where the field's text says: a folder opens, a file is imported.</summary>
    public void Submit()
    {
        string? target;
        try { target = PathEntry.Resolve(field, folder ?? SafeStart(), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            SetMessage("That is not a path this system can open.", true);
            return;
        }
        if (target == null) { StopEditing(); return; }
        Go(target);
    }

    // ---- keys, mouse ----

    void HandleKeys()
    {
        var typed = Keys.Typed;
        if (typed.Length > 0)
        {
            if (!editing)
            {
                StartEditing();
                // typing a path from the root or home starts the field afresh; anything else goes inside this folder
                if (typed[0] is '/' or '\\' or '~') field = "";
            }
            field += typed.ToString();
            dirty = true;
        }
        if (Keys.Pressed(Key.Backspace))
        {
            if (editing)
            {
                int cut = field.Length >= 2 && char.IsLowSurrogate(field[^1]) ? 2 : 1;
                if (field.Length > 0) field = field[..^Math.Min(cut, field.Length)];
                dirty = true;
            }
            else Up();
        }
        if (Keys.Pressed(Key.Enter) || Keys.Pressed(Key.PadA))
        {
            if (editing) Submit();
            else Activate(selected);
        }
        if (Keys.Pressed(Key.Escape) || Keys.Pressed(Key.PadB))
        {
            if (editing) StopEditing();
            else Close();
            return;
        }
        int move = 0;
        if (Keys.Pressed(Key.Up) || Keys.Pressed(Key.PadUp)) move = -1;
        else if (Keys.Pressed(Key.Down) || Keys.Pressed(Key.PadDown)) move = 1;
        else if (Keys.Pressed(Key.PageUp)) move = -rows.Count;
        else if (Keys.Pressed(Key.PageDown)) move = rows.Count;
        if (move != 0)
        {
            if (editing) StopEditing();
            MoveSelection(move);
        }
    }

    public void StartEditing()
    {
        editing = true;
        field = folder == null ? "" : PathEntry.Shown(folder);
        dirty = true;
    }

    void StopEditing()
    {
        editing = false;
        field = "";
        if (messageIsError && listing != null) SetMessage(listing.Error ?? Summary(listing), listing.Error != null);
        dirty = true;
    }

    public void Field_Click()
    {
        if (!editing) StartEditing();
    }

    public void Row_Click(int row) => Activate(top + row);

    void MoveSelection(int by)
    {
        if (Entries.Count == 0) return;
        selected = Math.Clamp(selected + by, 0, Entries.Count - 1);
        KeepSelectedShown();
        dirty = true;
    }

    void ScrollBy(int by)
    {
        top = Math.Clamp(top + by, 0, Math.Max(0, Entries.Count - rows.Count));
        dirty = true;
    }

    void KeepSelectedShown()
    {
        if (selected < top) top = selected;
        else if (selected >= top + rows.Count) top = selected - rows.Count + 1;
        top = Math.Clamp(top, 0, Math.Max(0, Entries.Count - rows.Count));
        dirty = true;
    }

    void SetMessage(string text, bool error)
    {
        message = text;
        messageIsError = error;
        dirty = true;
    }

    // ---- drawing ----

    void Refresh()
    {
        dirty = false;
        if (txtPath != null)
        {
            txtPath.text = editing ? PathEntry.Tail(field, FieldChars - 1) + "|" : PathEntry.Tail(folder == null ? "" : PathEntry.Shown(folder), FieldChars);
            txtPath.color = editing ? Palette.TextMain : Palette.TextDim;
        }
        if (pathBox != null) pathBox.outlineColor = editing ? Palette.Accent : Palette.Accent.WithAlpha(0.3f);
        if (txtMessage != null)
        {
            txtMessage.text = message;
            txtMessage.color = messageIsError ? Palette.Danger : Palette.TextDim;
        }
        var entries = Entries;
        for (int i = 0; i < rows.Count; i++)
        {
            int k = top + i;
            var r = rows[i];
            bool shown = k < entries.Count;
            r.Back.gameObject.SetActive(shown);
            if (!shown) continue;
            var e = entries[k];
            r.Name.text = e.Kind == FolderEntryKind.Up ? ".. (up a folder)" : PathEntry.Middle(e.Name, NameChars);
            r.Name.color = e.Kind == FolderEntryKind.Song ? Palette.TextMain : Palette.Accent;
            r.Icon.sprite = e.Kind switch
            {
                FolderEntryKind.Up => MenuPictures.UpIcon,
                FolderEntryKind.Folder => MenuPictures.FolderIcon,
                _ => MenuPictures.NoteIcon,
            };
            r.Icon.color = e.Kind == FolderEntryKind.Song ? Palette.Gold : Palette.Accent;
            r.Back.color = k == selected ? rowChosen : rowColour;
            r.Back.outlineWidth = k == selected ? 3 : 0;
        }
        if (thumb != null)
        {
            bool scrolls = entries.Count > rows.Count;
            // the track shows only where there is something to scroll
            (thumb.transform.parent?.gameObject ?? thumb.gameObject).SetActive(scrolls);
            if (scrolls) PlaceThumb(thumb, entries.Count);
        }
    }

    void PlaceThumb(Image t, int count)
    {
        var track = t.transform.parent;
        if (track == null) return;
        float h = track.sizeDelta.Y;
        float size = Math.Max(60, h * rows.Count / count);
        float at = (h - size) * top / Math.Max(1, count - rows.Count);
        t.transform.sizeDelta = new System.Numerics.Vector2(t.transform.sizeDelta.X, size);
        t.transform.localPosition = new System.Numerics.Vector3(0, -at, 0);
    }

    protected override void OnDestroy()
    {
        // a read still running only lists names; nothing waits on it
        reading = null;
    }
}

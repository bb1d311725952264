using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>
/// Songs dropped on the window or picked in the song picker while the menu is up: each one in turn asks how hard
/// its level should be, then imports on a worker with its progress on the import panel; the new level joins the
/// list when done, a refusal shows its reason until OK.
/// </summary>
public sealed class MenuImports : Behaviour
{
    public GameObject? panel, bar, choice;
    public Text? txtTitle, txtProgress, txtReason;
    public Image? barFill;
    public Button? ButtonCancel, ButtonOk, ButtonStart;
    /// <summary>The Easy, Normal and Hard buttons, in that order.</summary>
    public readonly List<Button> difficultyButtons = new();
    /// <summary>The menu's key focus: Start takes it while the choice is asked.</summary>
    public KeyFocus? focus;
    /// <summary>The choice offered first; afterwards the player's last one.</summary>
    public ImportDifficulty difficulty = ImportDifficulty.Normal;

    public enum Stage { Idle, Choosing, Running, Reason }

    readonly Queue<string> waiting = new();
    ImportJob? job;
    string? asking;
    bool cancelled;
    Stage stage;

    // the player's own levels always follow the shipped ones in the list
    static int Shipped() => DataManager.listLevels.Count(l => !l.own);

    /// <summary>Files still waiting their turn (the one importing not counted).</summary>
    public int Waiting => waiting.Count;
    public bool Busy => stage != Stage.Idle || waiting.Count > 0;
    public Stage Now => stage;

    public void Enqueue(string path) => waiting.Enqueue(path);

    protected override void Update()
    {
        foreach (var path in Engine.Current.Host.TakeDroppedFiles()) waiting.Enqueue(path);
        if (stage == Stage.Idle && waiting.Count > 0) Ask(waiting.Dequeue());
        if (job == null) return;
        if (!job.Done)
        {
            Show(job.Progress, job.ProgressLine());
            return;
        }
        Finish(job);
    }

    void Ask(string path)
    {
        asking = path;
        if (txtTitle != null) txtTitle.text = PathEntry.Head(Path.GetFileNameWithoutExtension(path), 34);
        SetStage(Stage.Choosing);
        ShowChoice();
        panel?.SetActive(true);
        if (ButtonStart != null) focus?.FocusOn(ButtonStart);
    }

    void StartJob(string path)
    {
        var folder = DataManager.OwnFolder ?? Engine.Current.Data;
        if (folder == null) { ShowReason("there is no data folder to keep the song in: nothing was added"); return; }
        job = new ImportJob(path, folder, Shipped(), difficulty);
        Show(0, job.ProgressLine());
        SetStage(Stage.Running);
    }

    void Finish(ImportJob done)
    {
        job = null;
        stage = Stage.Idle;
        done.Dispose();
        if (done.Result is { } r)
        {
            var folder = DataManager.OwnFolder ?? Engine.Current.Data!;
            var entry = OwnLevels.Read(folder, Shipped()).Entries(Shipped()).Find(e => e.idLevel == r.Id)
                ?? new InfoDataLevel { idLevel = r.Id, nameLevel = r.Title, singer = r.Artist, sizeball = OwnLevels.SizeBall, distanceminnode = OwnLevels.DistanceMinNode, bg = 1 };
            LevelManager.instance?.AddOwn(entry);
            Sys.Log("Import: " + r.Line());
            panel?.SetActive(false);
        }
        else if (cancelled) { cancelled = false; panel?.SetActive(false); }
        else ShowReason(done.Error ?? "the song could not be imported: nothing was added");
    }

    void ShowReason(string reason)
    {
        if (txtReason != null) txtReason.text = reason;
        SetStage(Stage.Reason);
        panel?.SetActive(true);
    }

    void Show(double progress, string line)
    {
        if (barFill != null) barFill.fillAmount = (float)progress;
        if (txtProgress != null) txtProgress.text = line;
    }

    void SetStage(Stage s)
    {
        stage = s;
        choice?.SetActive(s == Stage.Choosing);
        ButtonStart?.gameObject.SetActive(s == Stage.Choosing);
        bar?.SetActive(s == Stage.Running);
        if (ButtonCancel != null)
        {
            ButtonCancel.gameObject.SetActive(s is Stage.Choosing or Stage.Running);
            // beside Start while asking, alone in the middle while importing
            var at = ButtonCancel.transform.localPosition;
            ButtonCancel.transform.localPosition = new System.Numerics.Vector3(s == Stage.Choosing ? 200 : 0, at.Y, at.Z);
        }
        txtReason?.gameObject.SetActive(s == Stage.Reason);
        ButtonOk?.gameObject.SetActive(s == Stage.Reason);
    }

    void ShowChoice()
    {
        for (int i = 0; i < difficultyButtons.Count; i++)
        {
            bool on = i == (int)difficulty;
            var img = difficultyButtons[i].GetComponent<Image>();
            if (img != null) img.color = on ? Palette.Accent : MenuColours.Faint;
            var label = difficultyButtons[i].GetComponentInChildren<Text>();
            if (label != null) label.color = on ? Palette.Night : Palette.TextDim;
        }
    }

    public void Difficulty_Click(ImportDifficulty d)
    {
        SfxManager.instance?.SFX_Click_Status();
        difficulty = d;
        ShowChoice();
    }

    public void Start_Click()
    {
        SfxManager.instance?.SFX_Click_Status();
        if (stage != Stage.Choosing || asking == null) return;
        string path = asking;
        asking = null;
        StartJob(path);
    }

    public void Cancel_Click()
    {
        SfxManager.instance?.SFX_Click_Status();
        if (stage == Stage.Choosing)
        {
            // this song is skipped; the next one waiting asks in turn
            asking = null;
            stage = Stage.Idle;
            panel?.SetActive(false);
            return;
        }
        if (job == null) return;
        cancelled = true;
        job.Cancel();
    }

    public void Ok_Click()
    {
        SfxManager.instance?.SFX_Click_Status();
        stage = Stage.Idle;
        panel?.SetActive(false);
    }

    /// <summary>Esc on the panel: cancel while asking or importing, OK on a refusal.</summary>
    public void Back()
    {
        if (stage == Stage.Reason) Ok_Click();
        else if (stage is Stage.Choosing or Stage.Running) Cancel_Click();
    }

    protected override void OnDestroy()
    {
        job?.Dispose();
        job = null;
    }
}

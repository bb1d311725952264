using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>
/// Songs dropped on the window while the menu is up: each one imported in turn on a worker, its progress on the
/// import panel, the new level added to the list when done, a refusal shown with its reason until OK.
/// </summary>
public sealed class MenuImports : Behaviour
{
    public GameObject? panel, bar;
    public Text? txtTitle, txtProgress, txtReason;
    public Image? barFill;
    public Button? ButtonCancel, ButtonOk;
    public ImportDifficulty difficulty = ImportDifficulty.Normal;

    readonly Queue<string> waiting = new();
    ImportJob? job;
    bool showingReason, cancelled;

    // the player's own levels always follow the shipped ones in the list
    static int Shipped() => DataManager.listLevels.Count(l => !l.own);

    /// <summary>Files still waiting their turn (the one importing not counted).</summary>
    public int Waiting => waiting.Count;
    public bool Busy => job != null || showingReason || waiting.Count > 0;

    public void Enqueue(string path) => waiting.Enqueue(path);

    protected override void Update()
    {
        foreach (var path in Engine.Current.Host.TakeDroppedFiles()) waiting.Enqueue(path);
        if (job == null && !showingReason && waiting.Count > 0) StartNext();
        if (job == null) return;
        if (!job.Done)
        {
            Show(job.Progress, job.ProgressLine());
            return;
        }
        Finish(job);
    }

    void StartNext()
    {
        var folder = DataManager.OwnFolder ?? Engine.Current.Data;
        string path = waiting.Dequeue();
        if (txtTitle != null) txtTitle.text = Path.GetFileNameWithoutExtension(path);
        if (folder == null) { ShowReason("there is no data folder to keep the song in: nothing was added"); return; }
        job = new ImportJob(path, folder, Shipped(), difficulty);
        Show(0, job.ProgressLine());
        SetMode(running: true);
        panel?.SetActive(true);
    }

    void Finish(ImportJob done)
    {
        job = null;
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
        showingReason = true;
        if (txtReason != null) txtReason.text = reason;
        SetMode(running: false);
        panel?.SetActive(true);
    }

    void Show(double progress, string line)
    {
        if (barFill != null) barFill.fillAmount = (float)progress;
        if (txtProgress != null) txtProgress.text = line;
    }

    void SetMode(bool running)
    {
        bar?.SetActive(running);
        ButtonCancel?.gameObject.SetActive(running);
        txtReason?.gameObject.SetActive(!running);
        ButtonOk?.gameObject.SetActive(!running);
    }

    public void Cancel_Click()
    {
        SfxManager.instance?.SFX_Click_Status();
        if (job == null) return;
        cancelled = true;
        job.Cancel();
    }

    public void Ok_Click()
    {
        SfxManager.instance?.SFX_Click_Status();
        showingReason = false;
        panel?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        job?.Dispose();
        job = null;
    }
}

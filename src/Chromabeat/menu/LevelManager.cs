using System.Collections;
using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>
/// The menu's song list: one row per catalogue entry, built once at start-up, and the four tabs that filter it
/// (0 all, 1 new, 2 hot, 3 favourites, 4 the player's own songs). Row p always shows level p + 1, so filters are a walk over ascending ids.
/// </summary>
public class LevelManager : Behaviour
{
    public static LevelManager? instance;

    public List<Sprite> lstHead = new();
    public GameObject? LevelPrefab;
    public GameObject? Content;
    public Sprite? sprHot;
    public Sprite? sprNew;
    public List<GameObject> lstLevel = new();
    public List<int> lstLevelHot = new();
    public List<int> lstLevelNew = new();
    public List<int> lstLevelFavorite = new();
    public List<int> lstLevelMine = new();
    /// <summary>How an own song's row names its performer, so it reads as the player's in every tab.</summary>
    public const string OwnMark = "Your song: ";
    public List<GameObject> lstFrameOn = new();
    public int idMenuToping;
    public int idMenuToped;
    public bool isShowFAV;

    protected override void Awake() { instance ??= this; }

    public void LoadLevel() => StartCoroutine(SpawnLevel(), nameof(SpawnLevel));

    /// <summary>Builds every row in its first step; the list is complete when the caller goes on.</summary>
    public IEnumerator SpawnLevel()
    {
        var levels = DataManager.listLevels;
        var data = DataManager.instance;
        // built once: a second build would repeat every row and id, and the filters walk them in step
        if (LevelPrefab == null || Content == null || lstLevel.Count > 0) yield break;
        for (int p = 0; p < levels.Count; p++) AddRow(p, data);
        yield break;
    }

    /// <summary>
    /// Adds the level of a song imported while the menu is up: its row at the end of the list, shown now if the
    /// chosen tab is "ALL" or "MINE". Ids a removed song left free before it get hidden places.
    /// </summary>
    public void AddOwn(InfoDataLevel entry)
    {
        var levels = DataManager.listLevels;
        if (LevelPrefab == null || Content == null || entry.idLevel <= levels.Count) return;
        while (levels.Count + 1 < entry.idLevel) levels.Add(new InfoDataLevel { idLevel = levels.Count + 1, own = true, hidden = true });
        entry.own = true;
        levels.Add(entry);
        while (lstLevel.Count < levels.Count)
        {
            int p = lstLevel.Count;
            AddRow(p, DataManager.instance);
            if (!levels[p].hidden) lstLevel[p].SetActive(idMenuToped is 0 or 4);
        }
    }

    /// <summary>Takes a removed own song off the list: its place stays, hidden, so rows keep in step with ids.</summary>
    public void RemoveOwn(int idLevel)
    {
        var levels = DataManager.listLevels;
        if (idLevel < 1 || idLevel > levels.Count || !levels[idLevel - 1].own) return;
        levels[idLevel - 1].hidden = true;
        lstLevelMine.Remove(idLevel);
        lstLevelFavorite.Remove(idLevel);
        if (idLevel <= lstLevel.Count) lstLevel[idLevel - 1].SetActive(false);
        // the menu opens on a level that still exists
        if (DataManager.instance is { } data && data.GetLevel_Selected() == idLevel) data.SetLevel_Selected(1);
    }

    void AddRow(int p, DataManager? data)
    {
        var levels = DataManager.listLevels;
        {
            var entry = levels[p];
            var row = GameObject.Instantiate(LevelPrefab!, Content!.transform);
            var lp = row.transform.localPosition;
            row.transform.localPosition = new Vector3(lp.X, lp.Y, 0);
            row.transform.localScale = Vector3.One;
            // a removed song's place keeps the rows in step with the ids, and is never shown
            row.SetActive(!entry.hidden);
            lstLevel.Add(row);

            if (entry.status == 1) lstLevelNew.Add(entry.idLevel);
            else if (entry.status == 2) lstLevelHot.Add(entry.idLevel);
            if (entry.own && !entry.hidden) lstLevelMine.Add(entry.idLevel);

            Sprite? head = lstHead.Count > 0 ? lstHead[p % lstHead.Count] : null;
            if (data != null && !entry.hidden && data.GetLevel_Fav(entry.idLevel) == 1) lstLevelFavorite.Add(entry.idLevel);
            Sprite? badge = entry.status == 1 ? sprNew : entry.status == 2 ? sprHot : null;

            row.GetComponent<InfoLevel>()?.GetDataLevel(entry.idLevel, entry.nameLevel, entry.own ? OwnMark + entry.singer : entry.singer, entry.status, head, badge);
        }
    }

    public void ButtonMenuTop(int idMenu)
    {
        SfxManager.instance?.SFX_Click_Status();
        idMenuToping = idMenu;
        if (idMenu != idMenuToped)
        {
            if (idMenu >= 0 && idMenu < lstFrameOn.Count) lstFrameOn[idMenu].SetActive(true);
            if (idMenuToped >= 0 && idMenuToped < lstFrameOn.Count) lstFrameOn[idMenuToped].SetActive(false);
            idMenuToped = idMenu;
        }
        switch (idMenu)
        {
            case 1: isShowFAV = false; ShowLevelOther(lstLevelNew); break;
            case 2: isShowFAV = false; ShowLevelOther(lstLevelHot); break;
            case 3: isShowFAV = true; ShowLevelOther(lstLevelFavorite); break;
            case 4: isShowFAV = false; ShowLevelOther(lstLevelMine); break;
            default: ShowAll(); break;
        }
    }

    public void ShowAll()
    {
        isShowFAV = false;
        var levels = DataManager.listLevels;
        for (int p = 0; p < lstLevel.Count; p++) lstLevel[p].SetActive(p >= levels.Count || !levels[p].hidden);
    }

    /// <summary>Shows the rows of an ascending id list, hides the rest.</summary>
    public void ShowLevelOther(List<int> lstLevelOther)
    {
        int j = 0;
        for (int p = 0; p < lstLevel.Count; p++)
        {
            if (j < lstLevelOther.Count && lstLevelOther[j] == p + 1) { lstLevel[p].SetActive(true); j++; }
            else lstLevel[p].SetActive(false);
        }
    }

    public void ChangeFav(int id, bool isAdd, GameObject Level)
    {
        if (!isAdd)
        {
            lstLevelFavorite.Remove(id);
            if (isShowFAV) Level.SetActive(false);
            return;
        }
        // kept ascending: the favourites filter walks it in step with the rows
        for (int i = 0; i < lstLevelFavorite.Count; i++)
        {
            if (lstLevelFavorite[i] > id) { lstLevelFavorite.Insert(i, id); return; }
        }
        lstLevelFavorite.Add(id);
    }
}

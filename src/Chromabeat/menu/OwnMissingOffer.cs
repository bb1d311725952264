using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>
/// On the run's error panel when the level of one of the player's own songs is gone or damaged: the song named,
/// and Remove beside Back to menu. Remove takes its entry and bundle away and its row off the list.
/// </summary>
public sealed class OwnMissingOffer : Behaviour
{
    public Text? txtDetail, txtCaption;
    public Button? ButtonRemove, ButtonBack;
    int level;

    public int Level => level;
    public bool Offered => ButtonRemove is { gameObject.activeSelf: true };

    public void Show(int idLevel)
    {
        level = idLevel;
        var levels = DataManager.listLevels;
        var entry = idLevel >= 1 && idLevel <= levels.Count ? levels[idLevel - 1] : null;
        string name = entry == null ? "This song" : $"\"{PathEntry.Head(entry.nameLevel, 30)}\"";
        SetDetail($"{name}: its level file is gone or damaged. Remove it from your songs, or import it again.");
        Layout(offer: true);
    }

    public void Hide()
    {
        level = 0;
        Layout(offer: false);
    }

    void Layout(bool offer)
    {
        txtDetail?.gameObject.SetActive(offer);
        ButtonRemove?.gameObject.SetActive(offer);
        // the caption moves up to leave the song's line room above the two buttons
        MoveTo(txtCaption, null, offer ? 50 : 0);
        MoveTo(ButtonBack, offer ? 205 : 0, null);
    }

    static void MoveTo(Component? c, float? x, float? y)
    {
        if (c == null) return;
        var at = c.transform.localPosition;
        c.transform.localPosition = new System.Numerics.Vector3(x ?? at.X, y ?? at.Y, at.Z);
    }

    void SetDetail(string text)
    {
        if (txtDetail != null) txtDetail.text = text;
    }

    public void Remove_Click()
    {
        SfxManager.instance?.SFX_Click_Status();
        var folder = DataManager.OwnFolder ?? Engine.Current.Data;
        int shipped = DataManager.listLevels.Count(l => !l.own);
        try
        {
            if (folder == null) throw new ImportRefused("there is no data folder");
            SongImport.Remove(level, folder, shipped);
        }
        catch (ImportRefused ex)
        {
            // the panel stays, saying why; Back to menu still leads out
            SetDetail("It could not be removed: " + ex.Message + ".");
            ButtonRemove?.gameObject.SetActive(false);
            return;
        }
        Sys.Log($"own levels: removed level {level} from the missing panel");
        LevelManager.instance?.RemoveOwn(level);
        ASSETBUNDLE.instance?.ButtonBackMenu();
    }
}

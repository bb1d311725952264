using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>
/// The background and race pictures behind the track. Each is drawn by two stacked layers so a colour
/// change can cross-fade the old picture into the new one.
/// </summary>
public class BGController : Behaviour
{
    public static BGController? instance;
    public int idBG;
    public SpriteRenderer? BGTruoc, BGSau, RaceTruoc, RaceSau;
    public List<Sprite> lstRace = new();
    public List<Sprite> lstBGUser = new();
    public bool isRaceTemp;

    const float FadeTime = 1f;
    Action? bgFadeDone;

    protected override void Awake()
    {
        instance ??= this;
        bgFadeDone = () =>
        {
            if (BGTruoc == null) return;
            BGTruoc.sprite = Pick(lstBGUser, idBG);
            BGTruoc.color = Color.white;
        };
    }

    public void LoadBG(List<Sprite> lstBGFromAB)
    {
        isRaceTemp = false;
        idBG = 0;
        // the caller may hand us the very list we keep
        if (!ReferenceEquals(lstBGFromAB, lstBGUser))
        {
            lstBGUser.Clear();
            if (lstBGFromAB != null) lstBGUser.AddRange(lstBGFromAB);
        }
        ShowFirst();
    }

    public void ConvertBG()
    {
        idBG = idBG + 1 > 2 ? 0 : idBG + 1;

        if (BGSau != null) BGSau.sprite = Pick(lstBGUser, idBG);
        BGTruoc?.TweenFade(0, FadeTime).SetEase(Ease.Linear).OnComplete(bgFadeDone);

        bool wasSau = isRaceTemp;
        isRaceTemp = !isRaceTemp;
        var from = wasSau ? RaceSau : RaceTruoc;
        var to = wasSau ? RaceTruoc : RaceSau;
        if (to != null) to.sprite = Pick(lstRace, idBG);
        from?.TweenFade(0, FadeTime).SetEase(Ease.Linear);
        to?.TweenFade(1, FadeTime).SetEase(Ease.Linear);

        OtherController.instance?.ConvertOther(idBG);
        OnGameEffect.instance?.SetElectricColor(idBG);
    }

    public void ResetBG()
    {
        isRaceTemp = false;
        idBG = 0;
        ShowFirst();
        OtherController.instance?.ConvertOther(0);
        OnGameEffect.instance?.SetElectricColor(0);
    }

    void ShowFirst()
    {
        if (BGTruoc != null) { BGTruoc.sprite = Pick(lstBGUser, 0); BGTruoc.color = Color.white; }
        if (BGSau != null) { BGSau.sprite = Pick(lstBGUser, 1); BGSau.color = Color.white; }
        if (RaceTruoc != null) { RaceTruoc.sprite = Pick(lstRace, 0); RaceTruoc.color = Color.white; }
        if (RaceSau != null) { RaceSau.sprite = Pick(lstRace, 1); RaceSau.color = Color.white.WithAlpha(0); }
    }

    // A short theme shows nothing for the missing colours rather than failing the run.
    static Sprite? Pick(List<Sprite> list, int i) => i >= 0 && i < list.Count ? list[i] : null;
}

using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>The run's score and stars, and what the player sees of them during play: the pulsing score,
/// the perfect bursts with the blinking sky and the electric effect, and the in-play star bar.</summary>
public class OnGameEffect : Behaviour
{
    public static OnGameEffect? instance;

    public List<ParticleEffect> lstParPerfect = new();
    public List<ParticleEffect> lstParGreat = new();
    public List<ParticleEffect> lstParPerElectric = new();
    public List<Image> lstStarShow = new();
    public List<Image> lstStarOn = new();
    public ParticleEffect? EffStarLine;
    /// <summary>The run's star bar; the end screen tells the stars itself and hides it.</summary>
    public GameObject? StarBar;
    public Image? imgSkyPerfect;
    public Text? txtScore;
    public int iScore;
    public int iStar;

    public static readonly Color StarUnlit = new(0, 0, 0, 0.5f);
    public static readonly Color StarLit = new(1, 1, 1, 1);
    public static readonly Color GlowHidden = new(1, 1, 1, 0);

    // completion callbacks made once, so a right ball or a star allocates nothing
    Action? scoreBack, skyBack;
    readonly Action?[] starGlowDone = new Action?[3];
    // the glows grow from the size the scene gives them; a new run grows them from there again
    Vector3[] glowScale = Array.Empty<Vector3>();

    protected override void Awake()
    {
        instance ??= this;
        scoreBack = () => txtScore?.transform.TweenScale(1f, 0.25f);
        skyBack = () => imgSkyPerfect?.TweenFade(1f, 0.1f).SetEase(Ease.Linear);
        glowScale = new Vector3[lstStarOn.Count];
        for (int i = 0; i < lstStarOn.Count; i++) glowScale[i] = lstStarOn[i].transform.localScale;
        for (int i = 0; i < 3; i++)
        {
            int k = i;
            starGlowDone[i] = () =>
            {
                if (k < lstStarShow.Count) lstStarShow[k].color = StarLit;
                if (k < lstStarOn.Count) lstStarOn[k].TweenFade(0f, 0.15f).SetEase(Ease.Linear);
            };
        }
    }

    public void LoadOnGame()
    {
        iScore = 0;
        iStar = 0;
        if (txtScore != null) txtScore.text = "";
    }

    public void ResetOnGame()
    {
        LoadOnGame();
        for (int i = 0; i < lstStarShow.Count; i++)
        {
            lstStarShow[i].KillTweens(false);
            lstStarShow[i].color = StarUnlit;
        }
        for (int i = 0; i < lstStarOn.Count; i++)
        {
            lstStarOn[i].KillTweens(false);
            lstStarOn[i].transform.KillTweens(false);
            lstStarOn[i].color = GlowHidden;
            if (i < glowScale.Length) lstStarOn[i].transform.localScale = glowScale[i];
        }
    }

    public void ShakeScore()
    {
        iScore += 1;
        if (txtScore != null)
        {
            txtScore.SetNumber(iScore);
            var t = txtScore.transform;
            t.KillTweens(false);
            t.TweenScale(1.35f, 0.1f).OnComplete(scoreBack);
        }
        ShakeParPerfect();
    }

    void ShakeParPerfect()
    {
        if (lstParGreat.Count > 1 && lstParGreat[1].isPlaying)
            for (int i = 0; i < lstParGreat.Count; i++) lstParGreat[i].Clear();
        for (int i = 0; i < lstParPerfect.Count; i++) { lstParPerfect[i].Clear(); lstParPerfect[i].Play(); }
        for (int i = 0; i < lstParPerElectric.Count; i++) { lstParPerElectric[i].Clear(); lstParPerElectric[i].Play(); }
        if (imgSkyPerfect != null)
        {
            imgSkyPerfect.KillTweens(false);
            imgSkyPerfect.TweenFade(0f, 0.15f).SetEase(Ease.Linear).OnComplete(skyBack);
        }
    }

    public void ShakeParGreat()
    {
        ShakeScore();
        if (lstParPerfect.Count > 2 && lstParPerfect[2].isPlaying)
            for (int i = 0; i < lstParPerfect.Count; i++) lstParPerfect[i].Clear();
        for (int i = 0; i < lstParGreat.Count; i++) { lstParGreat[i].Clear(); lstParGreat[i].Play(); }
    }

    public void ShakeStar()
    {
        // a run has three stars; a count past them (a chart too short for its thresholds) lights nothing more
        if (iStar >= 3) return;
        iStar += 1;
        int k = iStar - 1;
        SfxManager.instance?.SFX_StarLine();
        if (k >= lstStarOn.Count) return;
        var glow = lstStarOn[k];
        glow.transform.TweenScale(Vector3.One, 0.25f).SetEase(Ease.Linear);
        glow.TweenFade(1f, 0.25f).SetEase(Ease.Linear).OnComplete(starGlowDone[k]);
    }

    public void SetElectricColor(int idColor)
    {
        // the electric sheet's rows are laid out so that row idColor − 1 (wrapped) shows colour idColor
        int row = ((idColor - 1) % 3 + 3) % 3;
        for (int i = 0; i < lstParPerElectric.Count; i++) lstParPerElectric[i].SetSheetRow(row);
    }

    public int ReturnScore() => iScore;
    public int ReturnStar() => iStar;
}

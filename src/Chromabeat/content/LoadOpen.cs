using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>The loading screen of the play scene: a bar and a percentage while the first content arrives,
/// a red message when it cannot, and a fade to black before the menu takes over.</summary>
public class LoadOpen : Behaviour
{
    public static LoadOpen? instance;

    public Image? BarOn;
    public Image? BlackDestroy;
    public Text? txtPercent;

    const float FadeSeconds = 0.25f;

    /// <summary>While the menu has no screen of its own, the game goes straight into level 1's run.</summary>
    public static bool StraightToRun = false;

    readonly char[] percentBuffer = new char[16];
    Action? fadeDone;

    protected override void Awake() { instance ??= this; }

    public void SetPercentLoad(int percent)
    {
        if (txtPercent != null)
        {
            Span<char> s = percentBuffer;
            percent.TryFormat(s, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
            s[n++] = '%';
            txtPercent.SetChars(s[..n]);
        }
        if (BarOn != null) BarOn.fillAmount = percent / 100f;
    }

    int composingShown = -1;

    /// <summary>The bar and a line while the game's own content is still being composed.</summary>
    public void ShowComposing(int percent)
    {
        if (percent == composingShown) return;
        composingShown = percent;
        if (BarOn != null) BarOn.fillAmount = percent / 100f;
        if (txtPercent != null) txtPercent.text = $"Composing music {percent}%";
    }

    public void ComposeFailed(string headline, string reason)
    {
        failed = true;
        Sys.Log(reason);
        if (txtPercent == null) return;
        txtPercent.color = new Color(1, 0, 0, 1);
        txtPercent.text = headline;
    }

    /// <summary>The error end state was reached (a launcher without a screen reports it and stops).</summary>
    public bool failed;

    public void LoadError()
    {
        failed = true;
        if (txtPercent == null) return;
        txtPercent.color = new Color(1, 0, 0, 1);
        txtPercent.text = "Connection errors. Check the network again!";
    }

    public void LoadDone()
    {
        if (BarOn != null) BarOn.fillAmount = 1;
        if (txtPercent != null) txtPercent.text = "Complete!";
        if (BlackDestroy == null) { HandOver(); return; }
        BlackDestroy.gameObject.SetActive(true);
        BlackDestroy.TweenFade(1, FadeSeconds).SetEase(Ease.Linear).OnComplete(fadeDone ??= HandOver);
    }

    void HandOver()
    {
        StartupTrace.Mark("loading screen handed over");
        if (StraightToRun) GameMenuManager.instance?.Mode_To_GamePlay(1);
        else GameMenuManager.instance?.LoadMenu();
        GameObject.Destroy(gameObject);
    }
}

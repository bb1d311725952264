/*
 * Reveals the earned stars one slot at a time, then hands over to EndgameManager.UpScore, which
 * pays the run's gold and brings up the buttons. A coroutine paces the slots, while each flash's
 * completion callback lights the coloured star and starts the burst. ResetStarEndGame restores the
 * starting pose for the next reveal.
 */
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>The end screen's three star slots: a white flash grows in, then bursts behind the coloured star.</summary>
public class StarEndGame : Behaviour
{
    public static StarEndGame? instance;

    public List<Image> lstStarWhite = new();
    public List<GameObject> lstStarColor = new();

    public const int SlotCount = 3;
    /// <summary>
    /// Longer than one flash, so a star is lit 0.1 s before the next slot begins; three stars reach
    /// UpScore after about 1.05 s.
    /// </summary>
    public const float StepSeconds = 0.35f;
    const float FlashSeconds = 0.25f;
    /// <summary>
    /// After a reset the flash starts at triple size, so tweening to 1 shrinks it onto its slot.
    /// </summary>
    const float RestScale = 3f;
    const float BurstScale = 1.5f;

    readonly WaitForSeconds step = new(StepSeconds);
    readonly Action?[] flashDone = new Action?[SlotCount];

    protected override void Awake() { instance ??= this; }

    public void ShowStar(int iStar)
    {
        StopCoroutine(nameof(timShowStar));
        StartCoroutine(timShowStar(iStar), nameof(timShowStar));
    }

    IEnumerator<object?> timShowStar(int iStar)
    {
        // With zero stars the loop is skipped and UpScore runs without delay.
        int n = Math.Min(iStar, Math.Min(lstStarWhite.Count, lstStarColor.Count));
        for (int i = 0; i < n; i++)
        {
            SfxManager.instance?.SFX_StarEnd();
            var white = lstStarWhite[i];
            white.transform.TweenScale(1f, FlashSeconds).SetEase(Ease.Linear);
            white.TweenFade(1f, FlashSeconds).SetEase(Ease.Linear).OnComplete(flashDone[i] ??= FlashDone(i));
            yield return step;
        }
        EndgameManager.instance?.UpScore();
    }

    Action FlashDone(int i) => () =>
    {
        lstStarColor[i].SetActive(true);
        var white = lstStarWhite[i];
        white.transform.TweenScale(BurstScale, FlashSeconds).SetEase(Ease.Linear);
        white.TweenFade(0f, FlashSeconds).SetEase(Ease.Linear);
    };

    public void ResetStarEndGame()
    {
        StopCoroutine(nameof(timShowStar));
        for (int i = 0; i < SlotCount; i++)
        {
            if (i < lstStarWhite.Count)
            {
                var white = lstStarWhite[i];
                // Fade and scale run on separate targets, the image and its transform; either left
                // running would overwrite the values set below.
                white.KillTweens(complete: false);
                white.transform.KillTweens(complete: false);
                white.transform.localScale = new System.Numerics.Vector3(RestScale);
                white.alpha = 0;
            }
            if (i < lstStarColor.Count) lstStarColor[i].SetActive(false);
        }
    }
}

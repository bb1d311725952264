/*
 * Keeps its own list of decor pictures and turns a colour index into the one picture all decor
 * objects get; BGController drives the colour changes through the static instance.
 */
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>Holds the roadside decor objects and hands every command to each of them in turn.</summary>
public class OtherController : Behaviour
{
    public static OtherController? instance;
    public List<InfoOther> lstOther = new();
    public List<Sprite> lstOtherSprite = new();

    protected override void Awake() { instance ??= this; }

    public void LoadOther(List<Sprite> lstOtherFromAB)
    {
        // Clearing the kept list when it is also the argument would empty the source before the
        // copy.
        if (!ReferenceEquals(lstOtherFromAB, lstOtherSprite))
        {
            lstOtherSprite.Clear();
            if (lstOtherFromAB != null) lstOtherSprite.AddRange(lstOtherFromAB);
        }
        var first = Pick(0);
        var second = Pick(1);
        for (int i = 0; i < lstOther.Count; i++) lstOther[i].LoadOther(first, second);
    }

    public void ResetOther() { for (int i = 0; i < lstOther.Count; i++) lstOther[i].ResetOther(); }
    /// <summary>
    /// Needs ResetOther first, which sets the timings; while both are zero MoveFirts returns
    /// without moving.
    /// </summary>
    public void StartMoveOther() { for (int i = 0; i < lstOther.Count; i++) lstOther[i].MoveFirts(); }
    public void PauseMoveOther() { for (int i = 0; i < lstOther.Count; i++) lstOther[i].PauseMove(); }
    public void RePauseMoveOther() { for (int i = 0; i < lstOther.Count; i++) lstOther[i].RepauseMove(); }

    public void ConvertOther(int idBG)
    {
        var spr = Pick(idBG);
        for (int i = 0; i < lstOther.Count; i++) lstOther[i].ConvertOther(spr);
    }

    /// <summary>
    /// With two pictures loaded, index 2 gives null instead of throwing.
    /// </summary>
    Sprite? Pick(int i) => i >= 0 && i < lstOtherSprite.Count ? lstOtherSprite[i] : null;
}

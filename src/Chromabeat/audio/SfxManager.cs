using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>The fifteen short effects, played as overlapping one-shots on one source.</summary>
public class SfxManager : Behaviour
{
    public static SfxManager? instance;
    public AudioSource? aSource;
    public AudioClip? Click, ClickStatus, Play, GoldUp, GoldDown, GoldNot, GoldShow, BoxReward, Count, StarEnd, ScoreUp,
        StarLine, BallDrop, EndGame, ModeOn;
    public bool isOn = true;

    /// <summary>Resource names of the shipped clips, in field order.</summary>
    public static readonly string[] ClipNames =
    {
        "SFX_Click", "SFX_Click_Status", "SFX_Play", "SFX_GoldUp", "SFX_GoldDown", "SFX_GoldNot", "SFX_GoldShow",
        "SFX_BoxReward", "SFX_Count", "SFX_StarEnd", "SFX_ScoreUp", "SFX_StarLine", "SFX_BallDrop", "SFX_EndGame", "SFX_ModeOn",
    };

    protected override void Awake()
    {
        instance ??= this;
        aSource ??= GetComponent<AudioSource>();
    }

    /// <summary>Sets the clips in field order (null entries stay silent).</summary>
    public void SetClips(IReadOnlyList<AudioClip?> c)
    {
        AudioClip? At(int i) => i < c.Count ? c[i] : null;
        Click = At(0); ClickStatus = At(1); Play = At(2); GoldUp = At(3); GoldDown = At(4); GoldNot = At(5); GoldShow = At(6);
        BoxReward = At(7); Count = At(8); StarEnd = At(9); ScoreUp = At(10); StarLine = At(11); BallDrop = At(12);
        EndGame = At(13); ModeOn = At(14);
    }

    /// <summary>Reads the clips shipped inside the game; a missing or unreadable one is left empty (silent).</summary>
    public static AudioClip?[] LoadShippedClips()
    {
        var asm = typeof(SfxManager).Assembly;
        var clips = new AudioClip?[ClipNames.Length];
        for (int i = 0; i < clips.Length; i++)
        {
            using var s = asm.GetManifestResourceStream("sfx/" + ClipNames[i] + ".wav");
            if (s == null) continue;
            var bytes = new byte[s.Length];
            s.ReadExactly(bytes);
            clips[i] = AudioClip.FromEncoded(ClipNames[i], bytes, ".wav");
        }
        return clips;
    }

    public bool isLoadSFX()
    {
        if (aSource != null) aSource.volume = isOn ? 1 : 0;
        return isOn;
    }

    public bool isSetSFX()
    {
        isOn = !isOn;
        if (aSource != null) aSource.volume = isOn ? 1 : 0;
        return isOn;
    }

    // Effects never look at isOn: a switched-off source has volume 0, so they start but are silent.
    void Shot(AudioClip? clip) => aSource?.PlayOneShot(clip, 1f);

    public void SFX_Click() => Shot(Click);
    public void SFX_Click_Status() => Shot(ClickStatus);
    public void SFX_Play() => Shot(Play);
    public void SFX_GoldDown() => Shot(GoldDown);
    public void SFX_GoldNot() => Shot(GoldNot);
    public void SFX_GoldShow() => Shot(GoldShow);
    public void SFX_GoldUp() => Shot(GoldUp);
    public void SFX_BoxReward() => Shot(BoxReward);
    public void SFX_Count() => Shot(Count);
    public void SFX_StarEnd() => Shot(StarEnd);
    public void SFX_ScoreUp() => Shot(ScoreUp);
    public void SFX_StarLine() => Shot(StarLine);
    public void SFX_BallDrop() => Shot(BallDrop);
    public void SFX_EndGame() => Shot(EndGame);
    public void SFX_ModeOn() => Shot(ModeOn);
}

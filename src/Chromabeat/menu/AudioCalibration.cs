using System.Buffers.Binary;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>
/// The calibration screen: a click track plays, the player taps the pad (or presses Space) on every click, and the
/// median of 16 taps, measured in the click track's own time, is offered as the audio offset.
/// </summary>
public sealed class AudioCalibration : Behaviour
{
    public static AudioCalibration? instance;

    public const double Period = 0.5, FirstClick = 1.0;
    const int LoopClicks = 40, Rate = 22050;

    public AudioSource? source;
    public Image? Pad;
    public Text? txtCount, txtResult;
    public GameObject? ButtonSave;
    /// <summary>Shows the stored offset (the settings row).</summary>
    public Text? txtSetting;

    readonly List<double> taps = new(TapOffset.Taps);
    public IReadOnlyList<double> TapTimes => taps;
    public int ResultMs { get; private set; }
    public bool Done => taps.Count >= TapOffset.Taps;

    static AudioClip? clickTrack;

    protected override void Awake() { instance ??= this; }

    protected override void OnEnable() => Begin();

    public void Open() { gameObject.SetActive(true); }

    public void Begin()
    {
        taps.Clear();
        ResultMs = 0;
        ButtonSave?.SetActive(false);
        if (txtResult != null) txtResult.text = "";
        ShowCount();
        MusicManager.instance?.PauseMusic();
        if (source == null) return;
        source.Stop();
        source.clip = clickTrack ??= MakeClickTrack();
        source.loop = true;
        source.Play();
    }

    protected override void Update()
    {
        if (Done || source == null || !source.isPlaying) return;
        // the moment of the press counts, not of the release: a tap is read as the finger goes down
        bool padPress = false;
        if (Input.GetMouseButtonDown(0) && Pad != null)
        {
            var hit = Engine.Current.Ui.HitTest(new(Input.mousePosition.X, Input.mousePosition.Y));
            padPress = hit != null && (hit == Pad || hit.transform.IsChildOf(Pad.transform));
        }
        if (padPress || PlayKeys.Confirm) Tap(source.timeAsDouble);
    }

    /// <summary>A tap at <paramref name="clickTrackTime"/> seconds into the click track.</summary>
    public void Tap(double clickTrackTime)
    {
        if (Done || clickTrackTime < FirstClick - Period / 2) return;
        taps.Add(clickTrackTime);
        ShowCount();
        if (!Done) return;
        ResultMs = TapOffset.MedianMs(taps, FirstClick, Period);
        if (txtResult != null) txtResult.text = AudioOffset.Label(ResultMs);
        source?.Stop();
        ButtonSave?.SetActive(true);
    }

    void ShowCount()
    {
        if (txtCount != null) txtCount.text = $"{taps.Count} / {TapOffset.Taps}";
    }

    public void Save_Click()
    {
        if (!Done) return;
        AudioOffset.Ms = ResultMs;
        Close_Click();
    }

    public void Again_Click() => Begin();

    public void Close_Click()
    {
        source?.Stop();
        MusicManager.instance?.RePauseMusic();
        ShowSetting();
        gameObject.SetActive(false);
    }

    public void ShowSetting()
    {
        if (txtSetting != null) txtSetting.text = AudioOffset.Label(AudioOffset.Ms);
    }

    /// <summary>A loop of clicks every half second (every fourth one higher), as a WAV in memory.</summary>
    static AudioClip MakeClickTrack()
    {
        int frames = (int)Math.Round((FirstClick + LoopClicks * Period) * Rate);
        var wav = new byte[44 + frames * 2];
        var s = wav.AsSpan();
        "RIFF"u8.CopyTo(s); BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + frames * 2);
        "WAVEfmt "u8.CopyTo(s[8..]); BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], Rate); BinaryPrimitives.WriteInt32LittleEndian(s[28..], Rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2); BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]); BinaryPrimitives.WriteInt32LittleEndian(s[40..], frames * 2);
        int clickLen = Rate / 30;
        for (int k = 0; k < LoopClicks + 2; k++)
        {
            int at = (int)Math.Round((FirstClick + k * Period) * Rate);
            double hz = k % 4 == 0 ? 1760 : 1320;
            for (int i = 0; i < clickLen && at + i < frames; i++)
            {
                double env = Math.Exp(-i / (Rate * 0.006));
                short v = (short)(Math.Sin(2 * Math.PI * hz * i / Rate) * env * 26000);
                BinaryPrimitives.WriteInt16LittleEndian(s[(44 + (at + i) * 2)..], v);
            }
        }
        return AudioClip.FromEncoded("clicktrack", wav, ".wav")!;
    }
}

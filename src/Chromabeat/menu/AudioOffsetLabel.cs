using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>Shows the stored audio offset whenever the settings come up.</summary>
public sealed class AudioOffsetLabel : Behaviour
{
    public Text? text;
    protected override void OnEnable()
    {
        if (text != null) text.text = AudioOffset.Label(AudioOffset.Ms);
    }
}

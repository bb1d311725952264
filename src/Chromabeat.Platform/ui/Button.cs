namespace Chromabeat.Platform;

/// <summary>Clicks when pressed and released over the same widget tree.</summary>
public sealed class Button : Component
{
    public ButtonClickedEvent onClick = new();
    public bool interactable = true;
    /// <summary>Scale while pressed, for feedback.</summary>
    public float pressedScale = 0.94f;
    internal bool pressed;
    public bool IsPressed => pressed;
    protected override void CloneExtra() { pressed = false; }
    /// <summary>Clicks from code (tests, autoplay) as a tap would.</summary>
    public void Click() { if (interactable && gameObject.activeInHierarchy) onClick.Invoke(); }
}

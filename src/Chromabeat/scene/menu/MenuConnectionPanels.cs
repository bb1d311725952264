/*
 * Builds two popups that differ in name, wording and close action, both through the Panel method.
 * Their canvas is created without a parent, so switching off the menu's root does not reach it.
 * Both start inactive, and MenuBuilder stores them in the scene context.
 */
using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>The two no-connection panels (one for the menu, one for a run) on a canvas of their own: the run's
/// panel must show while the menu is off.</summary>
public sealed class MenuConnectionPanels
{
    /// <summary>
    /// Higher than MenuBuilder.MenuOrder, which is 20, so the panels sort over the menu.
    /// </summary>
    public const int Order = 85;
    public readonly GameObject ForMenu, ForPlay;

    public MenuConnectionPanels()
    {
        var canvas = new GameObject("ConnectFailCanvas").AddComponent<Canvas>();
        canvas.sortingOrder = Order;
        canvas.gameObject.AddComponent<UiTablet>();
        // The manager is looked up when OK is pressed, not while building, so the panels can be
        // made before it exists. With no instance the press does nothing.
        ForMenu = Panel(canvas.transform, "CONNECTFAIL_MENU", "The video could not be loaded, so nothing was unlocked. Check your network and try again.",
            () => ADSMANAGER.instance?.CloseConnectFail_Menu());
        ForPlay = Panel(canvas.transform, "CONNECTFAIL_PLAY", "The video could not be loaded. Check your network and try again.",
            () => ADSMANAGER.instance?.CloseConnectFail_Play());
    }

    static GameObject Panel(Transform canvas, string name, string text, Action close)
    {
        // The dim layer is a UiFill, which takes presses by default, so what lies beneath gets
        // none while the popup shows.
        var frame = new PopupFrame(canvas, name, "Panel", new Vector2(840, 760), dim: new Color(0, 0, 0, 0.7f));
        var p = frame.Body;
        new UiImage { Name = "Icon", Size = new(170, 170), Anchor = Anchors.Top, Position = new(0, -150), Color = Palette.TextMain, Sprite = MenuPictures.NoSignal }.AddTo(p);
        new UiText { Name = "Heading", Size = new(760, 90), Anchor = Anchors.Top, Position = new(0, -300), Text = "No connection", FontSize = 60, Weight = FontWeight.Black }.AddTo(p);
        new UiText
        {
            Name = "Body", Size = new(700, 170), Anchor = Anchors.Top, Position = new(0, -430), Wrap = true,
            Text = text, FontSize = 38, Color = Palette.TextDim, Weight = FontWeight.Medium,
        }.AddTo(p);
        new UiGlossyButton
        {
            Name = "Close", Size = new(440, 116), Anchor = Anchors.Bottom, Position = new(0, 110), Label = "OK", LabelSize = 50, Glass = false, OnClick = close,
        }.AddTo(p);
        frame.Root.SetActive(false);
        return frame.Root;
    }
}

/*
 * Builds a connection-failed panel from a dimming fill with a box of text and one button on it.
 * AdsBuilder.FallbackPanel makes one when the scene context brings none. AdsBuilder.Wire then
 * binds the button and hides Root, which leaves this constructor still active.
 */
using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>A plain connection-failed panel for the ad service, used where the menu made none of its own.</summary>
public sealed class NoAdPanel
{
    public readonly GameObject Root;

    public NoAdPanel(Transform canvas, string name)
    {
        Root = new UiFill { Name = name, Color = new Color(0, 0, 0, 0.6f) }.AddTo(canvas).gameObject;
        var box = new UiImage { Name = "Box", Size = new(860, 560), Color = Palette.Panel, Corner = 48, Outline = 4, OutlineColor = Palette.Accent.WithAlpha(0.6f) }
            .AddTo(Root.transform).transform;
        new UiText { Name = "Title", Size = new(780, 100), Position = new(0, 170), Text = "Connection failed", FontSize = 64, Weight = FontWeight.Bold }.AddTo(box);
        new UiText
        {
            Name = "Message", Size = new(780, 200), Position = new(0, 20), Wrap = true,
            Text = "No ad is ready right now.\nCheck your connection and try again.", FontSize = 42, Color = Palette.TextDim,
        }.AddTo(box);
        // AdsBuilder.BindClose looks for the name "Close" to attach the handler; the button gets
        // none here.
        new UiButton { Name = "Close", Size = new(360, 120), Position = new(0, -170), Color = Palette.Accent2, Label = "OK" }.AddTo(box);
    }
}

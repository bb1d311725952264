/*
 * Builds the reward box and hands its parts to a BoxReward component, and the whole object to the
 * EndgameManager as objBoxReward. The backdrop, the light and the box button are each switched
 * off, as is the root, so activating the root alone shows nothing. A press on the box goes to
 * BoxReward.ButtonRewardEndGame_Click. The coin flight is not set here: EndgameBuilder assigns it
 * after the end screen is built.
 */
using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>The reward box of the end screen: a gift box over spinning rays that opens (lid up, light behind) for
/// a video and pays gold.</summary>
public sealed class RewardBox
{
    public readonly BoxReward Box;

    public RewardBox(Transform root, EndgameManager em)
    {
        var go = new UiRect { Name = "BoxReward", Stretch = true }.AddTo(root);
        var box = Box = go.AddComponent<BoxReward>();
        em.objBoxReward = go;

        var back = new UiFill { Name = "BackBox", Color = Color.black.WithAlpha(0.55f) }.AddTo(go.transform);
        back.gameObject.SetActive(false);
        box.BackBox = back.gameObject;

        // Common centre of light and box. At y -350 the 320 high button covers -510 to -190, below
        // the gold row of the result panel, which ends at -150.
        var spot = new UiRect { Name = "Spot", Size = new(300, 300), Position = new(0, -350) }.AddTo(go.transform).transform;

        var light = new UiRect { Name = "LightBox", Size = new(300, 300) }.AddTo(spot);
        box.Light1 = new UiImage { Name = "Light1", Size = new(720, 720), Color = Palette.Gold.WithAlpha(1), Sprite = EndgamePictures.Rays }.AddTo(light.transform);
        box.Light1.gameObject.AddComponent<Spin>().degreesPerSecond = 40;
        box.Light2 = new UiImage { Name = "Light2", Size = new(560, 560), Color = Color.FromBytes(255, 230, 150), Sprite = Pictures.Glow }.AddTo(light.transform);
        light.SetActive(false);
        box.LightBox = light;

        // The clear image is only the press area; the visible parts are its children. It follows
        // the light in the spot, so the box stands in front of the light.
        var button = new UiImage { Name = "BoxButton", Size = new(300, 320), Color = Color.clear, TakesPresses = true }.AddTo(spot);
        button.gameObject.AddComponent<Button>().onClick.AddListener(box.ButtonRewardEndGame_Click);
        var b = box.BoxButton = button.transform;
        new UiImage { Name = "Rays", Size = new(560, 560), Color = Color.FromBytes(255, 120, 220, 150), Sprite = EndgamePictures.Rays }
            .AddTo(b).gameObject.AddComponent<Spin>().degreesPerSecond = 25;
        new UiImage { Name = "Glow", Size = new(420, 420), Color = Palette.Accent2.WithAlpha(0.35f), Sprite = Pictures.Glow }.AddTo(b);
        box.BoxDown = new UiImage { Name = "BoxDown", Size = new(220, 160), Position = new(0, -50), Color = Color.white.WithAlpha(0), Sprite = EndgamePictures.BoxBodySprite }.AddTo(b);
        var lid = new UiRect { Name = "Lid", Size = new(250, 160), Position = new(0, 96) }.AddTo(b).transform;
        // Lid, body and video badge start at alpha 0, so activating the button shows only rays,
        // glow and reward text until their alpha is raised. Closed, the lid's lower edge is at 16
        // and the body's top at 30, an overlap of 14.
        box.BoxUp = new UiImage { Name = "BoxUp", Size = new(250, 160), Color = Color.white.WithAlpha(0), Sprite = EndgamePictures.BoxLidSprite }.AddTo(lid);
        box.BoxAds = new UiImage { Name = "BoxAds", Size = new(96, 96), Position = new(96, -96), Color = Color.white.WithAlpha(0), Sprite = EndgamePictures.AdBadge }.AddTo(b);
        // Text built from the GoldReward constant, so a change there shows here too.
        new UiText { Name = "Reward", Size = new(260, 70), Position = new(-10, -150), Text = "+" + BoxReward.GoldReward, FontSize = 50, Color = Palette.Gold, Weight = FontWeight.Black }
            .AddTo(b);
        button.gameObject.SetActive(false);

        go.SetActive(false);
    }
}

/*
 * Builds one hidden layer for a gold flight. The backdrop's object carries the GoldFly, which gets
 * the coins through lstGoldFly, while each coin's CoinTrail moves that coin's ghosts.
 * EndgameBuilder makes two layers: one aims at the end screen's balance coin, the other starts
 * without a target and gets it in Wire.
 */
using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>A gold flight's layer: a backdrop that darkens while coins fly, and the coins, each with a short trail
/// of ghosts.</summary>
public sealed class CoinLayer
{
    public const int CoinCount = 12;
    const int GhostsPerCoin = 3;
    static readonly Vector2 CoinSize = new(96, 96);

    public readonly GoldFly Fly;

    public CoinLayer(Transform parent, string name, Transform? target)
    {
        var bg = new UiFill { Name = name, Color = GoldFly.BackdropRest }.AddTo(parent);
        var go = bg.gameObject;
        var fly = Fly = go.AddComponent<GoldFly>();
        fly.imgBG = bg;
        fly.GoldTarget = target;
        fly.radius = 520;
        // the counted value overshoots a little and settles
        fly.valueEase = new EaseCurve(new Vector2(0, 0), new Vector2(0.55f, 1.12f), new Vector2(0.8f, 0.97f), new Vector2(1, 1));
        for (int i = 0; i < CoinCount; i++)
        {
            var trail = new List<Image>(GhostsPerCoin);
            // Ghosts are added before their coin so that they lie behind it. They are its siblings
            // because CoinTrail copies the coin's localPosition into them; as children they would
            // add the coin's movement twice.
            for (int g = 0; g < GhostsPerCoin; g++)
                trail.Add(new UiImage { Name = "Ghost" + i + "_" + g, Size = CoinSize, Color = Palette.Gold.WithAlpha(0), Sprite = Pictures.Glow }.AddTo(go.transform));
            var coin = new UiRect { Name = "Coin" + i, Size = CoinSize }.AddTo(go.transform);
            new UiImage { Name = "Glow", Size = new(180, 180), Color = Palette.Gold.WithAlpha(0.5f), Sprite = Pictures.Glow }.AddTo(coin.transform);
            new UiImage { Name = "Face", Size = CoinSize, Sprite = Pictures.Coin }.AddTo(coin.transform);
            // Scale 0 is rest: CoinTrail blanks the ghosts at 0.01 or less.
            coin.transform.localScale = Vector3.Zero;
            coin.AddComponent<CoinTrail>().ghosts = trail;
            fly.lstGoldFly.Add(coin.transform);
        }
        go.SetActive(false);
    }
}

using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>The end screen's three stars over slowly turning rays: empty slots, and the stars won, which burst in
/// with a white flash behind them.</summary>
public sealed class EndStars
{
    // left, middle (bigger, higher), right; all upright
    static readonly (float x, float y, float size)[] Slots = { (-255, -30, 200), (0, 20, 260), (255, -30, 200) };

    public readonly StarEndGame Stars;

    public EndStars(Transform panel)
    {
        var row = new UiRect { Name = "StarEndGame", Size = new(900, 320), Position = new(0, 265) }.AddTo(panel).transform;
        var stars = Stars = row.gameObject.AddComponent<StarEndGame>();
        new UiImage { Name = "StarRays", Size = new(760, 760), Color = Palette.Gold.WithAlpha(0.10f), Sprite = EndgamePictures.Rays }
            .AddTo(row).gameObject.AddComponent<Spin>().degreesPerSecond = 8;
        for (int i = 0; i < StarEndGame.SlotCount; i++)
        {
            var (x, y, size) = Slots[i];
            var side = new Vector2(size, size);
            var slot = new UiRect { Name = "Slot" + i, Size = side, Position = new(x, y) }.AddTo(row).transform;
            new UiImage { Name = "Empty", Size = side, Color = Color.FromBytes(120, 110, 190, 150), Sprite = EndgamePictures.StarSlot }.AddTo(slot);

            // the flash sits behind the coloured star: it bursts away behind it
            var white = new UiImage { Name = "StarWhite", Size = side * 1.1f, Color = Color.white.WithAlpha(0), Sprite = EndgamePictures.StarFacet }.AddTo(slot);
            white.transform.localScale = new Vector3(3);
            stars.lstStarWhite.Add(white);
            var colour = new UiRect { Name = "StarColor", Size = side }.AddTo(slot);
            new UiImage { Name = "Glow", Size = side * 2.1f, Color = Palette.Gold.WithAlpha(0.55f), Sprite = Pictures.Glow }.AddTo(colour.transform);
            new UiImage { Name = "Star", Size = side, Color = Palette.Gold, Sprite = EndgamePictures.StarFacet }.AddTo(colour.transform);
            var pop = colour.AddComponent<PopIn>(); pop.fromScale = 1.45f; pop.seconds = 0.3f;
            colour.SetActive(false);
            stars.lstStarColor.Add(colour);
        }
    }
}

namespace Chromabeat.Platform.Tests.Window;

/// <summary>Laid-out text widths in the real font: the same at every drawn size, word spaces whole.</summary>
[Collection("window")]
public class TextWidthTests
{
    readonly WindowFixture window;
    public TextWidthTests(WindowFixture window) { this.window = window; }

    // canvas-to-pixel scales from a 400 px wide window up to a large one: each picks a different atlas
    static readonly float[] Scales = { 0.2f, 0.3f, 0.37f, 0.5f, 0.7f, 1f, 1.5f };

    [SkippableTheory]
    // the face's space: 0.205 of the size in SemiBold, 0.191 in Bold
    [InlineData("Steer into your colour", FontWeight.SemiBold, 48, 0.2f)]
    [InlineData("The Quiet Engines", FontWeight.Bold, 40, 0.185f)]
    [InlineData("Try our other game", FontWeight.SemiBold, 34, 0.2f)]
    public void A_text_keeps_its_width_and_its_word_spaces_at_every_drawn_size(string s, FontWeight weight, float size, float space)
    {
        Require.Display();
        window.Run(host =>
        {
            float Width(string t, float scale) => host.Renderer.MeasureLines(new Text { text = t, fontSize = size, weight = weight }, scale, 0)[0];
            float full = Width(s, 1);
            foreach (var scale in Scales)
            {
                Assert.Equal(full, Width(s, scale), 0.01f * size);
                // every space between words is a whole space of the face
                float gaps = full - Width(s.Replace(" ", ""), scale);
                int spaces = s.Count(c => c == ' ');
                Assert.True(gaps >= spaces * space * size, $"{spaces} spaces take {gaps:0.0} at scale {scale}");
            }
        });
    }

    [SkippableFact]
    public void A_wrapped_title_breaks_between_words_and_keeps_the_first_line_whole()
    {
        Require.Display();
        window.Run(host =>
        {
            var title = new Text { text = "The Quiet Engines", fontSize = 40, weight = FontWeight.Bold, wrap = true };
            float whole = host.Renderer.MeasureLines(title, 0.37f, 0)[0];
            float firstTwo = host.Renderer.MeasureLines(new Text { text = "The Quiet", fontSize = 40, weight = FontWeight.Bold }, 0.37f, 0)[0];
            var lines = host.Renderer.MeasureLines(title, 0.37f, whole - 1);
            Assert.Equal(2, lines.Length);
            Assert.Equal(firstTwo, lines[0], 0.01f);
        });
    }
}

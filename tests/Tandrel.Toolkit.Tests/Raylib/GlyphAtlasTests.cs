/*
 * Checks the two ways a glyph gets into the atlas: Get makes it at once, while Note followed by
 * MakeNoted makes many together. The main test fills one atlas each way and demands equal places,
 * page counts and pixels; the other checks that a small batch is left to Get. Both run inside a
 * test window and are skipped without a display.
 */
using Tandrel.Tests.Shared;
using Tandrel.Toolkit.Raylib;
using Tandrel.Toolkit.Text;
using RL = Raylib_cs.Raylib;

namespace Tandrel.Toolkit.Tests.Raylib;

/// <summary>The glyph atlas in the real window's graphics context.</summary>
[Collection(SceneCollection.Name)]
public sealed class GlyphAtlasTests
{
    // Latin, Cyrillic and an emoji (a colour face), regular and bold, at two sizes: many glyphs at once.
    private static readonly (string Text, bool Bold, float Px)[] Lines =
    [
        ("Kia ora, Ōtaki golfers!", false, 17f), ("Иван Петров 18:30", true, 22.5f), ("Tee time ⛳😀", false, 17f),
        ("Golfers and clubs, together", false, 64f), ("Welcome back 2026", true, 48f),
    ];

    [SkippableFact]
    public void Glyphs_made_together_are_the_same_pictures_at_the_same_places_as_glyphs_made_one_by_one()
    {
        Skip.IfNot(PrivateDisplay.UseInThisProcess(), "needs a display (DISPLAY is not set)");
        TestWindow.Run(_ =>
        {
            var shaper = TextShaper.Shared;
            var glyphs = Lines.SelectMany(l => shaper.Shape(l.Text, l.Bold).Glyphs.Select(g => (g.Face, g.GlyphId, l.Px))).ToList();
            // Below this count MakeNoted would leave the glyphs unmade, and the comparison would
            // no longer exercise the batch.
            Assert.True(glyphs.Count >= GlyphAtlas.ParallelFrom);
            using var oneByOne = new GlyphAtlas();
            using var together = new GlyphAtlas();
            // Both already hold a few glyphs: the batch starts part way along a shelf and must keep them.
            foreach (var g in shaper.Shape("Tee 9", true).Glyphs)
            {
                oneByOne.Get(g.Face, g.GlyphId, 30f);
                together.Get(g.Face, g.GlyphId, 30f);
            }

            var expected = glyphs.Select(g => oneByOne.Get(g.Face, g.GlyphId, g.Px)).ToList();
            // Noted in the order in which the other atlas made them, since the places of the
            // glyphs are compared too.
            foreach (var g in glyphs) together.Note(g.Face, g.GlyphId, g.Px);
            together.MakeNoted();
            // Made now: asking again adds none.
            Assert.Equal(oneByOne.GlyphCount, together.GlyphCount);
            var made = glyphs.Select(g => together.Get(g.Face, g.GlyphId, g.Px)).ToList();
            Assert.Equal(oneByOne.GlyphCount, together.GlyphCount);

            Assert.Equal(expected, made);
            // OfType drops null results; the distinct Y values of the rest show how many shelves
            // were used.
            Assert.True(made.OfType<AtlasGlyph>().Select(a => a.Source.Y).Distinct().Count() > 1, "the batch should fill more than one shelf");
            Assert.Contains(made, a => a is { Color: true });
            Assert.Equal(oneByOne.PageCount, together.PageCount);
            for (int page = 0; page < oneByOne.PageCount; page++)
                Assert.True(PagePixels(oneByOne, page).AsSpan().SequenceEqual(PagePixels(together, page)), $"page {page} differs");
            // Two blank pages would also be equal, so some pixel must be set.
            Assert.Contains(PagePixels(together, 0), b => b != 0);
        });
    }

    [SkippableFact]
    public void A_few_new_glyphs_are_left_to_be_made_as_they_are_drawn()
    {
        Skip.IfNot(PrivateDisplay.UseInThisProcess(), "needs a display (DISPLAY is not set)");
        TestWindow.Run(_ =>
        {
            var shaped = TextShaper.Shared.Shape("Tee", false).Glyphs;
            using var atlas = new GlyphAtlas();
            foreach (var g in shaped) atlas.Note(g.Face, g.GlyphId, 15f);
            atlas.MakeNoted();
            // A short word stays under the batch threshold, so noting it makes nothing; the Get
            // below then makes its one glyph.
            Assert.Equal(0, atlas.GlyphCount);
            Assert.NotNull(atlas.Get(shaped[0].Face, shaped[0].GlyphId, 15f));
            Assert.Equal(1, atlas.GlyphCount);
        });
    }

    private static unsafe byte[] PagePixels(GlyphAtlas atlas, int page)
    {
        var image = RL.LoadImageFromTexture(atlas.Page(page));
        try
        {
            // Copied to a managed array because the finally block frees the image's memory. The
            // length counts four bytes per pixel.
            return new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }
}

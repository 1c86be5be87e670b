/*
 * Checks text from typed key to drawn pixel in a real window. Some tests run a whole scene through
 * UiRuntime, others hand draw lists straight to the backend, and both end with a capture of the
 * last frame. The helpers at the end turn an area of that capture into a mask of inked pixels or
 * into the box around the ink. Sizes are compared with the toolkit's own font metrics and with
 * SkiaSharp's measurements of the embedded font.
 */
using System.Numerics;
using System.Text;
using SkiaSharp;
using Tandrel.Tests.Shared;
using Tandrel.Toolkit.Raylib;
using Tandrel.Toolkit.Resources;
using Tandrel.Toolkit.Text;

namespace Tandrel.Toolkit.Tests.Raylib;

/// <summary>Text of every script in the real window: typed with real keys, shaped, drawn with real glyphs at the em size.</summary>
[Collection(SceneCollection.Name)]
public sealed class RaylibTextTests
{
    // Names as golfers and clubs write them. Each sample must be drawn by a shipped or an installed font (CI
    // installs fonts-noto-core, fonts-noto-cjk and fonts-noto-color-emoji).
    public static readonly string[] Names =
    [
        "Hemi Иван", "Αθηνά Παππά", "李小龍", "さくら", "김민준", "देवनागरी", "محمد علي", "שלום", "Ōtaki ⛳😀",
    ];

    /// <summary>
    /// Its channels add up to 90 against 765 for white, which is the distance the ink thresholds
    /// below rely on.
    /// </summary>
    private static readonly Color Ink = new(20, 30, 40);

    [SkippableFact]
    public void Names_typed_in_several_scripts_and_an_emoji_are_shown_with_real_glyphs()
    {
        Skip.IfNot(PrivateDisplay.UseInThisProcess(), "needs a display (DISPLAY is not set)");
        using var x = XTest.TryOpen();
        Skip.If(x is null, "the display has no XTest extension");
        TestWindow.Run(backend =>
        {
            using var runtime = new UiRuntime(backend);
            var layer = runtime.root["controllers"];
            var page = new UiObject("page", layer);
            page.AddComponent<Image>().color = Style.current.background;
            var fieldObject = new UiObject("field", page);
            fieldObject.SetAnchors(new(0, 1), new(1, 1));
            fieldObject.pivot = new(0.5f, 1);
            fieldObject.sizeDelta = new(-32, 44);
            fieldObject.anchoredPosition = new(0, -24);
            var fieldImage = fieldObject.AddComponent<Image>();
            fieldImage.outlineColor = Style.current.border;
            fieldImage.cornerRadius = Style.current.controlCornerRadius;
            var field = fieldObject.AddComponent<InputField>();
            var listObject = new UiObject("names", page);
            listObject.Stretch(left: 16, bottom: 16, right: 16, top: 84);
            var list = listObject.AddComponent<Label>();
            list.fontSize = 22;
            list.color = Ink;
            list.alignment = Alignment.TopLeft;

            void Frames(int n) { for (int i = 0; i < n; i++) { Thread.Sleep(5); runtime.RunFrame(); } }
            Frames(3);
            var screen = backend.Screen;
            var origin = Raylib_cs.Raylib.GetWindowPosition();
            var c = fieldObject.worldRect.Center;
            Raylib_cs.Raylib.SetWindowFocused();
            x!.MoveTo((int)(origin.X + c.X * screen.DpiScale), (int)(origin.Y + (screen.Height - c.Y) * screen.DpiScale));
            x.Button(1, true);
            x.Button(1, false);
            Frames(4);
            Assert.True(field.isFocused, "the click did not focus the field");

            // Each name is typed into the field, key by key, then added to the list below.
            var shown = new StringBuilder();
            foreach (var name in Names)
            {
                field.text = "";
                // Goes by rune and not by char, because an emoji such as 😀 is two chars but one
                // character to type. The callback lets frames run during the typing.
                foreach (var rune in name.EnumerateRunes()) x.TypeCharacter(rune.Value, () => Frames(2));
                Frames(2);
                // An exact match: a lost, doubled or reordered character stops the test at the
                // name it happened in.
                Assert.Equal(name, field.text);
                shown.Append(shown.Length == 0 ? "" : "\n").Append(field.text);
                list.text = shown.ToString();
            }
            field.text = Names[^1];
            var png = Environment.GetEnvironmentVariable("TANDREL_SCRIPTS_PNG");
            if (!string.IsNullOrEmpty(png)) backend.RequestScreenshot(png);
            else backend.RequestCapture();
            // The capture must come after these frames, since the last name and the field's text
            // were set just above.
            Frames(2);

            // Every character of every name has a font, and the shaped glyphs are real glyphs, not the missing box.
            var shaper = FontTextMeasurer.Shared.Shaper;
            foreach (var name in Names)
            {
                // Spaces are left out, as they need no visible glyph.
                foreach (var rune in name.EnumerateRunes())
                    if (!Rune.IsWhiteSpace(rune))
                        Assert.True(shaper.FaceFor(rune.Value, false) is not null, $"no shipped or installed font has U+{rune.Value:X4} ({name})");
                // Glyph 0 is the "missing" glyph in OpenType fonts. Shaping the whole name also
                // covers glyphs that exist only as joined forms, as in Arabic or Devanagari.
                Assert.All(shaper.Shape(name, false).Glyphs, g => Assert.NotEqual(0u, g.GlyphId));
            }
            // The list's lines have ink where the names are.
            var f = backend.LastCapture!;
            var lh = list.lineHeight;
            for (int line = 0; line < Names.Length; line++)
            {
                float top = listObject.worldRect.YMax - line * lh;
                Assert.True(InkPixels(f, screen, new Rect(16, top - lh, 300, lh), Ink) > 40, $"line {line} ({Names[line]}) has no ink");
            }
        });
    }

    [SkippableTheory]
    [InlineData("И")] [InlineData("Ω")] [InlineData("李")] [InlineData("さ")] [InlineData("김")] [InlineData("द")]
    [InlineData("م")] [InlineData("ש")] [InlineData("😀")] [InlineData("⛳")]
    public void A_character_a_font_has_is_never_drawn_as_a_question_mark(string text)
    {
        TestWindow.Run(backend =>
        {
            var screen = backend.Screen;
            var m = backend.TextMeasurer;
            // Both boxes have the same size and the same height on the page, so their masks can be
            // laid over each other pixel by pixel.
            var glyphBox = new Rect(40, 500, 120, m.LineHeight(64));
            var questionBox = new Rect(220, 500, 120, m.LineHeight(64));
            var list = new DrawList();
            var input = new InputSnapshot();
            for (int i = 0; i < 3; i++)
            {
                input.Clear();
                backend.PollInput(input);
                list.Clear();
                list.FillRect(new Rect(0, 0, screen.Width, screen.Height), Color.White);
                list.Text(glyphBox, text, 64, false, Ink);
                list.Text(questionBox, "?", 64, false, Ink);
                if (i == 2) backend.RequestCapture();
                backend.Render(list);
            }
            var f = backend.LastCapture!;
            var glyph = InkMask(f, screen, glyphBox);
            var question = InkMask(f, screen, questionBox);
            // Needed before the comparison: an empty box would differ from the question mark in
            // all inked pixels and pass as a different picture.
            Assert.True(glyph.Count(b => b) > 30, $"'{text}' drew no ink");
            // Compare the two as pictures: the share of pixels where exactly one of them has ink.
            int differ = glyph.Zip(question, (a, b) => a != b).Count(d => d);
            int inked = glyph.Zip(question, (a, b) => a || b).Count(d => d);
            // The share is taken of the pixels inked in either picture, not of the whole box,
            // where the white around them would hide the difference. With 1000 such pixels, more
            // than 300 must differ.
            Assert.True(differ > inked * 0.3, $"'{text}' looks like a question mark ({differ} of {inked} pixels differ)");
        });
    }

    [SkippableFact]
    public void A_labels_drawn_cap_height_and_line_width_follow_the_fonts_metrics()
    {
        TestWindow.Run(backend =>
        {
            using var runtime = new UiRuntime(backend);
            var layer = runtime.root["controllers"];
            var page = new UiObject("page", layer);
            page.AddComponent<Image>().color = Color.White;
            Label Make(string name, string text, float size, float y, float height)
            {
                // A strip across the page, 20 in from each side, with its lower edge at y. The
                // text is centred in it both ways, which the position checks below depend on.
                var o = new UiObject(name, page);
                o.SetAnchors(new(0, 0), new(1, 0));
                o.pivot = new(0.5f, 0);
                o.sizeDelta = new(-40, height);
                o.anchoredPosition = new(0, y);
                var l = o.AddComponent<Label>();
                l.text = text;
                l.fontSize = size;
                l.color = Ink;
                l.alignment = Alignment.Center;
                return l;
            }
            // Flat capitals, centred on a 56 px high "button"; a line of body text.
            var caps = Make("caps", "HEH", 32, 600, 56);
            // H and E have flat tops and feet, so the ink of "HEH" should be as high as the font's
            // cap height. Round letters reach a little beyond it.
            const string sentence = "Golfers meet at the club on Saturday";
            var body = Make("body", sentence, Style.current.fontSizeBody, 400, 40);
            for (int i = 0; i < 3; i++) runtime.RunFrame();
            backend.RequestCapture();
            runtime.RunFrame();
            var f = backend.LastCapture!;
            var s = backend.Screen;
            float px = 1 / s.DpiScale; // one physical pixel, in logical pixels
            var fm = FontTextMeasurer.Shared;

            var capsInk = InkBounds(f, s, caps.gameObject.worldRect, Ink);
            // The allowance is one and a half physical pixels plus half a logical one: 2 at scale
            // 1, and 1.25 at scale 2.
            Assert.Equal(fm.CapHeight(32), capsInk.Height, 1.5f * px + 0.5f);
            // Centred by the font's metrics: the capitals' middle is the box's middle.
            Assert.Equal(caps.gameObject.worldRect.Center.Y, capsInk.Center.Y, 1f);

            // The line's ink spans what the font's own advances and side bearings give at the em size.
            var file = EmbeddedFonts.Read(EmbeddedFonts.SansRegular);
            // Skia loads the same font file by itself, which gives a width that does not come from
            // the toolkit's own measuring code.
            using var typeface = SKTypeface.FromData(SKData.CreateCopy(file), 0);
            // Linear, unhinted metrics keep widths in proportion to the size instead of rounding
            // them to whole pixels.
            using var font = new SKFont(typeface, Style.current.fontSizeBody) { LinearMetrics = true, Subpixel = true, Hinting = SKFontHinting.None };
            font.MeasureText(sentence, out var inkBounds);
            var bodyInk = InkBounds(f, s, body.gameObject.worldRect, Ink);
            Assert.Equal(inkBounds.Width, bodyInk.Width, 3f); // kerning and the half-coverage edge move it a pixel or two
            Assert.Equal(font.MeasureText(sentence), backend.TextMeasurer.MeasureWidth(sentence, Style.current.fontSizeBody, false), font.MeasureText(sentence) * 0.03f);
            Assert.Equal(body.gameObject.worldRect.Center.X, bodyInk.Center.X, 1.5f);
        });
    }

    [SkippableFact]
    public void Glyphs_past_the_small_first_atlas_page_go_to_full_size_pages_and_are_drawn_from_there()
    {
        TestWindow.Run(backend =>
        {
            var screen = backend.Screen;
            var list = new DrawList();
            var input = new InputSnapshot();
            void Frame(Action<DrawList> draw, bool capture = false)
            {
                input.Clear();
                backend.PollInput(input);
                list.Clear();
                list.FillRect(new Rect(0, 0, screen.Width, screen.Height), Color.White);
                draw(list);
                if (capture) backend.RequestCapture();
                backend.Render(list);
            }
            // The capitals at eleven sizes hold far more glyph pixels than a 512 x 512 page.
            for (int size = 40; size <= 120; size += 8)
                Frame(l => l.Text(new Rect(0, 0, screen.Width, 200), "ABCDEFGHIJKLMNOPQRSTUVWXYZ", size, false, Ink));
            // Sizes 40, 48 and so on up to 120 make (120 - 40) / 8 + 1 = 11 frames, each with its
            // own size of the 26 letters.
            var pages = backend.GlyphPageSizes.ToList();
            Assert.Equal(512, pages[0]);
            Assert.True(pages.Count >= 2, "the first page never filled");
            // Pages are listed in the order they were added: one small page first, then large
            // ones. More than one later page is fine, as long as each has the full side.
            Assert.All(pages.Skip(1), side => Assert.Equal(1024, side));

            // A word at the last size: its glyphs lie on a later page and land where the font puts them.
            const string word = "HEMI";
            var box = new Rect(20, 400, screen.Width - 40, backend.TextMeasurer.LineHeight(120));
            // Drawn once without a capture, so that the frame read below uses glyphs that were
            // already in place.
            Frame(l => l.Text(box, word, 120, false, Ink));
            Frame(l => l.Text(box, word, 120, false, Ink), capture: true);
            // The box is much wider than the word, so the ink is found wherever the text is
            // aligned in it.
            var ink = InkBounds(backend.LastCapture!, screen, box, Ink);
            using var typeface = SKTypeface.FromData(SKData.CreateCopy(EmbeddedFonts.Read(EmbeddedFonts.SansRegular)), 0);
            using var font = new SKFont(typeface, 120) { LinearMetrics = true, Subpixel = true, Hinting = SKFontHinting.None };
            font.MeasureText(word, out var expected);
            // A glyph read from the wrong page or spot would bring other shapes or gaps, and so
            // change the width or height of the ink.
            Assert.Equal(expected.Width, ink.Width, 3f);
            Assert.Equal(FontTextMeasurer.Shared.CapHeight(120), ink.Height, 2f);
        });
    }

    private static int InkPixels(FrameCapture f, BackendScreen s, Rect r, Color ink) => InkMask(f, s, r).Count(b => b);

    /// <summary>
    /// Turns a layout rectangle into one flag per physical pixel, row by row from the top left. At
    /// scale 2 and a screen height of 800, Rect(40, 500, 120, 80) covers columns 80 to 319 and rows
    /// 440 to 599, which makes 240 x 160 = 38400 flags.
    /// </summary>
    private static bool[] InkMask(FrameCapture f, BackendScreen s, Rect r)
    {
        // The end values are exclusive, and casting to int cuts off fractions, so a box at a
        // fractional scale may lose part of a pixel at its edge.
        int x0 = (int)(r.X * s.DpiScale), x1 = (int)(r.XMax * s.DpiScale);
        int y0 = (int)((s.Height - r.YMax) * s.DpiScale), y1 = (int)((s.Height - r.Y) * s.DpiScale);
        var mask = new bool[(x1 - x0) * (y1 - y0)];
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var c = f.PixelAt(x, y);
                // White adds up to 765 and Ink to 90, so with plain blending about a quarter of
                // coverage is enough to count.
                mask[(y - y0) * (x1 - x0) + (x - x0)] = c.R + c.G + c.B < 600; // anything but the white page
            }
        return mask;
    }

    /// <summary>The bounding box of dark pixels inside r, in logical pixels (y up).</summary>
    private static Rect InkBounds(FrameCapture f, BackendScreen s, Rect r, Color ink)
    {
        int x0 = (int)(r.X * s.DpiScale), x1 = (int)(r.XMax * s.DpiScale);
        int y0 = (int)((s.Height - r.YMax) * s.DpiScale), y1 = (int)((s.Height - r.Y) * s.DpiScale);
        // Starting values that the first inked pixel replaces in all four. A maxX still at -1
        // means that nothing was found, and the assert below stops before these values reach the
        // result.
        int minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var c = f.PixelAt(x, y);
                // Stricter than the mask above: from 765 down to 384 takes a little more than half
                // coverage, so the faint rim of a glyph does not widen the box.
                if (c.R + c.G + c.B > 3 * 128) continue; // at least half covered
                minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
            }
        Assert.True(maxX >= 0, "no ink");
        float d = s.DpiScale;
        // The + 1 turns the last inked pixel into the edge behind it: rows 10 to 19 at scale 1 are
        // 10 high, not 9. The lower edge comes from maxY, as the largest row is the lowest point
        // when y runs up.
        return new Rect(minX / d, s.Height - (maxY + 1) / d, (maxX + 1 - minX) / d, (maxY + 1 - minY) / d);
    }
}

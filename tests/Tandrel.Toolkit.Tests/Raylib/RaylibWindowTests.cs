/*
 * Checks what the window backend really puts on screen, by drawing known shapes and reading
 * colours back from a captured frame. Each test but the last hands its body to TestWindow.Run,
 * which runs it on the one thread that owns the shared window, or skips it where there is no
 * display. Inside, RunFrames renders a scene and returns the capture, At turns a logical point
 * into a pixel of it, and Near compares colours with a tolerance. Because the window outlives each
 * test, a test must leave it as it found it and compare counters with their starting values. The
 * last test draws an icon without asking for a window.
 */
using System.Numerics;
using Tandrel.Toolkit.Raylib;
using Tandrel.Toolkit.Resources;

namespace Tandrel.Toolkit.Tests.Raylib;

/// <summary>
/// Keeps these tests from running alongside other collections, since they share one window.
/// </summary>
[CollectionDefinition(nameof(RaylibWindowCollection), DisableParallelization = true)]
public sealed class RaylibWindowCollection;

/// <summary>Opens the real window; runs only where a display is set (e.g. under xvfb-run).</summary>
[Collection(nameof(RaylibWindowCollection))]
public sealed class RaylibWindowTests
{
    private static readonly Color Red = new(220, 20, 30);
    private static readonly Color Blue = new(20, 40, 210);
    /// <summary>
    /// No scene paints this colour; it is what a pixel must show where nothing was drawn.
    /// </summary>
    private static readonly Color Back = new(0xF2, 0xF4, 0xF3);

    /// <summary>
    /// Runs the whole input, build and render cycle the given number of times and returns the
    /// capture of the last pass. The build callback runs again for each frame on a cleared list, so
    /// it must be repeatable. At least one frame is needed, since with zero no capture is
    /// requested.
    /// </summary>
    private static FrameCapture RunFrames(RaylibBackend backend, Action<DrawList, BackendScreen> build, int frames = 3, string? png = null)
    {
        var input = new InputSnapshot();
        var list = new DrawList();
        for (int i = 0; i < frames; i++)
        {
            input.Clear();
            backend.PollInput(input);
            list.Clear();
            build(list, backend.Screen);
            if (i == frames - 1)
            {
                // The request has to come before Render, which fulfils it for that same frame.
                // With a path the frame also goes to a PNG file, and LastCapture is still set.
                if (png is null) backend.RequestCapture();
                else backend.RequestScreenshot(png);
            }
            backend.Render(list);
        }
        return backend.LastCapture!;
    }

    /// <summary>The colour at a logical point (y up) in a capture.</summary>
    private static Color At(FrameCapture f, BackendScreen s, float x, float y)
    {
        // Logical y grows upwards while capture rows grow downwards, so y is subtracted from the
        // height before scaling. In a window 860 high at scale 1, (50, 25) becomes column 50, row
        // 835. At y = 0 the row would be 860, one past the end, which the clamp brings back to
        // 859.
        var px = (int)(x * s.DpiScale);
        var py = (int)((s.Height - y) * s.DpiScale);
        return f.PixelAt(Math.Clamp(px, 0, f.Width - 1), Math.Clamp(py, 0, f.Height - 1));
    }

    /// <summary>
    /// Compares red, green and blue separately and ignores alpha. The tolerance absorbs small
    /// rounding and blending differences.
    /// </summary>
    private static void Near(Color expected, Color actual, int tolerance = 6)
    {
        Assert.True(Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance
            && Math.Abs(expected.B - actual.B) <= tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// TestWindow.Run skips by throwing, which is reported as a skip rather than a failure only
    /// under the Skippable attributes.
    /// </summary>
    [SkippableFact]
    public void The_window_is_phone_shaped_and_draws_in_logical_pixels_with_the_origin_bottom_left()
    {
        TestWindow.Run(backend =>
        {
            var screen = backend.Screen;
            Assert.Equal(420, screen.Width, 1f);
            Assert.Equal(860, screen.Height, 1f);
            Assert.True(screen.DpiScale >= 1);

            var png = Path.Combine(Path.GetTempPath(), $"tandrel-window-{Guid.NewGuid():N}.png");
            try
            {
                var frame = RunFrames(backend, (d, s) =>
                {
                    d.FillRect(new Rect(0, 0, 100, 50), Red);                  // bottom-left corner
                    d.Circle(new Vector2(s.Width - 40, s.Height - 40), 30, Blue); // top-right
                    d.FillRect(new Rect(150, 400, 120, 80), Blue, 20);           // rounded
                }, png: png);

                // The capture is measured in device pixels, so the logical width must be scaled
                // before comparing.
                Assert.Equal((int)MathF.Round(screen.Width * screen.DpiScale), frame.Width);
                Assert.True(new FileInfo(png).Length > 1000);
                Near(Red, At(frame, screen, 50, 25));
                Near(Red, At(frame, screen, 2, 2));
                Near(Back, At(frame, screen, 50, 60));
                Near(Blue, At(frame, screen, screen.Width - 40, screen.Height - 40));
                // The circle's lowest point is 70 below the window's top, so a sample 80 below
                // lies 10 outside it.
                Near(Back, At(frame, screen, screen.Width - 40, screen.Height - 80));
                Near(Blue, At(frame, screen, 210, 440));
                // The corner's circle is centred on (170, 420) with radius 20. This point is about
                // 26.9 away from it and so outside, while (171, 401) is just past x = 170, where
                // the straight bottom edge begins.
                Near(Back, At(frame, screen, 151, 401)); // cut off by the rounded corner
                Near(Blue, At(frame, screen, 171, 401));
            }
            finally
            {
                File.Delete(png);
            }
        });
    }

    [SkippableFact]
    public void Clips_nest_and_restore()
    {
        TestWindow.Run(backend =>
        {
            var screen = backend.Screen;
            var frame = RunFrames(backend, (d, s) =>
            {
                // The outer clip covers 100..300 on both axes. The samples at 75 and 175 each lie
                // in just one of the two clips, so red there would mean that the inner clip had
                // replaced the outer one or been ignored.
                d.PushClip(new Rect(100, 100, 200, 200));
                d.PushClip(new Rect(50, 50, 100, 100));   // intersection: 100..150
                d.FillRect(new Rect(0, 0, 400, 400), Red);
                d.PopClip();
                d.FillRect(new Rect(0, 500, 400, 300), Blue); // outside the outer clip: not drawn
                // The outer clip is in force again after the first pop, so this square, 250..450,
                // is cut at 300: blue at 275, bare page at 325.
                d.FillRect(new Rect(250, 250, 200, 200), Blue);
                d.PopClip();
                // Lies outside both clips, so it shows only if the second pop removed clipping
                // altogether.
                d.FillRect(new Rect(0, 800, 50, 50), Red);
            });
            Near(Red, At(frame, screen, 125, 125));
            Near(Back, At(frame, screen, 75, 75));
            Near(Back, At(frame, screen, 175, 175));
            Near(Back, At(frame, screen, 200, 600));
            Near(Blue, At(frame, screen, 275, 275));
            Near(Back, At(frame, screen, 325, 325));
            Near(Red, At(frame, screen, 25, 825));
        });
    }

    [SkippableFact]
    public void Textures_upload_once_follow_pixel_changes_and_unload_when_disposed()
    {
        TestWindow.Run(backend =>
        {
            var screen = backend.Screen;
            // Other tests share this backend, so uploads are counted relative to this value and
            // not from zero.
            var before = backend.UploadedTextureCount;
            var texture = Texture.Solid(4, 4, Red);
            texture.Smooth = false;
            Action<DrawList, BackendScreen> scene = (d, s) => d.Texture(new Rect(10, 10, 80, 80), texture, Color.White);

            var frame = RunFrames(backend, scene);
            Near(Red, At(frame, screen, 50, 50));
            var handle = texture.BackendHandle;
            Assert.NotNull(handle);
            Assert.Equal(before + 1, backend.UploadedTextureCount);

            // One more frame with unchanged pixels must reuse the very same handle object, which
            // shows that nothing was uploaded again.
            frame = RunFrames(backend, scene, frames: 1);
            Assert.Same(handle, texture.BackendHandle);

            // Two by two pixels of four bytes each, in RGBA order. The size differs from the first
            // 4 by 4 upload, so the replacement has to cope with new dimensions as well as new
            // colours.
            var px = new byte[2 * 2 * 4];
            for (int i = 0; i < px.Length; i += 4) { px[i] = Blue.R; px[i + 1] = Blue.G; px[i + 2] = Blue.B; px[i + 3] = 255; }
            texture.SetPixels(2, 2, px);
            frame = RunFrames(backend, scene, frames: 1);
            Near(Blue, At(frame, screen, 50, 50));
            // The count stays at one above the start, so the new pixels must not leave the old
            // upload counted beside them.
            Assert.Equal(before + 1, backend.UploadedTextureCount);

            // The count must fall on disposal itself, before another frame is rendered. Drawing
            // the disposed texture afterwards must leave the page bare and not throw.
            texture.Dispose();
            Assert.Equal(before, backend.UploadedTextureCount);
            frame = RunFrames(backend, scene, frames: 1);
            Near(Back, At(frame, screen, 50, 50));
        });
    }

    [SkippableFact]
    public void Text_measures_grow_with_the_text_and_match_raylib()
    {
        TestWindow.Run(backend =>
        {
            var m = backend.TextMeasurer;
            // Each string is a prefix of the next, so every step adds ink and the width must
            // strictly increase.
            string[] growing = ["i", "in", "ink", "inkw", "inkwell", "inkwell golfers", "inkwell golfers of Ōtaki"];
            var widths = growing.Select(t => m.MeasureWidth(t, 16, false)).ToArray();
            for (int i = 1; i < widths.Length; i++) Assert.True(widths[i] > widths[i - 1], $"'{growing[i]}' is not wider than '{growing[i - 1]}'");

            Assert.True(m.MeasureWidth("Tandrel", 16, true) > m.MeasureWidth("Tandrel", 16, false));
            // The size ratio is 24 / 16 = 1.5; asking for 1.3 leaves room for rounding.
            Assert.True(m.MeasureWidth("Tandrel", 24, false) > m.MeasureWidth("Tandrel", 16, false) * 1.3f);
            // A 16 px sans-serif "M" is roughly 13 px wide and a line about 1.2–1.5 em.
            Assert.InRange(m.MeasureWidth("M", 16, false), 10, 18);
            Assert.InRange(m.LineHeight(16), 16 * 1.15f, 16 * 1.5f);
            Assert.Equal(0, m.MeasureWidth("", 16, false));
            Assert.True(m.HasIcon("golf"));
            Assert.False(m.HasIcon("no-such-icon"));
        });
    }

    [SkippableTheory]
    [InlineData("Tandrel golf", 16, false)]
    [InlineData("Ōtaki – “Zürich” … €25 • Łódź", 14, false)]
    [InlineData("Join the game", 18, true)]
    [InlineData("Иван Петров, Αθηνά", 16, false)]
    public void Widths_are_the_fonts_own_advances_at_the_em_size(string text, float size, bool bold)
    {
        TestWindow.Run(backend =>
        {
            // Skia reads the advances straight from the font file (no kerning), at the em size asked for.
            var file = Tandrel.Toolkit.Resources.EmbeddedFonts.Read(bold ? Tandrel.Toolkit.Resources.EmbeddedFonts.SansBold : Tandrel.Toolkit.Resources.EmbeddedFonts.SansRegular);
            using var typeface = SkiaSharp.SKTypeface.FromData(SkiaSharp.SKData.CreateCopy(file), 0);
            // Linear metrics without hinting keep the advances unrounded, so they scale directly
            // with the size and serve as an independent reference.
            using var font = new SkiaSharp.SKFont(typeface, size) { LinearMetrics = true, Subpixel = true, Hinting = SkiaSharp.SKFontHinting.None };
            var advances = font.MeasureText(text);
            var ours = backend.TextMeasurer.MeasureWidth(text, size, bold);
            Assert.InRange(ours, advances * 0.97f, advances * 1.03f); // kerning ("Ta") moves it a little, no more
            // Widths nearly add up character by character, as wrapping assumes.
            var sum = text.Sum(ch => backend.TextMeasurer.MeasureWidth(ch.ToString(), size, bold));
            // The sum walks UTF-16 units, so a sample with a character outside the Basic
            // Multilingual Plane would be split into halves and measured wrongly.
            Assert.InRange(sum, ours * 0.97f, ours * 1.03f);
        });
    }

    [SkippableFact]
    public void Text_and_icons_put_ink_inside_their_boxes()
    {
        TestWindow.Run(backend =>
        {
            var screen = backend.Screen;
            var m = backend.TextMeasurer;
            var lh = m.LineHeight(32);
            // The box is exactly as wide as the measured text, so a measure that is too small
            // shows up below as ink outside it.
            var box = new Rect(20, 600, m.MeasureWidth("HHHH", 32, true), lh);
            var icon = new Rect(300, 600, 48, 48);
            var frame = RunFrames(backend, (d, s) =>
            {
                d.Text(box, "HHHH", 32, true, Blue);
                d.Icon(icon, "square", 40, Red); // unknown names draw nothing
                d.Icon(icon, "plus", 40, Red);
            });

            // Scans the full window width and a band from 40 below the boxes to well above them,
            // counting both colours together. The thresholds skip pale edge pixels: a half-covered
            // blue one has red near 131, above the limit of 120.
            int inkInside = 0, inkOutside = 0;
            for (float y = 560; y < 700; y += 1)
                for (float x = 0; x < 420; x += 1)
                {
                    var c = At(frame, screen, x, y);
                    bool blueInk = c.B > 150 && c.R < 120;
                    bool redInk = c.R > 150 && c.B < 120;
                    // The text box gets one pixel of slack for glyph edges; the icon's box gets
                    // none.
                    if (blueInk) { if (box.Inflate(1).Contains(new Vector2(x, y))) inkInside++; else inkOutside++; }
                    if (redInk) { if (icon.Contains(new Vector2(x, y))) inkInside++; else inkOutside++; }
                }
            Assert.True(inkInside > 200, $"only {inkInside} ink pixels");
            Assert.Equal(0, inkOutside);
            // The plus is centred: its centre pixel is inked, the box's corners are not.
            Assert.True(At(frame, screen, icon.Center.X, icon.Center.Y).R > 150);
            // The icon is drawn at 40 in a box of 48, which leaves a margin of 4, and this sample
            // lies 2 into it.
            Near(Back, At(frame, screen, icon.X + 2, icon.Y + 2), 20);
        });
    }

    [SkippableFact]
    public void Strokes_arcs_lines_and_shadows_land_where_their_commands_put_them()
    {
        TestWindow.Run(backend =>
        {
            var screen = backend.Screen;
            var frame = RunFrames(backend, (d, s) =>
            {
                // The stroke lies inside its rectangle: the left band spans x 20..24 and the top
                // band y 76..80, hence the samples at 22 and 78, and bare page at 17.
                d.StrokeRect(new Rect(20, 20, 100, 60), Red, 4);               // square outline
                d.StrokeRect(new Rect(150, 20, 100, 60), Blue, 4, 20);         // rounded outline
                d.Arc(new Vector2(340, 60), 40, 8, 0, 90, Red);                // upper-right quarter (y up, CCW)
                d.Line(new Vector2(20, 150), new Vector2(400, 150), Blue, 4);
                // Must come before the card, which then paints over it; the white sample at the
                // card's centre depends on this order.
                d.Shadow(new Rect(100, 300, 200, 100), new Color(0, 0, 0, 120), 12, 16);
                d.FillRect(new Rect(100, 300, 200, 100), Color.White, 12);
            });

            Near(Red, At(frame, screen, 22, 50));      // inside the left edge
            Near(Red, At(frame, screen, 70, 78));      // inside the top edge
            Near(Back, At(frame, screen, 70, 50));     // the middle stays empty
            Near(Back, At(frame, screen, 17, 50));     // nothing outside
            Near(Blue, At(frame, screen, 200, 22));    // straight part of the rounded outline
            Near(Blue, At(frame, screen, 152, 50));
            Near(Back, At(frame, screen, 151, 21));    // the corner is cut round
            Near(Back, At(frame, screen, 200, 50));

            // 0.7071 is the sine and cosine of 45°, so this is the point 36 from the centre, about
            // (365.5, 85.5). A ring 8 thick measured inward from 40 has its middle there. Flipping
            // the signs moves the sample to other quarters, which must be empty.
            Near(Red, At(frame, screen, 340 + 36 * 0.7071f, 60 + 36 * 0.7071f)); // 45°
            Near(Back, At(frame, screen, 340 + 36 * 0.7071f, 60 - 36 * 0.7071f)); // -45°: not in 0..90
            Near(Back, At(frame, screen, 340 - 36 * 0.7071f, 60 + 36 * 0.7071f)); // 135°
            Near(Back, At(frame, screen, 340, 60));                                // inside the ring

            Near(Blue, At(frame, screen, 200, 150));
            Near(Back, At(frame, screen, 200, 156));

            // The shadow darkens the page next to the card and fades with the distance.
            Near(Color.White, At(frame, screen, 200, 350));
            var near = At(frame, screen, 200, 297);
            var far = At(frame, screen, 200, 290);
            // The card's bottom edge is at y = 300, so the samples lie 3 and 10 below it. The
            // nearer must be at least 16 levels darker than the page's 242, the farther lighter
            // than that but still darker than the page.
            Assert.True(near.R < Back.R - 15, $"no shadow next to the card: {near}");
            Assert.True(far.R > near.R && far.R < Back.R, $"the shadow does not fade: near {near}, far {far}");
            Near(Back, At(frame, screen, 200, 280));
        });
    }

    [SkippableFact]
    public void Texture_source_rectangles_count_v_from_the_top_row()
    {
        TestWindow.Run(backend =>
        {
            var screen = backend.Screen;
            // Top row red, bottom row blue.
            var px = new byte[1 * 2 * 4];
            px[0] = Red.R; px[1] = Red.G; px[2] = Red.B; px[3] = 255;
            px[4] = Blue.R; px[5] = Blue.G; px[6] = Blue.B; px[7] = 255;
            // Without smoothing the two rows stay separate; filtering would blend red into blue
            // across the stretched rectangle.
            using var texture = new Texture(1, 2, px) { Smooth = false };
            var frame = RunFrames(backend, (d, s) =>
            {
                d.Texture(new Rect(20, 20, 40, 40), texture, Color.White);                       // whole
                // Half the v range stretches the red row over the full height, so both samples are
                // red. Were v counted from the bottom, both would be blue.
                d.Texture(new Rect(100, 20, 40, 40), texture, Color.White, new Rect(0, 0, 1, 0.5f)); // top half only
            });
            Near(Red, At(frame, screen, 40, 50));
            Near(Blue, At(frame, screen, 40, 30));
            Near(Red, At(frame, screen, 120, 50));
            Near(Red, At(frame, screen, 120, 30));
        });
    }


    [SkippableFact]
    public void A_resized_window_reports_its_new_logical_size_and_draws_to_its_new_top()
    {
        TestWindow.Run(backend =>
        {
            var original = backend.Screen;
            try
            {
                backend.SetWindowSize(500, 700);
                BackendScreen screen = default;
                // The new size may take some frames to arrive, so this renders and re-reads the
                // screen up to 50 times, 10 ms apart. Starting from a default value ensures at
                // least one frame after the request. Only the width is awaited, and the asserts
                // below decide if time runs out.
                for (int i = 0; i < 50 && screen.Width != 500; i++) { Thread.Sleep(10); RunFrames(backend, (_, _) => { }, frames: 1); screen = backend.Screen; }
                Assert.Equal(500, screen.Width, 1f);
                Assert.Equal(700, screen.Height, 1f);
                var frame = RunFrames(backend, (d, s) => d.FillRect(new Rect(0, s.Height - 20, s.Width, 20), Red));
                // This x lies beyond the former width of 420, so the added area must be drawable
                // too. The band covers y 680..700, which leaves 670 bare.
                Near(Red, At(frame, screen, 490, 690));
                Near(Back, At(frame, screen, 490, 670));
            }
            finally
            {
                // The other tests use the same window and one asserts its first size, so the size
                // is restored even when an assert fails, again waiting for it to take effect.
                backend.SetWindowSize(original.Width, original.Height);
                for (int i = 0; i < 50 && backend.Screen.Width != original.Width; i++) { Thread.Sleep(10); RunFrames(backend, (_, _) => { }, frames: 1); }
            }
        });
    }


    [SkippableFact]
    public void A_texture_with_a_radius_has_its_corners_cut_round()
    {
        TestWindow.Run(backend =>
        {
            var screen = backend.Screen;
            using var texture = Texture.Solid(8, 8, Red);
            // A radius of half the side turns the square into a circle centred on (150, 150). The
            // corner samples are about 66 from the centre, outside the radius of 50, and the edge
            // samples are 48 from it, just inside.
            var frame = RunFrames(backend, (d, s) => d.Texture(new Rect(100, 100, 100, 100), texture, Color.White, radius: 50));
            Near(Red, At(frame, screen, 150, 150));
            Near(Red, At(frame, screen, 102, 150));   // middle of the left edge
            Near(Red, At(frame, screen, 150, 198));   // middle of the top edge
            Near(Back, At(frame, screen, 103, 103));  // corners are outside the circle
            Near(Back, At(frame, screen, 197, 197));
        });
    }


    [SkippableFact]
    public void A_glyph_icon_is_the_white_glyph_on_a_rounded_square_of_the_colour()
    {
        TestWindow.Run(backend =>
        {
            using var icon = RaylibBackend.GlyphIcon(64, "golf", RaylibDemo.Green);
            var px = icon.Pixels.ToArray();
            // Hides the class's At: it reads the icon's own buffer by row and column, with no flip
            // or scaling. For (32, 2) the index is (2 * 64 + 32) * 4 = 640.
            Color At(int x, int y) { var i = (y * 64 + x) * 4; return new Color(px[i], px[i + 1], px[i + 2], px[i + 3]); }
            Assert.Equal(0, At(0, 0).A);                       // the corners are cut round
            Assert.Equal(RaylibDemo.Green, At(32, 2));         // the square near its top edge
            int white = 0;
            for (int y = 0; y < 64; y++)
                for (int x = 0; x < 64; x++)
                    if (At(x, y) is { R: > 230, G: > 230, B: > 230, A: 255 }) white++;
            // The upper bound is 1365 of the 4096 pixels, so an icon that came out mostly white
            // fails as well as one without a glyph.
            Assert.InRange(white, 40, 64 * 64 / 3);           // the flag is drawn, and is not the whole square
        });
    }

    /// <summary>
    /// A plain Fact, because it never touches TestWindow and so also runs where there is no
    /// display.
    /// </summary>
    [Fact]
    public async Task A_glyph_icon_needs_no_window_and_is_the_same_from_any_thread()
    {
        // The window's icon is drawn on the pool while the window opens; this process may have no window at all.
        var onPool = await Task.Run(() => RaylibBackend.GlyphIcon(64, "golf", RaylibDemo.Green));
        using var here = RaylibBackend.GlyphIcon(64, "golf", RaylibDemo.Green);
        using (onPool)
        {
            Assert.Equal(here.Pixels.ToArray(), onPool.Pixels.ToArray());
            // Equality alone would also hold for two icons missing their glyph, so at least one
            // opaque, nearly white pixel is required.
            Assert.Contains(here.Pixels.ToArray().Chunk(4), p => p is [> 230, > 230, > 230, 255]);
        }
    }

}

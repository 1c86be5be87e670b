/*
 * Draws one fixed screen of a golf app through the real backend, so that its look can be judged by
 * eye. Run owns the window and the frame loop: in each frame it polls input, has Build refill the
 * draw list, and renders it. Build works down from the top edge with a falling y, and the helpers
 * TextAt, TextRun and Centred place text from measured sizes. Coordinates grow upwards from the
 * bottom of the screen, so a Rect's Y is its lower edge and YMax its upper one.
 */
using System.Numerics;
using Tandrel.Toolkit.Raylib;

namespace Tandrel.Toolkit.Tests.Raylib;

/// <summary>
/// A hand-built frame showing what the backend draws (header bar, card with shadow, text styles, input fields,
/// buttons, icons, a picture, a spinner, clipping), for checking the look in a screenshot.
/// </summary>
public static class RaylibDemo
{
    public static readonly Color Green = Color.FromHex("#1E5B3A");
    public static readonly Color Ink = Color.FromHex("#1D2420");
    public static readonly Color Grey = Color.FromHex("#6B756F");
    public static readonly Color Line = Color.FromHex("#D5DBD7");
    public static readonly Color Accent = Color.FromHex("#C2410C");

    /// <summary>Opens the window and shows the demo until it is closed.</summary>
    public static void Run(RaylibBackendOptions? options = null)
    {
        using var backend = new RaylibBackend(options);
        var input = new InputSnapshot();
        var list = new DrawList();
        var picture = Picture();
        while (!backend.CloseRequested)
        {
            input.Clear();
            backend.PollInput(input);
            // The same list serves every frame; without this the shapes of earlier frames would
            // pile up in it.
            list.Clear();
            Build(list, backend.Screen, backend.TextMeasurer, backend.Now, picture);
            backend.Render(list);
            backend.SetCursor(CursorKind.Default);
        }
        // Runs before the backend is disposed, as that happens when the method ends.
        picture.Dispose();
    }

    /// <summary>A small gradient picture standing in for a club photo.</summary>
    public static Texture Picture()
    {
        const int w = 64, h = 64;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                // The border between sky and ground is a wave: it starts at row 36 for x = 0,
                // falls to row 31 near x = 16 and rises to row 41 near x = 47.
                bool sky = y < 36 - (int)(6 * MathF.Sin(x / 10f));
                // The sums stay within a byte without wrapping: the largest is the sky's green,
                // 180 + 40 = 220 in its last possible row.
                px[i] = (byte)(sky ? 120 + y : 40 + x / 2);
                px[i + 1] = (byte)(sky ? 180 + y : 120 + y);
                px[i + 2] = (byte)(sky ? 230 : 60);
                px[i + 3] = 255;
            }
        return new Texture(w, h, px) { Name = "demo picture" };
    }

    /// <summary>Fills the draw list for one frame of the demo, laid out from the top of a screen of any size.</summary>
    public static void Build(DrawList d, BackendScreen screen, ITextMeasurer m, double time, Texture picture)
    {
        float w = screen.Width, top = screen.Height;
        const float pad = 16;

        // Header bar.
        const float headerH = 56;
        d.FillRect(new Rect(0, top - headerH, w, headerH), Green);
        d.Icon(new Rect(pad, top - headerH, 24, headerH), "golf", 24, Color.White);
        TextAt(d, m, "Tandrel", pad + 32, top - headerH / 2, 20, true, Color.White, centreY: true);
        d.Icon(new Rect(w - pad - 24, top - headerH, 24, headerH), "bell", 22, Color.White);
        d.Circle(new Vector2(w - pad - 5, top - headerH / 2 + 8), 4, Accent);

        // Card with a soft shadow.
        float y = top - headerH - pad;
        // Here y is the card's top edge, so the height is subtracted to get the lower edge that
        // Rect wants.
        var card = new Rect(pad, y - 204, w - 2 * pad, 204);
        // Drawn before the card, which then covers all but the soft rim; the offset of -2 moves
        // the shadow down.
        d.Shadow(card.Offset(new Vector2(0, -2)), new Color(0, 0, 0, 28), 12, 10);
        d.FillRect(card, Color.White, 12);
        // From here cy is the top of the next line of text; TextAt returns the bottom of the line
        // it drew, and the small subtractions add gaps.
        float cx = card.X + pad, cy = card.YMax - pad;
        d.PushClip(card);
        d.Texture(new Rect(card.XMax - pad - 72, cy - 72, 72, 72), picture, Color.White, radius: 10);
        d.PopClip();
        cy = TextAt(d, m, "Saturday fourball", cx, cy, 18, true, Ink);
        cy -= 4;
        // The icon's box is as tall as the text line and shares its top, so the two line up. It
        // must come before TextAt, which moves cy to the next line.
        d.Icon(new Rect(cx, cy - m.LineHeight(14), 16, m.LineHeight(14)), "calendar-event", 16, Grey);
        cy = TextAt(d, m, "Sat 14 March · 08:30", cx + 22, cy, 14, false, Grey);
        d.Icon(new Rect(cx, cy - m.LineHeight(14), 16, m.LineHeight(14)), "map-pin", 16, Grey);
        cy = TextAt(d, m, "Ōtaki Golf Club, Kāpiti", cx + 22, cy, 14, false, Grey);
        cy -= 6;
        // Pieces of one line in different styles: TextRun returns a width, so run moves right past
        // each piece while cy stays.
        float run = cx;
        run += TextRun(d, m, "Handicap ", run, cy, 15, false, Ink);
        run += TextRun(d, m, "12–18", run, cy, 15, true, Ink);
        run += TextRun(d, m, " · ", run, cy, 15, false, Grey);
        TextRun(d, m, "3 places left", run, cy, 15, true, Green);
        // TextRun does not return a y, so the line's height is taken off by hand.
        cy -= m.LineHeight(15);
        cy = TextAt(d, m, "“Café crème” after the round… €25 • Łódź – Zürich — Åre", cx, cy, 13, false, Grey);
        cy -= 8;
        d.Line(new Vector2(cx, cy), new Vector2(card.XMax - pad, cy), Line, 1);
        cy -= 10;
        var chip = new Rect(cx, cy - 28, 104, 28);
        // A radius of half the height, 14 of 28, gives the chip round ends.
        d.FillRect(chip, Color.FromHex("#E3F1E8"), 14);
        d.Icon(new Rect(chip.X + 8, chip.Y, 16, chip.Height), "discount", 16, Green);
        TextAt(d, m, "Deal -20%", chip.X + 28, chip.Center.Y, 13, true, Green, centreY: true);
        d.Icon(new Rect(card.XMax - pad - 24, chip.Y, 24, chip.Height), "star", 20, Accent);

        // Input fields.
        y = card.Y - 24;
        y = TextAt(d, m, "E-mail", pad, y, 13, true, Grey) - 4;
        var field = new Rect(pad, y - 44, w - 2 * pad, 44);
        d.FillRect(field, Color.White, 8);
        d.StrokeRect(field, Line, 1, 8);
        d.Icon(new Rect(field.X + 12, field.Y, 20, field.Height), "mail", 20, Grey);
        TextAt(d, m, "you@example.com", field.X + 42, field.Center.Y, 15, false, Color.FromHex("#9AA39E"), centreY: true);
        y = field.Y - 12;
        y = TextAt(d, m, "Password", pad, y, 13, true, Grey) - 4;
        var focused = new Rect(pad, y - 44, w - 2 * pad, 44);
        d.FillRect(focused, Color.White, 8);
        d.StrokeRect(focused, Green, 2, 8);
        const string secret = "••••••••";
        // TextRun wants the top of the line, so half a line height is added to the centre. The
        // width it returns places the caret after the last dot.
        var tw = TextRun(d, m, secret, focused.X + 14, focused.Center.Y + m.LineHeight(15) / 2, 15, false, Ink);
        // The caret changes every half second: at 1.2 s the product is cut to 2, even, so it
        // shows; at 1.7 s it is 3 and it hides. The second condition keeps it lit through the
        // whole first second.
        if ((int)(time * 2) % 2 == 0 || time < 1)
            d.FillRect(new Rect(focused.X + 15 + tw, focused.Center.Y - 10, 2, 20), Green);
        d.Icon(new Rect(focused.XMax - 36, focused.Y, 24, focused.Height), "eye-off", 20, Grey);

        // Buttons.
        y = focused.Y - 20;
        var primary = new Rect(pad, y - 48, w - 2 * pad, 48);
        d.Shadow(primary.Offset(new Vector2(0, -1)), new Color(30, 91, 58, 60), 10, 6);
        d.FillRect(primary, Green, 10);
        Centred(d, m, "Join the game", primary, 16, true, Color.White);
        y = primary.Y - 12;
        // Two equal buttons with a gap of 8: on a screen 400 wide each is (400 - 32 - 8) / 2 =
        // 180, so the second runs from 204 to 384, which leaves the right margin of 16.
        var secondary = new Rect(pad, y - 44, (w - 2 * pad - 8) / 2, 44);
        d.StrokeRect(secondary, Green, 1.5f, 10);
        Centred(d, m, "Message", secondary, 15, false, Green, "message");
        var disabled = new Rect(secondary.XMax + 8, secondary.Y, secondary.Width, 44);
        d.FillRect(disabled, Color.FromHex("#E4E8E5"), 10);
        Centred(d, m, "Invite", disabled, 15, false, Color.FromHex("#9AA39E"), "users");

        // Spinner.
        y = secondary.Y - 36;
        var centre = new Vector2(w / 2, y);
        // One turn a second: at 0.25 s the arc runs from 90 to 190 degrees. The remainder is taken
        // in double, before the cast, so that the angle stays exact after a long run. The end
        // angle may pass 360.
        float spin = (float)(time * 360 % 360);
        d.Arc(centre, 16, 3, 0, 360, Color.FromHex("#DCE7E0"));
        d.Arc(centre, 16, 3, spin, spin + 100, Green);

        // Tab bar.
        const float tabH = 64;
        // Fixed to the bottom edge, unlike everything above it; on a short screen it is drawn over
        // whatever reaches that far down.
        d.FillRect(new Rect(0, 0, w, tabH), Color.White);
        d.Line(new Vector2(0, tabH), new Vector2(w, tabH), Line, 1);
        string[] icons = ["home", "map", "calendar", "tag", "user"];
        string[] labels = ["Home", "Map", "Events", "Deals", "Profile"];
        float tabW = w / icons.Length;
        for (int i = 0; i < icons.Length; i++)
        {
            var c = i == 0 ? Green : Grey;
            var cell = new Rect(i * tabW, 0, tabW, tabH);
            d.Icon(new Rect(cell.X, 28, tabW, 28), icons[i], 24, c);
            // Measured with the same bold flag as it is drawn with, or the selected label would
            // sit off centre.
            var lw = m.MeasureWidth(labels[i], 12, i == 0);
            d.Text(new Rect(cell.Center.X - lw / 2, 8, lw, m.LineHeight(12)), labels[i], 12, i == 0, c);
        }
    }

    /// <summary>One line of text whose top (or centre) is at y; returns the y below it.</summary>
    private static float TextAt(DrawList d, ITextMeasurer m, string text, float x, float y, float size, bool bold, Color c, bool centreY = false)
    {
        var lh = m.LineHeight(size);
        // With a line height of 20 and y = 100, centring puts the top at 110 and returns 90;
        // without it the top is 100 and 80 is returned.
        var yTop = centreY ? y + lh / 2 : y;
        d.Text(new Rect(x, yTop - lh, m.MeasureWidth(text, size, bold), lh), text, size, bold, c);
        return yTop - lh;
    }

    /// <summary>
    /// Like TextAt with y as the top, but returns the width, so that a caller can set the next
    /// piece beside it.
    /// </summary>
    private static float TextRun(DrawList d, ITextMeasurer m, string text, float x, float yTop, float size, bool bold, Color c)
    {
        var lh = m.LineHeight(size);
        var width = m.MeasureWidth(text, size, bold);
        d.Text(new Rect(x, yTop - lh, width, lh), text, size, bold, c);
        return width;
    }

    private static void Centred(DrawList d, ITextMeasurer m, string text, Rect box, float size, bool bold, Color c, string? icon = null)
    {
        var width = m.MeasureWidth(text, size, bold);
        // Room for the 20 wide icon and a gap of 6; zero without an icon, which leaves the text
        // alone centred.
        var iconW = icon is null ? 0 : 26;
        // Icon and text are centred as one block: a text 60 wide in a box centred on 100 gives 100
        // - 86 / 2 = 57 for the icon and 83 for the text.
        var x = box.Center.X - (width + iconW) / 2;
        if (icon is not null) d.Icon(new Rect(x, box.Y, 20, box.Height), icon, 20, c);
        TextAt(d, m, text, x + iconW, box.Center.Y, size, bold, c, centreY: true);
    }
}

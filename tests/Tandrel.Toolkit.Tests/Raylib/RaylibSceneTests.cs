/*
 * Builds small scenes from the toolkit's own components and runs them in a real window, checking
 * both what is drawn and what a click does. Each test creates a runtime on the window's backend,
 * hangs its objects under the root's "controllers" layer and steps frames by hand with RunFrame.
 * Clicks are sent through the X server and counted by the buttons' handlers. Drawing is checked by
 * requesting a capture before a frame and reading its pixels afterwards.
 */
using System.Numerics;
using Tandrel.Tests.Shared;
using Tandrel.Toolkit.Raylib;

namespace Tandrel.Toolkit.Tests.Raylib;

/// <summary>The toolkit's own runtime and components driven through the real window.</summary>
[Collection(SceneCollection.Name)]
public sealed class RaylibSceneTests
{
    [SkippableFact]
    public void A_real_click_on_a_drawn_button_reaches_its_handler()
    {
        Skip.IfNot(PrivateDisplay.UseInThisProcess(), "needs a display (DISPLAY is not set)");
        using var x = XTest.TryOpen();
        Skip.If(x is null, "the display has no XTest extension");
        TestWindow.Run(backend =>
        {
            using var runtime = new UiRuntime(backend);
            var layer = runtime.root["controllers"];
            var buttonObject = new UiObject("join", layer);
            buttonObject.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 60));
            var image = buttonObject.AddComponent<Image>();
            image.color = RaylibDemo.Green;
            image.cornerRadius = 10;
            var button = buttonObject.AddComponent<Button>();
            int clicks = 0;
            button.onClick.AddListener(() => clicks++);
            var labelObject = new UiObject("label", buttonObject);
            labelObject.Stretch();
            var label = labelObject.AddComponent<Label>();
            label.text = "<b>Join</b>";
            label.color = Color.White;
            // The label is stretched over the whole button, so it must not be a pointer target
            // itself.
            label.raycastTarget = false;

            void Frames(int n) { for (int i = 0; i < n; i++) { Thread.Sleep(10); runtime.RunFrame(); } }
            Frames(3);

            var screen = backend.Screen;
            var r = buttonObject.worldRect;
            Assert.Equal(screen.Width / 2, r.Center.X, 1f);
            backend.RequestCapture();
            Frames(1);
            var f = backend.LastCapture!;
            // Four pixels in from the left edge at mid-height. The rounded corners reach just 10
            // of the 60 pixels from the top and from the bottom, so this spot is solid button.
            var edge = f.PixelAt((int)((r.X + 4) * screen.DpiScale), (int)((screen.Height - r.Center.Y) * screen.DpiScale));
            // The button's state may tint it; it is green either way, not the page behind.
            Assert.True(edge.G > edge.R + 30 && edge.G > edge.B + 10, $"not the button's green: {edge}");

            Raylib_cs.Raylib.SetWindowFocused(); // topmost, in case other test processes share the display
            var origin = Raylib_cs.Raylib.GetWindowPosition();
            x!.MoveTo((int)(origin.X + (r.X + 20) * screen.DpiScale), (int)(origin.Y + (screen.Height - r.Center.Y) * screen.DpiScale));
            Frames(3);
            // Pointing at the button alone must not count as a click.
            Assert.Equal(0, clicks);
            x.Button(1, true);
            Frames(3);
            x.Button(1, false);
            Frames(3);
            Assert.Equal(1, clicks);

            // A click outside the button does nothing.
            x.MoveTo((int)(origin.X + 10), (int)(origin.Y + 10));
            Frames(2);
            x.Button(1, true);
            Frames(2);
            x.Button(1, false);
            Frames(2);
            Assert.Equal(1, clicks);
        });
    }

    [SkippableFact]
    public void Every_zero_hold_click_lands_even_several_within_one_frame()
    {
        Skip.IfNot(PrivateDisplay.UseInThisProcess(), "needs a display (DISPLAY is not set)");
        using var x = XTest.TryOpen();
        Skip.If(x is null, "the display has no XTest extension");
        TestWindow.Run(backend =>
        {
            using var runtime = new UiRuntime(backend);
            var layer = runtime.root["controllers"];
            int[] clicks = new int[2];
            var buttons = new UiObject[2];
            for (int b = 0; b < 2; b++)
            {
                var o = new UiObject("button" + b, layer);
                // The centres are 160 apart and the buttons 60 high, which leaves a gap of 100
                // between them.
                o.Place(new Vector2(0.5f, 0.5f), new Vector2(160, 60), new Vector2(0, b == 0 ? 80 : -80));
                o.AddComponent<Image>().color = RaylibDemo.Green;
                // A for loop has one variable for all its rounds. Handlers that captured b itself
                // would see 2 when clicked and index past the end of clicks.
                int which = b;
                o.AddComponent<Button>().onClick.AddListener(() => clicks[which]++);
                buttons[b] = o;
            }
            void Frames(int n) { for (int i = 0; i < n; i++) { Thread.Sleep(10); runtime.RunFrame(); } }
            Frames(3);
            var screen = backend.Screen;
            var origin = Raylib_cs.Raylib.GetWindowPosition();
            void ClickOn(UiObject o)
            {
                var c = o.worldRect.Center;
                // The pointer moves before each press, so a click handled late still has to carry
                // the position it was made at.
                x!.MoveTo((int)(origin.X + c.X * screen.DpiScale), (int)(origin.Y + (screen.Height - c.Y) * screen.DpiScale));
                x.Button(1, true);   // no hold at all: press and release go out together
                x.Button(1, false);
            }
            Raylib_cs.Raylib.SetWindowFocused();

            // One click per frame, as a touchpad tap gives them.
            var seen = new List<int>();
            // The count after each frame goes into seen for the failure message alone, as clicks
            // may still be queued at that point.
            for (int i = 0; i < 5; i++) { ClickOn(buttons[0]); Frames(1); seen.Add(clicks[0]); }
            // Five clicks need ten frames. Five ran in the loop, and these eight bring the total
            // to 13.
            Frames(8); // each click takes two frames (press, then release): the later ones are still queued
            Assert.True(clicks[0] == 5, "clicks after each frame: " + string.Join(",", seen) + " then " + clicks[0]);

            // Several within one frame, on two buttons in turn: each lands on the button it was made on.
            ClickOn(buttons[0]); ClickOn(buttons[1]); ClickOn(buttons[0]); ClickOn(buttons[1]);
            // Gives the X server time to deliver the whole burst, so that the next frame finds all
            // four clicks waiting.
            Thread.Sleep(20);
            // Four clicks at two frames each need eight, so twelve leave some spare.
            Frames(12);
            // The five earlier clicks plus two make 7 on the first button. A click credited to the
            // wrong button would shift both counts.
            Assert.Equal([7, 2], clicks);
        });
    }

    /// <summary>The toolkit's components on the real window; set TANDREL_SCENE_PNG to keep the screenshot.</summary>
    [SkippableFact]
    public void Components_draw_their_markup_colours_and_typed_text_in_the_window()
    {
        TestWindow.Run(backend =>
        {
            using var runtime = new UiRuntime(backend);
            var layer = runtime.root["controllers"];
            var card = new UiObject("card", layer);
            card.Stretch(left: 16, bottom: 500, right: 16, top: 80);
            card.AddComponent<Image>().AsCard();

            var title = new UiObject("title", card);
            // Anchored to the card's full top edge. A sizeDelta of -32 then means 32 narrower than
            // the card, 16 on each side, while 40 is the plain height because both anchors share
            // one y.
            title.SetAnchors(new(0, 1), new(1, 1));
            title.pivot = new(0.5f, 1);
            title.sizeDelta = new(-32, 40);
            title.anchoredPosition = new(0, -16);
            var label = title.AddComponent<Label>();
            label.text = "Hello <b>golfer</b> <color=#C2410C>today</color>";
            label.fontSize = 28;

            var fieldObject = new UiObject("field", card);
            // The same arrangement at the bottom edge: the pivot is at the field's foot and it
            // sits 16 above the card's lower edge.
            fieldObject.SetAnchors(new(0, 0), new(1, 0));
            fieldObject.pivot = new(0.5f, 0);
            fieldObject.sizeDelta = new(-32, 44);
            fieldObject.anchoredPosition = new(0, 16);
            var fieldImage = fieldObject.AddComponent<Image>();
            fieldImage.outlineColor = Style.current.border;
            fieldImage.cornerRadius = Style.current.controlCornerRadius;
            var field = fieldObject.AddComponent<InputField>();
            field.placeholder = "Email";
            field.text = "Ōtaki – golf";

            var keep = Environment.GetEnvironmentVariable("TANDREL_SCENE_PNG");
            // Three frames go by before the capture is requested, and the fourth is the one that
            // gets read.
            for (int i = 0; i < 3; i++) runtime.RunFrame();
            if (!string.IsNullOrEmpty(keep)) backend.RequestScreenshot(keep); else backend.RequestCapture();
            runtime.RunFrame();
            var f = backend.LastCapture!;
            var s = backend.Screen;

            // Counts the pixels of a layout rectangle that match. The rectangle's upper edge,
            // YMax, becomes the first row because capture rows run downwards.
            int Count(Rect r, Func<Color, bool> match)
            {
                int n = 0;
                for (int y = (int)((s.Height - r.YMax) * s.DpiScale); y < (int)((s.Height - r.Y) * s.DpiScale); y++)
                    for (int x = (int)(r.X * s.DpiScale); x < (int)(r.XMax * s.DpiScale); x++)
                        if (match(f.PixelAt(x, y))) n++;
                return n;
            }
            // The coloured run is drawn in its colour, inside the label's box only.
            bool Orange(Color c) => Math.Abs(c.R - 0xC2) < 20 && Math.Abs(c.G - 0x41) < 30 && c.B < 60;
            // The margins around #C2410C let in slightly blended pixels, and asking for more than
            // 30 keeps a few stray ones from passing.
            Assert.True(Count(title.worldRect, Orange) > 30, "the coloured run is missing");
            // Also guards the check above: a colour test so loose that it matched ordinary dark
            // text would find some here.
            Assert.Equal(0, Count(fieldObject.worldRect, Orange));
            // The field shows its text in the text colour, not the placeholder grey.
            bool Dark(Color c) => c.R < 90 && c.G < 90 && c.B < 90;
            Assert.True(Count(fieldObject.worldRect, Dark) > 30, "the field's text is missing");
        });
    }

}

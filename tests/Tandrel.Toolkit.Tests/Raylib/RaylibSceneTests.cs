using System.Numerics;
using Tandrel.Toolkit.Raylib;

namespace Tandrel.Toolkit.Tests.Raylib;

/// <summary>The toolkit's own runtime and components driven through the real window.</summary>
[Collection(SceneCollection.Name)]
public sealed class RaylibSceneTests
{
    [SkippableFact]
    public void A_real_click_on_a_drawn_button_reaches_its_handler()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (DISPLAY is not set)");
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
            label.raycastTarget = false;

            void Frames(int n) { for (int i = 0; i < n; i++) { Thread.Sleep(10); runtime.RunFrame(); } }
            Frames(3);

            var screen = backend.Screen;
            var r = buttonObject.worldRect;
            Assert.Equal(screen.Width / 2, r.Center.X, 1f);
            backend.RequestCapture();
            Frames(1);
            var f = backend.LastCapture!;
            var edge = f.PixelAt((int)((r.X + 4) * screen.DpiScale), (int)((screen.Height - r.Center.Y) * screen.DpiScale));
            // The button's state may tint it; it is green either way, not the page behind.
            Assert.True(edge.G > edge.R + 30 && edge.G > edge.B + 10, $"not the button's green: {edge}");

            var origin = Raylib_cs.Raylib.GetWindowPosition();
            x!.MoveTo((int)(origin.X + (r.X + 20) * screen.DpiScale), (int)(origin.Y + (screen.Height - r.Center.Y) * screen.DpiScale));
            Frames(3);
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
}

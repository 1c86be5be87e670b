/*
 * Draws the demo page in a real window and reads pixels back to check where its parts landed.
 * TestWindow supplies the backend, and four rounds of polling, building and rendering share one
 * input snapshot and one draw list, both cleared each time. The fourth round saves a PNG and
 * leaves the capture that the colour checks read.
 */
using Tandrel.Toolkit.Raylib;

namespace Tandrel.Toolkit.Tests.Raylib;

[Collection(nameof(RaylibWindowCollection))]
public sealed class RaylibDemoTests
{
    /// <summary>Renders the demo frame; set TANDREL_DEMO_PNG to keep the screenshot (docs/toolkit-demo.png is made this way).</summary>
    [SkippableFact]
    public void The_demo_frame_draws_header_card_and_button_where_laid_out()
    {
        TestWindow.Run(backend => Demo(backend));
    }

    private static void Demo(RaylibBackend backend)
    {
        var keep = Environment.GetEnvironmentVariable("TANDREL_DEMO_PNG");
        var png = string.IsNullOrEmpty(keep) ? Path.Combine(Path.GetTempPath(), $"tandrel-demo-{Guid.NewGuid():N}.png") : keep;
        using var picture = RaylibDemo.Picture();
        var input = new InputSnapshot();
        var list = new DrawList();
        try
        {
            for (int i = 0; i < 4; i++)
            {
                input.Clear();
                backend.PollInput(input);
                list.Clear();
                RaylibDemo.Build(list, backend.Screen, backend.TextMeasurer, 0.5, picture);
                if (i == 3) backend.RequestScreenshot(png);
                backend.Render(list);
            }
            var f = backend.LastCapture!;
            var s = backend.Screen;
            // Layout counts y upwards and the capture counts rows downwards, so y = s.Height - 4
            // at scale 2 reads row 8.
            Color At(float x, float y) => f.PixelAt((int)(x * s.DpiScale), (int)((s.Height - y) * s.DpiScale));
            Assert.True(new FileInfo(png).Length > 10_000);
            Assert.Equal(RaylibDemo.Green, At(s.Width - 60, s.Height - 4));  // header bar
            Assert.Equal(Color.White, At(s.Width / 2, s.Height - 56 - 16 - 120)); // card body
            Assert.Equal(Color.White, At(s.Width / 2, 30)); // tab bar
            Assert.Equal(new Color(0xF2, 0xF4, 0xF3), At(4, s.Height - 56 - 8)); // page background beside the card
        }
        finally
        {
            // A path given by the caller is kept. File.Delete ignores a missing file, so an
            // earlier failure still shows its own error.
            if (string.IsNullOrEmpty(keep)) File.Delete(png);
        }
    }
}

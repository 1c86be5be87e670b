/*
 * Drives a map view in a real window with X pointer events and checks the camera against places on
 * the map. The test notes which place lies under a screen point, acts with the pointer, runs
 * frames, and asks the camera where that place is now. Drag, click and wheel follow in that order
 * on one map, so each step starts from the camera the previous one left.
 */
using System.Numerics;
using Tandrel.Tests.Shared;
using Tandrel.Toolkit.Map;
using Tandrel.Toolkit.Raylib;

namespace Tandrel.Toolkit.Tests.Raylib;

/// <summary>The map view in the real window with real X pointer input: a drag pans and is not a tap, a click taps, the wheel zooms.</summary>
[Collection(SceneCollection.Name)]
public sealed class RaylibMapTests
{
    [SkippableFact]
    public void A_real_drag_pans_the_map_without_a_tap_and_a_click_and_the_wheel_still_work()
    {
        Skip.IfNot(PrivateDisplay.UseInThisProcess(), "needs a display (DISPLAY is not set)");
        using var x = XTest.TryOpen();
        Skip.If(x is null, "the display has no XTest extension");
        TestWindow.Run(backend =>
        {
            using var runtime = new UiRuntime(backend);
            var map = MapView.Create(new Rect(0, 0, backend.Screen.Width, backend.Screen.Height));
            void Frames(int n) { for (int i = 0; i < n; i++) { Thread.Sleep(10); runtime.RunFrame(); } }
            Frames(3);
            Assert.True(map.isReady);
            map.MoveCamera(new LatLng(-36.85, 174.76), 9);
            var taps = new List<LatLng>();
            map.mapClicked.AddListener(taps.Add);

            var s = backend.Screen;
            void PointAt(Vector2 p)
            {
                Raylib_cs.Raylib.SetWindowFocused();
                var origin = Raylib_cs.Raylib.GetWindowPosition();
                x!.MoveTo((int)(origin.X + p.X * s.DpiScale), (int)(origin.Y + (s.Height - p.Y) * s.DpiScale));
            }
            var from = new Vector2(150, 500);
            var to = new Vector2(260, 380);
            // Taken before the press, as a place on the map and not a screen point, so it can be
            // followed while the camera moves.
            var grabbed = map.camera.FromScreen(from);
            PointAt(from);
            Frames(3);
            x!.Button(1, true);
            Frames(2);
            for (int i = 1; i <= 10; i++)
            {
                // Ten steps of 11 right and 12 down, with frames between them, so the map sees a
                // moving pointer and not one jump.
                PointAt(Vector2.Lerp(from, to, i / 10f));
                Frames(2);
            }
            Frames(3);
            Assert.True(Vector2.Distance(map.camera.ToScreen(grabbed), to) < 2, "the place under the finger did not follow it");
            x.Button(1, false);
            Frames(3);
            Assert.Empty(taps);

            Frames(40); // past the double-click time and the glide
            var at = new Vector2(200, 300);
            PointAt(at);
            Frames(3);
            x.Button(1, true);
            Frames(2);
            x.Button(1, false);
            Frames(3);
            // One entry in all: the drag added none late, and the click added exactly one.
            var tapped = Assert.Single(taps);
            Assert.True(Vector2.Distance(map.camera.ToScreen(tapped), at) < 1.5f);

            var zoom = map.zoom;
            // Measured just before the turn, since zooming about the pointer must leave this place
            // where it is.
            var under = map.camera.FromScreen(at);
            x.Button(4, true);  // the wheel turned away from the user
            x.Button(4, false);
            Frames(3);
            Assert.True(map.zoom > zoom, "the wheel did not zoom in");
            Assert.True(Vector2.Distance(map.camera.ToScreen(under), at) < 1.5f, "the wheel did not zoom about the pointer");
            map.gameObject.Destroy();
        });
    }
}

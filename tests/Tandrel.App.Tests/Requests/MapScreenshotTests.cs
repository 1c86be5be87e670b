using Tandrel.App.Records;
using Tandrel.App.Spine;
using Tandrel.Tests.Shared;
using Tandrel.Toolkit;
using Tandrel.Toolkit.Map;

namespace Tandrel.App.Tests.Requests;

/// <summary>
/// The shared map in the golfer area of the real window, drawn from the shipped offline data, with a marker and
/// a 25 km circle over Auckland at zoom 8. Writes a PNG to the folder named by TANDREL_SCREENSHOTS and checks a
/// few pixels: sea and land where the coast puts them, the circle's outline at its radius.
/// </summary>
public sealed class MapScreenshotTests
{
    [SkippableFact]
    public void The_Auckland_region_at_zoom_8_with_a_marker_and_a_25_km_circle()
    {
        ScreenshotWindow.Run(ScreenshotWindow.FolderOrSkip(), Render);
    }

    [SkippableFact]
    public void The_whole_world_at_zoom_2()
    {
        var folder = ScreenshotWindow.FolderOrSkip();
        Exception? failure = null;
        // A window as wide as the world at zoom 2 (1024 pixels), on a thread of its own as every test window.
        var thread = new Thread(() =>
        {
            try
            {
                using var backend = new Tandrel.Toolkit.Raylib.RaylibBackend(new Tandrel.Toolkit.Raylib.RaylibBackendOptions { Width = 1024, Height = 720, Title = "Map" });
                using var runtime = new UiRuntime(backend);
                var map = MapView.Create(new Rect(0, 0, 1024, 720), null, new TileLayer(new MapSettings()));
                map.MoveCamera(new LatLng(20, 10), 2);
                var layer = (TileLayer)map.baseLayer!;
                for (int i = 0; i < 1000 && (!map.isReady || layer.pendingTiles > 0 || layer.cachedTiles == 0 || i < 5); i++)
                {
                    runtime.RunFrame();
                    Thread.Sleep(5);
                }
                Assert.Equal(16, layer.cachedTiles);
                backend.RequestScreenshot(Path.Combine(folder, "map-world-zoom2.png"));
                runtime.RunFrame();
                var cam = map.camera;
                Color At(LatLng p)
                {
                    var s = cam.ToScreen(p);
                    return backend.LastCapture!.PixelAt((int)s.X, (int)(720 - s.Y));
                }
                Assert.Equal(new Color(0xAA, 0xD3, 0xDF), At(new LatLng(-30, -140)));  // the Pacific
                Assert.Equal(new Color(0xF2, 0xEF, 0xE9), At(new LatLng(-24, 134)));   // inland Australia
                Assert.Equal(new Color(0xF2, 0xEF, 0xE9), At(new LatLng(64, 122)));    // Siberia
            }
            catch (Exception e) { failure = e; }
        }) { Name = "world map window" };
        thread.Start();
        thread.Join();
        if (failure != null) throw new Exception("Rendering failed", failure);
    }

    private static readonly GeoPoint Auckland = new(-36.8485, 174.7633);

    private static void Render(ScreenshotWindow window)
    {
        var runtime = window.runtime;
        runtime.mapBaseLayerFactory = () => new TileLayer(new MapSettings());
        var scene = AppScene.Build(runtime);
        scene.app.OpenGolfer();
        scene.accounts.membershipScreen.Close(true);
        var map = scene.golferMap;
        for (int i = 0; i < 600 && !map.mapReady; i++)
        {
            runtime.RunFrame();
            Thread.Sleep(5);
        }
        Assert.True(map.mapReady);
        map.SetVisible(true);
        map.map!.MoveCamera(new LatLng(Auckland.latitude, Auckland.longitude), 8);
        Assert.NotNull(map.AddCircle(Auckland, 25_000));
        Assert.NotNull(map.AddMarker(Auckland));
        var layer = (TileLayer)map.map.baseLayer!;
        for (int i = 0; i < 1000 && (layer.pendingTiles > 0 || layer.cachedTiles == 0 || i < 5); i++)
        {
            runtime.RunFrame();
            Thread.Sleep(5);
        }
        for (int i = 0; i < 3; i++) runtime.RunFrame();
        window.Shot("map-auckland-zoom8.png");

        var cam = map.map.camera;
        // Open sea west of the Waitākere Ranges, land in the Waikato.
        var sea = cam.ToScreen(new LatLng(-37.2, 173.9));
        var land = cam.ToScreen(new LatLng(-37.45, 175.15));
        Assert.Equal(new Color(0xAA, 0xD3, 0xDF), window.At(sea.X, sea.Y));
        Assert.Equal(new Color(0xF2, 0xEF, 0xE9), window.At(land.X, land.Y));
        // The circle's outline lies at the radius Web Mercator gives.
        var centre = cam.ToScreen(new LatLng(Auckland.latitude, Auckland.longitude));
        var radius = (float)(25_000 / WebMercator.MetresPerPixel(Auckland.latitude, 8));
        var edge = window.At(centre.X, centre.Y + radius - 1);
        Assert.True(edge.G < 0x90 && edge.R < 0x60, $"no circle outline at the radius: {edge}");
    }
}

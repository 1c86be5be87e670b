/*
 * Exercises the map wrapper of a freshly built app scene on the headless runtime, from refusing
 * shapes before readiness to handling taps and camera flights. Each test starts with a map that is
 * not ready, sets up whatever must precede readiness, then runs frames until the wrapper reports
 * ready. After that it compares the wrapper's own state with the inner map view, reached as
 * map.map, to show that the two stay in step.
 */
using System.Numerics;
using Tandrel.App.Layout;
using Tandrel.App.Records;
using Tandrel.App.Requests;
using Tandrel.App.Spine;
using Tandrel.App.Tests.Spine;
using Tandrel.Toolkit;
using Tandrel.Toolkit.Map;

namespace Tandrel.App.Tests.Requests;

/// <summary>The shared map wrapper in the app's scene, on the real map view.</summary>
public sealed class GolferMapTests : SceneHost
{
    private GolferMap map => scene.golferMap;

    public GolferMapTests()
    {
        // No frame runs here, so a test can still add listeners, swap the icon factory or set
        // visibility before the map becomes ready.
        scene = BuildScene();
    }

    /// <summary>
    /// Readiness arrives while frames run, so this must come before a test uses the inner map view
    /// or expects a shape to be accepted.
    /// </summary>
    private void RunUntilReady() => Assert.True(ui.RunUntil(() => map.mapReady, 20), "the map did not become ready");

    private static readonly GeoPoint Auckland = new(-36.8485, 174.7633);

    [Fact]
    public void ShapesAreRefusedUntilTheMapIsReadyAndAcceptedAfter()
    {
        // Before readiness the Add calls return null and leave both lists empty, so callers must
        // check the result.
        Assert.False(map.mapReady);
        Assert.Null(map.AddMarker(Auckland));
        Assert.Null(map.AddCircle(Auckland, 25_000));
        Assert.Empty(map.markers);
        Assert.Empty(map.circles);

        var readyEvents = new List<bool>();
        // The listener goes on before any frame runs; the exact match with one true then shows
        // that the event fired once.
        map.onMapReady.AddListener(readyEvents.Add);
        RunUntilReady();
        Assert.Equal([true], readyEvents);
        Assert.False(map.readying);

        var marker = map.AddMarker(Auckland);
        var circle = map.AddCircle(Auckland, 25_000);
        Assert.NotNull(marker);
        Assert.NotNull(circle);
        Assert.Equal(new LatLng(Auckland.latitude, Auckland.longitude), marker!.position);
        Assert.Equal(new Vector2(0.5f, 0.5f), marker.anchor);
        Assert.Equal(2, marker.zIndex);
        Assert.Same(map.locationIcon, marker.icon);
        Assert.Equal(25_000, circle!.radius);
        Assert.Equal(1, circle.zIndex);
        Assert.False(circle.clickable);
        Assert.Equal(scene.theme.mapCircleFill, circle.fillColor);
        Assert.Equal(scene.theme.mapCircleBorder, circle.strokeColor);
        // Only the two later shapes are present, so the calls refused before readiness were not
        // queued and replayed.
        Assert.Equal([marker, circle], map.map!.allShapes);
    }

    [Fact]
    public void TheMarkerIconIsDrawnWhenAMarkerFirstNeedsItAndEveryMarkerSharesIt()
    {
        int drawn = 0;
        var draw = map.makeLocationIcon ?? throw new InvalidOperationException("the layout gives no marker icon");
        // Wraps the layout's own factory, so draws are counted while the real icon is still
        // produced. It must be in place before the first marker, because the icon is then kept and
        // shared.
        map.makeLocationIcon = () => { drawn++; return draw(); };
        RunUntilReady();
        Assert.Equal(0, drawn);

        var first = map.AddMarker(Auckland)!;
        var second = map.AddMarker(new GeoPoint(-43.531, 172.6365))!;
        Assert.Equal(1, drawn);
        Assert.NotNull(first.icon);
        Assert.Same(first.icon, second.icon);
        // the house marker: a 28-pixel disc, the primary green between its white centre and ring, transparent corners
        var size = (int)MathF.Ceiling(28 * Math.Max(Screen.dpiScale, 1));
        Assert.Equal((size, size), (first.icon!.Width, first.icon.Height));
        // Pixels hold four bytes each with alpha last, so index 3 is the alpha of the first pixel,
        // a corner.
        Assert.Equal(0, first.icon.Pixels[3]);
        // Samples the vertical midline at 0.47 of the radius from the centre, where the green
        // lies. For size 28, x is 14, y is 14 + 6.58 cut to 20, and the byte index is (20 * 28 +
        // 14) * 4 = 2296.
        int x = size / 2, y = (int)(size / 2f + 0.47f * size / 2f), at = (y * size + x) * 4;
        var primary = scene.theme.primary;
        Assert.Equal((primary.R, primary.G, primary.B), (first.icon.Pixels[at], first.icon.Pixels[at + 1], first.icon.Pixels[at + 2]));
    }

    [Fact]
    public void ClearingAShapeTheWrapperDoesNotHoldReturnsFalseAndChangesNothing()
    {
        RunUntilReady();
        var marker = map.AddMarker(Auckland)!;
        var circle = map.AddCircle(Auckland, 1000)!;
        // Added straight to the inner view, so the wrapper has no record of it and must refuse to
        // clear it.
        var foreign = map.map!.AddMarker(new MarkerOptions { position = new LatLng(0, 0) });

        Assert.False(map.ClearMarker(null));
        Assert.False(map.ClearCircle(null));
        Assert.False(map.ClearMarker(foreign));
        Assert.True(foreign.isOnMap);

        Assert.True(map.ClearMarker(marker));
        Assert.False(marker.isOnMap);
        Assert.False(map.ClearMarker(marker));
        Assert.True(map.ClearCircle(circle));
        Assert.False(map.ClearCircle(circle));
        Assert.Equal([foreign], map.map.allShapes);

        map.AddMarker(Auckland);
        // ClearMap reaches further than ClearMarker: the foreign marker, still on the view until
        // now, goes too.
        map.ClearMap();
        Assert.Empty(map.markers);
        Assert.Empty(map.map.allShapes);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void VisibleSetBeforeReadyIsAppliedOnceReady(bool visible)
    {
        // The wrapper records the wish in visible at once and applies it to the view on readiness,
        // for false as well as true.
        map.SetVisible(visible);
        Assert.Equal(visible, map.visible);
        RunUntilReady();
        Assert.Equal(visible, map.map!.visible);
        Assert.Equal(visible, map.map.gameObject.activeInHierarchy);
    }

    [Fact]
    public void MinimisingTheWindowHidesTheMapAndRestoringShowsItAgain()
    {
        RunUntilReady();
        map.SetVisible(true);
        ui.RunFrame();
        Assert.True(map.map!.gameObject.activeInHierarchy);

        ui.Minimized = true;
        ui.RunFrame();
        // Minimising clears focus but leaves visible alone. The view is active only while both
        // hold, so restoring the window brings the map back without another SetVisible call.
        Assert.False(map.focus);
        Assert.True(map.visible);
        Assert.False(map.map.gameObject.activeInHierarchy);

        ui.Minimized = false;
        ui.RunFrame();
        Assert.True(map.focus);
        Assert.True(map.map.gameObject.activeInHierarchy);
    }

    [Fact]
    public void NoAreaFitsTheMapToTheDefaultAreaInWindowCoordinates()
    {
        RunUntilReady();
        var area = new UiObject("Area", scene.controllersLayer);
        // With anchors and pivot at zero, anchoredPosition is the bottom-left corner, which puts
        // the area's top edge at 100 + 200 = 300.
        area.anchorMin = area.anchorMax = Vector2.Zero;
        area.pivot = Vector2.Zero;
        area.anchoredPosition = new Vector2(20, 100);
        area.sizeDelta = new Vector2(300, 200);
        ui.RunFrame();
        map.SetMapRect(area);
        // Bottom-left origin (20, 100) is 860 - 300 = 560 from the top.
        Assert.Equal(new Rect(20, 560, 300, 200), map.map!.windowRect);

        map.SetMapRect(null);
        Assert.Same(map.defaultRect, map.mapRect);
        var d = map.defaultRect!.worldRect;
        Assert.Equal(d, map.map.gameObject.worldRect);
        // World rects count y upwards and window rects downwards, so the top is the host's default
        // height of 860 less YMax.
        Assert.Equal(new Rect(d.X, 860 - d.YMax, d.Width, d.Height), map.map.windowRect);
    }

    [Fact]
    public void AnAreaThatChangesSizeRefitsTheMapAtOnce()
    {
        RunUntilReady();
        var area = new UiObject("Area", scene.controllersLayer);
        area.Stretch(0, 300, 0, 100);
        area.AddComponent(new GolferMapRect { golferMap = map });
        ui.RunFrame();
        map.SetMapRect(area);
        // With the periodic refit out of the way, the new size has to reach the map through the
        // GolferMapRect component on the area.
        map.refreshTime = float.MaxValue; // no periodic refit in this test
        area.Stretch(0, 200, 0, 100);
        ui.RunFrames(2);
        Assert.Equal(area.worldRect, map.map!.gameObject.worldRect);
    }

    [Fact]
    public void WithDebugOffNoLineIsWrittenAndWithDebugOnEachLineIsLoggedAndShown()
    {
        // The template is inactive, yet the line checked below is active, so a shown line must be
        // switched on after it is made from the template.
        map.lineTemplate = new UiObject("LineTemplate", scene.mapLayer);
        map.lineTemplate.AddComponent<Label>();
        map.lineTemplate.SetActive(false);
        RunUntilReady();
        map.SetVisible(true);
        map.SetMapRect(null);
        Assert.DoesNotContain(log.Lines, l => l.Message.StartsWith("[GolferMap] "));
        Assert.Empty(map.debugLines);

        map.debug = true;
        map.SetVisible(false);
        Assert.Contains(log.Lines, l => l.Message == "[GolferMap] Setting Map Visible: False");
        // A single line proves that the earlier SetVisible and SetMapRect calls, made with debug
        // off, were not kept and shown later.
        var line = Assert.Single(map.debugLines);
        Assert.True(line.activeSelf);
        var label = line.GetComponent<Label>()!;
        // Only the ending is compared because the shown text has a prefix of its own, unlike the
        // fixed one in the log.
        Assert.EndsWith(": Setting Map Visible: False", label.text);
        Assert.Equal(Color.Black, label.color);
        Assert.Same(map.parent, line.parent);
    }

    [Fact]
    public void ATapOnTheMapRaisesTheTappedPointAndHighlightFliesToZoomEight()
    {
        RunUntilReady();
        map.SetVisible(true);
        map.Highlight(Auckland);
        // The flight takes time, so frames must run before zoom and centre are read.
        ui.RunSeconds(1.5);
        Assert.Equal(8, map.map!.zoom, 6);
        Assert.Equal(Auckland.latitude, map.map.center.latitude, 4);

        var taps = new List<GeoPoint>();
        map.onMapClicked.AddListener(taps.Add);
        var centre = map.map.gameObject.worldRect.Center;
        // Tapping away from the centre tells the tapped point apart from the camera's centre,
        // which Highlight has just put on Auckland.
        ui.Tap(centre + new Vector2(-60, 40));
        var tapped = Assert.Single(taps);
        var expected = map.map.camera.FromScreen(centre + new Vector2(-60, 40));
        Assert.Equal(expected.latitude, tapped.latitude, 9);
        Assert.Equal(expected.longitude, tapped.longitude, 9);
    }
}

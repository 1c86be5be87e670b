/*
 * Compares what a real map view draws and reports with numbers worked out in each test. xUnit
 * builds a new instance for each test, so each starts with its own map, made ready by the
 * constructor. A test places the camera, sends input through ui, then reads the camera, the raised
 * events or the draw commands of the last frame. MoveCamera takes effect at once, but lastDrawList
 * changes only when a frame runs, so a frame must come between a change and a look at the drawing.
 * Screen points are in world rectangle coordinates, where y grows upwards, unlike the rectangle
 * given to Create.
 */
using System.Numerics;
using Tandrel.Toolkit.Map;

namespace Tandrel.Toolkit.Tests.Map;

/// <summary>The map view headless: projection, shapes, taps, drags, wheel and keys, on the real view.</summary>
public sealed class MapViewTests : SceneTest
{
    private readonly MapView map;

    public MapViewTests()
    {
        // The whole window but a strip at the top (window coordinates: y down).
        map = MapView.Create(new Rect(0, 40, 400, 760));
        ui.RunFrames(2);
        // The tests use the map without waiting for it, so a view that is not ready must fail here
        // and not in their own checks.
        Assert.True(map.isReady);
    }

    /// <summary>
    /// With the constructor's rectangle this is (200, 380): 40 + 760 reaches the bottom of the 800
    /// high window, so the world rectangle starts at y = 0.
    /// </summary>
    private Vector2 Centre => map.gameObject.worldRect.Center;

    // A tap lands on the place drawn under it: the tapped place is drawn within a pixel of the tap.
    [Theory]
    [InlineData(-37.0, 174.8, 3.0)]
    [InlineData(-37.0, 174.8, 8.0)]
    [InlineData(-37.0, 174.8, 12.4)]
    [InlineData(0.0, 0.0, 5.5)]
    [InlineData(64.1, -21.9, 9.0)]
    [InlineData(-77.8, 166.7, 6.0)]
    [InlineData(-17.7, 179.95, 10.0)]  // the camera on the date line: places on both sides
    [InlineData(51.5, -0.12, 16.0)]
    public void ATapLandsOnThePlaceDrawnUnderIt(double lat, double lon, double zoom)
    {
        map.MoveCamera(new LatLng(lat, lon), zoom);
        var tapped = new List<LatLng>();
        map.mapClicked.AddListener(tapped.Add);
        // Each point stays inside the 400 by 760 view; the outermost are (50, 580) and (320, 80).
        foreach (var offset in new[] { new Vector2(0, 0), new Vector2(-150, 200), new Vector2(120, -300), new Vector2(33.3f, 77.7f) })
        {
            // The listener stays attached for the whole loop, so the list is emptied to let
            // Assert.Single judge this tap alone.
            tapped.Clear();
            var at = Centre + offset;
            // Taps far enough apart in time that none is a double click.
            ui.RunSeconds(0.5);
            ui.Tap(at);
            var place = Assert.Single(tapped);
            // A point past the date line must come back wrapped into -180 to 180. ToScreen then
            // has to pick the copy of the place nearest the view, or the distance below would be a
            // whole world, 262144 pixels at zoom 10.
            Assert.InRange(place.longitude, -180, 180);
            var drawn = map.camera.ToScreen(place);
            Assert.True(Vector2.Distance(drawn, at) < 1, $"{place} is drawn at {drawn}, tapped at {at}");
        }
    }

    /// <summary>
    /// The two longitudes differ by 359.8 degrees as numbers but by only 0.2 degrees on the ground,
    /// and the shorter way is the one that must be drawn.
    /// </summary>
    [Theory]
    [InlineData(179.9, -179.9, 1)]   // east of the line, drawn to the right
    [InlineData(-179.9, 179.9, -1)]
    public void APlaceAcrossTheDateLineIsDrawnBesideTheCentreNotAWorldAway(double centreLon, double placeLon, int side)
    {
        map.MoveCamera(new LatLng(-17, centreLon), 9);
        var p = map.camera.ToScreen(new LatLng(-17, placeLon));
        // A degree of longitude is about 111320 m at the equator and shrinks with the cosine of
        // the latitude: 0.2 degrees at 17 south is about 21290 m. At zoom 9 a pixel there covers
        // about 292 m, so the place belongs some 73 pixels from the centre.
        var metres = 0.2 * 111_320 * Math.Cos(17 * Math.PI / 180);
        var expected = metres / WebMercator.MetresPerPixel(-17, 9);
        Assert.Equal(expected, Math.Abs(p.X - Centre.X), 1);
        Assert.Equal(side, Math.Sign(p.X - Centre.X));
        // The way back must give the place's own longitude, on its own side of the line, and not a
        // value such as 180.1.
        var back = map.camera.FromScreen(p);
        Assert.Equal(placeLon, back.longitude, 6);
    }

    /// <summary>
    /// The new zoom has to count before the latitude is limited. At zoom 1 the world is 512 pixels
    /// high and the view 760, so a latitude limited by the old zoom would stay at 0.
    /// </summary>
    [Theory]
    [InlineData(-41.0, 174.0, 7.4)]
    [InlineData(64.1, -21.9, 9.0)]
    [InlineData(-77.8, 166.7, 6.0)]
    public void TheCameraGoesWhereItIsSentFromAZoomAtWhichThePlaceIsBeyondTheView(double lat, double lon, double zoom)
    {
        // At zoom 1 the whole world is shorter than the view: its centre is held at the equator.
        map.MoveCamera(new LatLng(0, 0), 1);
        map.MoveCamera(new LatLng(lat, lon), zoom);
        Assert.Equal(lat, map.center.latitude, 6);
        // The camera goes back to the same start, so that the animated way is tried under the same
        // limit as the direct one.
        map.MoveCamera(new LatLng(0, 0), 1);
        map.AnimateCamera(new LatLng(lat, lon), zoom);
        ui.RunSeconds(1.5);
        Assert.Equal(lat, map.center.latitude, 6);
        Assert.Equal(lon, map.center.longitude, 6);
    }

    [Theory]
    [InlineData(6.0)]
    [InlineData(10.0)]
    [InlineData(12.5)]
    public void ATenKilometreCircleAtLatitudeMinus37HasTheWebMercatorRadius(double zoom)
    {
        map.MoveCamera(new LatLng(-37, 175), zoom);
        map.AddCircle(new CircleOptions { center = new LatLng(-37, 175), radius = 10_000, fillColor = new Color(0, 0, 255, 80) });
        // The circle reaches lastDrawList only with a new frame.
        ui.RunFrame();
        // Ground resolution of Web Mercator: 156543.034 m per pixel at the equator and zoom 0, times cos(latitude).
        var expected = 10_000 / (156_543.03392804097 * Math.Cos(-37 * Math.PI / 180) / Math.Pow(2, zoom));
        // The fill's blue of 255 tells this circle from others in the list, and Single also fails
        // if it is drawn twice.
        var circle = ui.lastDrawList.Commands.ToArray().Single(c => c.Kind == DrawCommandKind.Circle && c.Color.B == 255);
        Assert.Equal(expected, circle.Radius, 2);
        Assert.True(Vector2.Distance(circle.P1, Centre) < 0.01f);
    }

    [Fact]
    public void ADragPansTheMapAndIsNotATap()
    {
        map.MoveCamera(new LatLng(-36.85, 174.76), 10);
        int taps = 0;
        map.mapClicked.AddListener(_ => taps++);
        var from = Centre;
        var to = Centre + new Vector2(120, -80);
        // The place under the finger at the start is kept as a place on the ground, so that its
        // later screen position shows how far the map followed.
        var grabbed = map.camera.FromScreen(from);
        ui.Press(from.X, from.Y);
        for (int i = 1; i <= 10; i++)
        {
            var p = Vector2.Lerp(from, to, i / 10f);
            ui.Move(p.X, p.Y);
        }
        // Measured while the finger is still down, because a released map may coast on and leave
        // the release point.
        var under = map.camera.ToScreen(grabbed);
        Assert.True(Vector2.Distance(under, to) < 1f, $"the grabbed place is at {under}, the finger at {to}");
        ui.Release();
        Assert.Equal(0, taps);
    }

    /// <summary>
    /// The fingers start 100 pixels apart and end 200 apart. Zoom is the base 2 logarithm of scale,
    /// so twice the distance adds exactly one level, 8 to 9. The point between them also moves, 50
    /// pixels to the right, and the place first under it must move along.
    /// </summary>
    [Fact]
    public void TwoFingersSpreadingZoomInAboutThePointBetweenThemAndDoNotTap()
    {
        map.MoveCamera(new LatLng(-36.85, 174.76), 8);
        int taps = 0;
        map.mapClicked.AddListener(_ => taps++);
        var a = Centre + new Vector2(-50, 0);
        var b = Centre + new Vector2(50, 0);
        var between = map.camera.FromScreen(Centre);
        ui.TouchDown(1, a.X, a.Y);
        ui.TouchDown(2, b.X, b.Y);
        // The second finger moves out to twice the distance.
        for (int i = 1; i <= 10; i++) ui.TouchMove(2, b.X + 10 * i, b.Y);
        var mid = (a + new Vector2(b.X + 100, b.Y)) / 2;
        Assert.Equal(9, map.zoom, 2);
        Assert.True(Vector2.Distance(map.camera.ToScreen(between), mid) < 1.5f, "the place between the fingers did not stay between them");
        ui.TouchUp(2);
        ui.TouchUp(1);
        // A few more frames give a late tap or a further zoom the chance to show before the last
        // checks.
        ui.RunFrames(10);
        Assert.Equal(0, taps);
        Assert.Equal(9, map.zoom, 2);
    }

    [Fact]
    public void ACoastingMapAsksForEveryFrameUntilItStopsAlsoWhenItsPictureDoesNotChange()
    {
        // Nothing but sea is drawn here, so the picture is the same from frame to frame: only the map's own
        // request keeps the frames coming while it coasts.
        map.MoveCamera(new LatLng(0, -150), 6);
        var from = Centre;
        ui.Drag(from, from + new Vector2(200, 0), steps: 4);
        // Each frame after which the map still moved had asked for that next frame.
        int coasting = 0;
        // A wait of 0 means that the next frame is wanted at once. It is read before that frame
        // runs, because the frame replaces it with its own request.
        bool asked = runtime.secondsUntilNextFrame == 0;
        for (int i = 0; i < 120; i++)
        {
            var before = map.center;
            ui.RunFrame();
            // An unchanged centre marks the end of the coast, so the request is checked only for
            // frames in which the map really moved.
            if (map.center == before) break;
            Assert.True(asked, $"frame {i} of the coast was not asked for");
            coasting++;
            asked = runtime.secondsUntilNextFrame == 0;
        }
        // At least 3 moving frames show that there was a coast to check, and at most 119 that the
        // loop ended because the map stood still, not because its 120 rounds ran out.
        Assert.InRange(coasting, 3, 119);
        ui.RunFrames(3);
        // An infinite wait means that nothing asks for a frame any more, so a resting map lets the
        // loop sleep.
        Assert.Equal(double.PositiveInfinity, runtime.secondsUntilNextFrame);
    }

    [Fact]
    public void ALetGoDragKeepsMovingALittleThenStops()
    {
        map.MoveCamera(new LatLng(0, 0), 6);
        var from = Centre;
        ui.Drag(from, from + new Vector2(200, 0), steps: 4);
        var afterDrag = map.center;
        ui.RunFrames(3);
        // Dragging the picture to the right brings western places into view, so coasting on in the
        // same direction lowers the longitude.
        Assert.True(map.center.longitude < afterDrag.longitude, "no inertia after a quick drag");
        ui.RunSeconds(2);
        var settled = map.center;
        ui.RunFrames(10);
        Assert.Equal(settled, map.center);
    }

    [Fact]
    public void ShapesDrawInZIndexOrderThenInTheOrderAddedAndFollowLaterChanges()
    {
        map.MoveCamera(new LatLng(0, 0), 8);
        // The red channel carries a number for each circle, which DrawnCircleTags reads back from
        // the draw list to tell the order of drawing.
        Color C(byte tag) => new(tag, 0, 0, 200);
        var a = map.AddCircle(new CircleOptions { center = new LatLng(0, 0), radius = 5000, fillColor = C(1), zIndex = 1 });
        var b = map.AddCircle(new CircleOptions { center = new LatLng(0, 0), radius = 4000, fillColor = C(2), zIndex = 0 });
        var c = map.AddCircle(new CircleOptions { center = new LatLng(0, 0), radius = 3000, fillColor = C(3), zIndex = 1 });
        var d = map.AddCircle(new CircleOptions { center = new LatLng(0, 0), radius = 2000, fillColor = C(4), zIndex = -1, visible = false });
        ui.RunFrame();
        // Circle 2 has the lowest visible zIndex, 0. Circles 1 and 3 share zIndex 1 and keep the
        // order in which they were added, and 4 is hidden.
        Assert.Equal(new byte[] { 2, 1, 3 }, DrawnCircleTags());

        b.zIndex = 5;
        d.visible = true;
        ui.RunFrame();
        // With its new zIndex of 5 circle 2 moves to the end, and circle 4, now visible at -1,
        // comes first.
        Assert.Equal(new byte[] { 4, 1, 3, 2 }, DrawnCircleTags());

        a.Remove();
        Assert.False(a.isOnMap);
        ui.RunFrame();
        Assert.Equal(new byte[] { 4, 3, 2 }, DrawnCircleTags());
        map.Clear();
        ui.RunFrame();
        Assert.Empty(DrawnCircleTags());
        // Clear must also detach the handles that callers still hold, as Remove does for a single
        // shape.
        Assert.False(c.isOnMap);
    }

    /// <summary>
    /// Keeps only circles with a red of 1 to 9 and no green or blue, so other circles in the list
    /// do not count. The order of the list is the order of drawing.
    /// </summary>
    private byte[] DrawnCircleTags() =>
        ui.lastDrawList.Commands.ToArray().Where(k => k.Kind == DrawCommandKind.Circle && k.Color.G == 0 && k.Color.B == 0 && k.Color.R is > 0 and < 10)
            .Select(k => k.Color.R).ToArray();

    [Fact]
    public void MarkersDrawAboveLowerCirclesWithTheirIconAnchorOpacityAndTurn()
    {
        map.MoveCamera(new LatLng(10, 20), 8);
        var icon = Texture.Solid(20, 10, Color.White);
        // The marker is added before the circle, so only its higher zIndex can put it on top.
        var m = map.AddMarker(new MarkerOptions { position = new LatLng(10, 20), icon = icon, anchor = new Vector2(0.5f, 1), alpha = 0.5f, rotation = 30, zIndex = 2 });
        map.AddCircle(new CircleOptions { center = new LatLng(10, 20), radius = 1000, fillColor = new Color(9, 0, 0, 200), zIndex = 1 });
        ui.RunFrame();
        var cmds = ui.lastDrawList.Commands.ToArray();
        int circleAt = Array.FindIndex(cmds, k => k.Kind == DrawCommandKind.Circle && k.Color.R == 9);
        int markerAt = Array.FindIndex(cmds, k => k.Kind == DrawCommandKind.Texture && k.Texture == icon);
        Assert.True(circleAt >= 0 && markerAt > circleAt);
        var tex = cmds[markerAt];
        // The bottom centre of the icon sits on the place.
        Assert.Equal(Centre.X - 10, tex.Rect.X, 3);
        Assert.Equal(Centre.Y, tex.Rect.Y, 3);
        Assert.Equal(30, tex.StartAngle);
        // Half of 255 is 127.5, so rounding either way is accepted.
        Assert.InRange(tex.Color.A, 126, 128);

        var other = Texture.Solid(8, 8, Color.Black);
        m.icon = other;
        m.anchor = new Vector2(0.5f, 0.5f);
        m.visible = false;
        ui.RunFrame();
        // Both textures are looked for, so neither the old icon nor the new one may be drawn while
        // the marker is hidden.
        Assert.DoesNotContain(ui.lastDrawList.Commands.ToArray(), k => k.Kind == DrawCommandKind.Texture && (k.Texture == icon || k.Texture == other));
        m.visible = true;
        ui.RunFrame();
        var moved = ui.lastDrawList.Commands.ToArray().Single(k => k.Kind == DrawCommandKind.Texture && k.Texture == other);
        // Without a set size the marker takes that of its new 8 by 8 icon, and the centred anchor
        // puts its corner 4 to the left of and 4 below the place.
        Assert.Equal(new Rect(Centre.X - 4, Centre.Y - 4, 8, 8), moved.Rect);
    }

    [Fact]
    public void TappingAMarkerRaisesItAndCentresTheCameraOnIt()
    {
        map.MoveCamera(new LatLng(-36.85, 174.76), 10);
        var place = map.camera.FromScreen(Centre + new Vector2(100, 150));
        var marker = map.AddMarker(new MarkerOptions { position = place, anchor = new Vector2(0.5f, 0.5f), size = new Vector2(30, 30) });
        var hits = new List<MapMarker>();
        int mapTaps = 0;
        map.markerClicked.AddListener(hits.Add);
        map.mapClicked.AddListener(_ => mapTaps++);
        // The tap is 10 pixels off the marker's centre in both directions, inside its 30 by 30
        // square, so the whole icon must take taps and not just the anchor.
        ui.Tap(Centre + new Vector2(110, 140));
        Assert.Equal([marker], hits);
        Assert.Equal(0, mapTaps);
        ui.RunSeconds(1);
        Assert.True(Vector2.Distance(map.camera.ToScreen(place), Centre) < 0.5f);
    }

    [Fact]
    public void OnlyClickableCirclesTakeTaps()
    {
        map.MoveCamera(new LatLng(0, 0), 10);
        // At zoom 10 on the equator a pixel covers about 152.9 m, so the radius of 3000 m is about
        // 19.6 pixels. The tap at (5, 5) is about 7 from the centre, well inside.
        var plain = map.AddCircle(new CircleOptions { center = new LatLng(0, 0), radius = 3000 });
        var circles = new List<MapCircle>();
        int mapTaps = 0;
        map.circleClicked.AddListener(circles.Add);
        map.mapClicked.AddListener(_ => mapTaps++);
        ui.Tap(Centre + new Vector2(5, 5));
        Assert.Empty(circles);
        Assert.Equal(1, mapTaps);

        var clickable = map.AddCircle(new CircleOptions { center = new LatLng(0, 0), radius = 3000, clickable = true });
        ui.RunSeconds(0.5);
        ui.Tap(Centre + new Vector2(5, 5));
        Assert.Equal([clickable], circles);
        // Outside the radius it is the map's tap again.
        ui.RunSeconds(0.5);
        var radius = MapView.CircleScreenRadius(map.camera, clickable);
        ui.Tap(Centre + new Vector2(radius + 3, 0));
        Assert.Single(circles);
        // One tap from before the clickable circle and one from outside it: the tap that the
        // circle took must not have reached the map as well.
        Assert.Equal(2, mapTaps);
        Assert.False(plain.clickable);
    }

    [Fact]
    public void TheWheelZoomsAboutThePointerAndADoubleClickZoomsIn()
    {
        map.MoveCamera(new LatLng(-36.85, 174.76), 8);
        var at = Centre + new Vector2(-120, 90);
        var under = map.camera.FromScreen(at);
        ui.Wheel(2, at);
        // Two wheel steps make one zoom level, so -0.3 of a step below takes away 0.15 and leaves
        // 8.85.
        Assert.Equal(9, map.zoom, 6);
        Assert.True(Vector2.Distance(map.camera.ToScreen(under), at) < 0.5f);
        ui.Wheel(-0.3f, at);
        Assert.Equal(8.85, map.zoom, 6);

        var before = map.zoom;
        // The pause keeps the double tap apart from the input before it.
        ui.RunSeconds(0.5);
        ui.DoubleTap(at.X, at.Y);
        Assert.Equal(before + 1, map.zoom, 6);
        // The same place is still checked after three zooms about the same point, so small shifts
        // would add up here.
        Assert.True(Vector2.Distance(map.camera.ToScreen(under), at) < 0.5f);
    }

    [Fact]
    public void TheZoomButtonsKeysAndHighlightAnimateTheCamera()
    {
        map.MoveCamera(new LatLng(0, 0), 5);
        var (zoomIn, zoomOut, _) = map.ControlRects(map.gameObject.worldRect);
        ui.Tap(zoomIn.Center);
        ui.RunSeconds(0.5);
        Assert.Equal(6, map.zoom, 6);
        ui.RunSeconds(0.5);
        ui.Tap(zoomOut.Center);
        ui.RunSeconds(0.5);
        Assert.Equal(5, map.zoom, 6);

        // Typed text and keys go to the selected object, so the map must be selected first.
        map.Select();
        ui.TypeText("+");
        ui.RunSeconds(0.5);
        Assert.Equal(6, map.zoom, 6);
        var west = map.center.longitude;
        ui.KeyPress(Key.Left);
        Assert.True(map.center.longitude < west);

        map.AnimateCamera(new LatLng(-36.85, 174.76), 8);
        ui.RunFrames(3);
        // Three frames are too few for the animation to end, which proves that the camera does not
        // simply jump.
        Assert.True(map.isAnimating);
        ui.RunSeconds(1);
        Assert.False(map.isAnimating);
        Assert.Equal(8, map.zoom, 6);
        Assert.Equal(-36.85, map.center.latitude, 6);
        Assert.Equal(174.76, map.center.longitude, 6);
    }

    private sealed class FixedLocation(DeviceFix? fix) : IDeviceLocation
    {
        public DeviceFix? current { get; set; } = fix;
    }

    [Fact]
    public void TheLocationLayerShowsADotWithItsAccuracyAndItsButtonCentresOnTheDevice()
    {
        var device = new FixedLocation(new DeviceFix(-36.9, 174.8, 2000));
        map.deviceLocation = device;
        map.MoveCamera(new LatLng(0, 0), 10);
        // The device has a position already, but the map must not give it out until the location
        // layer is turned on.
        Assert.Null(map.myLocation);
        map.myLocationEnabled = true;
        map.myLocationButtonEnabled = true;
        Assert.Equal(device.current, map.myLocation);
        map.MoveCamera(new LatLng(-36.9, 174.8), 10);
        ui.RunFrame();
        // The dot and the accuracy ring share the same centre, so the largest radius there is the
        // ring's.
        var ring = ui.lastDrawList.Commands.ToArray().Where(k => k.Kind == DrawCommandKind.Circle && Vector2.Distance(k.P1, Centre) < 0.01f).Max(k => k.Radius);
        // At zoom 10 and 36.9 south a pixel covers about 122.2 m, so 2000 m is about 16.4 pixels.
        Assert.Equal(2000 / WebMercator.MetresPerPixel(-36.9, 10), ring, 2);

        map.MoveCamera(new LatLng(0, 0), 10);
        var (_, _, button) = map.ControlRects(map.gameObject.worldRect);
        ui.Tap(button.Center);
        ui.RunSeconds(1);
        Assert.Equal(-36.9, map.center.latitude, 6);
        Assert.Equal(174.8, map.center.longitude, 6);
        // The camera was sent to zoom 10 just before, so the button must also zoom in and not only
        // move the centre.
        Assert.True(map.zoom >= 12);
    }

    [Fact]
    public void TheWindowRectangleHasItsOriginAtTheTopLeft()
    {
        map.SetWindowRect(new Rect(10, 100, 200, 300));
        ui.RunFrame();
        // The window is 800 high, so a rectangle 100 from the top and 300 high has its lower edge
        // at 400 in the upward world coordinates.
        Assert.Equal(new Rect(10, 800 - 100 - 300, 200, 300), map.gameObject.worldRect);
        Assert.Equal(new Rect(10, 100, 200, 300), map.windowRect);
        // Outside it, taps go to what lies below.
        Assert.Null(runtime.HitTest(new Vector2(300, 700)));
        // Hit points are in world coordinates too: the map now spans x 10 to 210 and y 400 to 700,
        // so (100, 600) is inside and (300, 700) is not.
        Assert.Same(map.gameObject, runtime.HitTest(new Vector2(100, 600)));
    }
}

using System.Numerics;

namespace Tandrel.Toolkit.Map;

/// <summary>
/// A slippy map drawn in the scene: a Web Mercator camera over a base layer of tiles, markers and circles on
/// top, a device-location dot, zoom and location buttons and the tile source's attribution. Drag pans (with a
/// little inertia), the wheel zooms about the pointer, a double click zooms in, arrows and + / − work while the
/// map has the focus. Tapping raises <see cref="mapClicked"/>, <see cref="markerClicked"/> (and centres the
/// camera on the marker) or <see cref="circleClicked"/> for clickable circles; a drag is never a tap.
/// The map reports <see cref="ready"/> once its base layer can draw; until then it draws nothing and takes no input.
/// </summary>
public sealed class MapView : Selectable, IRaycastTarget, IPointerClickHandler, IDragHandler, IScrollHandler
{
    private readonly List<MapShape> shapes = new();
    private readonly List<MapShape> drawOrder = new();
    private long nextSequence;
    private ScreenOrientation lastOrientation;
    private bool readyRaised;

    // Camera animation.
    private bool animating;
    private double animStart, animDuration;
    private (double X, double Y) animFrom, animTo;
    private double animFromZoom, animToZoom;

    // Drag inertia, in screen pixels per second.
    private Vector2 velocity;
    private Vector2 dragVelocitySample;
    private double lastDragTime;

    /// <summary>Smallest and largest zoom the user can reach.</summary>
    public double minZoom = 1, maxZoom = 16;

    /// <summary>Where the camera is (centre and zoom); the viewport is the object's rectangle.</summary>
    public LatLng center = new(0, 0);
    public double zoom = 2;

    /// <summary>The layer drawn under the shapes; null draws only the sea colour.</summary>
    public IMapBaseLayer? baseLayer;

    /// <summary>Filled where the base layer has nothing to show.</summary>
    public Color backgroundColor = new(0xAA, 0xD3, 0xDF);

    /// <summary>Whether the device-location dot is drawn and <see cref="myLocation"/> is reported.</summary>
    public bool myLocationEnabled;

    /// <summary>Whether the button that centres the map on the device position is shown (with the location layer on).</summary>
    public bool myLocationButtonEnabled;

    /// <summary>Whether the + and − buttons are shown.</summary>
    public bool zoomControlsEnabled = true;

    /// <summary>Where the device position comes from; null: the device position is never known.</summary>
    public IDeviceLocation? deviceLocation;

    /// <summary>Accent of the location dot and the buttons' icons.</summary>
    public Color accentColor = new(0x1A, 0x73, 0xE8);

    /// <summary>Raised with the tapped place when a tap hits neither a marker nor a clickable circle.</summary>
    public readonly UiEvent<LatLng> mapClicked = new();
    public readonly UiEvent<MapMarker> markerClicked = new();
    public readonly UiEvent<MapCircle> circleClicked = new();
    /// <summary>Raised once, in the frame the base layer can first draw.</summary>
    public readonly UiEvent ready = new();
    /// <summary>Raised when the screen turns between portrait and landscape.</summary>
    public readonly UiEvent orientationChanged = new();

    /// <summary>True once <see cref="ready"/> was raised.</summary>
    public bool isReady => readyRaised;

    /// <summary>The shapes on the map, in the order added.</summary>
    public IReadOnlyList<MapShape> allShapes => shapes;

    /// <summary>The device position while the location layer is on and a position is known.</summary>
    public DeviceFix? myLocation => myLocationEnabled ? deviceLocation?.current : null;

    /// <summary>The camera over the object's current rectangle.</summary>
    public MapCamera camera => new(center, zoom, gameObject.worldRect);

    /// <summary>
    /// Makes a map in the runtime's "map" layer (the root when there is none), fitted to
    /// <paramref name="windowRect"/> (window coordinates: origin top-left, y down), with the runtime's map
    /// settings and device location. <paramref name="onReady"/> is called once, when it is ready.
    /// </summary>
    public static MapView Create(Rect windowRect, Action<MapView>? onReady = null, IMapBaseLayer? baseLayer = null)
    {
        var rt = UiRuntime.Require();
        var parent = rt.root.TryGetLayer("map", out var layer) ? layer : rt.root.rootObject;
        var o = new UiObject("MapView", parent);
        var view = new MapView { baseLayer = baseLayer ?? rt.mapBaseLayerFactory?.Invoke(), deviceLocation = rt.deviceLocation };
        o.AddComponent(view);
        view.SetWindowRect(windowRect);
        if (onReady != null) view.ready.AddListener(() => onReady(view));
        return view;
    }

    /// <summary>Fits the map to a rectangle in window coordinates (origin top-left, y down): it keeps its distance from the top on resizes.</summary>
    public void SetWindowRect(Rect windowRect)
    {
        var o = gameObject;
        o.anchorMin = o.anchorMax = new Vector2(0, 1);
        o.pivot = new Vector2(0, 1);
        o.anchoredPosition = new Vector2(windowRect.X, -windowRect.Y);
        o.sizeDelta = new Vector2(Math.Max(0, windowRect.Width), Math.Max(0, windowRect.Height));
    }

    /// <summary>The rectangle the map is fitted to, in window coordinates.</summary>
    public Rect windowRect
    {
        get
        {
            var r = gameObject.worldRect;
            return new Rect(r.X, Screen.height - r.YMax, r.Width, r.Height);
        }
    }

    /// <summary>Shows or hides the map.</summary>
    public void SetVisible(bool visible) => gameObject.SetActive(visible);

    public bool visible => gameObject.activeSelf;

    bool IRaycastTarget.IsRaycastTarget => readyRaised;

    public override CursorKind cursor => CursorKind.Default;

    // ---- camera ----

    /// <summary>Moves the camera at once.</summary>
    public void MoveCamera(LatLng target, double? newZoom = null)
    {
        animating = false;
        velocity = Vector2.Zero;
        if (newZoom is { } z) zoom = Math.Clamp(z, minZoom, maxZoom);
        center = Clamp(target, zoom);
    }

    /// <summary>Flies the camera to a place and zoom in <paramref name="seconds"/>.</summary>
    public void AnimateCamera(LatLng target, double newZoom, double seconds = 0.8)
    {
        velocity = Vector2.Zero;
        newZoom = Math.Clamp(newZoom, minZoom, maxZoom);
        if (seconds <= 0) { MoveCamera(target, newZoom); return; }
        animFrom = WebMercator.ToUnit(center);
        animTo = WebMercator.ToUnit(Clamp(target, newZoom));
        // The shorter way round the world.
        var dx = animTo.X - animFrom.X;
        animTo.X = animFrom.X + dx - Math.Round(dx);
        animFromZoom = zoom;
        animToZoom = newZoom;
        animStart = Time.timeAsDouble;
        animDuration = seconds;
        animating = true;
    }

    /// <summary>True while a camera animation runs.</summary>
    public bool isAnimating => animating;

    /// <summary>Zooms by <paramref name="delta"/> keeping the place under <paramref name="screenPoint"/> where it is.</summary>
    public void ZoomAbout(Vector2 screenPoint, double delta)
    {
        animating = false;
        var before = camera;
        var place = before.FromScreen(screenPoint);
        var newZoom = Math.Clamp(zoom + delta, minZoom, maxZoom);
        if (newZoom == zoom) return;
        zoom = newZoom;
        // Put the place back under the point.
        var after = camera;
        var drift = after.ToScreen(place) - screenPoint;
        center = Clamp(after.Panned(-drift), zoom);
    }

    /// <summary>Moves the content by a screen distance (as a finger would).</summary>
    public void PanBy(Vector2 screenDelta)
    {
        animating = false;
        center = Clamp(camera.Panned(screenDelta), zoom);
    }

    // Keeps the poles from scrolling into view when the world is taller than the view.
    private LatLng Clamp(LatLng p, double atZoom)
    {
        p = p.Wrapped();
        var rect = gameObjectOrNull?.worldRect ?? new Rect(0, 0, 0, 0);
        var world = WebMercator.WorldSize(atZoom);
        var (x, y) = WebMercator.ToWorld(p, atZoom);
        var half = rect.Height / 2;
        y = world <= rect.Height ? world / 2 : Math.Clamp(y, half, world - half);
        var lat = WebMercator.FromWorld(x, y, atZoom).latitude;
        return new LatLng(lat, p.longitude);
    }

    // ---- shapes ----

    public MapMarker AddMarker(MarkerOptions options)
    {
        var m = new MapMarker(options);
        Add(m);
        return m;
    }

    public MapCircle AddCircle(CircleOptions options)
    {
        var c = new MapCircle(options);
        Add(c);
        return c;
    }

    private void Add(MapShape s)
    {
        s.owner = this;
        s.sequence = nextSequence++;
        shapes.Add(s);
    }

    internal void RemoveShape(MapShape s)
    {
        if (s.owner != this) return;
        s.owner = null;
        shapes.Remove(s);
    }

    /// <summary>Removes every marker and circle.</summary>
    public void Clear()
    {
        foreach (var s in shapes) s.owner = null;
        shapes.Clear();
    }

    /// <summary>The shapes in drawing order (ascending z-index, then the order added).</summary>
    public IReadOnlyList<MapShape> shapesInDrawingOrder
    {
        get
        {
            // z-index may change on a shape at any time, so the order is checked every frame.
            drawOrder.Clear();
            drawOrder.AddRange(shapes);
            drawOrder.Sort(static (a, b) => a.zIndex != b.zIndex ? a.zIndex.CompareTo(b.zIndex) : a.sequence.CompareTo(b.sequence));
            return drawOrder;
        }
    }

    // ---- frame ----

    protected override void Start()
    {
        base.Start();
        lastOrientation = Screen.orientation;
    }

    // The tiles' textures and downloads end with the map.
    protected override void OnDestroy() => (baseLayer as IDisposable)?.Dispose();

    protected internal override void Update()
    {
        if (Screen.orientation != lastOrientation)
        {
            lastOrientation = Screen.orientation;
            orientationChanged.Invoke();
        }
        baseLayer?.Update(this);
        if (!readyRaised && (baseLayer == null || baseLayer.isLoaded))
        {
            readyRaised = true;
            ready.Invoke();
        }
        if (animating)
        {
            var t = Math.Clamp((Time.timeAsDouble - animStart) / animDuration, 0, 1);
            var e = t * t * (3 - 2 * t);
            var x = animFrom.X + (animTo.X - animFrom.X) * e;
            var y = animFrom.Y + (animTo.Y - animFrom.Y) * e;
            zoom = animFromZoom + (animToZoom - animFromZoom) * e;
            center = WebMercator.FromUnit(x, y).Wrapped();
            if (t >= 1) animating = false;
        }
        else if (velocity != Vector2.Zero && !isPressed)
        {
            var dt = Time.deltaTime;
            PanBy(velocity * dt);
            // Slows to a stop within about half a second.
            velocity *= MathF.Pow(0.004f, dt);
            if (velocity.Length() < 20) velocity = Vector2.Zero;
        }
        // A flight or a coast moves every frame, also when a step moves the picture by less than a pixel.
        if (animating || (velocity != Vector2.Zero && !isPressed)) Frames.Request();
    }

    // ---- drawing ----

    public override void Draw(DrawList list, Rect rect, float alpha)
    {
        if (!readyRaised) return;
        list.PushClip(rect);
        list.FillRect(rect, backgroundColor.MultiplyAlpha(alpha));
        var cam = new MapCamera(center, zoom, rect);
        baseLayer?.Draw(list, cam, alpha);
        foreach (var s in shapesInDrawingOrder)
        {
            if (!s.visible) continue;
            if (s is MapCircle c) DrawCircle(list, cam, c, alpha);
            else if (s is MapMarker m) DrawMarker(list, cam, m, alpha);
        }
        DrawLocation(list, cam, alpha);
        DrawControls(list, rect, alpha);
        list.PopClip();
        base.Draw(list, rect, alpha);
    }

    // Every copy of the world across the view, as x offsets from the nearest one.
    private static IEnumerable<float> Copies(MapCamera cam, float x, float reach)
    {
        var world = (float)WebMercator.WorldSize(cam.zoom);
        var v = cam.viewport;
        var first = MathF.Floor((v.X - reach - x) / world);
        var last = MathF.Ceiling((v.XMax + reach - x) / world);
        for (var k = first; k <= last; k++)
        {
            var cx = x + k * world;
            if (cx + reach >= v.X && cx - reach <= v.XMax) yield return k * world;
        }
    }

    /// <summary>The circle's radius in screen pixels.</summary>
    public static float CircleScreenRadius(MapCamera cam, MapCircle c) => (float)(c.radius * cam.PixelsPerMetre(c.center.latitude));

    private static void DrawCircle(DrawList list, MapCamera cam, MapCircle c, float alpha)
    {
        var p = cam.ToScreen(c.center);
        var r = CircleScreenRadius(cam, c);
        if (r <= 0) return;
        foreach (var dx in Copies(cam, p.X, r))
        {
            var q = p + new Vector2(dx, 0);
            if (q.Y + r < cam.viewport.Y || q.Y - r > cam.viewport.YMax) continue;
            list.Circle(q, r, c.fillColor.MultiplyAlpha(alpha));
            if (c.strokeWidth > 0) list.Arc(q, r + c.strokeWidth / 2, c.strokeWidth, 0, 360, c.strokeColor.MultiplyAlpha(alpha));
        }
    }

    /// <summary>The marker's rectangle on screen (before rotation).</summary>
    public static Rect MarkerScreenRect(MapCamera cam, MapMarker m)
    {
        var p = cam.ToScreen(m.position);
        var size = m.ScreenSize(Screen.dpiScale);
        // The anchor counts from the top-left; the screen's y grows upwards.
        return new Rect(p.X - m.anchor.X * size.X, p.Y - (1 - m.anchor.Y) * size.Y, size.X, size.Y);
    }

    private void DrawMarker(DrawList list, MapCamera cam, MapMarker m, float alpha)
    {
        var r = MarkerScreenRect(cam, m);
        var a = alpha * Math.Clamp(m.alpha, 0, 1);
        if (a <= 0) return;
        var reach = Math.Max(r.Width, r.Height);
        var anchorX = r.X + m.anchor.X * r.Width;
        foreach (var dx in Copies(cam, anchorX, reach))
        {
            var rr = r.Offset(new Vector2(dx, 0));
            if (m.icon is { IsDisposed: false } icon)
                list.Add(new DrawCommand
                {
                    Kind = DrawCommandKind.Texture, Rect = rr, Texture = icon, Color = Color.White.MultiplyAlpha(a),
                    Source = new Rect(0, 0, 1, 1), StartAngle = m.rotation,
                    P1 = new Vector2(rr.X + m.anchor.X * rr.Width, rr.YMax - m.anchor.Y * rr.Height),
                });
            else DrawPin(list, rr, a);
        }
    }

    // The map's own pin: a round head over a point.
    private void DrawPin(DrawList list, Rect r, float alpha)
    {
        var head = new Vector2(r.Center.X, r.YMax - r.Width / 2);
        var radius = r.Width / 2;
        var tip = new Vector2(r.Center.X, r.Y);
        var red = new Color(0xD9, 0x30, 0x25).MultiplyAlpha(alpha);
        list.Shadow(new Rect(head.X - radius, head.Y - radius - 2, radius * 2, radius * 2), new Color(0, 0, 0, 60).MultiplyAlpha(alpha), radius, 4);
        for (int i = 0; i < 6; i++)
        {
            var t = i / 6f;
            var y = head.Y - t * (head.Y - tip.Y);
            var w = radius * (1 - t) * 0.9f;
            list.Circle(new Vector2(head.X, y), w, red);
        }
        list.Circle(head, radius, red);
        list.Circle(head, radius * 0.38f, Color.White.MultiplyAlpha(alpha));
    }

    private void DrawLocation(DrawList list, MapCamera cam, float alpha)
    {
        if (myLocation is not { } fix) return;
        var p = cam.ToScreen(fix.position);
        if (fix.accuracy > 0)
        {
            var r = (float)(fix.accuracy * cam.PixelsPerMetre(fix.latitude));
            if (r > 9)
            {
                list.Circle(p, r, accentColor.WithAlpha(38).MultiplyAlpha(alpha));
                list.Arc(p, r, 1, 0, 360, accentColor.WithAlpha(90).MultiplyAlpha(alpha));
            }
        }
        list.Circle(p, 9, Color.White.MultiplyAlpha(alpha));
        list.Circle(p, 6.5f, accentColor.MultiplyAlpha(alpha));
    }

    private const float ButtonSize = 40, ButtonMargin = 12;

    /// <summary>Screen rectangles of the buttons: zoom in, zoom out, centre on the device (empty when hidden).</summary>
    public (Rect ZoomIn, Rect ZoomOut, Rect MyLocation) ControlRects(Rect rect)
    {
        var x = rect.XMax - ButtonMargin - ButtonSize;
        var zoomOut = zoomControlsEnabled ? new Rect(x, rect.Y + ButtonMargin + 16, ButtonSize, ButtonSize) : default;
        var zoomIn = zoomControlsEnabled ? new Rect(x, zoomOut.YMax, ButtonSize, ButtonSize) : default;
        var locY = zoomControlsEnabled ? zoomIn.YMax + ButtonMargin : rect.Y + ButtonMargin + 16;
        var loc = myLocationEnabled && myLocationButtonEnabled ? new Rect(x, locY, ButtonSize, ButtonSize) : default;
        return (zoomIn, zoomOut, loc);
    }

    private void DrawControls(DrawList list, Rect rect, float alpha)
    {
        var (zin, zout, loc) = ControlRects(rect);
        var shadow = new Color(0, 0, 0, 50).MultiplyAlpha(alpha);
        var surface = Color.White.MultiplyAlpha(alpha);
        var ink = new Color(0x3C, 0x40, 0x43).MultiplyAlpha(alpha);
        if (zin.Width > 0)
        {
            var both = new Rect(zout.X, zout.Y, zout.Width, zin.YMax - zout.Y);
            list.Shadow(both, shadow, 8, 6);
            list.FillRect(both, surface, 8);
            list.Line(new Vector2(both.X + 8, zout.YMax), new Vector2(both.XMax - 8, zout.YMax), new Color(0xDA, 0xDC, 0xE0).MultiplyAlpha(alpha));
            list.Icon(zin, "plus", 22, ink);
            list.Icon(zout, "minus", 22, ink);
        }
        if (loc.Width > 0)
        {
            list.Shadow(loc, shadow, 8, 6);
            list.FillRect(loc, surface, 8);
            list.Icon(loc, "current-location", 22, myLocation != null ? accentColor.MultiplyAlpha(alpha) : ink);
        }
        var attribution = baseLayer?.attribution;
        if (!string.IsNullOrEmpty(attribution))
        {
            var size = 11f;
            var w = TextMetrics.measurer.MeasureWidth(attribution, size, false);
            var box = new Rect(rect.X, rect.Y, w + 8, size + 6);
            list.FillRect(box, new Color(255, 255, 255, 190).MultiplyAlpha(alpha));
            list.Text(new Rect(box.X + 4, box.Y, w, box.Height - 3), attribution, size, false, new Color(0x33, 0x33, 0x33).MultiplyAlpha(alpha));
        }
    }

    // ---- input ----

    // Fingers down on the map and where each was last seen, for pinching.
    private readonly Dictionary<int, Vector2> fingers = new();
    private bool pinched;

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        velocity = Vector2.Zero;
        fingers[e.fingerId] = e.position;
        if (fingers.Count == 1) pinched = false;
    }

    public override void OnPointerUp(PointerEvent e)
    {
        base.OnPointerUp(e);
        fingers.Remove(e.fingerId);
    }

    public void OnPointerClick(PointerEvent e)
    {
        // A pinch ends with fingers that did not travel far: none of them taps.
        if (!readyRaised || e.dragging || pinched) return;
        var rect = gameObject.worldRect;
        var (zin, zout, loc) = ControlRects(rect);
        if (zin.Contains(e.position)) { AnimateCamera(center, Math.Round(zoom) + 1, 0.25); return; }
        if (zout.Contains(e.position)) { AnimateCamera(center, Math.Round(zoom) - 1, 0.25); return; }
        if (loc.Contains(e.position))
        {
            if (myLocation is { } fix) AnimateCamera(fix.position, Math.Max(zoom, 12));
            return;
        }
        if (e.clickCount == 2)
        {
            // The second click of a double click zooms in about the pointer.
            animating = false;
            ZoomAbout(e.position, 1);
            return;
        }
        var cam = camera;
        if (HitShape(cam, e.position) is { } hit)
        {
            if (hit is MapMarker m)
            {
                markerClicked.Invoke(m);
                AnimateCamera(m.position, zoom, 0.35);
            }
            else if (hit is MapCircle c) circleClicked.Invoke(c);
            return;
        }
        mapClicked.Invoke(cam.FromScreen(e.position));
    }

    /// <summary>The topmost visible marker, or clickable circle, under a screen point.</summary>
    public MapShape? HitShape(MapCamera cam, Vector2 point)
    {
        var order = shapesInDrawingOrder;
        var world = (float)WebMercator.WorldSize(cam.zoom);
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var s = order[i];
            if (!s.visible) continue;
            if (s is MapMarker m && m.alpha > 0)
            {
                var r = MarkerScreenRect(cam, m);
                for (int k = -1; k <= 1; k++)
                    if (r.Offset(new Vector2(k * world, 0)).Contains(point)) return m;
            }
            else if (s is MapCircle { clickable: true } c)
            {
                var p = cam.ToScreen(c.center);
                var radius = CircleScreenRadius(cam, c);
                for (int k = -1; k <= 1; k++)
                    if (Vector2.Distance(p + new Vector2(k * world, 0), point) <= radius) return c;
            }
        }
        return null;
    }

    public void OnBeginDrag(PointerEvent e)
    {
        animating = false;
        velocity = Vector2.Zero;
        dragVelocitySample = Vector2.Zero;
        lastDragTime = Time.timeAsDouble;
    }

    public void OnDrag(PointerEvent e)
    {
        if (!readyRaised) return;
        var before = e.position - e.delta;
        fingers[e.fingerId] = e.position;
        if (fingers.Count >= 2)
        {
            // Two fingers: the map follows the point between them and zooms as they spread or close.
            pinched = true;
            velocity = Vector2.Zero;
            var other = Vector2.Zero;
            foreach (var (id, p) in fingers) if (id != e.fingerId) { other = p; break; }
            var oldMid = (before + other) / 2;
            var newMid = (e.position + other) / 2;
            PanBy(newMid - oldMid);
            var oldDistance = Vector2.Distance(before, other);
            var newDistance = Vector2.Distance(e.position, other);
            if (oldDistance > 1 && newDistance > 1) ZoomAbout(newMid, Math.Log2(newDistance / oldDistance));
            return;
        }
        PanBy(e.delta);
        var now = Time.timeAsDouble;
        var dt = (float)Math.Max(now - lastDragTime, 1e-3);
        lastDragTime = now;
        // A smoothed speed of the last moves.
        dragVelocitySample = Vector2.Lerp(dragVelocitySample, e.delta / dt, 0.5f);
    }

    public void OnEndDrag(PointerEvent e)
    {
        fingers.Remove(e.fingerId);
        if (pinched)
        {
            velocity = Vector2.Zero;
            return;
        }
        // A finger that stood still before letting go leaves the map where it is.
        var idle = Time.timeAsDouble - lastDragTime;
        velocity = idle > 0.1 ? Vector2.Zero : dragVelocitySample;
        var max = 4000f;
        if (velocity.Length() > max) velocity = Vector2.Normalize(velocity) * max;
    }

    public void OnScroll(PointerEvent e)
    {
        if (!readyRaised) return;
        // One notch is half a zoom level; trackpads send fractions.
        ZoomAbout(e.position, e.scrollDelta.Y * 0.5);
    }

    public override bool OnKey(KeyEvent e)
    {
        const float step = 96;
        switch (e.Key)
        {
            case Key.Left: PanBy(new Vector2(step, 0)); return true;
            case Key.Right: PanBy(new Vector2(-step, 0)); return true;
            case Key.Up: PanBy(new Vector2(0, -step)); return true;
            case Key.Down: PanBy(new Vector2(0, step)); return true;
        }
        return false;
    }

    public override void OnTextInput(string text)
    {
        foreach (var ch in text)
        {
            if (ch is '+' or '=') AnimateCamera(center, Math.Round(zoom) + 1, 0.25);
            else if (ch is '-' or '_') AnimateCamera(center, Math.Round(zoom) - 1, 0.25);
        }
    }
}

/// <summary>What a map draws under its shapes: usually tiles. Called on the interface thread.</summary>
public interface IMapBaseLayer
{
    /// <summary>True once the layer can draw (its data is loaded).</summary>
    bool isLoaded { get; }

    /// <summary>Text that must be shown in the map's corner (tile sources' credits), or null.</summary>
    string? attribution { get; }

    /// <summary>Once per frame while the map is shown.</summary>
    void Update(MapView view);

    void Draw(DrawList list, MapCamera camera, float alpha);
}

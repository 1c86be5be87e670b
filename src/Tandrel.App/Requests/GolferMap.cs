using System.Globalization;
using Tandrel.App.Spine.Links;
using Tandrel.App.Records;
using Tandrel.Toolkit;
using Tandrel.Toolkit.Map;

namespace Tandrel.App.Requests;

/// <summary>
/// The app's one map, shared by every screen that shows one. Keeps the map view fitted to the current screen
/// area, shows it exactly when it is ready, wanted by the screens (<see cref="visible"/>) and the window is not
/// minimised (<see cref="focus"/>), tracks the markers and circles added through it and turns the view's taps
/// into events. The view is opened in the first frame and is ready a little later; until then shapes are refused.
/// </summary>
public sealed class GolferMap : Component
{
    private static readonly Logger log = Log.For("[GolferMap] ");

    /// <summary>The area used when a screen gives none.</summary>
    public UiObject? defaultRect;
    /// <summary>Seconds between refits of the view to the current area while ready.</summary>
    public float refreshRate = 0.5f;
    public readonly MapClickedEvent onMapClicked = new();
    public readonly MarkerClickedEvent onMarkerClicked = new();
    public readonly CircleClickedEvent onCircleClicked = new();
    public readonly MapReadyEvent onMapReady = new();
    public Color circleFillColor = new(0x1E, 0x56, 0x31, 0x33);
    public Color circleBorderColor = new(0x1E, 0x56, 0x31);
    public float circleBorderWidth = 2;
    /// <summary>Icon of every marker added through the wrapper; made by <see cref="makeLocationIcon"/> on first use when not set.</summary>
    public Texture? locationIcon
    {
        get => madeLocationIcon ??= makeLocationIcon?.Invoke();
        set => madeLocationIcon = value;
    }
    /// <summary>Draws <see cref="locationIcon"/> when a marker first needs it (not while the scene is built).</summary>
    public Func<Texture>? makeLocationIcon;
    private Texture? madeLocationIcon;
    /// <summary>Whether diagnostic lines are written.</summary>
    public bool debug;
    /// <summary>Template of an on-screen diagnostic line (a text label); may be none.</summary>
    public UiObject? lineTemplate;
    /// <summary>Where on-screen diagnostic lines go.</summary>
    public UiObject? parent;
    public readonly List<UiObject> debugLines = new();
    /// <summary>The map view; none until it is opened.</summary>
    public MapView? map;
    public readonly List<MapMarker> markers = new();
    public readonly List<MapCircle> circles = new();
    /// <summary>The area the view is currently fitted to.</summary>
    public UiObject? mapRect;
    private bool _mapReady;
    /// <summary>The view has been created and is not ready yet.</summary>
    public bool readying;
    private bool _visible;
    private bool _focus = true;
    /// <summary>App time at which the next periodic refit is due.</summary>
    public float refreshTime;

    private UiRuntime? pauseSource;

    /// <summary>The view exists and has reported ready. Setting a different value raises <see cref="onMapReady"/>.</summary>
    public bool mapReady
    {
        get => _mapReady;
        set
        {
            if (_mapReady == value) return;
            _mapReady = value;
            onMapReady.Invoke(value);
        }
    }

    /// <summary>Ready, and the view knows the device position.</summary>
    public bool hasUserLocation => mapReady && map?.myLocation != null;

    /// <summary>The device position the view reports; none when not ready or unknown.</summary>
    public GeoPoint? userLocation => mapReady && map?.myLocation is { } fix ? new GeoPoint(fix.latitude, fix.longitude) : null;

    /// <summary>The screens' wish to show the map.</summary>
    public bool visible
    {
        get => _visible;
        set
        {
            _visible = value;
            ApplyVisibility();
        }
    }

    /// <summary>False while the app is paused (the window minimised).</summary>
    public bool focus
    {
        get => _focus;
        set
        {
            _focus = value;
            ApplyVisibility();
        }
    }

    /// <summary>What screens call every frame with their own condition.</summary>
    public void SetVisible(bool visible)
    {
        DebugLine("Setting Map Visible: " + (visible ? "True" : "False"));
        this.visible = visible;
    }

    private void ApplyVisibility()
    {
        if (mapReady && map != null) map.SetVisible(_visible && _focus);
    }

    protected override void OnEnable()
    {
        pauseSource = UiRuntime.Current;
        pauseSource?.pauseChanged.AddListener(OnPauseChanged);
    }

    protected override void OnDisable()
    {
        pauseSource?.pauseChanged.RemoveListener(OnPauseChanged);
        pauseSource = null;
    }

    private void OnPauseChanged(bool paused) => focus = !paused;

    protected override void Start()
    {
        foreach (var line in debugLines) UiObject.Destroy(line);
        debugLines.Clear();
        DebugLine("Starting");
        mapReady = false;
        SetMapRect(defaultRect);
    }

    protected override void Update()
    {
        if (!mapReady)
        {
            if (!readying) OpenMap();
            return;
        }
        if (Time.time >= refreshTime)
        {
            RefreshRect();
            refreshTime = Time.time + refreshRate;
        }
        // The loop sleeps when nothing moves: a refit still to come (the area moved) asks for its frame.
        else if (map != null && !Near(WindowRectOf(mapRect), map.windowRect)) Frames.RequestAt(refreshTime);
    }

    private static bool Near(Rect a, Rect b) =>
        Math.Abs(a.X - b.X) < 0.01f && Math.Abs(a.Y - b.Y) < 0.01f && Math.Abs(a.Width - b.Width) < 0.01f && Math.Abs(a.Height - b.Height) < 0.01f;

    private void OpenMap()
    {
        // The device position is asked for when the view turns its location layer on: the desktop's own
        // location service asks the user, and without an answer the view reports no position.
        DebugLine("Opening Map");
        readying = true;
        map = MapView.Create(WindowRectOf(mapRect), OnViewReady);
    }

    private void OnViewReady(MapView view)
    {
        mapReady = true;
        readying = false;
        RefreshRect();
        view.myLocationEnabled = true;
        view.myLocationButtonEnabled = true;
        view.orientationChanged.AddListener(RefreshRect);
        view.mapClicked.AddListener(p => onMapClicked.Invoke(new GeoPoint(p.latitude, p.longitude)));
        // The view centres on a tapped marker itself.
        view.markerClicked.AddListener(onMarkerClicked.Invoke);
        view.circleClicked.AddListener(onCircleClicked.Invoke);
        ApplyVisibility();
    }

    /// <summary>Fits the map to a screen area; none means <see cref="defaultRect"/>.</summary>
    public void SetMapRect(UiObject? area)
    {
        area ??= defaultRect;
        DebugLine("Preparing Map Rect");
        mapRect = area;
        if (mapReady)
        {
            RefreshRect();
            refreshTime = Time.time + refreshRate;
        }
    }

    /// <summary>Refits the view to <see cref="mapRect"/> now (when ready).</summary>
    public void RefreshRect()
    {
        if (!mapReady || map == null) return;
        map.SetWindowRect(WindowRectOf(mapRect));
    }

    // The area's screen rectangle (origin bottom-left) flipped to the window's top-left origin.
    private static Rect WindowRectOf(UiObject? area)
    {
        if (area == null || area.destroyed) return new Rect(0, 0, Screen.width, Screen.height);
        var r = area.ScreenSpaceRect();
        return new Rect(r.X, Screen.height - (r.Y + r.Height), r.Width, r.Height);
    }

    /// <summary>When ready, flies the camera to the point at zoom level 8.</summary>
    public void Highlight(GeoPoint latLng)
    {
        if (!mapReady || map == null) return;
        map.AnimateCamera(new LatLng(latLng.latitude, latLng.longitude), 8);
    }

    /// <summary>Removes every shape from the view and forgets the markers and circles (when the view exists).</summary>
    public void ClearMap()
    {
        if (map == null) return;
        map.Clear();
        markers.Clear();
        circles.Clear();
    }

    /// <summary>A marker with <see cref="locationIcon"/> centred on the point; none when the map is not ready.</summary>
    public MapMarker? AddMarker(GeoPoint latLng)
    {
        if (!mapReady || map == null) return null;
        var marker = map.AddMarker(new MarkerOptions
        {
            position = new LatLng(latLng.latitude, latLng.longitude),
            icon = locationIcon,
            anchor = new System.Numerics.Vector2(0.5f, 0.5f),
            alpha = 1,
            rotation = 0,
            zIndex = 2,
        });
        markers.Add(marker);
        return marker;
    }

    /// <summary>Removes a marker added through the wrapper; false (and nothing changes) for any other.</summary>
    public bool ClearMarker(MapMarker? marker)
    {
        if (marker == null || !markers.Remove(marker)) return false;
        marker.Remove();
        return true;
    }

    /// <summary>A circle of <paramref name="radius"/> metres in the wrapper's colours; none when the map is not ready.</summary>
    public MapCircle? AddCircle(GeoPoint latLng, double radius)
    {
        if (!mapReady || map == null) return null;
        var circle = map.AddCircle(new CircleOptions
        {
            center = new LatLng(latLng.latitude, latLng.longitude),
            radius = radius,
            zIndex = 1,
            clickable = false,
            fillColor = circleFillColor,
            strokeColor = circleBorderColor,
            strokeWidth = circleBorderWidth,
        });
        circles.Add(circle);
        return circle;
    }

    /// <summary>Removes a circle added through the wrapper; false (and nothing changes) for any other.</summary>
    public bool ClearCircle(MapCircle? circle)
    {
        if (circle == null || !circles.Remove(circle)) return false;
        circle.Remove();
        return true;
    }

    private void DebugLine(string message)
    {
        if (!debug) return;
        log.Info(message);
        if (lineTemplate == null) return;
        var line = UiObject.Instantiate(lineTemplate, parent);
        line.SetActive(true);
        var label = line.GetComponent<Label>() ?? line.GetComponentInChildren<Label>(true);
        if (label != null)
        {
            label.text = DateTime.Now.ToString(CultureInfo.CurrentCulture.DateTimeFormat.LongTimePattern, CultureInfo.CurrentCulture) + ": " + message;
            label.color = Color.Black;
        }
        debugLines.Add(line);
    }
}

/// <summary>Sits on a map area and refits the map whenever the area's size changes.</summary>
public sealed class GolferMapRect : Component
{
    /// <summary>The map to refit.</summary>
    public GolferMap? golferMap;

    private System.Numerics.Vector2 lastSize = new(float.NaN, float.NaN);

    protected override void LateUpdate()
    {
        var size = gameObject.worldRect.Size;
        if (size == lastSize) return;
        var first = float.IsNaN(lastSize.X);
        lastSize = size;
        if (!first) golferMap?.RefreshRect();
    }
}

using System.Globalization;
using Tandrel.App.Accounts;
using Tandrel.App.Controls.Pickers;
using Tandrel.App.Records;
using Tandrel.App.Spine;
using Tandrel.App.Spine.Messages;
using Tandrel.App.Spine.PopUps;
using Tandrel.Toolkit;
using Tandrel.Toolkit.Map;

namespace Tandrel.App.Requests;

/// <summary>
/// The map tab: the shared map with the golfer's position or a chosen point, the search radius around it and the
/// point's address. The requests around the point are a layer of their own (<see cref="NearbyRequestsViewer"/>),
/// told through <see cref="onOpened"/> and <see cref="onPointMoved"/>.
/// </summary>
public sealed class SeekAGolferScreen : TandrelScreen
{
    public const string NoLocationText = "No Location Given";

    public GolferMap? map;
    public Toggle? userLocationToggle, otherLocationToggle;
    public Slider? radiusSlider;
    public Label? radiuslabel;
    public PlacePicker? placePicker;
    public UiObject? mapRect;
    public float minRadius = 5, maxRadius = 100, defaultRadius = 25;

    /// <summary>Raised after the tab has opened and after the drawn point has moved.</summary>
    public readonly UiEvent onOpened = new();
    public readonly UiEvent onPointMoved = new();
    /// <summary>Taps on the map and on its markers while the tab is open.</summary>
    public readonly UiEvent<GeoPoint> onMapTapped = new();
    public readonly UiEvent<MapMarker> onMarkerTapped = new();
    /// <summary>Opens the create form with a point and a radius in kilometres.</summary>
    public Action<GeoPoint, float>? createRequestAt;

    private GeoPoint? m_otherLatLng;
    public GeoPoint? lastLatLng;
    public MapMarker? currentPositionMarker;
    public MapCircle? currentRadiusCircle;
    public bool open { get; private set; }

    public override string titleLabel => "Seek A Golfer";

    protected override void Awake()
    {
        base.Awake();
        ApplyRadiusLimits();
    }

    /// <summary>The slider takes the tab's limits and default.</summary>
    public void ApplyRadiusLimits()
    {
        if (radiusSlider == null) return;
        radiusSlider.minValue = minRadius;
        radiusSlider.maxValue = maxRadius;
        radiusSlider.value = defaultRadius;
    }

    public bool useUserLocation
    {
        get => userLocationToggle?.isOn ?? false;
        set
        {
            if (userLocationToggle != null) userLocationToggle.isOn = value;
            if (otherLocationToggle != null) otherLocationToggle.isOn = !value;
        }
    }

    /// <summary>The chosen point; when none is stored, the point last drawn or else the home region's point is stored first.</summary>
    public GeoPoint? otherLatLng
    {
        get
        {
            m_otherLatLng ??= lastLatLng ?? TandrelApp.currentUser?.primaryLocation?.defaultLatLng;
            return m_otherLatLng;
        }
        set => m_otherLatLng = value;
    }

    public GeoPoint? userLatLng => map?.userLocation;

    public GeoPoint? currentLatLng => (userLocationToggle?.isOn ?? false) ? userLatLng : otherLatLng;

    public float radius
    {
        get => radiusSlider?.value ?? defaultRadius;
        set { if (radiusSlider != null) radiusSlider.value = value; }
    }

    public static string RangeText(float radius) =>
        "Range: " + ((int)radius).ToString(CultureInfo.InvariantCulture) + "Km";

    public override void OnOpen()
    {
        if (map != null)
        {
            map.onMapClicked.RemoveListener(OnMapClicked);
            map.onMapClicked.AddListener(OnMapClicked);
            map.onMarkerClicked.RemoveListener(OnMarkerClicked);
            map.onMarkerClicked.AddListener(OnMarkerClicked);
            map.SetMapRect(mapRect);
            if (currentLatLng is { } point) map.Highlight(point);
        }
        open = true;
        popUpSeen = PopUpScreen.currentlyOpen != null;
        onOpened.Invoke();
    }

    public override void OnClose()
    {
        if (map != null)
        {
            map.onMapClicked.RemoveListener(OnMapClicked);
            map.onMarkerClicked.RemoveListener(OnMarkerClicked);
            map.ClearMap();
            map.SetVisible(false);
        }
        currentPositionMarker = null;
        currentRadiusCircle = null;
        open = false;
    }

    public void RadiusChanged(float _) => RedrawCircle();

    /// <summary>A tap on the map chooses the point while the device position is not used; the camera stays.</summary>
    public void OnMapClicked(GeoPoint latLng)
    {
        if (!open) return;
        onMapTapped.Invoke(latLng);
        if (useUserLocation) return;
        otherLatLng = latLng;
    }

    private void OnMarkerClicked(MapMarker marker)
    {
        if (open) onMarkerTapped.Invoke(marker);
    }

    public void PlacePicked(Place? place)
    {
        if (!open || useUserLocation || place == null) return;
        otherLatLng = place.latLng;
    }

    /// <summary>Opens the create form at the current point with the tab's radius.</summary>
    public void CreateRequest()
    {
        if (currentLatLng is not { } point)
        {
            MessageBox.DisplayMessage(NoLocationText);
            return;
        }
        createRequestAt?.Invoke(point, radius);
    }

    // A pop-up over the tab (the accept screen, the request form) uses the shared map and clears it when it closes.
    private bool popUpSeen;

    protected override void Update()
    {
        if (!open || map == null) return;
        bool popUp = PopUpScreen.currentlyOpen != null;
        if (popUpSeen && !popUp)
        {
            // back from the pop-up: take the map again and draw everything anew
            map.ClearMap();
            map.SetMapRect(mapRect);
            currentPositionMarker = null;
            currentRadiusCircle = null;
            onOpened.Invoke();
        }
        popUpSeen = popUp;
        if (popUp) return;
        bool active = screenObject?.activeInHierarchy ?? true;
        map.SetVisible(active && PopUpScreen.currentlyOpen == null && !MembershipScreen.open && !MembershipScreen.busy);
        bool hasUserLocation = map.hasUserLocation;
        if (userLocationToggle != null) userLocationToggle.interactable = hasUserLocation;
        if (!hasUserLocation && useUserLocation)
        {
            // the device position is gone: keep the point where the device was last seen
            useUserLocation = false;
            otherLatLng = lastLatLng;
        }
        if (!map.mapReady) return;
        var point = currentLatLng;
        if (currentPositionMarker == null || point != lastLatLng)
        {
            bool moved = point != lastLatLng;
            RedrawMarker();
            lastLatLng = point;
            if (point is { } p) placePicker?.SetPlaceFromLatLng(p);
            if (moved) onPointMoved.Invoke();
        }
    }

    private void RedrawMarker()
    {
        if (map != null)
        {
            map.ClearMarker(currentPositionMarker);
            currentPositionMarker = currentLatLng is { } point ? map.AddMarker(point) : null;
        }
        RedrawCircle();
    }

    private void RedrawCircle()
    {
        if (radiuslabel != null) radiuslabel.text = RangeText(radius);
        if (map == null) return;
        map.ClearCircle(currentRadiusCircle);
        currentRadiusCircle = map.mapReady && currentLatLng is { } point ? map.AddCircle(point, radius * 1000.0) : null;
    }
}

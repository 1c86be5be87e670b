using System.Numerics;
using Tandrel.App.Records;
using Tandrel.App.ServerAccess;
using Tandrel.App.Spine;
using Tandrel.App.Spine.Messages;
using Tandrel.Toolkit;
using Tandrel.Toolkit.Map;

namespace Tandrel.App.Requests;

/// <summary>
/// The map tab's layer of requests: the requests of the golfer's regions as markers, shown when they lie within
/// the radius of the tab's point and the golfer has not declined them (answered ones muted). A tap on a marker
/// shows its request in the panel.
/// </summary>
public sealed class NearbyRequestsViewer : Component
{
    public GolferMap? golferMap;
    public SeekAGolferScreen? seekAGolferScreen;
    public Slider? radiusSlider;
    public Label? radiuslabel;
    public Texture? nearbyIcon
    {
        get => madeNearbyIcon ??= makeNearbyIcon?.Invoke();
        set => madeNearbyIcon = value;
    }
    /// <summary>Draws <see cref="nearbyIcon"/> when the first marker needs it (not while the scene is built).</summary>
    public Func<Texture>? makeNearbyIcon;
    private Texture? madeNearbyIcon;
    public Color circleFillColor = new(0x1E, 0x56, 0x31, 0x00);
    public Color circleBorderColor = new(0x1E, 0x56, 0x31);
    public float circleBorderWidth = 2;
    public float minRadius = 5, maxRadius = 100, defaultRadius = 25;
    /// <summary>The opacity of a request the golfer has answered.</summary>
    public float respondedAlpha = 0.5f;
    /// <summary>The panel a tapped marker's request is shown in.</summary>
    public RequestMarkerPopup? popup;
    /// <summary>Says so when no request lies within the radius.</summary>
    public Label? emptyLabel;

    public MapCircle? radiusCircle;
    public readonly Dictionary<MapMarker, GolferRequestData> currentRequests = new();

    /// <summary>Loads on their way; a reload wished while the map was not ready yet.</summary>
    public int loadsRunning { get; private set; }
    private bool pending;
    private int generation;

    public GeoPoint? currentPosition => seekAGolferScreen?.currentLatLng;

    public float radius => radiusSlider?.value ?? defaultRadius;

    protected override void Awake() => ApplyRadiusLimits();

    public void ApplyRadiusLimits()
    {
        if (radiusSlider == null) return;
        radiusSlider.minValue = minRadius;
        radiusSlider.maxValue = maxRadius;
        radiusSlider.value = defaultRadius;
    }

    /// <summary>The circle again and a new load of the requests of every region of the golfer.</summary>
    public void RefreshNearbyMarkers()
    {
        var map = golferMap;
        map?.ClearCircle(radiusCircle);
        radiusCircle = null;
        RemoveMarkers();
        if (map == null || !map.mapReady || currentPosition is not { } point || Spine.PopUps.PopUpScreen.currentlyOpen != null)
        {
            pending = true;
            return;
        }
        pending = false;
        radiusCircle = map.AddCircle(point, radius * 1000.0);
        if (radiusCircle != null)
        {
            radiusCircle.fillColor = circleFillColor;
            radiusCircle.strokeColor = circleBorderColor;
            radiusCircle.strokeWidth = circleBorderWidth;
        }
        var data = DataManager.instance;
        if (data == null || TandrelApp.currentUser is not { } user) return;
        // every region of the golfer, the home region included, as the Requests tab asks
        var locations = user.allLocations ?? [];
        int mine = ++generation;
        loadsRunning++;
        data.GetNearbyGolferRequests(user.userId, locations, (error, requests) =>
        {
            loadsRunning--;
            if (destroyed || mine != generation) return;
            if (Spine.PopUps.PopUpScreen.currentlyOpen != null || seekAGolferScreen is { open: false })
            {
                // the map belongs to a pop-up (or another screen) now; load again when the tab has it back
                pending = true;
                return;
            }
            NearbyPointsHandler(error, requests);
        });
    }

    public void NearbyPointsHandler(string? errorMessage, List<GolferRequestData>? requests)
    {
        if (!string.IsNullOrEmpty(errorMessage))
        {
            MessageBox.DisplayMessage(errorMessage);
            return;
        }
        RemoveMarkers();
        var map = golferMap;
        if (map != null && map.mapReady && requests != null)
        {
            foreach (var data in requests)
            {
                if (data.golferRequest.latLng is not { } point) continue;
                var marker = map.AddMarker(point);
                if (marker == null) continue;
                if (nearbyIcon != null)
                {
                    marker.icon = nearbyIcon;
                    marker.size = new Vector2(nearbyIcon.Width, nearbyIcon.Height) / Math.Max(Screen.dpiScale, 1);
                }
                marker.anchor = new Vector2(0.5f, 1);
                marker.visible = false;
                marker.zIndex = 3;
                currentRequests[marker] = data;
            }
        }
        RedrawCurrentMarkers();
    }

    /// <summary>The range text, the circle's radius and each marker's visibility and look.</summary>
    public void RedrawCurrentMarkers()
    {
        if (golferMap is not { mapReady: true }) return;
        if (radiuslabel != null) radiuslabel.text = SeekAGolferScreen.RangeText(radius);
        if (radiusCircle != null) radiusCircle.radius = radius * 1000.0;
        var centre = currentPosition;
        foreach (var (marker, data) in currentRequests)
        {
            var status = data.golferRequestResponse.requestStatus;
            marker.visible = centre is { } c && data.golferRequest.latLng is { } p && status != RequestStatus.Ignored
                && DistanceKm(c, p) <= radius;
            marker.alpha = status == RequestStatus.Responded ? respondedAlpha : 1;
        }
        if (emptyLabel != null)
        {
            bool none = loadsRunning == 0 && !currentRequests.Keys.Any(m => m.visible);
            emptyLabel.text = none ? EmptyText(radius) : "Tap a marker to see its request.";
        }
    }

    public static string EmptyText(float radius) =>
        "No requests within " + ((int)radius).ToString(System.Globalization.CultureInfo.InvariantCulture) + " km";

    /// <summary>The requests whose markers are shown now.</summary>
    public IEnumerable<GolferRequestData> visibleRequests => currentRequests.Where(e => e.Key.visible).Select(e => e.Value);

    /// <summary>A tap on one of this layer's markers shows its request in the panel and centres the camera on it.</summary>
    public void MarkerClicked(MapMarker marker)
    {
        if (!currentRequests.TryGetValue(marker, out var data) || popup == null) return;
        popup.request = data.golferRequest;
        if (data.golferRequest.latLng is { } point) golferMap?.map?.AnimateCamera(new LatLng(point.latitude, point.longitude), golferMap.map.zoom);
    }

    /// <summary>A tap on the map away from the markers closes the panel.</summary>
    public void MapClicked(GeoPoint _)
    {
        if (popup != null) popup.request = null;
    }

    private void RemoveMarkers()
    {
        foreach (var marker in currentRequests.Keys) golferMap?.ClearMarker(marker);
        currentRequests.Clear();
    }

    /// <summary>Great-circle distance in kilometres (haversine, mean earth radius).</summary>
    public static double DistanceKm(GeoPoint a, GeoPoint b)
    {
        const double R = 6371.0088;
        double toRad = Math.PI / 180;
        double dLat = (b.latitude - a.latitude) * toRad, dLon = (b.longitude - a.longitude) * toRad;
        double h = Math.Sin(dLat / 2) * Math.Sin(dLat / 2)
            + Math.Cos(a.latitude * toRad) * Math.Cos(b.latitude * toRad) * Math.Sin(dLon / 2) * Math.Sin(dLon / 2);
        return 2 * R * Math.Asin(Math.Min(1, Math.Sqrt(h)));
    }

    protected override void Update()
    {
        if (pending && seekAGolferScreen is { open: true } && golferMap is { mapReady: true } && currentPosition != null
            && Spine.PopUps.PopUpScreen.currentlyOpen == null)
            RefreshNearbyMarkers();
    }
}

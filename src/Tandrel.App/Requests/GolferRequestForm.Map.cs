using Tandrel.App.Accounts;
using Tandrel.App.Records;
using Tandrel.Toolkit.Map;

namespace Tandrel.App.Requests;

// The form's side of the shared map: fitting, visibility, the centre's marker and the radius circle.
public abstract partial class GolferRequestForm
{
    /// <summary>The shared map.</summary>
    public GolferMap? map;

    /// <summary>The shapes this form has put on the map.</summary>
    public MapMarker? currentPositionMarker;
    public MapCircle? currentRadiusCircle;

    private GeoPoint? mapUserLocation => map?.userLocation;

    // Opening: the map is cleared, listened to and fitted to this form's area.
    private void ResetMap()
    {
        if (map != null)
        {
            map.ClearMap();
            map.onMapClicked.RemoveListener(OnMapClicked);
            map.onMapClicked.AddListener(OnMapClicked);
            map.SetMapRect(mapRect);
        }
        currentPositionMarker = null;
        currentRadiusCircle = null;
        lastLatLng = null;
    }

    private void DetachMap() => map?.onMapClicked.RemoveListener(OnMapClicked);

    private void SetMapVisible(bool visible) => map?.SetVisible(visible);

    private void HighlightMap(GeoPoint point) => map?.Highlight(point);

    /// <summary>
    /// The map is shown while the membership card is neither open nor moving (and, the map being drawn above the
    /// pop-up, while the address search panel does not hang over it); the device-position choice follows the
    /// map's device position; a new centre redraws the marker and circle and looks up its address.
    /// </summary>
    private void UpdateMap()
    {
        if (map == null) return;
        map.SetVisible(!MembershipScreen.open && !MembershipScreen.busy && !(placePicker?.open ?? false));
        bool hasUserLocation = map.hasUserLocation;
        if (userLocationToggle != null) userLocationToggle.interactable = hasUserLocation;
        if (!hasUserLocation && useUserLocation)
        {
            useUserLocation = false;
            otherLatLng = null;
        }
        if (!map.mapReady) return;
        var point = latLng;
        if (point is { } centre && (currentPositionMarker == null || centre != lastLatLng))
        {
            RedrawMarker();
            lastLatLng = centre;
            placePicker?.SetPlaceFromLatLng(centre);
        }
    }

    /// <summary>Puts the marker on the centre again, then the circle.</summary>
    public void RedrawMarker()
    {
        if (map != null)
        {
            if (currentPositionMarker != null) map.ClearMarker(currentPositionMarker);
            currentPositionMarker = latLng is { } point ? map.AddMarker(point) : null;
        }
        RedrawCircle();
    }

    /// <summary>Writes the range label and draws the radius circle around the centre again.</summary>
    public void RedrawCircle()
    {
        if (radiuslabel != null) radiuslabel.text = RangeText(radius);
        if (map == null) return;
        map.ClearCircle(currentRadiusCircle);
        currentRadiusCircle = map.mapReady && latLng is { } point ? map.AddCircle(point, (double)(radius * 1000f)) : null;
    }
}

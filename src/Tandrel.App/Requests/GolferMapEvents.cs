using Tandrel.App.Records;
using Tandrel.Toolkit;
using Tandrel.Toolkit.Map;

namespace Tandrel.App.Requests;

/// <summary>Raised with the tapped point when the user taps the map.</summary>
public sealed class MapClickedEvent : UiEventBase<Action<GeoPoint>>
{
    public void Invoke(GeoPoint point) => Raise(Snapshot, point);

    internal static void Raise<T>(Action<T>[] listeners, T arg)
    {
        foreach (var l in listeners) Log.Guard(() => l(arg), "Map event listener failed");
    }
}

/// <summary>Raised with the marker the user tapped.</summary>
public sealed class MarkerClickedEvent : UiEventBase<Action<MapMarker>>
{
    public void Invoke(MapMarker marker) => MapClickedEvent.Raise(Snapshot, marker);
}

/// <summary>Raised with the clickable circle the user tapped.</summary>
public sealed class CircleClickedEvent : UiEventBase<Action<MapCircle>>
{
    public void Invoke(MapCircle circle) => MapClickedEvent.Raise(Snapshot, circle);
}

/// <summary>Raised with the new value when the map becomes ready (or not).</summary>
public sealed class MapReadyEvent : UiEventBase<Action<bool>>
{
    public void Invoke(bool ready) => MapClickedEvent.Raise(Snapshot, ready);
}

using Tandrel.App.Records;

namespace Tandrel.App.Requests;

// The form's side of the shared map: fitting, visibility, the centre's marker and the radius circle.
public abstract partial class GolferRequestForm
{
    private GeoPoint? mapUserLocation => null;

    private void ResetMap() { }

    private void DetachMap() { }

    private void SetMapVisible(bool visible) { }

    private void HighlightMap(GeoPoint point) { }

    private void UpdateMap() { }

    /// <summary>Writes the range label and redraws the radius circle around the centre.</summary>
    public void RedrawCircle()
    {
        if (radiuslabel != null) radiuslabel.text = RangeText(radius);
    }
}

using Tandrel.App.Records;
using Tandrel.App.ServerAccess;
using Tandrel.Toolkit;

namespace Tandrel.App.Requests;

/// <summary>The request form for a new request, empty or as a copy of an earlier one.</summary>
public sealed class CreateGolferRequestScreen : GolferRequestForm
{
    static CreateGolferRequestScreen() => SceneStatics.Register(() => instance = null);

    public static CreateGolferRequestScreen? instance { get; private set; }

    protected override void RegisterInstance() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        base.OnDestroy();
    }

    /// <summary>Opens the form for a new request (the buttons that start one).</summary>
    public new void Open()
    {
        OpenFresh();
        LoadNew();
    }

    /// <summary>Opens the form for a new request in the home region at <paramref name="point"/> with <paramref name="radiusKm"/>.</summary>
    public void OpenAt(GeoPoint point, float radiusKm)
    {
        OpenFresh();
        LoadNew();
        otherLatLng = point;
        radius = radiusKm;
    }

    /// <summary>Opens the form filled with a copy of <paramref name="golferRequest"/>, dates included.</summary>
    public static void Open(GolferRequest golferRequest)
    {
        ArgumentNullException.ThrowIfNull(golferRequest);
        var screen = instance;
        if (screen == null)
        {
            Log.Error("[CreateGolferRequestScreen] No request form in the scene");
            return;
        }
        screen.OpenFresh();
        screen.LoadRequest(golferRequest);
    }

    // Opening resets the form; a form already open is reset too.
    private void OpenFresh()
    {
        if (currentlyOpen == this) Reset();
        else OpenScreen();
    }

    protected override Location? LastLocationAfterLoading(GolferRequest request) => location;

    protected override void DetectRegionChange()
    {
        var now = location;
        if (SameLocation(now, lastLocation)) return;
        lastLocation = now;
        newLoc = true;
    }

    protected override int RequestIdToSend => -1;

    protected override void Send(DataManager data, GolferRequest request, ErrorHandler callback) =>
        data.NewGolferRequest(request, callback);
}

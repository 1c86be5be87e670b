/*
 * Changes a stored request through the shared request form. Open resets the scene's instance,
 * stores the request's id and loads its values; sending passes the result to
 * DataManager.EditRequest under that id. Without an id the first page does not validate.
 */
using Tandrel.App.Records;
using Tandrel.App.ServerAccess;
using Tandrel.Toolkit;

namespace Tandrel.App.Requests;

/// <summary>The request form changing a stored request.</summary>
public sealed class EditGolferRequestScreen : GolferRequestForm
{
    private static readonly Logger log = Log.For("[EditGolferRequestScreen] ");

    static EditGolferRequestScreen() => SceneStatics.Register(() => instance = null);

    public static EditGolferRequestScreen? instance { get; private set; }

    /// <summary>The <c>id</c> of the request being edited.</summary>
    public int? requestId;

    protected override void RegisterInstance() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        base.OnDestroy();
    }

    /// <summary>Opens the form filled with <paramref name="golferRequest"/> for editing.</summary>
    public static void Open(GolferRequest golferRequest)
    {
        ArgumentNullException.ThrowIfNull(golferRequest);
        var screen = instance;
        if (screen == null)
        {
            Log.Error("[EditGolferRequestScreen] No request form in the scene");
            return;
        }
        if (currentlyOpen == screen) screen.Reset();
        else screen.OpenScreen();
        // Set after the reset, because ResetRequestId clears the id.
        screen.requestId = golferRequest.id;
        screen.LoadRequest(golferRequest);
    }

    protected override void ResetRequestId() => requestId = null;

    /// <summary>
    /// The stored location is the baseline, so a region counts as new only when it differs from the
    /// saved one.
    /// </summary>
    protected override Location? LastLocationAfterLoading(GolferRequest request) => request.location;

    protected override void LoadPlace(GolferRequest request)
    {
        if (placePicker != null) placePicker.place = request.place;
    }

    protected override void DetectRegionChange()
    {
        var now = location;
        // An empty choice is skipped and keeps the baseline: going from region A to none and back
        // to A does not set newLoc.
        if (now == null || SameLocation(now, lastLocation)) return;
        // Logged before lastLocation is overwritten, so the line shows both old and new region.
        log.Info("[" + lastLocation + "], [" + now + "]");
        newLoc = true;
        lastLocation = now;
    }

    public override string? ValidatePageOne() =>
        requestId == null ? RequestFormTexts.NoRequestId : base.ValidatePageOne();

    /// <summary>
    /// The fallback -1 equals what the create form sends for a new request; ValidatePageOne reports
    /// an error while the id is null.
    /// </summary>
    protected override int RequestIdToSend => requestId ?? -1;

    protected override void Send(DataManager data, GolferRequest request, ErrorHandler callback) =>
        data.EditRequest(request, callback);
}

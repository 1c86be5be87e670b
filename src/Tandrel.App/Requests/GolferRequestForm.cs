using System.Globalization;
using Tandrel.App.Accounts;
using Tandrel.App.Spine;
using Tandrel.App.Spine.Messages;
using Tandrel.App.Spine.PopUps;
using Tandrel.App.Controls.Locations;
using Tandrel.App.Controls.Pickers;
using Tandrel.App.Records;
using Tandrel.App.ServerAccess;
using Tandrel.Toolkit;

namespace Tandrel.App.Requests;

/// <summary>
/// The two-page "Seek a Golfer" request form shared by the create and the edit pop-up. Page one holds the
/// region, dates, optional times, players, preferred club and comment; page two the map with the request's
/// centre and radius, the place picker and the choice between the device position and a chosen point.
/// Submitting reverse-geocodes the point and sends the request under <see cref="SubmitLock"/>.
/// </summary>
public abstract partial class GolferRequestForm : PopUpScreen
{
    /// <summary>Held from a submit until its outcome, so a second press cannot store the request twice.</summary>
    public const string SubmitLock = "SubmittingRequest";

    // Layout
    public UiObject? pageOneObject, pageTwoObject;
    public LocationPicker? locationPicker;
    public UiObject? addEndDateObject, endDateObject;
    public UiObject? addTimeObject, timeObject;
    public UiObject? addEndTimeButton, endTimeObject;
    public UiObject? startDatePlaceholder, endDatePlaceholder, startTimePlaceholder, endTimePlaceholder;
    public Label? startDateLabel, endDateLabel, startTimeLabel, endTimeLabel;
    public InputField? totalPlayersField, preferredClubField, commentField;
    public Toggle? userLocationToggle, otherLocationToggle;
    public PlacePicker? placePicker;
    public Label? usageNote;
    public UiObject? mapRect;
    public Slider? radiusSlider;
    public Label? radiuslabel;
    public float minRadius = 1, maxRadius = 100, defaultRadius = 25;
    /// <summary>The tab opened after a successful submit (the My Requests tab).</summary>
    public TandrelScreen? requestsScreen;

    // Form state
    public int? requestorId;
    private GeoPoint? m_otherLatLng;
    private bool m_showEndDate, m_showTime, m_showEndTime;
    private DateTime? m_startDate, m_endDate;
    private TimeOfDay? m_startTime, m_endTime;
    public GeoPoint? lastLatLng;
    public Location? lastLocation;
    public bool mapOpen;
    public bool newLoc;

    /// <summary>True from a submit until its outcome.</summary>
    public bool submitting { get; private set; }

    // Bumped on every reset: answers to work started for an earlier filling of the form are dropped.
    private int generation;

    public override string title => RequestFormTexts.Title;

    protected override void Awake()
    {
        if (radiusSlider != null)
        {
            radiusSlider.minValue = minRadius;
            radiusSlider.maxValue = maxRadius;
            radiusSlider.value = defaultRadius;
        }
        RegisterInstance();
    }

    /// <summary>Records this form as the one its static <c>Open</c> operations use.</summary>
    protected abstract void RegisterInstance();

    // ---- properties ----

    public bool useUserLocation
    {
        get => userLocationToggle?.isOn ?? false;
        set
        {
            userLocationToggle?.SetIsOnWithoutNotify(value);
            otherLocationToggle?.SetIsOnWithoutNotify(!value);
            if (placePicker != null) placePicker.interactable = !value;
            if (usageNote != null) usageNote.text = value ? RequestFormTexts.UserLocationNote : RequestFormTexts.OtherLocationNote;
        }
    }

    /// <summary>The chosen point; with none chosen, the default point of the golfer's home region.</summary>
    public GeoPoint? otherLatLng
    {
        get => m_otherLatLng ?? TandrelApp.currentUser?.primaryLocation?.defaultLatLng;
        set => m_otherLatLng = value;
    }

    /// <summary>The device position the map reports, or none.</summary>
    public GeoPoint? userLatLng => mapUserLocation;

    /// <summary>The request's centre: the device position when it is used, otherwise the chosen point.</summary>
    public GeoPoint? latLng
    {
        get => useUserLocation ? userLatLng : otherLatLng;
        set
        {
            useUserLocation = false;
            otherLatLng = value;
        }
    }

    public float radius
    {
        get => radiusSlider?.value ?? 0;
        set { if (radiusSlider != null) radiusSlider.value = value; }
    }

    public Location? location
    {
        get => locationPicker?.location;
        set => locationPicker?.SetValue(value);
    }

    public bool showEndDate
    {
        get => m_showEndDate;
        set
        {
            m_showEndDate = value;
            addEndDateObject?.SetActive(!value);
            endDateObject?.SetActive(value);
            if (!value) endDate = null;
        }
    }

    public bool showTime
    {
        get => m_showTime;
        set
        {
            m_showTime = value;
            addTimeObject?.SetActive(!value);
            timeObject?.SetActive(value);
            if (!value)
            {
                startTime = null;
                showEndTime = false;
            }
        }
    }

    public bool showEndTime
    {
        get => m_showEndTime;
        set
        {
            m_showEndTime = value;
            addEndTimeButton?.SetActive(!value);
            endTimeObject?.SetActive(value);
            if (!value) endTime = null;
        }
    }

    public DateTime? startDate
    {
        get => m_startDate;
        set { m_startDate = value; ShowDate(value, startDateLabel, startDatePlaceholder); }
    }

    public DateTime? endDate
    {
        get => m_endDate;
        set { m_endDate = value; ShowDate(value, endDateLabel, endDatePlaceholder); }
    }

    public TimeOfDay? startTime
    {
        get => m_startTime;
        set { m_startTime = value; ShowTime(value, startTimeLabel, startTimePlaceholder); }
    }

    public TimeOfDay? endTime
    {
        get => m_endTime;
        set { m_endTime = value; ShowTime(value, endTimeLabel, endTimePlaceholder); }
    }

    /// <summary>The whole number in the players field, or none when the text is not one.</summary>
    public int? totalPlayers
    {
        get => int.TryParse((totalPlayersField?.text ?? "").Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : null;
        set { if (totalPlayersField != null) totalPlayersField.text = value?.ToString(CultureInfo.InvariantCulture) ?? ""; }
    }

    public string preferredClub
    {
        get => preferredClubField?.text ?? "";
        set { if (preferredClubField != null) preferredClubField.text = value ?? ""; }
    }

    public string comment
    {
        get => commentField?.text ?? "";
        set { if (commentField != null) commentField.text = value ?? ""; }
    }

    private static void ShowDate(DateTime? value, Label? label, UiObject? placeholder)
    {
        if (label != null) label.text = value?.ToString(RequestFormTexts.DateFormat, CultureInfo.InvariantCulture) ?? "";
        placeholder?.SetActive(value == null);
    }

    private static void ShowTime(TimeOfDay? value, Label? label, UiObject? placeholder)
    {
        if (label != null) label.text = value?.ToString() ?? "";
        placeholder?.SetActive(value == null);
    }

    // ---- handlers ----

    public void StartDateClicked()
    {
        int expected = generation;
        DateAndTimePicker.PickDate(startDate, (error, date) => OnPicked(expected, error, () => startDate = date));
    }

    public void AddEndDateClicked()
    {
        showEndDate = true;
        EndDateClicked();
    }

    public void EndDateClicked()
    {
        if (startDate is not { } start)
        {
            MessageBox.DisplayMessage(RequestFormTexts.FirstSelectStartDate);
            return;
        }
        int expected = generation;
        DateAndTimePicker.PickDate(endDate, start.Date, start.Date.AddDays(RequestFormTexts.EndDateDays),
            (error, date) => OnPicked(expected, error, () => endDate = date));
    }

    public void RemoveEndDateClicked() => showEndDate = false;

    public void AddTimeClicked()
    {
        showTime = true;
        StartTimeClicked();
    }

    public void StartTimeClicked()
    {
        int expected = generation;
        DateAndTimePicker.PickTime(startTime, (error, time) => OnPicked(expected, error, () => startTime = time));
    }

    public void RemoveTimeClicked() => showTime = false;

    public void AddEndTimeClicked()
    {
        showEndTime = true;
        EndTimeClicked();
    }

    public void EndTimeClicked()
    {
        int expected = generation;
        DateAndTimePicker.PickTime(endTime, (error, time) => OnPicked(expected, error, () => endTime = time));
    }

    public void RemoveEndTimeClicked() => showEndTime = false;

    // A dialog's answer: an error goes to the message box; otherwise the value (also an absent one) is kept,
    // unless the form was reset meanwhile.
    private void OnPicked(int expected, string? error, Action store)
    {
        if (!string.IsNullOrEmpty(error))
        {
            MessageBox.DisplayMessage(error);
            return;
        }
        if (expected == generation) store();
    }

    /// <summary>Either location toggle: keeps the other toggle, the place picker and the note in step.</summary>
    public void LocationChanged() => useUserLocation = userLocationToggle?.isOn ?? false;

    public void RadiusChanged(float value) => RedrawCircle();

    public void OnPlacePicked(Place? place)
    {
        if (useUserLocation) return;
        otherLatLng = place?.latLng;
        if (place != null) HighlightMap(place.latLng);
    }

    /// <summary>A tap on the map: the tapped point becomes the centre, unless the device position is used.</summary>
    public void OnMapClicked(GeoPoint tapped)
    {
        if (useUserLocation) return;
        otherLatLng = tapped;
        HighlightMap(tapped);
    }

    /// <summary>The next button of page one (also Enter on page one).</summary>
    public void AddDetails()
    {
        if (!pageOneObject?.activeInHierarchy ?? true) return;
        if (ValidatePageOne() is { } problem)
        {
            MessageBox.DisplayMessage(problem);
            return;
        }
        OpenPageTwo();
    }

    public override void OnBackClicked()
    {
        if (mapOpen) ShowPageOne();
        else CloseScreen();
    }

    // ---- reset and loading ----

    protected override void OnOpen() => Reset();

    /// <summary>The form emptied as it is before any loading.</summary>
    public void Reset()
    {
        generation++;
        ResetMap();
        ShowPageOne();
        requestorId = null;
        useUserLocation = false;
        m_otherLatLng = null;
        radius = defaultRadius;
        showEndDate = false;
        showTime = false;
        showEndTime = false;
        startDate = null;
        endDate = null;
        startTime = null;
        endTime = null;
        location = null;
        lastLocation = null;
        newLoc = false;
        totalPlayers = null;
        preferredClub = "";
        comment = "";
        if (placePicker != null) placePicker.place = null;
        ResetRequestId();
    }

    /// <summary>The edit form forgets the request it edits.</summary>
    protected virtual void ResetRequestId() { }

    /// <summary>A new request of the logged-in golfer in their home region.</summary>
    public void LoadNew()
    {
        var user = TandrelApp.currentUser;
        requestorId = user?.userId;
        location = user?.primaryLocation;
        lastLocation = user?.primaryLocation;
        useUserLocation = false;
        otherLatLng = user?.primaryLocation?.defaultLatLng;
        radius = RegionRadius(user?.primaryLocation);
        newLoc = false;
        ShowPageOne();
    }

    /// <summary>Fills the form from a stored request (its copy, or the request to edit).</summary>
    protected void LoadRequest(GolferRequest request)
    {
        requestorId = request.requestorId;
        showEndDate = request.end.HasValue;
        showTime = request.startTime != null;
        showEndTime = request.endTime != null;
        startDate = request.start;
        endDate = request.end;
        startTime = request.startTime;
        endTime = request.endTime;
        location = request.location;
        newLoc = false;
        lastLocation = LastLocationAfterLoading(request);
        useUserLocation = false;
        otherLatLng = request.latLng;
        radius = request.radius;
        preferredClub = request.preferredClub;
        totalPlayers = request.totalPlayers;
        comment = request.comment;
        LoadPlace(request);
        ShowPageOne();
    }

    /// <summary>The region the form then treats as already seen.</summary>
    protected abstract Location? LastLocationAfterLoading(GolferRequest request);

    protected virtual void LoadPlace(GolferRequest request) { }

    /// <summary>A region's radius for the form: its own, or the form's default where the region gives none.</summary>
    public float RegionRadius(Location? region) => region is { defaultRadius: > 0 } r ? r.defaultRadius : defaultRadius;

    // ---- pages ----

    public void ShowPageOne()
    {
        mapOpen = false;
        SetMapVisible(false);
        pageOneObject?.SetActive(true);
        pageTwoObject?.SetActive(false);
    }

    public void OpenPageTwo()
    {
        mapOpen = true;
        if (newLoc)
        {
            useUserLocation = false;
            var region = location;
            otherLatLng = region?.defaultLatLng;
            radius = RegionRadius(region);
            if (latLng is { } point) placePicker?.SetPlaceFromLatLng(point);
            newLoc = false;
        }
        if (latLng is { } centre) HighlightMap(centre);
        pageOneObject?.SetActive(false);
        pageTwoObject?.SetActive(true);
        RedrawCircle();
    }

    protected override void OnClose()
    {
        generation++;
        mapOpen = false;
        SetMapVisible(false);
        DetachMap();
    }

    // ---- every frame ----

    protected override void Update()
    {
        if (currentlyOpen != this) return;
        if (mapOpen) UpdateMap();
        DetectRegionChange();
    }

    /// <summary>Notes a region change in the location picker (each form has its own rule).</summary>
    protected abstract void DetectRegionChange();

    protected static bool SameLocation(Location? a, Location? b) =>
        ReferenceEquals(a, b) || (a != null && b != null && a.id == b.id);

    /// <summary>"Range: 25Km": the slider value with its fraction dropped.</summary>
    public static string RangeText(float kilometres) =>
        "Range: " + ((int)MathF.Truncate(kilometres)).ToString(CultureInfo.InvariantCulture) + "Km";

    // ---- validation and submit ----

    /// <summary>The first failing check of page one, or null.</summary>
    public virtual string? ValidatePageOne()
    {
        if (requestorId == null) return RequestFormTexts.NoRequestorId;
        if (location == null) return RequestFormTexts.NoLocation;
        if (startDate == null) return RequestFormTexts.NoDate;
        if (showEndDate && endDate == null) return RequestFormTexts.NoEndDate;
        if (showTime && startTime == null) return RequestFormTexts.NoTime;
        if (showEndTime && endTime == null) return RequestFormTexts.NoEndTime;
        if (totalPlayers == null) return RequestFormTexts.NoTotalPlayers;
        return null;
    }

    public string? ValidatePageTwo() => latLng == null ? RequestFormTexts.NoLocationData : null;

    /// <summary>The submit button: validate, reverse-geocode the point, send; one submit at a time.</summary>
    public void SubmitRequestClicked()
    {
        if (submitting) return;
        var problem = ValidatePageOne() ?? ValidatePageTwo();
        if (problem != null)
        {
            MessageBox.DisplayMessage(problem);
            return;
        }
        var data = DataManager.instance;
        if (data == null)
        {
            MessageBox.DisplayMessage(APIInterface.NotSetUpText);
            return;
        }
        submitting = true;
        LockScreen.AddLock(SubmitLock);
        int expected = generation;
        var point = latLng!.Value;
        data.GetPlaceFromLatLng(point, (error, place) =>
        {
            if (!string.IsNullOrEmpty(error) || place == null || expected != generation)
            {
                Finish(error ?? DataManager.UnparsablePlaceText, expected);
                return;
            }
            var request = BuildRequest(place);
            Send(data, request, sendError =>
            {
                if (!string.IsNullOrEmpty(sendError))
                {
                    Finish(sendError, expected);
                    return;
                }
                Finish(null, expected);
                if (expected != generation) return;
                CloseScreen();
                OpenRequestsScreen();
            });
        });
    }

    private void Finish(string? error, int expected)
    {
        submitting = false;
        LockScreen.RemoveLock(SubmitLock);
        if (!string.IsNullOrEmpty(error) && expected == generation) MessageBox.DisplayMessage(error);
    }

    /// <summary>The request the form describes, centred on <paramref name="place"/>.</summary>
    public GolferRequest BuildRequest(Place place) =>
        new(RequestIdToSend, requestorId ?? 0, place, location!, startDate!.Value, endDate, radius, startTime, endTime,
            preferredClub, totalPlayers ?? 0, comment);

    protected abstract int RequestIdToSend { get; }

    protected abstract void Send(DataManager data, GolferRequest request, ErrorHandler callback);

    private void OpenRequestsScreen()
    {
        // opening always reloads, also when the tab is already shown
        requestsScreen?.Open();
    }
}

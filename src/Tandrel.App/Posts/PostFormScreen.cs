using System.Globalization;
using Tandrel.App.Spine;
using Tandrel.App.Spine.Messages;
using Tandrel.App.Spine.PopUps;
using Tandrel.App.Controls.Dropdowns;
using Tandrel.App.Controls.Pickers;
using Tandrel.App.Records;
using Tandrel.App.ServerAccess;
using Tandrel.Toolkit;

namespace Tandrel.App.Posts;

/// <summary>
/// What the event and deal forms share: the club, the texts, the two dates with their pickers, the reach list
/// rebuilt from the club's levels (the form takes no input while it waits), the published switch and a submit
/// that holds the input lock from the click until the server's answer, so one click stores one post.
/// </summary>
public abstract class PostFormScreen : PopUpScreen
{
    public const string NoClubIdText = "No Club Id Given";
    public const string NameText = "Please fill in Name";
    public const string ValueText = "Please fill in Value";
    public const string StartDateText = "Please fill in Start Date and Time";
    public const string DescriptionText = "Please fill in Description";
    public const string ContactText = "Please fill in Contact Details";
    public const string FirstStartDateText = "First, select a start date";

    /// <summary>The date form of the date labels: 5 March 2024.</summary>
    public const string DateFormat = "d MMMMM yyyy";

    /// <summary>Takes every control of the form out of input at once.</summary>
    public InputGroup? allControlsGroup;
    public InputField? nameField, valueField, descriptionField, contactEmailField;
    public UiObject? startPlaceholder, endPlaceholder;
    public Label? startLabel, endLabel;
    public NullableDropdown? notificationRangeDropdown;
    public Toggle? publishedToggle;
    /// <summary>Opens the start date picker; the edit forms take it out of input for a post that has begun.</summary>
    public Button? startButton;
    public Button? endButton;
    /// <summary>Shown while the reach list waits for the club's levels.</summary>
    public UiObject? rangeLoadingObject;

    /// <summary>The club the post belongs to; none until the form is filled.</summary>
    public int? clubId;

    private DateTime? startDate, endDate;
    // Bumped whenever the form is reset, so that a late answer (levels, a date dialog) cannot write into a form
    // filled for another post.
    private int generation;
    private int rangeRequest;
    private bool sending;

    /// <summary>True while the reach list waits for the club's levels; the form takes no input meanwhile.</summary>
    public bool refreshingRange { get; private set; }

    /// <summary>True from a submit's click until the server has answered.</summary>
    public bool sendingPost => sending;

    // The single form of each kind in the scene, by its type.
    private static readonly Dictionary<Type, PostFormScreen> forms = new();

    static PostFormScreen() => SceneStatics.Register(forms.Clear);

    /// <summary>The form of kind <typeparamref name="T"/> in the scene; none before it is built.</summary>
    protected static T? Single<T>() where T : PostFormScreen => forms.GetValueOrDefault(typeof(T)) as T;

    protected override void Awake() => forms[GetType()] = this;

    protected override void OnDestroy()
    {
        if (forms.GetValueOrDefault(GetType()) == this) forms.Remove(GetType());
        base.OnDestroy();
    }

    /// <summary>The lock held while the post is being sent.</summary>
    protected abstract string sendLock { get; }

    public new string name { get => nameField?.text ?? ""; set => SetText(nameField, value); }
    public string value { get => valueField?.text ?? ""; set => SetText(valueField, value); }
    public string description { get => descriptionField?.text ?? ""; set => SetText(descriptionField, value); }
    public string contactEmail { get => contactEmailField?.text ?? ""; set => SetText(contactEmailField, value); }

    public ClubLevelRange notificationRange
    {
        get => (ClubLevelRange)(notificationRangeDropdown?.value ?? 0);
        set => notificationRangeDropdown?.SetValueWithoutNotify((int)value);
    }

    public bool published
    {
        get => publishedToggle?.isOn ?? false;
        set { if (publishedToggle != null) publishedToggle.isOn = value; }
    }

    /// <summary>The first day; shown in its label (5 March 2024), or the placeholder when none.</summary>
    public DateTime? start
    {
        get => startDate;
        set { startDate = value?.Date; ShowDate(startLabel, startPlaceholder, startDate); }
    }

    /// <summary>The last day of a range; shown like <see cref="start"/>.</summary>
    public DateTime? end
    {
        get => endDate;
        set { endDate = value?.Date; ShowDate(endLabel, endPlaceholder, endDate); }
    }

    /// <summary>The latest end date the end picker offers: one calendar month after the start (31 January gives the last day of February).</summary>
    public static DateTime LatestEnd(DateTime start) => start.Date.AddMonths(1);

    /// <summary>A post's start may change while its first day, taken at its first moment, is not earlier than <paramref name="now"/>.</summary>
    public static bool StartCanChange(DateTime start, DateTime now) => start.Date >= now;

    /// <summary>The date as the form shows it: day without leading zero, full month name, four-digit year.</summary>
    public static string FormatDate(DateTime date) => date.ToString(DateFormat, CultureInfo.InvariantCulture);

    protected override void OnOpen() => ResetForm();

    /// <summary>Empties the form: no club, no dates, empty texts, reach Members, published off.</summary>
    protected virtual void ResetForm()
    {
        generation++;
        rangeRequest++;
        SetRefreshing(false);
        clubId = null;
        name = "";
        value = "";
        start = null;
        end = null;
        description = "";
        contactEmail = "";
        SetRangeOptions(ClubLevelRange.Members);
        notificationRange = ClubLevelRange.Members;
        published = false;
        if (startButton != null) startButton.interactable = true;
    }

    public void StartClicked()
    {
        if (startButton != null && !startButton.interactable) return;
        int expected = generation;
        var returnFocus = KeyboardFocus(startButton);
        DateAndTimePicker.PickDate(start, (error, date) =>
        {
            if (returnFocus != null) FocusManager.Select(returnFocus, fromKeyboard: true);
            if (expected != generation) return;
            if (!string.IsNullOrEmpty(error))
            {
                MessageBox.DisplayMessage(error);
                return;
            }
            start = date;
        });
    }

    public void EndClicked()
    {
        if (start is not { } first)
        {
            MessageBox.DisplayMessage(FirstStartDateText);
            return;
        }
        int expected = generation;
        var returnFocus = KeyboardFocus(endButton);
        DateAndTimePicker.PickDate(end, first, LatestEnd(first), (error, date) =>
        {
            if (returnFocus != null) FocusManager.Select(returnFocus, fromKeyboard: true);
            if (expected != generation) return;
            if (!string.IsNullOrEmpty(error))
            {
                MessageBox.DisplayMessage(error);
                return;
            }
            end = date;
        });
    }

    public void RemoveEndClicked() => end = null;

    /// <summary>
    /// Rebuilds the reach list from the logged-in club's levels: the form takes no input until they have come;
    /// a failure shows its text and offers Members only. Then chooses the smaller of <paramref name="target"/>
    /// and the level.
    /// </summary>
    public void RefreshRange(ClubLevelRange target)
    {
        int request = ++rangeRequest;
        SetRefreshing(true);
        PostRequests.GetClubLevels(TandrelApp.currentUser, (error, levels) =>
        {
            // a newer refresh, or a reset of the form, has taken over
            if (request != rangeRequest) return;
            if (!string.IsNullOrEmpty(error))
            {
                MessageBox.DisplayMessage(error);
                levels = null;
            }
            SetRefreshing(false);
            var level = Clamp(LevelFor(levels ?? new ClubLevels()));
            SetRangeOptions(level);
            notificationRange = (ClubLevelRange)Math.Min((int)target, (int)level);
        });
    }

    /// <summary>The club's level that limits this form's reach, for the category chosen now.</summary>
    protected abstract ClubLevelRange LevelFor(ClubLevels levels);

    /// <summary>
    /// Runs the checks shared by both kinds, in their order, with the kind's own checks at their place: the
    /// club, the name, the value, the start date, then <paramref name="middle"/>, and the kind's remaining
    /// checks in <paramref name="last"/>. Gives the first failing message, or null.
    /// </summary>
    protected string? FirstFailure(Func<string?> middle, Func<string?> last)
    {
        if (clubId == null) return NoClubIdText;
        if (name.Length == 0) return NameText;
        if (value.Length == 0) return ValueText;
        if (start == null) return StartDateText;
        return middle() ?? last();
    }

    /// <summary>
    /// Opens <paramref name="screen"/>, or resets it when it is open already, as every opening refills the form.
    /// Logs <paramref name="missing"/> and gives null when the scene holds no such form.
    /// </summary>
    protected static T? OpenForm<T>(T? screen, string missing) where T : PostFormScreen
    {
        if (screen == null)
        {
            Log.Error(missing);
            return null;
        }
        if (currentlyOpen == screen) screen.ResetForm();
        else screen.OpenScreen();
        return screen;
    }

    /// <summary>
    /// For a stored post just filled in: the start date can be changed only when the post starts after this
    /// moment, and the reach list is rebuilt with the stored <paramref name="range"/> as target.
    /// </summary>
    protected void ShowStored(DateTime storedStart, ClubLevelRange range)
    {
        if (startButton != null) startButton.interactable = StartCanChange(storedStart, DateTime.Now);
        RefreshRange(range);
    }

    /// <summary>Shows the message when there is one; true when there is none.</summary>
    protected static bool Passes(string? failure)
    {
        if (failure == null) return true;
        MessageBox.DisplayMessage(failure);
        return false;
    }

    /// <summary>
    /// Validates and sends once: from the click until the answer the form holds <see cref="sendLock"/> (the whole
    /// interface takes no input and shows that it is busy) and ignores further submits. An error is shown and
    /// leaves the form open with its input; success runs <paramref name="onSuccess"/>.
    /// </summary>
    protected void Submit(Func<bool> validate, Action<ErrorHandler> send, Action onSuccess)
    {
        if (sending || refreshingRange || currentlyOpen != this) return;
        if (!validate()) return;
        sending = true;
        string lockName = sendLock;
        LockScreen.AddLock(lockName);
        bool answered = false;
        try
        {
            send(error =>
            {
                if (answered) return;
                answered = true;
                sending = false;
                LockScreen.RemoveLock(lockName);
                if (!string.IsNullOrEmpty(error))
                {
                    MessageBox.DisplayMessage(error);
                    return;
                }
                onSuccess();
            });
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"[{GetType().Name}] Sending the post failed");
            if (!answered)
            {
                answered = true;
                sending = false;
                LockScreen.RemoveLock(lockName);
            }
        }
    }

    private void SetRangeOptions(ClubLevelRange level)
    {
        var list = notificationRangeDropdown;
        if (list == null) return;
        var texts = new List<string>();
        for (var r = ClubLevelRange.Members; r <= level; r++)
            texts.Add(PostTexts.ReachOptionText(r)!);
        list.ClearOptions();
        list.AddOptions(texts);
    }

    // A level number beyond the known reaches offers every reach; one below offers Members only.
    private static ClubLevelRange Clamp(ClubLevelRange level) =>
        (ClubLevelRange)Math.Clamp((int)level, (int)ClubLevelRange.Members, (int)ClubLevelRange.Global);

    // While the levels are on their way the form takes no input and says what it waits for.
    private void SetRefreshing(bool on)
    {
        refreshingRange = on;
        if (allControlsGroup != null) allControlsGroup.interactable = !on;
        rangeLoadingObject?.SetActive(on);
    }

    private static Selectable? KeyboardFocus(Selectable? button) =>
        button != null && FocusManager.focusFromKeyboard && FocusManager.selected == button ? button : null;

    private static void SetText(InputField? field, string text)
    {
        if (field != null) field.text = text;
    }

    private static void ShowDate(Label? label, UiObject? placeholder, DateTime? date)
    {
        if (label != null) label.text = date is { } d ? FormatDate(d) : "";
        placeholder?.SetActive(date == null);
    }
}

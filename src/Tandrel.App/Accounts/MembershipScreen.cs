using System.Globalization;
using Tandrel.App.Controls;
using Tandrel.App.Records;
using Tandrel.App.ServerAccess;
using Tandrel.Toolkit;

namespace Tandrel.App.Accounts;

/// <summary>
/// The golfer's membership card, lying over the golfer area. <see cref="state"/> is its horizontal position in
/// area widths (0 covers the area, -1 lies off to the left, 1 off to the right); every frame it moves towards
/// <see cref="target"/> at <see cref="changeRate"/> widths per second. Horizontal swipes slide it in and out.
/// </summary>
public sealed class MembershipScreen : Component
{
    static MembershipScreen() => SceneStatics.Register(() =>
    {
        instance = null;
        open = false;
    });

    /// <summary>The single card.</summary>
    public static MembershipScreen? instance { get; private set; }

    /// <summary>Whether the card is open or opening.</summary>
    public static bool open { get; set; }

    /// <summary>True while the card is moving.</summary>
    public static bool busy => instance is { } card && card.position != card.target;

    private float position = -1;
    private int fillRequest;

    /// <summary>The position the card moves towards.</summary>
    public float target = -1;

    /// <summary>Slide speed in area widths per second.</summary>
    public float changeRate = 4f;

    /// <summary>The card's area within the golfer area; moved sideways by <see cref="state"/>.</summary>
    public UiObject? cardArea;

    public Label? nameField, clubName, clubNumber, memberNumber, expiryDate, handicapField;

    /// <summary>The club section of the card; shown only for a golfer with a club.</summary>
    public UiObject? membershipDetails;

    /// <summary>The card's face for a golfer without a club: no club on file, and how to add one.</summary>
    public UiObject? noClubFace;

    /// <summary>The line under the card; it tells a golfer without a club how to make the card useful.</summary>
    public Label? hintLabel;

    public const string NoClubTitle = "No club on file";
    public const string NoClubHowTo = "Add your club under Account, Edit Profile";
    public const string WithClubHint = "Show this card at the club. Swipe it sideways to put it away.";
    public const string NoClubHint = "Swipe the card sideways to put it away.";

    /// <summary>
    /// Horizontal position, limited to -1..1. Writing places <see cref="cardArea"/> with its left edge at the
    /// value and its right edge at the value + 1, in widths of its parent; vertically it fills the parent. At
    /// either end the card is wholly outside the area and is not drawn (nor is its shadow).
    /// </summary>
    public float state
    {
        get => position;
        set
        {
            position = Math.Clamp(value, -1f, 1f);
            if (cardArea == null) return;
            cardArea.anchorMin = new System.Numerics.Vector2(position, 0);
            cardArea.anchorMax = new System.Numerics.Vector2(position + 1, 1);
            cardArea.offsetMin = System.Numerics.Vector2.Zero;
            cardArea.offsetMax = System.Numerics.Vector2.Zero;
            cardArea.SetActive(position > -1f && position < 1f);
        }
    }

    protected override void Awake()
    {
        instance = this;
        ForceClose();
        // Esc puts the open card away, unless a pop-up, a dialog or the lock screen is above it; whether a dialog
        // was open is read when the frame starts, before a listener has closed it with the same Esc.
        UiRuntime.Current?.frameStarted.AddListener(NoteDialog);
        FocusManager.EscapePressed.AddListener(OnEscape);
    }

    private bool dialogWasOpen;

    private void NoteDialog() => dialogWasOpen = Spine.PopUps.PopUpLayout.DialogShown();

    private void OnEscape()
    {
        if (!open || busy || Spine.PopUps.PopUpScreen.currentlyOpen != null || Tandrel.App.Spine.Messages.LockScreen.locked || dialogWasOpen || Spine.PopUps.PopUpLayout.DialogShown()) return;
        Close();
    }

    protected override void OnDestroy()
    {
        FocusManager.EscapePressed.RemoveListener(OnEscape);
        UiRuntime.Current?.frameStarted.RemoveListener(NoteDialog);
        if (instance == this) instance = null;
    }

    protected override void Update() => Step(Time.deltaTime);

    /// <summary>
    /// Moves the card towards <see cref="target"/> by <see cref="changeRate"/> × <paramref name="seconds"/>, never
    /// past it. A rate that cannot move the card (0, negative, not a number) puts it there at once.
    /// </summary>
    public void Step(float seconds)
    {
        if (position == target) return;
        if (!(changeRate > 0f) || float.IsInfinity(changeRate))
        {
            state = target;
            return;
        }
        float move = changeRate * Math.Max(0f, seconds);
        state = position < target
            ? Math.Clamp(position + move, -1f, target)
            : Math.Clamp(position - move, target, 1f);
        if (position != target) Frames.Request();
    }

    // ---- moves: each sets open, then state, then target ----

    public void ForceOpen() => Move(true, 0, 0);
    public void ForceClose() => Move(false, -1, -1);
    /// <summary>Slides in from the left, moving right.</summary>
    public void OpenRight() => Move(true, -1, 0);
    /// <summary>Slides in from the right, moving left.</summary>
    public void OpenLeft() => Move(true, 1, 0);
    /// <summary>Slides out to the left.</summary>
    public void CloseLeft() => Move(false, 0, -1);
    /// <summary>Slides out to the right.</summary>
    public void CloseRight() => Move(false, 0, 1);

    private void Move(bool isOpen, float from, float to)
    {
        open = isOpen;
        state = from;
        target = to;
    }

    public void Open() => Open(false);

    /// <summary>At once when forced, already open or moving; otherwise slides in from the left.</summary>
    public void Open(bool force)
    {
        if (force || open || busy) ForceOpen();
        else OpenRight();
    }

    public void Close() => Close(false);

    /// <summary>At once when forced, already closed or moving; otherwise slides out to the left.</summary>
    public void Close(bool force)
    {
        if (force || !open || busy) ForceClose();
        else CloseLeft();
    }

    /// <summary>
    /// A swipe: while moving, the card jumps to the end opposite the one it is bound for; at rest a horizontal
    /// swipe slides it the swipe's way (out when open, in when closed). Vertical swipes do nothing.
    /// </summary>
    public void OnSwipe(SwipeDirection swipeDirection)
    {
        if (busy)
        {
            if (open) ForceClose();
            else ForceOpen();
            return;
        }
        switch (swipeDirection)
        {
            case SwipeDirection.Right:
                if (open) CloseRight(); else OpenRight();
                break;
            case SwipeDirection.Left:
                if (open) CloseLeft(); else OpenLeft();
                break;
        }
    }

    /// <summary>
    /// Fills the card from a golfer's profile. The club name is looked up by the golfer's club number
    /// (<see cref="DataManager.GetClubInfo"/>); when no club answers, the golfer's own club name shows.
    /// </summary>
    public void Init(UserData golfer)
    {
        ArgumentNullException.ThrowIfNull(golfer);
        var inv = CultureInfo.InvariantCulture;
        bool hasClub = golfer.hasClub;
        membershipDetails?.SetActive(hasClub);
        noClubFace?.SetActive(!hasClub);
        SetText(hintLabel, hasClub ? WithClubHint : NoClubHint);
        SetText(clubNumber, hasClub ? golfer.golferClubId.ToString(inv) : "");
        SetText(memberNumber, hasClub ? golfer.golferMembershipId.ToString(inv) : "");
        SetText(expiryDate, hasClub ? golfer.golferMembershipExpiry?.ToString("d MMM yyyy", inv) ?? "-" : "");
        SetText(handicapField, hasClub ? golfer.golferHandicap.ToString("f1", inv) : "");
        SetText(nameField, golfer.name);
        SetText(clubName, "");

        // Only the answer to the latest fill may write the club name.
        int request = ++fillRequest;
        var data = DataManager.instance;
        if (data == null)
        {
            Log.Error("[MembershipScreen] " + APIInterface.NotSetUpText);
            return;
        }
        data.GetClubInfo(golfer.golferClubId, (error, club) =>
        {
            if (request != fillRequest || destroyed) return;
            if (!string.IsNullOrEmpty(error))
            {
                Log.Error("[MembershipScreen] " + error);
                return;
            }
            SetText(clubName, club?.clubName ?? golfer.golferPlaceholderClubName);
        });
    }

    private static void SetText(Label? label, string text)
    {
        if (label != null) label.text = text;
    }
}

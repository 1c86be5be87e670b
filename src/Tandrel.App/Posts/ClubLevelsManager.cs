using System.Globalization;
using Tandrel.App.Records;
using Tandrel.App.ServerAccess;
using Tandrel.App.Spine;
using Tandrel.App.Spine.Links;
using Tandrel.App.Spine.Messages;
using Tandrel.Toolkit;

namespace Tandrel.App.Posts;

/// <summary>
/// The club-levels panel: how far the club's posts may reach in each category, and an enquiry e-mail to the
/// operator asking for a wider reach. The levels change only when the operator changes them.
/// </summary>
public sealed class ClubLevelsManager : Component
{
    public const string EnquirySubject = "Increase Club Level, Tandrel";

    public InputGroup? allControlsGroup;
    public ClubLevelDisplay? greenFeesDisplay, coachingDisplay, membershipDisplay, equipmentAndClothingDisplay,
        golfTravelDisplay, otherDisplay, eventsDisplay;
    public Button? refreshButton;
    /// <summary>The operator's address for enquiries.</summary>
    public string contactEmail = "";

    private int request;

    /// <summary>True while the levels are on their way; the panel takes no input meanwhile.</summary>
    public bool refreshing { get; private set; }

    /// <summary>Shows each category's level on its row.</summary>
    public ClubLevels clubLevels
    {
        set
        {
            Set(greenFeesDisplay, value.greenFees);
            Set(coachingDisplay, value.coaching);
            Set(membershipDisplay, value.membership);
            Set(equipmentAndClothingDisplay, value.equipmentAndClothing);
            Set(golfTravelDisplay, value.golfTravel);
            Set(otherDisplay, value.other);
            Set(eventsDisplay, value.events);
        }
    }

    protected override void Awake()
    {
        clubLevels = new ClubLevels();
        refreshButton?.onClick.AddListener(Refresh);
    }

    /// <summary>Asks for the logged-in club's levels; the panel takes no input until they have come.</summary>
    public void Refresh()
    {
        int expected = ++request;
        refreshing = true;
        if (allControlsGroup != null) allControlsGroup.interactable = false;
        if (TandrelApp.currentUser is not { } club || DataManager.instance is not { } data)
        {
            OnRefresh(PostRequests.NoServerText, null);
            return;
        }
        data.GetClubLevels(club, (error, levels) =>
        {
            if (expected == request) OnRefresh(error, levels);
        });
    }

    /// <summary>Shows the levels, or empty levels after showing the error.</summary>
    public void OnRefresh(string? error, ClubLevels? levels)
    {
        if (!string.IsNullOrEmpty(error))
        {
            MessageBox.DisplayMessage(error);
            levels = null;
        }
        clubLevels = levels ?? new ClubLevels();
        refreshing = false;
        if (allControlsGroup != null) allControlsGroup.interactable = true;
    }

    /// <summary>Prepares the enquiry e-mail to the operator in the user's mail program.</summary>
    public void IncreaseLevels()
    {
        var club = TandrelApp.currentUser;
        ExternalLinks.OpenEmail(contactEmail, EnquirySubject, EnquiryBody(club?.clubName ?? "", club?.clubId ?? 0));
    }

    public static string EnquiryBody(string clubName, int clubId) =>
        "Hello,\nI would like to enquire about increasing the reach of my clubs notifications\n\tClub Name: " + clubName +
        "\n\tClub ID: " + clubId.ToString(CultureInfo.InvariantCulture);

    private static void Set(ClubLevelDisplay? row, ClubLevelRange level)
    {
        if (row != null) row.currentLevel = level;
    }
}

/// <summary>One category's row of the club-levels panel: a checkmark and a coloured image per reach up to the level.</summary>
public sealed class ClubLevelDisplay : Component
{
    public UiObject? membersCheckmark, regionCheckmark, countryCheckmark, globalCheckmark;
    public Image? membersImage, regionImage, countryImage, globalImage;
    public Color availableColor, unavailableColor;

    private ClubLevelRange level = ClubLevelRange.Members;

    public ClubLevelRange currentLevel
    {
        get => level;
        set
        {
            level = value;
            Show(membersCheckmark, membersImage, (int)value >= 0);
            Show(regionCheckmark, regionImage, (int)value >= 1);
            Show(countryCheckmark, countryImage, (int)value >= 2);
            Show(globalCheckmark, globalImage, (int)value >= 3);
        }
    }

    protected override void Awake() => currentLevel = level;

    private void Show(UiObject? checkmark, Image? image, bool available)
    {
        checkmark?.SetActive(available);
        if (image != null) image.color = available ? availableColor : unavailableColor;
    }
}

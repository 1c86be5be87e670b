using System.Globalization;

namespace Tandrel.App.Records;

/// <summary>Display texts of deals and events. Null means "no text": the screen keeps or hides its label.</summary>
public static class PostTexts
{
    /// <summary>The label of a category on cards and the respond screen; null for a number that names no category.</summary>
    public static string? CategoryLabel(DealCategory category, string otherCategory) => category switch
    {
        DealCategory.GreenFees => "Green Fees",
        DealCategory.Coaching => "Coaching",
        DealCategory.Membership => "Membership",
        DealCategory.EquipmentAndClothing => "Equipment\nAnd Clothing",
        DealCategory.GolfTravel => "Golf Travel",
        DealCategory.Other => "Other:\n" + otherCategory,
        DealCategory.Events => "Events",
        _ => null,
    };

    /// <summary>The category as one line for the response e-mail; "" for a number that names no category.</summary>
    public static string CategoryWord(DealCategory category, string otherCategory) => category switch
    {
        DealCategory.GreenFees => "Green Fees",
        DealCategory.Coaching => "Coaching",
        DealCategory.Membership => "Membership",
        DealCategory.EquipmentAndClothing => "Equipment And Clothing",
        DealCategory.GolfTravel => "Golf Travel",
        DealCategory.Other => otherCategory,
        DealCategory.Events => "Events",
        _ => "",
    };

    /// <summary>The option text of a reach in the forms' reach list; null for a number that names no reach.</summary>
    public static string? ReachOptionText(ClubLevelRange range) => range switch
    {
        ClubLevelRange.Members => "Members Only",
        ClubLevelRange.Region => "Region",
        ClubLevelRange.Country => "Country",
        ClubLevelRange.Global => "Global",
        _ => null,
    };

    /// <summary>
    /// The handicap condition, numbers in the device's general form (7, 12.5); null for a number that names no type.
    /// </summary>
    public static string? HandicapText(HandicapType type, float handicapMin, float handicapMax) => type switch
    {
        HandicapType.None => "No Handicap Restrictions",
        HandicapType.Min => "Minimum Handicap of " + Number(handicapMin),
        HandicapType.Max => "Maximum Handicap of " + Number(handicapMax),
        HandicapType.Range => "Handicap Range: " + Number(handicapMin) + " to " + Number(handicapMax),
        _ => null,
    };

    /// <summary>"Mens Only" or "Womens Only"; null for mixed events (and numbers that name no gender).</summary>
    public static string? GenderText(EventGender gender) => gender switch
    {
        EventGender.Male => "Mens Only",
        EventGender.Female => "Womens Only",
        _ => null,
    };

    private static string Number(float value) => value.ToString(CultureInfo.CurrentCulture);
}

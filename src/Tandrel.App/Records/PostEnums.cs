namespace Tandrel.App.Records;

/// <summary>A golfer's standing towards an event.</summary>
public enum EventStatus
{
    Open = 0,
    Responded = 1,
    Ignored = 2,
}

/// <summary>A golfer's standing towards a deal.</summary>
public enum DealStatus
{
    Open = 0,
    Responded = 1,
    Ignored = 2,
}

/// <summary>Deal categories; the numbers also index notification settings, club levels and notification filters.</summary>
public enum DealCategory
{
    GreenFees = 0,
    Coaching = 1,
    Membership = 2,
    EquipmentAndClothing = 3,
    GolfTravel = 4,
    Other = 5,
    Events = 6,
}

/// <summary>The reach of a post, and a club's highest reach per category; a higher value reaches further.</summary>
public enum ClubLevelRange
{
    Members = 0,
    Region = 1,
    Country = 2,
    Global = 3,
}

/// <summary>Which handicap limits of an event apply.</summary>
public enum HandicapType
{
    None = 0,
    Min = 1,
    Max = 2,
    Range = 3,
}

/// <summary>Who may enter an event.</summary>
public enum EventGender
{
    Mixed = 0,
    Male = 1,
    Female = 2,
}

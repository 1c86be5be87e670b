namespace Tandrel.App.Records;

/// <summary>How far a golfer wants postings from outside their own clubs.</summary>
public enum NotificationRange
{
    Off = 0,
    Region = 1,
    Country = 2,
    All = 3,
}

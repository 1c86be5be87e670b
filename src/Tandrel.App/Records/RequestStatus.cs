namespace Tandrel.App.Records;

/// <summary>The current golfer's standing towards another golfer's request.</summary>
public enum RequestStatus
{
    Open = 0,
    Responded = 1,
    Ignored = 2,
}

/*
 * Gathers the request form's wording, its date pattern and its end-date limit as constants, so
 * there is no state and no order of calls. RequestFormLayout shows OtherLocationNote when it
 * builds page two. Its "up to two weeks" hint is separate literal text, so a change to EndDateDays
 * must be repeated there.
 */
namespace Tandrel.App.Requests;

/// <summary>The request form's own texts.</summary>
public static class RequestFormTexts
{
    public const string Title = "Seek A Golfer Request";
    /// <summary>
    /// As a .NET date pattern, four or more M's give the full month name: 5 March 2025, with no
    /// leading zero.
    /// </summary>
    public const string DateFormat = "d MMMMM yyyy";
    /// <summary>How many days after the start date an end date may lie.</summary>
    public const int EndDateDays = 14;

    public const string UserLocationNote = "Location based on your current GPS coordinates";
    public const string OtherLocationNote = "Click on the map to change the current location";
    public const string FirstSelectStartDate = "First, select a start date";

    public const string NoRequestId = "No Request Id Given";
    public const string NoRequestorId = "No Requestor Id Given";
    public const string NoLocation = "No Location Given";
    public const string NoDate = "Please fill in Date";
    public const string NoEndDate = "Please fill in End Date";
    public const string NoTime = "Please fill in Time";
    public const string NoEndTime = "Please fill in End Time";
    public const string NoTotalPlayers = "Please fill in Total Players";
    public const string NoLocationData = "No Location Data Given";
}

using System.Globalization;
using Tandrel.Toolkit.Json;

namespace Tandrel.App.Records;

/// <summary>A golfer's notice seeking playing partners.</summary>
public class GolferRequest
{
    public GolferRequest(int id, int requestorId, Place? place, Location location, DateTime start, DateTime? end,
        float radius, TimeOfDay? startTime, TimeOfDay? endTime, string preferredClub, int totalPlayers, string comment)
    {
        this.id = id;
        this.requestorId = requestorId;
        this.place = place;
        this.radius = radius;
        this.location = location;
        this.start = start;
        this.end = end;
        this.startTime = startTime;
        this.endTime = endTime;
        this.preferredClub = preferredClub;
        this.totalPlayers = totalPlayers;
        this.comment = comment;
    }

    /// <summary>The server's identifier; -1 for a request not yet stored.</summary>
    public int id { get; set; }
    /// <summary>The golfer who posted the request ("golferId" on the wire).</summary>
    public int requestorId { get; set; }
    /// <summary>The centre's place; null when the reply's place object was not a valid place.</summary>
    public Place? place { get; set; }
    /// <summary>Kilometres around the centre.</summary>
    public float radius { get; set; }
    public Location location { get; set; }
    public DateTime start { get; set; }
    public DateTime? end { get; set; }
    public TimeOfDay? startTime { get; set; }
    public TimeOfDay? endTime { get; set; }
    public string preferredClub { get; set; }
    public int totalPlayers { get; set; }
    public string comment { get; set; }

    /// <summary>The centre point, or null when the request has no place.</summary>
    public GeoPoint? latLng => place?.latLng;

    /// <summary>True when the last day (end, else start) is before today's local date.</summary>
    public bool past => IsPastOn(DateTime.Today);

    /// <summary>True when the last day (end, else start) is before <paramref name="today"/>.</summary>
    public bool IsPastOn(DateTime today) => (end ?? start).Date < today.Date;

    /// <summary>"st", "nd", "rd" or "th" for a day of the month (11th, 12th and 13th take "th").</summary>
    public static string DaySuffix(int day)
    {
        int lastTwo = day % 100;
        if (lastTwo is 11 or 12 or 13)
            return "th";
        return (day % 10) switch
        {
            1 => "st",
            2 => "nd",
            3 => "rd",
            _ => "th",
        };
    }

    /// <summary>
    /// Monday 1st Mar 2021, with the device's weekday and month names; with <paramref name="twoDigitDay"/> the day
    /// always has two digits (Friday 05th Mar 2021).
    /// </summary>
    public static string DateText(DateTime date, bool twoDigitDay = false) =>
        string.Format(CultureInfo.CurrentCulture, twoDigitDay ? "{0:dddd dd}{1} {0:MMM yyyy}" : "{0:dddd d}{1} {0:MMM yyyy}",
            date, DaySuffix(date.Day));

    /// <summary>The start's date text, then " to " and the end's when there is an end.</summary>
    public string GetDateRangeText(bool twoDigitDay = false) =>
        end.HasValue ? DateText(start, twoDigitDay) + " to " + DateText(end.Value, twoDigitDay) : DateText(start, twoDigitDay);

    /// <summary>The start time's display form, then " to " and the end time's; null when there is no start time.</summary>
    public string? GetTimeRangeText()
    {
        if (startTime == null)
            return null;
        return endTime == null ? startTime.ToString() : startTime + " to " + endTime;
    }

    /// <summary>Within 25kms of Sydney, Australia; a request without a place reads "Unknown Location".</summary>
    public string GetReachText() =>
        "Within " + radius.ToString(CultureInfo.InvariantCulture) + "kms of " + (place?.GetSimpleAddress() ?? Place.UnknownLocation);

    /// <summary>Total Players: 4</summary>
    public string GetPlayersText() => "Total Players: " + totalPlayers.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads a request object of a reply; null when "start" is not a valid date text or a non-empty "end" is not one.
    /// Every other missing or malformed member reads as 0, empty or absent.
    /// </summary>
    public static GolferRequest? FromReplyObject(JsonItem node) => FromReplyObject(node.Field);

    /// <summary>As <see cref="FromReplyObject(JsonItem)"/>, for an object read in place.</summary>
    public static GolferRequest? FromReplyObject(JsonField node)
    {
        var fields = new Fields();
        node.Collect(Members, fields);
        return FromFields(fields);
    }

    /// <summary>The members of a request object, with those of the golfer's standing that list replies add.</summary>
    internal static readonly JsonMemberTable Members = new("start", "end", "startTime", "endTime", "place", "id", "golferId",
        "radius", "locationId", "continent", "country", "region", "defaultLatitude", "defaultLongitude", "defaultRadius",
        "preferredClub", "totalPlayers", "comment", "status", "message", "numPlayers");

    internal const int Status = 18, Message = 19, NumPlayers = 20;

    /// <summary>The values of <see cref="Members"/>, by number.</summary>
    [System.Runtime.CompilerServices.InlineArray(21)]
    internal struct Fields
    {
        private JsonField first;
    }

    /// <summary>Reads a request from the values of <see cref="Members"/>; null under the rules of <see cref="FromReplyObject(JsonItem)"/>.</summary>
    internal static GolferRequest? FromFields(ReadOnlySpan<JsonField> f)
    {
        if (!Replies.TryReadDates(f[0], f[1], out var start, out var end))
            return null;
        var startTime = Replies.ReadTime(f[2]);
        var endTime = Replies.ReadTime(f[3]);
        var place = Place.ParsePlace(f[4]);
        var location = new Location(f[8].AsInt, f[9].AsSharedText, f[10].AsSharedText, f[11].AsSharedText,
            new GeoPoint(f[12].AsDouble, f[13].AsDouble), f[14].AsInt);
        return new GolferRequest(f[5].AsInt, f[6].AsInt, place, location, start, end, f[7].AsFloat, startTime, endTime,
            f[15].AsSharedText, f[16].AsInt, f[17].AsSharedText);
    }

    /// <summary>
    /// Reads every request object of a list reply in order into <paramref name="requests"/>. Returns false when
    /// some entry could not be read (it is left out). A reply that is not an array gives an empty list.
    /// </summary>
    public static bool TryReadList(JsonItem? reply, out List<GolferRequest> requests) =>
        Replies.TryReadAll(reply, (JsonField entry) => FromReplyObject(entry), out requests);
}

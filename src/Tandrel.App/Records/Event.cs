using System.Globalization;
using Tandrel.Toolkit.Json;

namespace Tandrel.App.Records;

/// <summary>A club's event at a venue on one day or a range of days.</summary>
public class Event : ClubPost
{
    public Event(int id, int clubId, string name, string value, DateTime start, DateTime? end, EventGender gender,
        HandicapType handicapType, float handicapMin, float handicapMax, string description, string venue,
        string contactEmail, ClubLevelRange notificationRange, bool published)
        : base(id, clubId, name, value, start, end, description, contactEmail, notificationRange, published)
    {
        this.gender = gender;
        this.handicapType = handicapType;
        this.handicapMin = handicapMin;
        this.handicapMax = handicapMax;
        this.venue = venue;
    }

    private Event(JsonItem node, DateTime start, DateTime? end) : base(node, start, end)
    {
        gender = (EventGender)node.Get("gender"u8).AsInt;
        handicapType = (HandicapType)node.Get("handicapType"u8).AsInt;
        handicapMin = node.Get("handicapMin"u8).AsFloat;
        handicapMax = node.Get("handicapMax"u8).AsFloat;
        venue = node.Get("venue"u8).AsText;
    }

    public EventGender gender { get; set; }
    public HandicapType handicapType { get; set; }
    /// <summary>Used only when <see cref="handicapType"/> is Min or Range.</summary>
    public float handicapMin { get; set; }
    /// <summary>Used only when <see cref="handicapType"/> is Max or Range.</summary>
    public float handicapMax { get; set; }
    public string venue { get; set; }

    /// <summary>The handicap condition; null when the type number names no type.</summary>
    public string? GetHandicapText() => PostTexts.HandicapText(handicapType, handicapMin, handicapMax);
    /// <summary>"Mens Only", "Womens Only", or null for a mixed event.</summary>
    public string? GetGenderText() => PostTexts.GenderText(gender);

    public override string ToString() =>
        "[Event " + id.ToString(CultureInfo.InvariantCulture) + ": \"" + name + "\", " + value + "]";

    /// <summary>Reads an event object of a reply; null when "start" or a non-empty "end" is not a valid date text.</summary>
    public static Event? FromReplyObject(JsonItem node) =>
        Replies.TryReadDates(node, out var start, out var end) ? new Event(node, start, end) : null;

    /// <summary>Reads every event of a list reply in order; false when some event could not be read (it is left out).</summary>
    public static bool TryReadList(JsonItem? reply, out List<Event> events) => Replies.TryReadAll(reply, FromReplyObject, out events);

    /// <summary>
    /// Reads every event of a golfer-list reply with the golfer's standing, in reply order; each event is its own key.
    /// False when some event could not be read (it is left out).
    /// </summary>
    public static bool TryReadListWithResponses(JsonItem? reply, out OrderedDictionary<Event, EventResponse> events) =>
        Replies.TryReadAllWithResponses(reply, FromReplyObject, EventResponse.FromReplyObject, out events);
}

/// <summary>The golfer's standing towards an event.</summary>
public class EventResponse
{
    public EventResponse(EventStatus requestStatus, string message)
    {
        this.requestStatus = requestStatus;
        this.message = message;
    }

    public EventStatus requestStatus { get; set; }
    public string message { get; set; }

    /// <summary>Reads "status" and "message" of an event object.</summary>
    public static EventResponse FromReplyObject(JsonItem node) => new((EventStatus)node.Get("status"u8).AsInt, node.Get("message"u8).AsText);
}

using System.Globalization;
using Tandrel.Toolkit.Json;

namespace Tandrel.App.Records;

/// <summary>A club's event at a venue on one day or a range of days.</summary>
public class Event
{
    public Event(int id, int clubId, string name, string value, DateTime start, DateTime? end, EventGender gender,
        HandicapType handicapType, float handicapMin, float handicapMax, string description, string venue,
        string contactEmail, ClubLevelRange notificationRange, bool published)
    {
        this.id = id;
        this.clubId = clubId;
        this.name = name;
        this.value = value;
        this.start = start;
        this.end = end;
        this.gender = gender;
        this.handicapType = handicapType;
        this.handicapMin = handicapMin;
        this.handicapMax = handicapMax;
        this.description = description;
        this.venue = venue;
        this.contactEmail = contactEmail;
        this.notificationRange = notificationRange;
        this.published = published;
    }

    /// <summary>The server's identifier; -1 for an event not yet stored.</summary>
    public int id { get; set; }
    public int clubId { get; set; }
    public string name { get; set; }
    public string value { get; set; }
    public DateTime start { get; set; }
    public DateTime? end { get; set; }
    public EventGender gender { get; set; }
    public HandicapType handicapType { get; set; }
    /// <summary>Used only when <see cref="handicapType"/> is Min or Range.</summary>
    public float handicapMin { get; set; }
    /// <summary>Used only when <see cref="handicapType"/> is Max or Range.</summary>
    public float handicapMax { get; set; }
    public string description { get; set; }
    public string venue { get; set; }
    public string contactEmail { get; set; }
    public ClubLevelRange notificationRange { get; set; }
    public bool published { get; set; }

    /// <summary>The first day is before today's local date.</summary>
    public bool hasStarted => HasStartedOn(DateTime.Today);
    /// <summary>The last day (end, else start) is before today's local date.</summary>
    public bool hasEnded => HasEndedOn(DateTime.Today);

    public bool HasStartedOn(DateTime today) => start.Date < today.Date;
    public bool HasEndedOn(DateTime today) => (end ?? start).Date < today.Date;

    /// <summary>The handicap condition; null when the type number names no type.</summary>
    public string? GetHandicapText() => PostTexts.HandicapText(handicapType, handicapMin, handicapMax);
    /// <summary>"Mens Only", "Womens Only", or null for a mixed event.</summary>
    public string? GetGenderText() => PostTexts.GenderText(gender);

    public override string ToString() =>
        "[Event " + id.ToString(CultureInfo.InvariantCulture) + ": \"" + name + "\", " + value + "]";

    /// <summary>Reads an event object of a reply; null when "start" or a non-empty "end" is not a valid date text.</summary>
    public static Event? FromReplyObject(JsonItem node)
    {
        if (!Replies.TryReadDates(node, out var start, out var end))
            return null;
        return new Event(node["id"].AsInt, node["clubId"].AsInt, node["name"].AsText, node["value"].AsText, start, end,
            (EventGender)node["gender"].AsInt, (HandicapType)node["handicapType"].AsInt,
            node["handicapMin"].AsFloat, node["handicapMax"].AsFloat, node["description"].AsText, node["venue"].AsText,
            node["contactEmail"].AsText, (ClubLevelRange)node["notificationRange"].AsInt, node["published"].AsInt == 1);
    }

    /// <summary>Reads every event of a list reply in order; false when some event could not be read (it is left out).</summary>
    public static bool TryReadList(JsonItem? reply, out List<Event> events) => Replies.TryReadAll(reply, FromReplyObject, out events);

    /// <summary>
    /// Reads every event of a golfer-list reply with the golfer's standing, in reply order; each event is its own key.
    /// False when some event could not be read (it is left out).
    /// </summary>
    public static bool TryReadListWithResponses(JsonItem? reply, out OrderedDictionary<Event, EventResponse> events)
    {
        events = new OrderedDictionary<Event, EventResponse>();
        bool all = true;
        foreach (var node in Replies.ListEntries(reply))
        {
            var ev = FromReplyObject(node);
            if (ev == null)
                all = false;
            else
                events.Add(ev, EventResponse.FromReplyObject(node));
        }
        return all;
    }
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
    public static EventResponse FromReplyObject(JsonItem node) => new((EventStatus)node["status"].AsInt, node["message"].AsText);
}

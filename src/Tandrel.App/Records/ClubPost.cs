using Tandrel.Toolkit.Json;

namespace Tandrel.App.Records;

/// <summary>What a club's deals and events have in common: the posting club, the days, the texts and the reach.</summary>
public abstract class ClubPost
{
    protected ClubPost(int id, int clubId, string name, string value, DateTime start, DateTime? end, string description,
        string contactEmail, ClubLevelRange notificationRange, bool published)
    {
        this.id = id;
        this.clubId = clubId;
        this.name = name;
        this.value = value;
        this.start = start;
        this.end = end;
        this.description = description;
        this.contactEmail = contactEmail;
        this.notificationRange = notificationRange;
        this.published = published;
    }

    /// <summary>Reads the shared members of a post object; the dates are read beforehand.</summary>
    protected ClubPost(JsonItem node, DateTime start, DateTime? end)
        : this(node.Get("id"u8).AsInt, node.Get("clubId"u8).AsInt, node.Get("name"u8).AsText, node.Get("value"u8).AsText, start, end,
            node.Get("description"u8).AsText, node.Get("contactEmail"u8).AsText, (ClubLevelRange)node.Get("notificationRange"u8).AsInt,
            node.Get("published"u8).AsInt == 1)
    {
    }

    /// <summary>The server's identifier; -1 for a post not yet stored.</summary>
    public int id { get; set; }
    public int clubId { get; set; }
    public string name { get; set; }
    public string value { get; set; }
    public DateTime start { get; set; }
    public DateTime? end { get; set; }
    public string description { get; set; }
    public string contactEmail { get; set; }
    public ClubLevelRange notificationRange { get; set; }
    public bool published { get; set; }

    /// <summary>The first day is before today's local date.</summary>
    public bool hasStarted => HasStartedOn(DateTime.Today);
    /// <summary>The last day (end, else start) is before today's local date.</summary>
    public bool hasEnded => HasEndedOn(DateTime.Today);

    public bool HasStartedOn(DateTime today) => start.Date < today.Date;
    public bool HasEndedOn(DateTime today) => (end ?? start).Date < today.Date;
}

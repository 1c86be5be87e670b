using System.Globalization;
using Tandrel.Toolkit.Json;

namespace Tandrel.App.Records;

/// <summary>A club's offer in one category.</summary>
public class Deal
{
    public Deal(int id, int clubId, string name, string value, DateTime start, DateTime? end, string description,
        DealCategory category, string otherCategory, string contactEmail, ClubLevelRange notificationRange, bool published)
    {
        this.id = id;
        this.clubId = clubId;
        this.name = name;
        this.value = value;
        this.start = start;
        this.end = end;
        this.description = description;
        this.category = category;
        this.otherCategory = otherCategory;
        this.contactEmail = contactEmail;
        this.notificationRange = notificationRange;
        this.published = published;
    }

    /// <summary>The server's identifier; -1 for a deal not yet stored.</summary>
    public int id { get; set; }
    public int clubId { get; set; }
    public string name { get; set; }
    public string value { get; set; }
    public DateTime start { get; set; }
    public DateTime? end { get; set; }
    public string description { get; set; }
    public DealCategory category { get; set; }
    /// <summary>The club's own category name when <see cref="category"/> is <see cref="DealCategory.Other"/>.</summary>
    public string otherCategory { get; set; }
    public string contactEmail { get; set; }
    public ClubLevelRange notificationRange { get; set; }
    public bool published { get; set; }

    /// <summary>The first day is before today's local date.</summary>
    public bool hasStarted => HasStartedOn(DateTime.Today);
    /// <summary>The last day (end, else start) is before today's local date.</summary>
    public bool hasEnded => HasEndedOn(DateTime.Today);

    public bool HasStartedOn(DateTime today) => start.Date < today.Date;
    public bool HasEndedOn(DateTime today) => (end ?? start).Date < today.Date;

    /// <summary>The category label for cards; null when the category number names no category.</summary>
    public string? GetCategoryLabel() => PostTexts.CategoryLabel(category, otherCategory);
    /// <summary>The category word for the response e-mail.</summary>
    public string GetCategoryWord() => PostTexts.CategoryWord(category, otherCategory);

    public override string ToString() =>
        "[Deal " + id.ToString(CultureInfo.InvariantCulture) + ": \"" + name + "\", " + value + "]";

    /// <summary>Reads a deal object of a reply; null when "start" or a non-empty "end" is not a valid date text.</summary>
    public static Deal? FromReplyObject(JsonItem node)
    {
        if (!Replies.TryReadDates(node, out var start, out var end))
            return null;
        return new Deal(node["id"].AsInt, node["clubId"].AsInt, node["name"].AsText, node["value"].AsText, start, end,
            node["description"].AsText, (DealCategory)node["category"].AsInt, node["otherCategory"].AsText,
            node["contactEmail"].AsText, (ClubLevelRange)node["notificationRange"].AsInt, node["published"].AsInt == 1);
    }

    /// <summary>Reads every deal of a list reply in order; false when some deal could not be read (it is left out).</summary>
    public static bool TryReadList(JsonItem? reply, out List<Deal> deals) => Replies.TryReadAll(reply, FromReplyObject, out deals);

    /// <summary>
    /// Reads every deal of a golfer-list reply with the golfer's standing, in reply order; each deal is its own key.
    /// False when some deal could not be read (it is left out).
    /// </summary>
    public static bool TryReadListWithResponses(JsonItem? reply, out OrderedDictionary<Deal, DealResponse> deals)
    {
        deals = new OrderedDictionary<Deal, DealResponse>();
        bool all = true;
        foreach (var node in Replies.ListEntries(reply))
        {
            var deal = FromReplyObject(node);
            if (deal == null)
                all = false;
            else
                deals.Add(deal, DealResponse.FromReplyObject(node));
        }
        return all;
    }
}

/// <summary>The golfer's standing towards a deal.</summary>
public class DealResponse
{
    public DealResponse(DealStatus requestStatus, string message)
    {
        this.requestStatus = requestStatus;
        this.message = message;
    }

    public DealStatus requestStatus { get; set; }
    public string message { get; set; }

    /// <summary>Reads "status" and "message" of a deal object.</summary>
    public static DealResponse FromReplyObject(JsonItem node) => new((DealStatus)node["status"].AsInt, node["message"].AsText);
}

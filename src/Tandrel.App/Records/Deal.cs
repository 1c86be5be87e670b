using System.Globalization;
using Tandrel.Toolkit.Json;

namespace Tandrel.App.Records;

/// <summary>A club's offer in one category.</summary>
public class Deal : ClubPost
{
    public Deal(int id, int clubId, string name, string value, DateTime start, DateTime? end, string description,
        DealCategory category, string otherCategory, string contactEmail, ClubLevelRange notificationRange, bool published)
        : base(id, clubId, name, value, start, end, description, contactEmail, notificationRange, published)
    {
        this.category = category;
        this.otherCategory = otherCategory;
    }

    private Deal(JsonItem node, DateTime start, DateTime? end) : base(node, start, end)
    {
        category = (DealCategory)node.Get("category"u8).AsInt;
        otherCategory = node.Get("otherCategory"u8).AsText;
    }

    public DealCategory category { get; set; }
    /// <summary>The club's own category name when <see cref="category"/> is <see cref="DealCategory.Other"/>.</summary>
    public string otherCategory { get; set; }

    /// <summary>The category label for cards; null when the category number names no category.</summary>
    public string? GetCategoryLabel() => PostTexts.CategoryLabel(category, otherCategory);
    /// <summary>The category word for the response e-mail.</summary>
    public string GetCategoryWord() => PostTexts.CategoryWord(category, otherCategory);

    public override string ToString() =>
        "[Deal " + id.ToString(CultureInfo.InvariantCulture) + ": \"" + name + "\", " + value + "]";

    /// <summary>Reads a deal object of a reply; null when "start" or a non-empty "end" is not a valid date text.</summary>
    public static Deal? FromReplyObject(JsonItem node) =>
        Replies.TryReadDates(node, out var start, out var end) ? new Deal(node, start, end) : null;

    /// <summary>Reads every deal of a list reply in order; false when some deal could not be read (it is left out).</summary>
    public static bool TryReadList(JsonItem? reply, out List<Deal> deals) => Replies.TryReadAll(reply, FromReplyObject, out deals);

    /// <summary>
    /// Reads every deal of a golfer-list reply with the golfer's standing, in reply order; each deal is its own key.
    /// False when some deal could not be read (it is left out).
    /// </summary>
    public static bool TryReadListWithResponses(JsonItem? reply, out OrderedDictionary<Deal, DealResponse> deals) =>
        Replies.TryReadAllWithResponses(reply, FromReplyObject, DealResponse.FromReplyObject, out deals);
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
    public static DealResponse FromReplyObject(JsonItem node) => new((DealStatus)node.Get("status"u8).AsInt, node.Get("message"u8).AsText);
}

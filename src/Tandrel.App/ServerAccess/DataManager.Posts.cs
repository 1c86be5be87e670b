using Tandrel.App.Records;
using Tandrel.Toolkit.Json;

namespace Tandrel.App.ServerAccess;

// Club events and deals: create, edit, delete, the club's lists, the golfer's lists and the golfer's standing.
public sealed partial class DataManager
{
    /// <summary>
    /// A list reply holding a deal whose "start", or non-empty "end", is not a date text: no list can be built from
    /// it, so the callback gets this error and no list (the offending entry is logged).
    /// </summary>
    public const string UnparsableDealsText = "Unable To Parse Deals";

    /// <summary>As <see cref="UnparsableDealsText"/>, for events.</summary>
    public const string UnparsableEventsText = "Unable To Parse Events";

    /// <summary>A deal reaches a golfer's lists this many days before its first day.</summary>
    public const int DealLeadDays = 7;

    /// <summary>Today's local date, for the golfer lists' date windows; replaceable so tests can fix the day.</summary>
    public Func<DateTime> today { get; set; } = () => DateTime.Today;

    // ---- deals ----

    /// <summary>Stores a new deal of <c>clubId</c>; the reply is ignored.</summary>
    public void NewDeal(Deal deal, ErrorHandler callback)
    {
        ArgumentNullException.ThrowIfNull(deal);
        var request = ServerOperations.NewDeal.CreateRequest().Add("clubId", deal.clubId);
        AddDealFields(request, deal);
        SendIgnoringReply(request, callback);
    }

    /// <summary>Replaces the stored deal <c>id</c> with these fields; the reply is ignored.</summary>
    public void EditDeal(Deal deal, ErrorHandler callback)
    {
        ArgumentNullException.ThrowIfNull(deal);
        var request = ServerOperations.EditDeal.CreateRequest().Add("dealId", deal.id);
        AddDealFields(request, deal);
        SendIgnoringReply(request, callback);
    }

    public void DeleteDeal(int dealId, ErrorHandler callback) =>
        SendIgnoringReply(ServerOperations.DeleteDeal.CreateRequest().Add("dealId", dealId), callback);

    /// <summary>Every deal of the club, past ones included, in reply order.</summary>
    public void GetDealsByClub(int clubId, DealsHandler callback)
    {
        var request = ServerOperations.GetDealsByClub.CreateRequest().Add("clubId", clubId);
        SendJson<List<Deal>>(request, reply => ReadPosts<Deal, List<Deal>>(reply, Deal.TryReadList, request, UnparsableDealsText),
            callback.Invoke);
    }

    /// <summary>Records the golfer's standing towards a deal (the app sends Responded or Ignored); the reply is ignored.</summary>
    public void RespondToDeal(int golferId, int dealId, DealStatus response, string message, ErrorHandler callback)
    {
        var request = ServerOperations.RespondToDeal.CreateRequest()
            .Add("status", (int)response).Add("dealId", dealId).Add("message", message ?? "").Add("golferId", golferId);
        SendIgnoringReply(request, callback);
    }

    /// <summary>
    /// The deals that reach the golfer with the golfer's standing, in reply order, keeping only those from seven days
    /// before their first day to their last day. Without a golfer nothing is sent and nothing is called.
    /// </summary>
    public void GetDealsForGolfer(UserData? golfer, DealsWithResponsesHandler callback)
    {
        if (golfer == null)
            return;
        var request = ServerOperations.GetDealsForGolfer.CreateRequest().Add("golferId", golfer.userId).Add("clubId", golfer.golferClubId);
        SendJson<OrderedDictionary<Deal, DealResponse>>(request, reply =>
        {
            var (error, deals) = ReadPosts<Deal, OrderedDictionary<Deal, DealResponse>>(reply, Deal.TryReadListWithResponses,
                request, UnparsableDealsText);
            return (error, deals == null ? null : InWindow(deals, deal => DealShowsOn(deal, today())));
        }, callback.Invoke);
    }

    /// <summary>A deal shows from seven days before its first day up to and including its last day.</summary>
    public static bool DealShowsOn(Deal deal, DateTime today)
    {
        ArgumentNullException.ThrowIfNull(deal);
        var day = today.Date;
        return deal.start.Date.AddDays(-DealLeadDays) <= day && !deal.HasEndedOn(day);
    }

    /// <summary>"dealId" or "clubId" has been written; the ten fields from "name" to "published" follow in wire order.</summary>
    internal static void AddDealFields(RequestObject request, Deal deal)
    {
        request.Add("name", deal.name)
            .Add("value", deal.value)
            .Add("start", WireDate.Format(deal.start))
            .Add("end", OptionalDate(deal.end))
            .Add("description", deal.description)
            .Add("dealCategory", (int)deal.category)
            .Add("otherCategory", deal.otherCategory)
            .Add("contactEmail", deal.contactEmail)
            .Add("notificationRange", (int)deal.notificationRange)
            .Add("published", Flag(deal.published));
    }

    // ---- events ----

    /// <summary>Stores a new event of <c>clubId</c>; the reply is ignored.</summary>
    public void NewEvent(Event ev, ErrorHandler callback)
    {
        ArgumentNullException.ThrowIfNull(ev);
        var request = ServerOperations.NewEvent.CreateRequest().Add("clubId", ev.clubId);
        AddEventFields(request, ev);
        SendIgnoringReply(request, callback);
    }

    /// <summary>Replaces the stored event <c>id</c> with these fields; the reply is ignored.</summary>
    public void EditEvent(Event ev, ErrorHandler callback)
    {
        ArgumentNullException.ThrowIfNull(ev);
        var request = ServerOperations.EditEvent.CreateRequest().Add("eventId", ev.id);
        AddEventFields(request, ev);
        SendIgnoringReply(request, callback);
    }

    public void DeleteEvent(int eventId, ErrorHandler callback) =>
        SendIgnoringReply(ServerOperations.DeleteEvent.CreateRequest().Add("eventId", eventId), callback);

    /// <summary>Every event of the club, past ones included, in reply order.</summary>
    public void GetEventsByClub(int clubId, EventsHandler callback)
    {
        var request = ServerOperations.GetEventsByClub.CreateRequest().Add("clubId", clubId);
        SendJson<List<Event>>(request, reply => ReadPosts<Event, List<Event>>(reply, Event.TryReadList, request, UnparsableEventsText),
            callback.Invoke);
    }

    /// <summary>Records the golfer's standing towards an event (the app sends Responded or Ignored); the reply is ignored.</summary>
    public void RespondToEvent(int golferId, int eventId, EventStatus response, string message, ErrorHandler callback)
    {
        var request = ServerOperations.RespondToEvent.CreateRequest()
            .Add("status", (int)response).Add("eventId", eventId).Add("message", message ?? "").Add("golferId", golferId);
        SendIgnoringReply(request, callback);
    }

    /// <summary>
    /// The events that reach the golfer with the golfer's standing, in reply order, keeping those whose last day is
    /// not past, however far ahead they start. Without a golfer nothing is sent and nothing is called.
    /// </summary>
    public void GetEventsForGolfer(UserData? golfer, EventsWithResponsesHandler callback)
    {
        if (golfer == null)
            return;
        var request = ServerOperations.GetEventsForGolfer.CreateRequest().Add("golferId", golfer.userId).Add("clubId", golfer.golferClubId);
        SendJson<OrderedDictionary<Event, EventResponse>>(request, reply =>
        {
            var (error, events) = ReadPosts<Event, OrderedDictionary<Event, EventResponse>>(reply, Event.TryReadListWithResponses,
                request, UnparsableEventsText);
            return (error, events == null ? null : InWindow(events, ev => EventShowsOn(ev, today())));
        }, callback.Invoke);
    }

    /// <summary>An event shows until its last day has passed.</summary>
    public static bool EventShowsOn(Event ev, DateTime today)
    {
        ArgumentNullException.ThrowIfNull(ev);
        return !ev.HasEndedOn(today.Date);
    }

    /// <summary>"eventId" or "clubId" has been written; the thirteen fields from "name" to "published" follow in wire order.</summary>
    internal static void AddEventFields(RequestObject request, Event ev)
    {
        request.Add("name", ev.name)
            .Add("value", ev.value)
            .Add("start", WireDate.Format(ev.start))
            .Add("end", OptionalDate(ev.end))
            .Add("gender", (int)ev.gender)
            .Add("handicapType", (int)ev.handicapType)
            .Add("handicapMin", ev.handicapMin)
            .Add("handicapMax", ev.handicapMax)
            .Add("description", ev.description)
            .Add("venue", ev.venue)
            .Add("contactEmail", ev.contactEmail)
            .Add("notificationRange", (int)ev.notificationRange)
            .Add("published", Flag(ev.published));
    }

    // ---- shared ----

    private static string OptionalDate(DateTime? date) => date.HasValue ? WireDate.Format(date.Value) : "";

    /// <summary>Flags travel as the numbers 1 and 0, never as JSON booleans.</summary>
    private static int Flag(bool on) => on ? 1 : 0;

    private static OrderedDictionary<TPost, TResponse> InWindow<TPost, TResponse>(OrderedDictionary<TPost, TResponse> posts,
        Func<TPost, bool> shows) where TPost : notnull
    {
        var kept = new OrderedDictionary<TPost, TResponse>();
        foreach (var (post, response) in posts)
            if (shows(post))
                kept.Add(post, response);
        return kept;
    }

    private delegate bool PostListReader<TList>(JsonItem? reply, out TList list);

    /// <summary>
    /// An empty body, an empty array or a reply that is no array gives an empty list; a post with a bad date fails
    /// the whole reply with <paramref name="unparsable"/>, so the callback still runs once.
    /// </summary>
    private static (string?, TList?) ReadPosts<TPost, TList>(JsonItem? reply, PostListReader<TList> read, RequestObject request,
        string unparsable) where TList : class
    {
        if (read(reply, out var list))
            return (null, list);
        int index = 0;
        foreach (var entry in Replies.ListEntries(reply))
        {
            if (!Replies.TryReadDates(entry, out _, out _))
                log.Error($"{request["type"]}/{request["category"]}: post {index} (id {entry["id"].AsInt}) has the dates "
                    + $"\"{entry["start"].AsText}\" to \"{entry["end"].AsText}\"");
            index++;
        }
        return (unparsable, null);
    }
}

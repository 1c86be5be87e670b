using Tandrel.App.Records;
using Tandrel.App.ServerAccess;
using Tandrel.App.Spine.Messages;
using Tandrel.Toolkit;
using Tandrel.Toolkit.Json;

namespace Tandrel.App.Admin;

/// <summary>
/// The operator's posts manager: every golfer request, event and deal on the server, one row each (a page of rows at
/// a time), and their deletion after a confirmation. Talks to the server with its own "admin" requests.
/// </summary>
public sealed class PostsManager : Component
{
    public const string UnreadableRequestsText = "Unable To Parse Requests";
    public const string UnreadableEventsText = "Unable To Parse Events";
    public const string UnreadableDealsText = "Unable To Parse Deals";

    /// <summary>The tool's controls; they take no input while a listing or deletion runs.</summary>
    public InputGroup? controls;
    /// <summary>Shown while requests run.</summary>
    public UiObject? loadingObject;

    public readonly PagedRows<GolferRequest, ManageRequestTab> requestList = new() { fill = (row, r) => row.Init(r) };
    public readonly PagedRows<Event, ManageEventTab> eventList = new() { fill = (row, e) => row.Init(e) };
    public readonly PagedRows<Deal, ManageDealTab> dealList = new() { fill = (row, d) => row.Init(d) };

    public List<ManageRequestTab> requestTabs => requestList.rows;
    public List<ManageEventTab> eventTabs => eventList.rows;
    public List<ManageDealTab> dealTabs => dealList.rows;

    /// <summary>The listing or deletion now running (a completed task when none).</summary>
    public Task running { get; private set; } = Task.CompletedTask;
    private bool listedOnce;
    private int busy;

    /// <summary>Lists once, the first time the tool becomes visible.</summary>
    public void Shown()
    {
        if (listedOnce) return;
        listedOnce = true;
        Refresh();
    }

    public void Refresh() => running = ListAsync();

    public void Delete(GolferRequest request) => running = DeleteAsync(AdminOperations.DeleteRequest, "requestId", request.id);

    public void Delete(Event ev) => running = DeleteAsync(AdminOperations.DeleteEvent, "eventId", ev.id);

    public void Delete(Deal deal) => running = DeleteAsync(AdminOperations.DeleteDeal, "dealId", deal.id);

    /// <summary>The error log and the message box.</summary>
    public void Error(string? error)
    {
        Log.Error("[PostsManager] " + error);
        MessageBox.DisplayMessage(error);
    }

    private async Task ListAsync()
    {
        listedOnce = true;
        requestList.Clear();
        eventList.Clear();
        dealList.Clear();
        Lock();
        try
        {
            await Task.WhenAll(
                List(AdminOperations.GetRequests, requestList, GolferRequest.TryReadList, UnreadableRequestsText),
                List(AdminOperations.GetEvents, eventList, Event.TryReadList, UnreadableEventsText),
                List(AdminOperations.GetDeals, dealList, Deal.TryReadList, UnreadableDealsText));
        }
        finally
        {
            Unlock();
        }
    }

    private delegate bool Reader<T>(JsonItem? reply, out List<T> records);

    private Task List<T, TRow>(ServerOperation operation, PagedRows<T, TRow> list, Reader<T> read, string unreadable) where TRow : Component =>
        APIInterface.RequestRoutine(operation.CreateRequest(), reply =>
        {
            // Read off the UI thread; what could be read is listed, an entry that could not is reported.
            var complete = read(reply, out var records);
            return (complete, records);
        }, outcome =>
        {
            list.AddRange(outcome.records);
            if (!outcome.complete) Error(unreadable);
        }, Error);

    private async Task DeleteAsync(ServerOperation operation, string member, int id)
    {
        await running;
        Lock();
        try
        {
            await APIInterface.RequestRoutine(operation.CreateRequest().Add(member, id), _ => { }, Error);
        }
        finally
        {
            Unlock();
        }
        await ListAsync();
    }

    private void Lock()
    {
        busy++;
        if (controls != null) controls.interactable = false;
        loadingObject?.SetActive(true);
    }

    private void Unlock()
    {
        if (--busy > 0) return;
        if (controls != null) controls.interactable = true;
        loadingObject?.SetActive(false);
    }
}

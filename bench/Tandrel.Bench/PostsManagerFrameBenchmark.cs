/*
 * Measures the steady cost of one frame of the admin posts screen with long lists, without a
 * server or a GPU. Setup builds the app and admin scenes on a headless runtime, opens the tools by
 * hand, and passes generated JSON through the app's own record readers into the manager's three
 * lists. It then switches to the events list and runs frames until the start-up work is behind it,
 * so that the benchmark itself only has to run one more frame.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Tandrel.App;
using Tandrel.App.Admin;
using Tandrel.App.Records;
using Tandrel.App.Spine;
using Tandrel.Toolkit;
using Tandrel.Toolkit.Json;

namespace Tandrel.Bench;

/// <summary>
/// One headless frame (input, updates, layout, draw-list building) of the operator's posts manager holding
/// 10,000 requests, 10,000 events and 10,000 deals, read from reply JSON as the server sends them, on its
/// events list.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PostsManagerFrameBenchmark
{
    /// <summary>
    /// Size of each of the three lists, and the count that Setup checks the events against.
    /// </summary>
    public const int Rows = 10_000;

    private HeadlessBackend ui = null!;
    private UiRuntime runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Log output to standard error would add its own cost to the frames.
        Log.SetStandardErrorEnabled(false);
        (ui, runtime) = HeadlessBackend.CreateRuntime(420, 860);
        var scene = AppScene.Build(runtime, new AppSettings { MessageDisplayTime = 0.01f });
        var controller = AdminScene.Build(scene);
        // No server here: the tools are shown as an operator sees them, then filled with replies made up below.
        TandrelController.currentlyOpen = null;
        controller.canvasObject!.SetActive(true);
        foreach (var o in controller.toolsObjects) o.SetActive(true);
        controller.firstScreen!.Open();
        ui.RunFrames(5);
        var manager = controller.canvasObject.GetComponentInChildren<PostsManager>(true)!;
        GolferRequest.TryReadList(JsonReader.Parse(Requests()), out var requests);
        Event.TryReadList(JsonReader.Parse(Posts(deal: false)), out var events);
        Deal.TryReadList(JsonReader.Parse(Posts(deal: true)), out var deals);
        manager.requestList.AddRange(requests);
        manager.eventList.AddRange(events);
        manager.dealList.AddRange(deals);
        // The events list is the one measured. If its JSON failed to read, the frames would draw a
        // short list and look falsely fast, so the set-up stops here instead.
        if (manager.eventList.all.Count != Rows) throw new InvalidOperationException("the events were not read");
        controller.canvasObject.FindDeep("Events")!.GetComponent<Toggle>()!.isOn = true;
        ui.SetMouse(200, 400); // hovering: one hit test per frame
        // Works off the one-time cost of filling and switching the list before measuring starts.
        ui.RunFrames(200);
    }

    /// <summary>
    /// Builds one JSON array with ids 1 to Rows; the comma goes before each object but the first.
    /// In the $$ raw string single braces are literal JSON and {{i}} is the inserted number.
    /// </summary>
    private static string Requests()
    {
        var text = new StringBuilder("[");
        for (int i = 1; i <= Rows; i++)
            text.Append(i > 1 ? "," : "").Append(CultureInfo.InvariantCulture,
                $$"""{"start":"4/5/2026","end":"","startTime":"0900","endTime":"","place":{},"id":{{i}},"golferId":{{i}},"radius":2.500000E+001,"locationId":1,"preferredClub":"Titirangi","totalPlayers":4,"comment":"Request {{i}}: one more for a four-ball"}""");
        return text.Append(']').ToString();
    }

    /// <summary>
    /// The flag picks the object's shape: deals carry a category, events a venue and handicap
    /// limits. Field names must match what Deal and Event read.
    /// </summary>
    private static string Posts(bool deal)
    {
        var text = new StringBuilder("[");
        for (int i = 1; i <= Rows; i++)
            text.Append(i > 1 ? "," : "").Append(deal
                ? $$"""{"end":"","id":{{i}},"clubId":990001,"name":"Twilight green fees {{i}}","value":"$25","start":"4/5/2026","description":"After 4pm on weekdays","category":0,"otherCategory":"","contactEmail":"pro@example.org","notificationRange":1,"published":1}"""
                : $$"""{"end":"","id":{{i}},"clubId":990001,"name":"Club championship {{i}}","value":"$40","start":"4/5/2026","gender":0,"handicapType":0,"handicapMin":0,"handicapMax":0,"description":"Stroke play over two rounds","venue":"Old Course","contactEmail":"pro@example.org","notificationRange":1,"published":1}""");
        return text.Append(']').ToString();
    }

    /// <summary>
    /// Nothing changes between calls, so this is the cost of an idle frame with the pointer resting
    /// over the screen.
    /// </summary>
    [Benchmark]
    public void Frame() => ui.RunFrame();

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();
}

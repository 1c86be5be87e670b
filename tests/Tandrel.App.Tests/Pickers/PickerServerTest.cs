using System.Text.Json;
using Tandrel.App.ServerAccess;
using Tandrel.App.Tests.Spine;
using Tandrel.App.Tests.ServerAccess;
using Tandrel.Tests.Shared;

namespace Tandrel.App.Tests.Pickers;

/// <summary>A headless scene with the real transport and operations object talking to a <see cref="ReplyServer"/>.</summary>
public abstract class PickerServerTest : HeadlessTest
{
    protected readonly ReplyServer server;
    protected readonly APIInterface transport;
    protected readonly DataManager data;

    protected PickerServerTest()
    {
        server = new ReplyServer(CannedReply.Empty());
        transport = new APIInterface(new ServerAccessSettings { Address = server.Address });
        data = new DataManager();
    }

    /// <summary>A text member of a received envelope.</summary>
    protected static string Member(ReceivedRequest request, string name)
    {
        using var doc = JsonDocument.Parse(request.Body);
        return doc.RootElement.TryGetProperty(name, out var v) ? v.ToString() : "";
    }

    /// <summary>Runs frames until every request has had its answer (and a few more).</summary>
    protected void PumpUntilAnswered(int minimumSent = 1) =>
        PumpUntil(() => server.Requests.Count >= minimumSent && transport.pendingRequests == 0, "the server's answers");

    /// <summary>Runs frames (with real time passing, for the HTTP answers) until the condition holds, then a few more.</summary>
    protected void PumpUntil(Func<bool> done, string what)
    {
        FramePump.Until(ui, done, 3000, what);
        ui.RunFrames(5);
    }

    protected static string PlaceJson(string id, string description, string locality, string country, double lat, double lng) =>
        $$$"""{"placeId":"{{{id}}}","description":"{{{description}}}","addressComponents":[{"long_name":"{{{locality}}}","types":["locality","political"]},{"long_name":"{{{country}}}","types":["country","political"]}],"location":{"lat":{{{lat.ToString(System.Globalization.CultureInfo.InvariantCulture)}}},"lng":{{{lng.ToString(System.Globalization.CultureInfo.InvariantCulture)}}}}}""";

    public override void Dispose()
    {
        transport.Dispose();
        server.Dispose();
        base.Dispose();
    }
}

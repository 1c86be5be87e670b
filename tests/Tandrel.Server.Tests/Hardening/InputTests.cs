/*
 * Sends input that a normal client would not produce and checks the refusal's status and wording.
 * Every test gets its own server and one signed-in golfer, kiri, from InitializeAsync. Bodies with
 * bad escapes or bytes go through PostBytesAsync, which sends them untouched, while well-formed
 * requests with odd values use the rig's JSON helpers. The two account form tests post to the
 * account address without a token. Where a refusal could still leave traces, the test reads the
 * data back or tries to log in.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Tandrel.Server.Tests.Requests;
using static Tandrel.Server.Tests.Requests.RequestRig;

namespace Tandrel.Server.Tests.Hardening;

/// <summary>Malformed bodies and values the app would never send: a 400 naming the problem, never a 5xx.</summary>
public sealed class InputTests : IAsyncLifetime
{
    /// <summary>
    /// Both fields are filled by InitializeAsync, which xUnit awaits before the test method.
    /// </summary>
    private ServerRig rig = null!;
    private User kiri = null!;

    public async Task InitializeAsync()
    {
        rig = await RequestRig.StartAsync();
        kiri = await GolferAsync(rig, "kiri");
    }

    public async Task DisposeAsync() => await rig.DisposeAsync();

    /// <summary>
    /// Takes bytes instead of a string, so that a body which is not valid text can be sent at all.
    /// </summary>
    private async Task<(HttpStatusCode Status, string Text)> PostBytesAsync(byte[] body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, rig.Host.ApiAddress) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", kiri.Token);
        using var response = await rig.Http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public static TheoryData<string, string> LoneSurrogates => new()
    {
        { """{"\ud800":1}""", "member name" },
        { """{"type":"userData","category":"getUserData","userId":SELF,"\udc00x":1}""", "member name" },
        { """{"type":"userData","category":"setUserData","userId":SELF,"data":[{"key":"golferFirstName","value":"x","\ud800":"y"}]}""", "member name" },
        { """{"type":"places","category":"autoCompleteAddress","partialAddress":"a\ud800b"}""", "\"partialAddress\" is not valid text" },
    };

    [Theory]
    [MemberData(nameof(LoneSurrogates))]
    public async Task A_lone_surrogate_escape_anywhere_is_a_400(string body, string expected)
    {
        var (status, text) = await PostBytesAsync(Encoding.UTF8.GetBytes(body.Replace("SELF", kiri.Id.ToString())));
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains(expected, text);
    }

    // PostgreSQL text cannot hold NUL: refused on every engine, so both keep the same data.
    public static TheoryData<string> NulTexts => new()
    {
        """{"type":"userData","category":"setUserData","userId":SELF,"data":[{"key":"golferFirstName","value":"Ki\u0000ri"}]}""",
        """{"type":"golferRequests","category":"newRequest","golferId":SELF,"latitude":-36.8485,"longitude":174.7633,"radius":25,"locationId":1,"start":"START","end":"","startTime":"0905","endTime":"","preferredClub":"x","totalPlayers":4,"comment":"a\u0000"}""",
    };

    [Theory]
    [MemberData(nameof(NulTexts))]
    public async Task A_text_with_the_NUL_character_is_a_400_and_nothing_is_stored(string body)
    {
        // Three days ahead is an accepted date, which leaves the NUL as the only reason to refuse.
        // The invariant culture matters because "/" in a format stands for the culture's own date
        // separator. Only the request body contains START; for the profile body the replacement
        // does nothing.
        var start = DateOnly.FromDateTime(DateTime.Today).AddDays(3).ToString("d/M/yyyy", System.Globalization.CultureInfo.InvariantCulture);
        var (status, text) = await PostBytesAsync(Encoding.UTF8.GetBytes(body.Replace("SELF", kiri.Id.ToString()).Replace("START", start)));
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains("must not contain the NUL character", text);
        // Both stores are read after either body: the profile must hold no NUL and the request
        // list must be empty.
        var profile = await rig.CallAsync(kiri, "userData", "getUserData", ServerRig.UserId(kiri.Id));
        Assert.DoesNotContain('\0', profile.GetProperty("golferFirstName").GetString()!);
        Assert.Empty((await ByGolferAsync(rig, kiri)).EnumerateArray());
    }

    [Fact]
    public async Task An_account_form_with_the_NUL_character_is_refused()
    {
        // The form encoding turns the NUL into %00, so the server sees it only after decoding.
        using var content = new FormUrlEncodedContent([KeyValuePair.Create("action", "CreateUser"), KeyValuePair.Create("username", "nul\0@example.com"),
            KeyValuePair.Create("email", "nul\0@example.com"), KeyValuePair.Create("password", ServerRig.Password)]);
        using var response = await rig.Http.PostAsync(rig.Host.AccountAddress, content);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // Tries the address without the NUL, which would exist if the server had dropped the
        // character and gone on.
        Assert.Equal("false", (await rig.LoginAsync("nul@example.com"))["success"]);
    }

    /// <summary>
    /// Three rows put the bad bytes into a value and the last one into a member name. The JSON
    /// around them is complete, so only the encoding can be the cause of the refusal.
    /// </summary>
    public static TheoryData<byte[]> InvalidUtf8 => new()
    {
        Bytes(Prefix, [0xFF, 0xFE], "\"}"),
        Bytes(Prefix, [0xC3], "\"}"),
        Bytes(Prefix, [0xED, 0xA0, 0x80], "\"}"),
        Bytes("{\"", [0xC0, 0xAF], "\":1,\"type\":\"locations\",\"category\":\"getLocations\"}"),
    };

    /// <summary>
    /// Ends inside an open string; the rows supply the bad bytes and then the closing quote and
    /// brace.
    /// </summary>
    private const string Prefix = "{\"type\":\"places\",\"category\":\"autoCompleteAddress\",\"partialAddress\":\"";

    /// <summary>
    /// Joins at the byte level, since encoding a C# string always yields valid UTF-8.
    /// </summary>
    private static byte[] Bytes(string before, byte[] bad, string after) =>
        [.. Encoding.UTF8.GetBytes(before), .. bad, .. Encoding.UTF8.GetBytes(after)];

    [Theory]
    [MemberData(nameof(InvalidUtf8))]
    public async Task A_body_that_is_not_valid_UTF8_is_refused_not_repaired(byte[] body)
    {
        var (status, text) = await PostBytesAsync(body);
        // Compares the whole text: a server that put replacement characters in would get past this
        // check and answer something else.
        Assert.Equal((HttpStatusCode.BadRequest, "The request body is not valid UTF-8"), (status, text));
    }

    [Fact]
    public async Task An_account_form_that_is_not_valid_UTF8_is_a_400()
    {
        // The bad byte stands raw in the user name, not percent-encoded, between two well-formed
        // halves.
        using var content = new ByteArrayContent([.. "action=AuthorizeUser&username=kiri"u8.ToArray(), 0xFF, .. "%40example.com&password=x"u8.ToArray()]);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
        using var response = await rig.Http.PostAsync(rig.Host.AccountAddress, content);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    /// <summary>
    /// A method because the dates depend on the day of the run.
    /// </summary>
    public static TheoryData<string, JsonNode, string> OutOfRange()
    {
        var today = DateTime.Today;
        string Date(DateTime d) => d.ToString("d/M/yyyy", System.Globalization.CultureInfo.InvariantCulture);
        // The rows lie outside the limits that The_edges_of_the_ranges_are_taken accepts: 100
        // players against 99, and starts of -400 and 800 days against -364 and 729. The test
        // starts its request 3 days ahead, so an end at 3 + 15 spans 15 days, one more than the 14
        // allowed.
        return new()
        {
            { "totalPlayers", -5, "totalPlayers" },
            { "totalPlayers", 0, "totalPlayers" },
            { "totalPlayers", 100, "totalPlayers" },
            { "totalPlayers", int.MaxValue, "totalPlayers" },
            { "start", "1/1/0001", "start" },
            { "start", "31/12/9999", "start" },
            { "start", Date(today.AddDays(-400)), "start" },
            { "start", Date(today.AddDays(800)), "start" },
            { "end", Date(today.AddDays(3 + 15)), "end" },
            { "end", "31/12/9999", "end" },
        };
    }

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public async Task Values_the_app_never_sends_are_refused_naming_the_key(string key, JsonNode value, string named)
    {
        // Creating and editing must both refuse, or a valid request could be edited into a bad
        // one.
        foreach (var category in new[] { "newRequest", "editRequest" })
        {
            var fields = Fields(startOffset: 3);
            // The value is used in both rounds, and a node that already has a parent cannot be
            // added to a second object.
            fields[key] = value.DeepClone();
            // An edit needs a request that exists, so a valid one is posted first.
            if (category == "newRequest") fields.Insert(0, "golferId", kiri.Id);
            else fields.Insert(0, "requestId", await PostAsync(rig, kiri, Fields()));
            var text = await rig.RefusedAsync(kiri.Token, HttpStatusCode.BadRequest, "golferRequests", category, fields);
            Assert.Contains($"\"{named}\"", text);
        }
    }

    /// <summary>
    /// A start 364 days back with a span of 14 ends at offset -350; the second row starts and ends
    /// on day 729.
    /// </summary>
    [Theory]
    [InlineData(1, -364, 14)]
    [InlineData(99, 729, 0)]
    public async Task The_edges_of_the_ranges_are_taken(int players, int startOffset, int span)
    {
        await PostAsync(rig, kiri, Fields(players: players, startOffset: startOffset, endOffset: startOffset + span));
    }

    [Fact]
    public async Task Answers_carry_no_player_count_outside_the_range()
    {
        var tama = await GolferAsync(rig, "tama");
        // The request is valid and belongs to tama, which leaves the count of -5 as the odd value
        // in kiri's answer.
        var request = await PostAsync(rig, tama, Fields());
        var text = await rig.RefusedAsync(kiri.Token, HttpStatusCode.BadRequest, "golferRequests", "acceptRequest",
            new JsonObject { ["requestId"] = request, ["golferId"] = kiri.Id, ["numPlayers"] = -5 });
        Assert.Contains("numPlayers", text);
    }
}

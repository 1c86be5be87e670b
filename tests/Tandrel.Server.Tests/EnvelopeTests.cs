/*
 * Checks how the API endpoint answers envelopes it must turn away: no valid token, broken or
 * mistyped JSON, bodies over the size limit, and an operation that throws. Each test starts its
 * own ServerRig, makes a user and posts through the rig, so options such as a size limit or an
 * extra operation touch that test alone. Where a refusal must leave the data alone, the test reads
 * it back through the API afterwards.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Tandrel.Server.Tests;

public class EnvelopeTests
{
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not-a-token")]
    public async Task RequestWithoutValidTokenIs401(string? token)
    {
        // The user exists and its real id is sent, so the refusal can only be due to the token.
        // The second call takes no members at all, which shows that the check does not depend on
        // the body.
        await using var rig = await ServerRig.StartAsync();
        var user = await rig.NewUserAsync("kiri@example.com");
        await rig.RefusedAsync(token, HttpStatusCode.Unauthorized, "userData", "getUserData", ServerRig.UserId(user.Id));
        await rig.RefusedAsync(token, HttpStatusCode.Unauthorized, "locations", "getLocations");
    }

    [Fact]
    public async Task ExpiredTokenIs401()
    {
        // A negative lifetime makes the token out of date from the moment it is issued, so the
        // test need not wait.
        await using var rig = await ServerRig.StartAsync(o => o.SessionLifetime = TimeSpan.FromSeconds(-1));
        var user = await rig.NewUserAsync("kiri@example.com");
        await rig.RefusedAsync(user.Token, HttpStatusCode.Unauthorized, "locations", "getLocations");
    }

    [Theory]
    [InlineData("this is not json", "not valid JSON")]
    [InlineData("", "empty")]
    [InlineData("[1,2]", "JSON object")]
    [InlineData("""{"category":"getUserData","userId":1}""", "\"type\"")]
    [InlineData("""{"type":"userData","userId":1}""", "\"category\"")]
    [InlineData("""{"type":7,"category":"getUserData"}""", "\"type\"")]
    [InlineData("""{"type":"userData","category":"getEverything"}""", "Unknown request")]
    [InlineData("""{"type":"userData","category":"getUserData"}""", "Missing member \"userId\"")]
    [InlineData("""{"type":"userData","category":"getUserData","userId":"SELF"}""", "\"userId\" must be a whole number")]
    [InlineData("""{"type":"userData","category":"getUserData","userId":1.5}""", "\"userId\" must be a whole number")]
    [InlineData("""{"type":"userData","category":"getUserData","userId":99999999999}""", "\"userId\" must be a whole number")]
    [InlineData("""{"type":"userDetails","category":"getClubInfo","clubId":null}""", "\"clubId\" must be a whole number")]
    [InlineData("""{"type":"userData","category":"setUserData","userId":SELF,"data":{"key":"userType"}}""", "\"data\" must be an array")]
    [InlineData("""{"type":"userData","category":"setUserData","userId":SELF,"data":[{"key":"userType","value":0}]}""", "\"key\" and \"value\"")]
    [InlineData("""{"type":"userData","category":"setGolferLocations","userId":SELF,"locations":[[SELF]]}""", "pair")]
    [InlineData("""{"type":"userData","category":"setGolferLocations","userId":SELF,"locations":[["SELF",1]]}""", "whole number")]
    [InlineData("""{"type":"userIcons","category":"setUserIcon","userId":SELF,"image":42}""", "\"image\" must be a text")]
    [InlineData("""{"type":"user\ud800Data","category":"getUserData","userId":SELF}""", "\"type\" is not valid text")]
    [InlineData("""{"type":"userData","category":"setUserData","userId":SELF,"data":[{"key":"phoneNumber","value":"21\udc00"}]}""", "\"phoneNumber\" is not valid text")]
    [InlineData("""{"type":"userData","category":"setUserData","userId":SELF,"data":[{"key":"\ud800","value":"1"}]}""", "\"key\" of \"data\" is not valid text")]
    [InlineData("""{"type":"places","category":"autoCompleteAddress","partialAddress":"Auck\ud83d"}""", "\"partialAddress\" is not valid text")]
    public async Task BadBodiesAre400WithAClearText(string body, string expected)
    {
        await using var rig = await ServerRig.StartAsync();
        var user = await rig.NewUserAsync("kiri@example.com");
        // A saved profile gives the setUserData rows something to spoil, so that a partly applied
        // change would show in the comparison at the end.
        await rig.SaveProfileAsync(user, ServerRig.GolferForm(user.Email));
        var before = await rig.CallAsync(user, "userData", "getUserData", ServerRig.UserId(user.Id));

        using var response = await rig.PostAsync(user.Token, body.Replace("SELF", user.Id.ToString()));
        var text = await response.Content.ReadAsStringAsync();
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains(expected, text);

        var after = await rig.CallAsync(user, "userData", "getUserData", ServerRig.UserId(user.Id));
        // Compares the raw JSON, so a difference in the order or format of the members fails as
        // well as a changed value.
        Assert.Equal(before.GetRawText(), after.GetRawText());
    }

    [Fact]
    public async Task OversizeBodyIs413AndNothingIsStored()
    {
        // The limit is 65,536 bytes and the padding alone is 81,920, so the body is too large
        // whatever the image adds. The image is a real JPEG, so that its absence afterwards comes
        // from the size and not from a bad picture.
        await using var rig = await ServerRig.StartAsync(o => o.MaxRequestBodyBytes = 64 * 1024);
        var user = await rig.NewUserAsync("kiri@example.com");
        var image = Convert.ToBase64String(TestImages.Jpeg(64, 64));
        var padding = new string('A', 80 * 1024);
        var body = ServerRig.Envelope("userIcons", "setUserIcon", new JsonObject { ["userId"] = user.Id, ["image"] = image, ["padding"] = padding });

        using var response = await rig.PostAsync(user.Token, body);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);

        // A user without an icon gets 200 with no bytes, so an empty body here means that nothing
        // was stored.
        using var icon = await rig.PostAsync(user.Token, ServerRig.Envelope("userIcons", "getUserIcon", ServerRig.UserId(user.Id)));
        Assert.Equal(HttpStatusCode.OK, icon.StatusCode);
        Assert.Empty(await icon.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task OversizeBodyWithoutLengthIs413()
    {
        // With no Content-Length to compare against the limit, the server can learn the size only
        // by counting while it reads. The body is over 64 KiB against a limit of 16 KiB.
        await using var rig = await ServerRig.StartAsync(o => o.MaxRequestBodyBytes = 16 * 1024);
        var user = await rig.NewUserAsync("kiri@example.com");
        var body = ServerRig.Envelope("locations", "getLocations", new JsonObject { ["padding"] = new string('x', 64 * 1024) });
        using var request = new HttpRequestMessage(HttpMethod.Post, rig.Host.ApiAddress)
        {
            Content = new StreamContent(new UnseekableStream(System.Text.Encoding.UTF8.GetBytes(body))),
        };
        // Sends the body in chunks, which carries no total length; the token is set by hand
        // because this request is built without the rig's helper.
        request.Headers.TransferEncodingChunked = true;
        request.Headers.Authorization = new("Bearer", user.Token);
        using var response = await rig.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
    }

    [Fact]
    public async Task AnUnexpectedFaultIs500WithoutDetails()
    {
        // The throwing operation is registered for this server only, and open to any user so that
        // the request gets as far as its handler.
        await using var rig = await ServerRig.StartAsync(moreOperations: t => t.Add<FaultyOperation>("test", "fault", Api.AccessRule.AnyUser));
        var user = await rig.NewUserAsync("kiri@example.com");
        var text = await rig.RefusedAsync(user.Token, HttpStatusCode.InternalServerError, "test", "fault");
        // An exact match, so neither the exception's message nor its type can be part of the
        // answer. The call after it shows that the server goes on serving.
        Assert.Equal("Internal server error", text);
        await rig.CallAsync(user, "locations", "getLocations");
    }

    /// <summary>
    /// Throws straight from the call, before any ValueTask is returned, so the caller has to catch
    /// more than a failed task.
    /// </summary>
    private sealed class FaultyOperation : Api.IOperation
    {
        public ValueTask<Api.OperationResult> HandleAsync(Api.OperationContext context) =>
            throw new InvalidOperationException("secret detail");
    }

    /// <summary>
    /// StreamContent works out a Content-Length only when its stream can seek. A plain MemoryStream
    /// can, so this one says it cannot.
    /// </summary>
    private sealed class UnseekableStream(byte[] data) : MemoryStream(data)
    {
        public override bool CanSeek => false;
    }
}

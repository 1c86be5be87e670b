/*
 * Posts bodies that are no proper form to the account page and the two password reset pages, and
 * checks that none ends in a 5xx. The theory crosses Target, which picks the address, with Body,
 * which picks the content, and each case runs on its own server with a small size limit.
 */
using System.Net;
using System.Text;

namespace Tandrel.Server.Tests;

/// <summary>Whatever reaches the form pages, the answer is a page or a 4xx, never a server fault.</summary>
public class FormRobustnessTests
{
    public enum Target { Account, ResetRequest, ResetConfirm }

    public enum Body { Json, BrokenMultipart, Oversize, NoBody }

    [Theory]
    [InlineData(Target.Account, Body.Json)]
    [InlineData(Target.Account, Body.BrokenMultipart)]
    [InlineData(Target.Account, Body.Oversize)]
    [InlineData(Target.Account, Body.NoBody)]
    [InlineData(Target.ResetRequest, Body.Json)]
    [InlineData(Target.ResetRequest, Body.BrokenMultipart)]
    [InlineData(Target.ResetRequest, Body.Oversize)]
    [InlineData(Target.ResetRequest, Body.NoBody)]
    [InlineData(Target.ResetConfirm, Body.Json)]
    [InlineData(Target.ResetConfirm, Body.BrokenMultipart)]
    [InlineData(Target.ResetConfirm, Body.Oversize)]
    public async Task OddBodiesNeverFault(Target target, Body body)
    {
        // The limit is 8 KiB and the Oversize form carries a value of 64 KiB, so it is well over
        // while the other bodies stay far below.
        await using var rig = await ServerRig.StartAsync(o => o.MaxRequestBodyBytes = 8 * 1024);
        var address = target switch
        {
            Target.Account => rig.Host.AccountAddress,
            Target.ResetRequest => rig.Host.ResetPageAddress,
            _ => new Uri(rig.Host.ResetPageAddress + "/confirm"),
        };
        // The multipart text breaks off inside a part's header and has no closing boundary; NoBody
        // posts null content.
        HttpContent? content = body switch
        {
            Body.Json => new StringContent("""{"action":"AuthorizeUser"}""", Encoding.UTF8, "application/json"),
            Body.BrokenMultipart => new StringContent("--x\r\nContent-Disposition: form-data; na", Encoding.UTF8),
            Body.Oversize => new FormUrlEncodedContent([KeyValuePair.Create("email", new string('a', 64 * 1024))]),
            _ => null,
        };
        // StringContent labels its text as text/plain, so the type is replaced afterwards. Without
        // the multipart type and its boundary the server would have no reason to read the body as
        // multipart.
        if (body == Body.BrokenMultipart)
            content!.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse("multipart/form-data; boundary=x");

        using var response = await rig.Http.PostAsync(address, content);
        var status = (int)response.StatusCode;
        Assert.True(status is >= 200 and < 500, $"{target} with {body}: {status}");
        if (body == Body.Oversize) Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        // The reset page must still answer with its own text when the form cannot be read; an
        // oversize body is left out because it is refused with 413.
        if (target == Target.ResetRequest && body != Body.Oversize) Assert.Contains("e-mail", await response.Content.ReadAsStringAsync());
    }
}

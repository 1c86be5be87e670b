/*
 * Runs the icon calls against a started server and checks what is stored and what is sent back.
 * Each test starts its own rig and sets up its own users. An icon goes in as Base64 text inside a
 * JSON call and comes out of getUserIcon as the raw body, so the reads use PostAsync and compare
 * bytes. A refusal is judged by its status, by a word in the answer and by the icon that is still
 * stored afterwards.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Tandrel.Server.Tests;

public class UserIconTests
{
    [Fact]
    public async Task StoredIconIsAnsweredAsItsJpegBytesToAnyLoggedInUser()
    {
        await using var rig = await ServerRig.StartAsync();
        var owner = await rig.NewUserAsync("kiri@example.com");
        var viewer = await rig.NewUserAsync("tama@example.com");
        // With no icon stored, the answer is 200 with an empty body, not 404, so a caller has to
        // look at the length.
        using (var none = await rig.PostAsync(viewer.Token, ServerRig.Envelope("userIcons", "getUserIcon", ServerRig.UserId(owner.Id))))
        {
            Assert.Equal(HttpStatusCode.OK, none.StatusCode);
            Assert.Empty(await none.Content.ReadAsByteArrayAsync());
        }

        var jpeg = TestImages.Jpeg(256, 256);
        await rig.CallAsync(owner, "userIcons", "setUserIcon", new JsonObject { ["userId"] = owner.Id, ["image"] = Convert.ToBase64String(jpeg) });

        // The viewer's token goes with the owner's id, so this read crosses accounts.
        using var icon = await rig.PostAsync(viewer.Token, ServerRig.Envelope("userIcons", "getUserIcon", ServerRig.UserId(owner.Id)));
        Assert.Equal(HttpStatusCode.OK, icon.StatusCode);
        Assert.Equal("image/jpeg", icon.Content.Headers.ContentType?.MediaType);
        Assert.Equal(jpeg, await icon.Content.ReadAsByteArrayAsync());
    }

    public enum Broken { NotBase64, Empty, Png, Truncated, Garbage, TooWide, TooTall }

    [Theory]
    [InlineData(Broken.NotBase64, "Base64")]
    [InlineData(Broken.Empty, "empty")]
    [InlineData(Broken.Png, "JPEG")]
    [InlineData(Broken.Truncated, "complete")]
    [InlineData(Broken.Garbage, "JPEG")]
    [InlineData(Broken.TooWide, "1024")]
    [InlineData(Broken.TooTall, "1024")]
    public async Task BrokenIconIs400AndTheOldIconStays(Broken kind, string expected)
    {
        await using var rig = await ServerRig.StartAsync();
        var user = await rig.NewUserAsync("kiri@example.com");
        var good = TestImages.Jpeg(64, 64);
        await rig.CallAsync(user, "userIcons", "setUserIcon", new JsonObject { ["userId"] = user.Id, ["image"] = Convert.ToBase64String(good) });

        // The first 600 bytes of a 300 by 300 JPEG begin like a JPEG but stop early. The garbage
        // starts 0, 7, 14 and so lacks the JPEG marker. The last two are one pixel over on one
        // side only, so each side's limit is tested by itself.
        var image = kind switch
        {
            Broken.NotBase64 => "this is *not* base64!",
            Broken.Empty => "",
            Broken.Png => Convert.ToBase64String(TestImages.Png(64, 64)),
            Broken.Truncated => Convert.ToBase64String(TestImages.Jpeg(300, 300)[..600]),
            Broken.Garbage => Convert.ToBase64String(Enumerable.Range(0, 500).Select(i => (byte)(i * 7)).ToArray()),
            Broken.TooWide => Convert.ToBase64String(TestImages.Jpeg(1025, 16)),
            _ => Convert.ToBase64String(TestImages.Jpeg(16, 1025)),
        };
        var text = await rig.RefusedAsync(user.Token, HttpStatusCode.BadRequest, "userIcons", "setUserIcon",
            new JsonObject { ["userId"] = user.Id, ["image"] = image });
        Assert.Contains(expected, text);

        // Reading the 64 by 64 image back shows that the refused call did not replace or clear it.
        using var icon = await rig.PostAsync(user.Token, ServerRig.Envelope("userIcons", "getUserIcon", ServerRig.UserId(user.Id)));
        Assert.Equal(good, await icon.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task LargestAllowedIconIsAccepted()
    {
        await using var rig = await ServerRig.StartAsync();
        var user = await rig.NewUserAsync("kiri@example.com");
        // Both sides are exactly 1024, so the limit is inclusive; 1025 is refused above.
        var jpeg = TestImages.Jpeg(1024, 1024);
        await rig.CallAsync(user, "userIcons", "setUserIcon", new JsonObject { ["userId"] = user.Id, ["image"] = Convert.ToBase64String(jpeg) });
        using var icon = await rig.PostAsync(user.Token, ServerRig.Envelope("userIcons", "getUserIcon", ServerRig.UserId(user.Id)));
        Assert.Equal(jpeg, await icon.Content.ReadAsByteArrayAsync());
    }
}

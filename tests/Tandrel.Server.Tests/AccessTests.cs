/*
 * Checks over HTTP who may run an operation: the data's own user, another user, a caller without a
 * token, or an operator. Each test starts its own server through ServerRig, creates accounts
 * there, and sends type/category pairs with CallAsync when an answer is wanted or RefusedAsync
 * when a certain status is. Where the rule itself is under test, small probe handlers are
 * registered at start, so that their answer shows the rule let the request through. Tests that
 * change the operator role set the cache lifetime to zero, and make the change after the account
 * exists, because SetOperator looks it up by address.
 */
using System.Net;
using System.Text.Json.Nodes;
using Tandrel.Server.Api;

namespace Tandrel.Server.Tests;

public class AccessTests
{
    /// <summary>Operations that act on one user's own data, with their members for a given target user.</summary>
    public static TheoryData<string, string> OwnDataOperations => new()
    {
        { "userData", "getUserData" },
        { "userData", "setUserData" },
        { "userData", "setGolferLocations" },
        { "userIcons", "setUserIcon" },
    };

    /// <summary>
    /// Builds a valid body around the target, so that a refusal can only come from who is calling.
    /// For target 5, setGolferLocations gives userId 5 and the single pair [5, 2]: both places name
    /// the same user. The category alone picks the arm, and a new row in OwnDataOperations without
    /// one here ends in the exception.
    /// </summary>
    private static JsonObject MembersFor(string category, int target) => category switch
    {
        "getUserData" => ServerRig.UserId(target),
        "setUserData" => new JsonObject { ["userId"] = target, ["data"] = new JsonArray(new JsonObject { ["key"] = "golferFirstName", ["value"] = "Hacked" }) },
        "setGolferLocations" => new JsonObject { ["userId"] = target, ["locations"] = new JsonArray(new JsonArray(target, 2)) },
        "setUserIcon" => new JsonObject { ["userId"] = target, ["image"] = Convert.ToBase64String(TestImages.Jpeg(32, 32)) },
        _ => throw new ArgumentOutOfRangeException(nameof(category)),
    };

    /// <summary>
    /// The refused calls come first, then the check that nothing changed, and the owner's own call
    /// last, because three of the four operations write and would spoil the comparison.
    /// </summary>
    [Theory]
    [MemberData(nameof(OwnDataOperations))]
    public async Task OwnDataIsAllowedAnotherUsersIsRefusedAndNoTokenIs401(string type, string category)
    {
        await using var rig = await ServerRig.StartAsync();
        var owner = await rig.NewUserAsync("kiri@example.com");
        var intruder = await rig.NewUserAsync("tama@example.com");
        await rig.SaveProfileAsync(owner, ServerRig.GolferForm(owner.Email));
        await rig.SaveProfileAsync(intruder, ServerRig.GolferForm(intruder.Email));
        // Taken after both profiles are saved and compared below as raw JSON text, so a single
        // changed value, such as the first name "Hacked", fails the test.
        var before = await rig.CallAsync(owner, "userData", "getUserData", ServerRig.UserId(owner.Id));

        // Both calls carry the owner's id. A valid token of the wrong user gives 403, no token at
        // all gives 401.
        await rig.RefusedAsync(intruder.Token, HttpStatusCode.Forbidden, type, category, MembersFor(category, owner.Id));
        await rig.RefusedAsync(null, HttpStatusCode.Unauthorized, type, category, MembersFor(category, owner.Id));

        var after = await rig.CallAsync(owner, "userData", "getUserData", ServerRig.UserId(owner.Id));
        Assert.Equal(before.GetRawText(), after.GetRawText());
        // The icon has its own read operation that answers with image bytes. An empty body means
        // that the refused setUserIcon stored nothing.
        using var icon = await rig.PostAsync(owner.Token, ServerRig.Envelope("userIcons", "getUserIcon", ServerRig.UserId(owner.Id)));
        Assert.Empty(await icon.Content.ReadAsByteArrayAsync());

        // The same members with the owner's token must pass, which shows that the refusals above
        // were not caused by a malformed body.
        await rig.CallAsync(owner, type, category, MembersFor(category, owner.Id));
    }

    [Fact]
    public async Task AreaPairsNamingAnotherUserAreRefused()
    {
        await using var rig = await ServerRig.StartAsync();
        var owner = await rig.NewUserAsync("kiri@example.com");
        var other = await rig.NewUserAsync("tama@example.com");
        await rig.SaveProfileAsync(owner, ServerRig.GolferForm(owner.Email));
        // The userId and the first pair are the caller's own and only the second pair names
        // someone else, so a check that stops at userId or at the first pair would let this
        // through.
        var members = new JsonObject { ["userId"] = owner.Id, ["locations"] = new JsonArray(new JsonArray(owner.Id, 2), new JsonArray(other.Id, 3)) };
        await rig.RefusedAsync(owner.Token, HttpStatusCode.Forbidden, "userData", "setGolferLocations", members);
    }

    /// <summary>
    /// Answers {"done":true} without looking at the context, so getting that answer depends on the
    /// access rule alone. It is registered under several rules, not just the operator's.
    /// </summary>
    private sealed class OperatorProbe : IOperation
    {
        public ValueTask<OperationResult> HandleAsync(OperationContext context) =>
            ValueTask.FromResult(OperationResult.Json(w => { w.WriteStartObject(); w.WriteBoolean("done", true); w.WriteEndObject(); }));
    }

    [Fact]
    public async Task OperatorOnlyOperationsNeedTheGrantedRole()
    {
        // The grant command works on the database from outside the server, which sees it once its cache has aged: no cache here.
        await using var rig = await ServerRig.StartAsync(o => o.CacheLifetime = TimeSpan.Zero,
            t => t.Add<OperatorProbe>("admin", "probe", AccessRule.Operator));
        var user = await rig.NewUserAsync("op@example.com");
        Assert.Contains("operator", await rig.RefusedAsync(user.Token, HttpStatusCode.Forbidden, "admin", "probe"));

        Assert.Equal(0, ServerCommands.SetOperator(rig.Host.Options, "OP@example.com", true));
        var reply = await rig.CallAsync(user, "admin", "probe");
        Assert.True(reply.GetProperty("done").GetBoolean());

        Assert.Equal(0, ServerCommands.SetOperator(rig.Host.Options, "op@example.com", false));
        // The same token loses the right as soon as the role is withdrawn. SetOperator returns 0
        // when it has done its work and 1 for an address without an account.
        await rig.RefusedAsync(user.Token, HttpStatusCode.Forbidden, "admin", "probe");
        Assert.Equal(1, ServerCommands.SetOperator(rig.Host.Options, "nobody@example.com", true));
    }

    /// <summary>
    /// Registering a pair with AnyUser does not open it when the pair belongs to the operator: the
    /// server adds the role check itself.
    /// </summary>
    [Theory]
    // Pairs of the operator's types that the table does not hold yet (its own pairs are registered already).
    [InlineData("admin", "probe")]
    [InlineData("userClubManager", "probe")]
    public async Task OperatorOnlyPairsNeedTheRoleWhateverRuleTheyAreRegisteredWith(string type, string category)
    {
        // The levelsProbe pair shares its type with setClubLevels but stays open to any user,
        // which shows that for clubLevels the operator check goes by the pair and not by the type.
        await using var rig = await ServerRig.StartAsync(o => o.CacheLifetime = TimeSpan.Zero, t => t
            .Add<OperatorProbe>(type, category, AccessRule.AnyUser)
            .Add<OperatorProbe>("clubLevels", "levelsProbe", AccessRule.AnyUser));
        var user = await rig.NewUserAsync("op@example.com");
        Assert.Contains("operator", await rig.RefusedAsync(user.Token, HttpStatusCode.Forbidden, type, category));
        // Only the one pair of its type is the operator's.
        Assert.True((await rig.CallAsync(user, "clubLevels", "levelsProbe")).GetProperty("done").GetBoolean());

        Assert.Equal(0, ServerCommands.SetOperator(rig.Host.Options, user.Email, true));
        Assert.True((await rig.CallAsync(user, type, category)).GetProperty("done").GetBoolean());
    }

    /// <summary>
    /// The look-up returns the itemId itself as the owner. For a user with id 5, item 5 is owned
    /// and passes, item 6 belongs to user 6 and gives 403, and item 0 yields null, which becomes
    /// 404.
    /// </summary>
    [Fact]
    public async Task OwnerRuleForLookUpsRefusesOtherUsersItemsAndMissingOnes()
    {
        // An owner look-up as read-only operations may declare it: the item's owner comes from the request's "itemId".
        await using var rig = await ServerRig.StartAsync(moreOperations: t => t.Add<OperatorProbe>("items", "read",
            AccessRule.OwnerOf(c => ValueTask.FromResult<int?>(c.RequireInt("itemId") == 0 ? null : c.RequireInt("itemId"))), OperationKind.Read));
        var user = await rig.NewUserAsync("kiri@example.com");
        await rig.CallAsync(user, "items", "read", new JsonObject { ["itemId"] = user.Id });
        await rig.RefusedAsync(user.Token, HttpStatusCode.Forbidden, "items", "read", new JsonObject { ["itemId"] = user.Id + 1 });
        // A missing item is never passed on to the handler.
        await rig.RefusedAsync(user.Token, HttpStatusCode.NotFound, "items", "read", new JsonObject { ["itemId"] = 0 });
    }

    /// <summary>"setClubLevels" is registered with the club's own rule, and still needs the operator role.</summary>
    [Fact]
    public async Task ClubLevelsAreSetOnlyByAnOperatorAndReadByTheClubItselfOrAnOperator()
    {
        await using var rig = await ServerRig.StartAsync(o => o.CacheLifetime = TimeSpan.Zero);
        var club = await rig.NewUserAsync("links@example.com");
        await rig.SaveProfileAsync(club, ServerRig.ClubForm(club.Email, "880"));
        var other = await rig.NewUserAsync("other@example.com");
        await rig.SaveProfileAsync(other, ServerRig.ClubForm(other.Email, "881"));
        // Data takes its values as strings, but a level is sent as a number, so the value is
        // overwritten with 1 before the club number is put in front.
        var levels = ServerRig.Data(("greenFees", "1"));
        levels["data"]![0]!["value"] = 1;
        levels.Insert(0, "clubId", 880);

        // A JsonNode can have only one parent, so a copy is sent here and levels itself stays free
        // for the operator's call below. The level read next is still 0, so the refusal wrote
        // nothing.
        Assert.Contains("operator", await rig.RefusedAsync(club.Token, HttpStatusCode.Forbidden, "clubLevels", "setClubLevels", levels.DeepClone().AsObject()));
        Assert.Equal(0, (await rig.CallAsync(club, "clubLevels", "getClubLevels", new JsonObject { ["clubId"] = 880 })).GetProperty("greenFees").GetInt32());
        await rig.RefusedAsync(other.Token, HttpStatusCode.Forbidden, "clubLevels", "getClubLevels", new JsonObject { ["clubId"] = 880 });

        // The second club, refused a moment ago, becomes the operator. Its own club number is 881,
        // so its access to 880 from here on comes from the role.
        Assert.Equal(0, ServerCommands.SetOperator(rig.Host.Options, other.Email, true));
        Assert.Equal(1, (await rig.CallAsync(other, "clubLevels", "setClubLevels", levels)).GetProperty("greenFees").GetInt32());
        Assert.Equal(1, (await rig.CallAsync(club, "clubLevels", "getClubLevels", new JsonObject { ["clubId"] = 880 })).GetProperty("greenFees").GetInt32());
        Assert.Equal(1, (await rig.CallAsync(other, "clubLevels", "getClubLevels", new JsonObject { ["clubId"] = 880 })).GetProperty("greenFees").GetInt32());
    }

    /// <summary>
    /// Echoes what the access rule put in the context, which lets a test see both values.
    /// RequireOwned needs a rule that supplies an owned item; under AnyUser the request ends as a
    /// 500.
    /// </summary>
    private sealed class OwnedProbe : IOperation
    {
        public ValueTask<OperationResult> HandleAsync(OperationContext context)
        {
            var item = context.RequireOwned();
            return ValueTask.FromResult(OperationResult.Json(w =>
            {
                w.WriteStartObject();
                w.WriteNumber("id", item.Id);
                w.WriteNumber("owner", item.OwnerId);
                w.WriteEndObject();
            }));
        }
    }

    [Fact]
    public async Task OwnItemRuleHandsTheHandlerTheIdWithTheTokensUserAsOwner()
    {
        // Later owner-checked operations are declared this way; their stores match both values in the changing statement.
        await using var rig = await ServerRig.StartAsync(moreOperations: t => t
            .Add<OwnedProbe>("items", "edit", AccessRule.OwnItem("itemId"))
            .Add<OwnedProbe>("items", "misregistered", AccessRule.AnyUser));
        var user = await rig.NewUserAsync("kiri@example.com");
        // The item id differs from the user's id so that swapped values would show: user 5 sends
        // 12 and must get id 12 with owner 5. The text "7" is refused with 400, since the id has
        // to be a JSON number.
        var reply = await rig.CallAsync(user, "items", "edit", new JsonObject { ["itemId"] = user.Id + 7 });
        Assert.Equal((user.Id + 7, user.Id), (reply.GetProperty("id").GetInt32(), reply.GetProperty("owner").GetInt32()));
        Assert.Contains("itemId", await rig.RefusedAsync(user.Token, HttpStatusCode.BadRequest, "items", "edit", new JsonObject { ["itemId"] = "7" }));
        // A handler that needs an owned item but was registered with another rule is a fault, never a pass.
        await rig.RefusedAsync(user.Token, HttpStatusCode.InternalServerError, "items", "misregistered", new JsonObject { ["itemId"] = 1 });
    }
}

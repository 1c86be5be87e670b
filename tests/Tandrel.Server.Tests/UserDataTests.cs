/*
 * Tests the profile, look-up and reference list operations through real HTTP calls. Each test
 * starts its own server on an empty database, so they can reuse the same addresses and the club
 * number 917. The expected places and countries come from the fixture reference data, except in
 * the test that points the server at an empty folder. Two kinds of failure are kept apart: a
 * look-up that finds nothing succeeds with a "noData" member, while bad input is refused with an
 * error status and must leave the stored data as it was.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tandrel.Server.Tests;

public class UserDataTests
{
    /// <summary>
    /// Keeps the order of the JSON text, so comparing with a list checks the order of the members
    /// as well as their presence.
    /// </summary>
    private static string[] Names(JsonElement e) => e.EnumerateObject().Select(p => p.Name).ToArray();

    /// <summary>
    /// Follows one golfer profile from "noData" through saving to reading, and pins down each value
    /// and the full list of members.
    /// </summary>
    [Fact]
    public async Task GolferProfileIsSavedAndAnsweredWithTheProfileMembers()
    {
        await using var rig = await ServerRig.StartAsync();
        var user = await rig.NewUserAsync("kiri@example.com");
        // A new account has no profile until its first save, and asking for it is no error.
        Assert.True((await rig.CallAsync(user, "userData", "getUserData", ServerRig.UserId(user.Id))).TryGetProperty("noData", out _));

        var saved = await rig.SaveProfileAsync(user, ServerRig.GolferForm(user.Email));
        var read = await rig.CallAsync(user, "userData", "getUserData", ServerRig.UserId(user.Id));
        // Compares the raw text, so the reply to a save must match a later read down to member
        // order and number format.
        Assert.Equal(saved.GetRawText(), read.GetRawText());

        Assert.Equal(0, read.GetProperty("userType").GetInt32());
        // The form's "phoneCountry" text "151" comes back as the number phoneCountryId, with name,
        // prefix and code filled in from the country list.
        Assert.Equal(151, read.GetProperty("phoneCountryId").GetInt32());
        Assert.Equal("New Zealand", read.GetProperty("phoneCountryName").GetString());
        Assert.Equal("64", read.GetProperty("phoneCountryPrefix").GetString());
        Assert.Equal("NZ", read.GetProperty("phoneCountryCode").GetString());
        Assert.Equal("211234567", read.GetProperty("phoneNumber").GetString());
        Assert.Equal(1, read.GetProperty("primaryLocationId").GetInt32());
        // From here to defaultRadius the values belong to location 1 in the reference data; the
        // form sent only the id.
        Assert.Equal("Oceania", read.GetProperty("continent").GetString());
        Assert.Equal("New Zealand", read.GetProperty("country").GetString());
        Assert.Equal("Auckland", read.GetProperty("region").GetString());
        Assert.Equal(-36.8485, read.GetProperty("defaultLatitude").GetDouble());
        Assert.Equal(174.7633, read.GetProperty("defaultLongitude").GetDouble());
        Assert.Equal(50, read.GetProperty("defaultRadius").GetInt32());
        Assert.Equal("Kiri", read.GetProperty("golferFirstName").GetString());
        Assert.Equal("Ngata", read.GetProperty("golferLastName").GetString());
        Assert.Equal("F", read.GetProperty("golferGender").GetString());
        Assert.Equal(17, read.GetProperty("golferClubId").GetInt32());
        Assert.Equal("Titirangi", read.GetProperty("golferPlaceholderClubName").GetString());
        Assert.Equal(4521, read.GetProperty("golferMembershipId").GetInt32());
        Assert.Equal("5/3/2027", read.GetProperty("golferMembershipExpiry").GetString());
        Assert.Equal(12.5, read.GetProperty("golferHandicap").GetDouble());
        // The array is there even though setGolferLocations has not been called.
        Assert.Equal(JsonValueKind.Array, read.GetProperty("locations").ValueKind);
        // The form also sent clubName, clubContactName and clubId as empty texts; a golfer's reply
        // leaves those members out.
        Assert.Equal(
            ["userId", "userType", "emailAddress", "phoneCountryId", "phoneCountryName", "phoneCountryPrefix", "phoneCountryCode",
             "phoneNumber", "primaryLocationId", "continent", "country", "region", "defaultLatitude", "defaultLongitude",
             "defaultRadius", "golferFirstName", "golferLastName", "golferGender", "golferClubId", "golferPlaceholderClubName",
             "golferMembershipId", "golferMembershipExpiry", "golferHandicap", "locations"],
            Names(read));
    }

    /// <summary>
    /// Covers both views of a club: the owner's profile reply, and the info reply that another
    /// account gets by club number.
    /// </summary>
    [Fact]
    public async Task ClubProfileIsAnsweredWithTheClubMembersAndFoundByItsNumber()
    {
        await using var rig = await ServerRig.StartAsync();
        var club = await rig.NewUserAsync("links@example.com");
        var golfer = await rig.NewUserAsync("kiri@example.com");
        var saved = await rig.SaveProfileAsync(club, ServerRig.ClubForm(club.Email, "917"));
        Assert.Equal(1, saved.GetProperty("userType").GetInt32());
        Assert.Equal("St Andrews Links", saved.GetProperty("clubName").GetString());
        Assert.Equal("Morag Reid", saved.GetProperty("clubContactName").GetString());
        Assert.Equal(917, saved.GetProperty("clubId").GetInt32());
        Assert.Equal("Fife", saved.GetProperty("region").GetString());
        // The first fifteen members are the same as in a golfer's profile; after them come the
        // three club members, and there is no "locations" list.
        Assert.Equal(
            ["userId", "userType", "emailAddress", "phoneCountryId", "phoneCountryName", "phoneCountryPrefix", "phoneCountryCode",
             "phoneNumber", "primaryLocationId", "continent", "country", "region", "defaultLatitude", "defaultLongitude",
             "defaultRadius", "clubName", "clubContactName", "clubId"],
            Names(saved));

        // The club is found by the number it typed into its form, not by its user id, and the one
        // asking is a golfer.
        var info = await rig.CallAsync(golfer, "userDetails", "getClubInfo", new JsonObject { ["clubId"] = 917 });
        Assert.Equal("St Andrews Links", info.GetProperty("clubName").GetString());
        Assert.Equal(44, info.GetProperty("phoneCountryId").GetInt32());
        Assert.Equal("United Kingdom", info.GetProperty("phoneCountryName").GetString());
        // The info replies put a plus sign before the prefix, while profiles and the country list
        // give the bare digits.
        Assert.Equal("+44", info.GetProperty("phoneCountryPrefix").GetString());
        Assert.Equal("GB", info.GetProperty("phoneCountryCode").GetString());
        Assert.Equal("1334460000", info.GetProperty("phoneNumber").GetString());
        Assert.Equal("links@example.com", info.GetProperty("emailAddress").GetString());
        Assert.Equal("Europe", info.GetProperty("addressContinent").GetString());
        Assert.Equal("United Kingdom", info.GetProperty("addressCountry").GetString());
        Assert.Equal("Fife", info.GetProperty("addressRegion").GetString());
        // The place members are called addressContinent, addressCountry and addressRegion here,
        // and the area's point and radius are not given.
        Assert.Equal(
            ["userId", "clubId", "clubName", "phoneCountryId", "phoneCountryName", "phoneCountryPrefix", "phoneCountryCode",
             "phoneNumber", "emailAddress", "addressContinent", "addressCountry", "addressRegion"],
            Names(info));
    }

    /// <summary>
    /// Asks for the same golfer's info as four different users, before and after she posts a
    /// request, to pin down who may see her phone number and email address.
    /// </summary>
    [Fact]
    public async Task GolferInfoGivesContactDetailsOnlyToTheGolferAndToGolfersShownOneOfTheirRequests()
    {
        await using var rig = await ServerRig.StartAsync(o => o.DemoWorld.Enabled = false);
        var golfer = await rig.NewUserAsync("kiri@example.com");
        var club = await rig.NewUserAsync("links@example.com");
        var neighbour = await rig.NewUserAsync("tama@example.com");
        var faraway = await rig.NewUserAsync("ewan@example.com");
        await rig.SaveProfileAsync(golfer, ServerRig.GolferForm(golfer.Email));
        await rig.SaveProfileAsync(club, ServerRig.ClubForm(club.Email, "917"));
        await rig.SaveProfileAsync(neighbour, ServerRig.GolferForm(neighbour.Email));
        // The form now holds primaryLocationId twice, first "1" and then "3". The test relies on
        // the later one counting: otherwise this golfer would live in area 1 like the neighbour
        // and would be shown the request.
        await rig.SaveProfileAsync(faraway, [.. ServerRig.GolferForm(faraway.Email), ("primaryLocationId", "3")]);
        // Only the asking user changes between calls; the golfer asked about stays the same.
        async Task<JsonElement> InfoFor(User asking) =>
            await rig.CallAsync(asking, "userDetails", "getGolferInfo", new JsonObject { ["golferId"] = golfer.Id });

        // The golfer herself sees everything, which gives the full reply to compare the others
        // with.
        var info = await InfoFor(golfer);
        Assert.Equal("Kiri", info.GetProperty("golferFirstName").GetString());
        Assert.Equal("Ngata", info.GetProperty("golferLastName").GetString());
        Assert.Equal(151, info.GetProperty("phoneCountryId").GetInt32());
        Assert.Equal("New Zealand", info.GetProperty("phoneCountryName").GetString());
        Assert.Equal("+64", info.GetProperty("phoneCountryPrefix").GetString());
        Assert.Equal("NZ", info.GetProperty("phoneCountryCode").GetString());
        Assert.Equal("211234567", info.GetProperty("phoneNumber").GetString());
        Assert.Equal("kiri@example.com", info.GetProperty("emailAddress").GetString());
        Assert.Equal("Oceania", info.GetProperty("addressContinent").GetString());
        Assert.Equal("New Zealand", info.GetProperty("addressCountry").GetString());
        Assert.Equal("Auckland", info.GetProperty("addressRegion").GetString());
        Assert.Equal(
            ["userId", "golferFirstName", "golferLastName", "phoneCountryId", "phoneCountryName", "phoneCountryPrefix",
             "phoneCountryCode", "phoneNumber", "emailAddress", "addressContinent", "addressCountry", "addressRegion"],
            Names(info));

        // Without a request of kiri's shown to them, everybody else gets the public details only.
        foreach (var other in new[] { club, neighbour, faraway })
        {
            var open = await InfoFor(other);
            // Withheld details come back as empty texts, while the name stays public.
            Assert.Equal(("Kiri", "", ""), (open.GetProperty("golferFirstName").GetString(),
                open.GetProperty("phoneNumber").GetString(), open.GetProperty("emailAddress").GetString()));
            // The members and their order are the same whether or not details are withheld, so a
            // client can read both replies in one way.
            Assert.Equal(Names(info), Names(open));
        }

        // Kiri's request in her home region (1) is shown to the golfer of region 1: they may now answer her.
        var request = await Requests.RequestRig.PostAsync(rig, golfer, Requests.RequestRig.Fields(locationId: 1));
        // The neighbour's profile is in area 1, where the request was posted, so the same call
        // that gave empty texts now gives the details.
        Assert.Equal("kiri@example.com", (await InfoFor(neighbour)).GetProperty("emailAddress").GetString());
        Assert.Equal("211234567", (await InfoFor(neighbour)).GetProperty("phoneNumber").GetString());
        // The request does not reach these two: the golfer's only area is 3, and the other account
        // is a club, also in area 3.
        Assert.Equal("", (await InfoFor(faraway)).GetProperty("emailAddress").GetString());
        Assert.Equal("", (await InfoFor(club)).GetProperty("emailAddress").GetString());

        // Declining a request by its id, which anyone can send, gives nothing; adding its region does.
        await Requests.RequestRig.AnswerAsync(rig, faraway, "rejectRequest", request);
        Assert.Equal("", (await InfoFor(faraway)).GetProperty("emailAddress").GetString());
        // Each inner array is a pair of user id and area id. The golfer's primary location stays
        // 3; area 1 is added beside it, and that is enough to be shown a request posted earlier.
        await rig.CallAsync(faraway, "userData", "setGolferLocations",
            new JsonObject { ["userId"] = faraway.Id, ["locations"] = new JsonArray(new JsonArray(faraway.Id, 1)) });
        Assert.Equal("kiri@example.com", (await InfoFor(faraway)).GetProperty("emailAddress").GetString());
    }

    /// <summary>
    /// Gathers the look-ups that miss although the request itself is well formed, all asked by a
    /// golfer with a saved profile.
    /// </summary>
    [Fact]
    public async Task LookUpsThatFindNothingAnswerNoData()
    {
        await using var rig = await ServerRig.StartAsync();
        var golfer = await rig.NewUserAsync("kiri@example.com");
        var club = await rig.NewUserAsync("links@example.com");
        await rig.SaveProfileAsync(golfer, ServerRig.GolferForm(golfer.Email));
        await rig.SaveProfileAsync(club, ServerRig.ClubForm(club.Email, "917"));
        // 5555: no club; 987654: no user; the club account is no golfer; 17 is only a golfer's typed club number.
        foreach (var (type, category, members) in new[]
                 {
                     ("userDetails", "getClubInfo", new JsonObject { ["clubId"] = 5555 }),
                     ("userDetails", "getGolferInfo", new JsonObject { ["golferId"] = 987654 }),
                     ("userDetails", "getGolferInfo", new JsonObject { ["golferId"] = club.Id }),
                     ("userDetails", "getClubInfo", new JsonObject { ["clubId"] = 17 }),
                 })
        {
            // CallAsync insists on status 200, so a miss must be a normal reply with "noData" and
            // not an error such as 404.
            var reply = await rig.CallAsync(golfer, type, category, members);
            Assert.True(reply.TryGetProperty("noData", out _), $"{category} {members.ToJsonString()}: {reply.GetRawText()}");
        }
    }

    /// <summary>
    /// Each case spoils one value of a valid golfer form. Some are malformed, such as "12a"; some
    /// are well formed but unknown to the fixtures, such as country 999 and location 77.
    /// "31/2/2027" has the right shape but is no real date, and "NaN" is refused although .NET can
    /// parse it as a double. The last case sends a key that the server does not know.
    /// </summary>
    [Theory]
    [InlineData("userType", "2", "userType")]
    [InlineData("phoneCountry", "999", "phoneCountry")]
    [InlineData("phoneCountry", "NZ", "phoneCountry")]
    [InlineData("primaryLocationId", "77", "primaryLocationId")]
    [InlineData("primaryLocationId", "", "primaryLocationId")]
    [InlineData("golferClubId", "12a", "golferClubId")]
    [InlineData("golferMembershipId", "x1", "golferMembershipId")]
    [InlineData("golferMembershipExpiry", "2027-03-05", "golferMembershipExpiry")]
    [InlineData("golferMembershipExpiry", "31/2/2027", "golferMembershipExpiry")]
    [InlineData("golferHandicap", "twelve", "golferHandicap")]
    [InlineData("golferHandicap", "NaN", "golferHandicap")]
    [InlineData("golferGender", "X", "golferGender")]
    [InlineData("emailAddress", "nobody", "emailAddress")]
    [InlineData("favouriteColour", "green", "favouriteColour")]
    public async Task BadProfileValueIs400NamingTheKeyAndNothingIsStored(string key, string value, string named)
    {
        await using var rig = await ServerRig.StartAsync();
        var user = await rig.NewUserAsync("kiri@example.com");
        // Takes out the valid entry before adding the bad one, so the key occurs once.
        // "favouriteColour" is not in the form, so there it only adds an entry.
        var form = ServerRig.GolferForm(user.Email).Where(p => p.Item1 != key).Append((key, value)).ToArray();
        var members = ServerRig.Data(form);
        // Builds the same members as SaveProfileAsync by hand, because that helper fails on any
        // status but 200.
        members.Insert(0, "userId", user.Id);

        var text = await rig.RefusedAsync(user.Token, HttpStatusCode.BadRequest, "userData", "setUserData", members);
        // Looks for the key with its quotes, so the message must name exactly that key.
        Assert.Contains($"\"{named}\"", text);
        var read = await rig.CallAsync(user, "userData", "getUserData", ServerRig.UserId(user.Id));
        // The rest of the form was valid, yet none of it may be stored: a save is taken whole or
        // not at all.
        Assert.True(read.TryGetProperty("noData", out _));
    }

    /// <summary>
    /// Shows that the expiry text is brought to one form when saved and that a later save can
    /// change a single key.
    /// </summary>
    [Fact]
    public async Task MembershipExpiryAcceptsLeadingZerosAndAnEmptyTextClearsIt()
    {
        await using var rig = await ServerRig.StartAsync();
        var user = await rig.NewUserAsync("kiri@example.com");
        var form = ServerRig.GolferForm(user.Email).Where(p => p.Item1 != "golferMembershipExpiry").ToList();
        var saved = await rig.SaveProfileAsync(user, [.. form, ("golferMembershipExpiry", "05/03/2027")]);
        // "05/03/2027" is stored without its leading zeros, so it reads the same as the "5/3/2027"
        // in GolferForm.
        Assert.Equal("5/3/2027", saved.GetProperty("golferMembershipExpiry").GetString());
        // Sends this one key alone. An empty text clears the expiry, whereas an empty
        // primaryLocationId is refused.
        saved = await rig.SaveProfileAsync(user, ("golferMembershipExpiry", ""));
        Assert.Equal("", saved.GetProperty("golferMembershipExpiry").GetString());
        // Keys left out of a later save keep their stored values.
        Assert.Equal("Kiri", saved.GetProperty("golferFirstName").GetString());
    }

    /// <summary>
    /// Two club accounts compete for number 917: the second is refused until the first has moved to
    /// another number.
    /// </summary>
    [Fact]
    public async Task ClubNumberBelongsToOneClub()
    {
        await using var rig = await ServerRig.StartAsync();
        var first = await rig.NewUserAsync("links@example.com");
        var second = await rig.NewUserAsync("other@example.com");
        await rig.SaveProfileAsync(first, ServerRig.ClubForm(first.Email, "917"));
        // Built by hand because the save is expected to fail, which SaveProfileAsync does not
        // allow.
        var members = ServerRig.Data(ServerRig.ClubForm(second.Email, "917"));
        members.Insert(0, "userId", second.Id);

        // The value is valid in itself but taken, so the status is 409 and not the 400 of a
        // malformed one.
        var text = await rig.RefusedAsync(second.Token, HttpStatusCode.Conflict, "userData", "setUserData", members);
        Assert.Contains("917", text);
        // The refused save leaves no part of the second club's profile behind.
        Assert.True((await rig.CallAsync(second, "userData", "getUserData", ServerRig.UserId(second.Id))).TryGetProperty("noData", out _));

        // The owner may save its own number again, and a freed number can be taken.
        await rig.SaveProfileAsync(first, ServerRig.ClubForm(first.Email, "917"));
        // Moving to 918 releases 917, which the next save then takes.
        await rig.SaveProfileAsync(first, ServerRig.ClubForm(first.Email, "918"));
        var taken = await rig.SaveProfileAsync(second, ServerRig.ClubForm(second.Email, "917"));
        Assert.Equal(917, taken.GetProperty("clubId").GetInt32());
    }

    /// <summary>
    /// Treats setGolferLocations as replacing the whole list: it sets two areas, tries two bad
    /// lists, then sends an empty one, reading the profile back along the way.
    /// </summary>
    [Fact]
    public async Task GolferAreasAreReplacedInOrderAndAnswered()
    {
        await using var rig = await ServerRig.StartAsync();
        var user = await rig.NewUserAsync("kiri@example.com");
        await rig.SaveProfileAsync(user, ServerRig.GolferForm(user.Email));
        // Pairs(4, 2) for user 7 gives "locations":[[7,4],[7,2]], and Pairs() gives an empty list.
        // Each call builds a new object, which is needed because sending one empties it.
        JsonObject Pairs(params int[] areas) => new()
        {
            ["userId"] = user.Id,
            ["locations"] = new JsonArray(areas.Select(a => (JsonNode)new JsonArray(user.Id, a)).ToArray()),
        };

        var reply = await rig.CallAsync(user, "userData", "setGolferLocations", Pairs(4, 2));
        var locations = reply.GetProperty("locations").EnumerateArray().ToList();
        // The areas come back in the order sent, not sorted by id.
        Assert.Equal([4, 2], locations.Select(l => l.GetProperty("id").GetInt32()));
        var victoria = locations[0];
        Assert.Equal(["id", "continent", "country", "region", "defaultLatitude", "defaultLongitude", "defaultRadius"], Names(victoria));
        Assert.Equal("Victoria", victoria.GetProperty("region").GetString());
        Assert.Equal(100, victoria.GetProperty("defaultRadius").GetInt32());

        var profile = await rig.CallAsync(user, "userData", "getUserData", ServerRig.UserId(user.Id));
        // Reads the profile separately to show that the order was stored and not merely echoed in
        // the reply.
        Assert.Equal([4, 2], profile.GetProperty("locations").EnumerateArray().Select(l => l.GetProperty("id").GetInt32()));

        // Area 3 exists but 99 does not, and one unknown id is enough to refuse the list.
        var text = await rig.RefusedAsync(user.Token, HttpStatusCode.BadRequest, "userData", "setGolferLocations", Pairs(3, 99));
        Assert.Contains("99", text);
        // a list naming an area twice is refused as a whole and the stored list stays
        text = await rig.RefusedAsync(user.Token, HttpStatusCode.BadRequest, "userData", "setGolferLocations", Pairs(3, 4, 3));
        Assert.Contains("Location id 3 is in \"locations\" more than once", text);
        // This read covers both refusals above: had either list been applied even in part, area 3
        // would show up here.
        profile = await rig.CallAsync(user, "userData", "getUserData", ServerRig.UserId(user.Id));
        Assert.Equal([4, 2], profile.GetProperty("locations").EnumerateArray().Select(l => l.GetProperty("id").GetInt32()));
        // An empty list is valid input and removes all areas, unlike the refused lists, which
        // change nothing.
        var cleared = await rig.CallAsync(user, "userData", "setGolferLocations", Pairs());
        Assert.Empty(cleared.GetProperty("locations").EnumerateArray());
        profile = await rig.CallAsync(user, "userData", "getUserData", ServerRig.UserId(user.Id));
        Assert.Empty(profile.GetProperty("locations").EnumerateArray());
    }

    /// <summary>
    /// Pins the fixture lists themselves, on which the other tests in this class rest, together
    /// with the member names of a country entry.
    /// </summary>
    [Fact]
    public async Task ReferenceListsCarryTheListMembers()
    {
        await using var rig = await ServerRig.StartAsync();
        var user = await rig.NewUserAsync("kiri@example.com");
        var locations = (await rig.CallAsync(user, "locations", "getLocations")).EnumerateArray().ToList();
        // Checks ids and order exactly, so an area added to the fixtures has to be added here too.
        Assert.Equal([1, 2, 3, 4], locations.Select(l => l.GetProperty("id").GetInt32()));
        Assert.Equal("Canterbury", locations[1].GetProperty("region").GetString());
        Assert.Equal(-43.5321, locations[1].GetProperty("defaultLatitude").GetDouble());

        var countries = (await rig.CallAsync(user, "countryCodes", "getCountryCodes")).EnumerateArray().ToList();
        var nz = countries.Single(c => c.GetProperty("id").GetInt32() == 151);
        Assert.Equal(["id", "countryName", "countryCode", "phonePrefix"], Names(nz));
        Assert.Equal("New Zealand", nz.GetProperty("countryName").GetString());
        Assert.Equal("NZ", nz.GetProperty("countryCode").GetString());
        Assert.Equal("64", nz.GetProperty("phonePrefix").GetString());
        // Country 151 is checked in detail above; this count makes any country added to or dropped
        // from the fixtures visible.
        Assert.Equal(3, countries.Count);
    }

    /// <summary>
    /// Reference data may be missing altogether: with a folder that exists but holds no files, the
    /// server still starts, accounts still work, and both lists come back as empty arrays rather
    /// than errors.
    /// </summary>
    [Fact]
    public async Task EmptyReferenceDataAnswersEmptyLists()
    {
        // The GUID makes the folder new, so no earlier run can have left files in it.
        var empty = Path.Combine(Path.GetTempPath(), "tandrel-tests", "no-data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(empty);
        await using var rig = await ServerRig.StartAsync(o => o.DataFolder = empty);
        var user = await rig.NewUserAsync("kiri@example.com");
        Assert.Empty((await rig.CallAsync(user, "locations", "getLocations")).EnumerateArray());
        Assert.Empty((await rig.CallAsync(user, "countryCodes", "getCountryCodes")).EnumerateArray());
    }
}

/*
 * Runs the app's user operations through HTTP to a server and checks both the callback's values
 * and what a later read returns. The server and its database last for the whole class, while each
 * test has its own transport, DataManager and cache. A test first makes a user, which puts that
 * user's token in the transport, then usually saves a profile and calls operations through Await.
 * Requests are counted with transport.debugId, which tells a cached answer from a fetched one.
 */
using Tandrel.App.Records;
using Tandrel.App.ServerAccess;
using Tandrel.Toolkit;

namespace Tandrel.EndToEnd.Tests;

/// <summary>The real <see cref="DataManager"/> against the real application server over HTTP on 127.0.0.1.</summary>
public sealed class UserOperationsTests : AppTest, IClassFixture<ServerFixture>
{
    private readonly ServerFixture server;

    public UserOperationsTests(ServerFixture server) : base(server.Host.ApiAddress) => this.server = server;

    /// <summary>
    /// The GUID keeps addresses apart in the database that the tests share. Each call also replaces
    /// the transport's token, so later requests come from the user made last.
    /// </summary>
    private TestUser NewUser(string name) => LogIn(server.Host.AccountAddress, $"{name}-{Guid.NewGuid():N}@example.org");

    /// <summary>
    /// The expiry is day first: 5/3/2027 is read back as 5 March 2027. The quotes in the club name
    /// check that it survives encoding both ways, and the club fields are sent empty.
    /// </summary>
    private static List<KeyValuePair<string, string>> GolferForm(string email) =>
    [
        new("userType", "0"), new("emailAddress", email), new("phoneCountry", "151"), new("phoneNumber", "211234567"),
        new("primaryLocationId", "1"), new("golferFirstName", "Kiri"), new("golferLastName", "Ngata"),
        new("golferGender", "F"), new("golferClubId", "0"), new("golferPlaceholderClubName", "Titirangi \"Old\" Course"),
        new("golferMembershipId", "4521"), new("golferMembershipExpiry", "5/3/2027"), new("golferHandicap", "12.5"),
        new("clubName", ""), new("clubContactName", ""), new("clubId", ""),
    ];

    /// <summary>
    /// The number becomes the key under which GetClubInfo finds this club, so callers pass one that
    /// other tests do not use.
    /// </summary>
    private static List<KeyValuePair<string, string>> ClubForm(string email, int number) =>
    [
        new("userType", "1"), new("emailAddress", email), new("phoneCountry", "44"), new("phoneNumber", "1334460000"),
        new("primaryLocationId", "3"), new("clubName", "St Andrews Links"), new("clubContactName", "Morag Reid"),
        new("clubId", number.ToString()),
    ];

    private UserData SaveProfile(TestUser user, List<KeyValuePair<string, string>> form)
    {
        var (error, saved) = Await<(string?, UserData?)>(done => data.UpdateUserData(user.Id, user.Email, form, (e, u) => done((e, u))));
        Assert.Null(error);
        Assert.NotNull(saved);
        Assert.True(saved.hasData);
        return saved;
    }

    /// <summary>
    /// An account without a profile still gives an object here, with hasData false, so null is not
    /// expected when there is no error.
    /// </summary>
    private UserData ReadProfile(TestUser user)
    {
        var (error, profile) = Await<(string?, UserData?)>(done => data.GetUserData(user.Id, user.Email, (e, u) => done((e, u))));
        Assert.Null(error);
        return profile!;
    }

    [Fact]
    public void A_new_account_has_no_profile_until_one_is_saved_and_then_reads_it_back()
    {
        var user = NewUser("kiri");
        Assert.False(ReadProfile(user).hasData);

        var saved = SaveProfile(user, GolferForm(user.Email));
        var read = ReadProfile(user);

        // The object returned by the save and the one from a separate read must agree in every
        // value checked here.
        foreach (var profile in new[] { saved, read })
        {
            Assert.True(profile.hasData);
            Assert.True(profile.isGolfer);
            Assert.Equal(user.Id, profile.userId);
            Assert.Equal(user.Email, profile.emailAddress);
            Assert.Equal("Kiri Ngata", profile.name);
            // Country 151 has the prefix +64, which is put before the form's number 211234567.
            Assert.Equal("+64211234567", profile.phone);
            Assert.Equal(151, profile.phoneCountryCode!.id);
            Assert.Equal("Auckland, New Zealand", profile.address);
            Assert.Equal(-36.8485f, (float)profile.primaryLocation!.defaultLatLng.latitude);
            Assert.True(profile.golferIsFemale);
            Assert.Equal("Titirangi \"Old\" Course", profile.golferPlaceholderClubName);
            // True although the form sent club id 0 and just a placeholder name.
            Assert.True(profile.hasClub);
            Assert.Equal(4521, profile.golferMembershipId);
            Assert.Equal(new DateTime(2027, 3, 5), profile.golferMembershipExpiry);
            Assert.Equal(12.5f, profile.golferHandicap);
            Assert.Empty(profile.golferLocations!);
            // With no further areas the list holds the primary location alone, and it must be the
            // same object, not an equal copy.
            Assert.Same(profile.primaryLocation, Assert.Single(profile.allLocations!));
        }
    }

    [Fact]
    public void Areas_set_for_a_golfer_are_confirmed_and_read_back_in_order()
    {
        var user = NewUser("areas");
        var golfer = SaveProfile(user, GolferForm(user.Email));
        var (listError, areas) = Await<(string?, List<Location>?)>(done => data.GetLocations((e, l) => done((e, l))));
        Assert.Null(listError);
        Assert.NotNull(areas);
        // Fife has id 3 and Waikato id 2, the reverse of the server's list, so a result sorted by
        // id would fail the checks below.
        var wanted = new[] { areas!.Single(a => a.region == "Fife"), areas.Single(a => a.region == "Waikato") };

        var error = Await<string?>(done => data.SetGolferLocations(golfer, wanted, e => done(e)));

        Assert.Null(error);
        // The golfer object passed to the call is itself updated, without a new read. Its
        // allLocations puts the chosen areas first and the primary location last.
        Assert.Equal(["Fife", "Waikato"], golfer.golferLocations!.Select(l => l.region));
        Assert.Equal(["Fife", "Waikato", "Auckland"], golfer.allLocations!.Select(l => l.region));
        var read = ReadProfile(user);
        Assert.Equal([3, 2], read.golferLocations!.Select(l => l.id));
        Assert.Equal(40, read.golferLocations![0].defaultRadius);

        // An empty list removes the chosen areas; the primary location is not one of them and
        // stays.
        error = Await<string?>(done => data.SetGolferLocations(golfer, [], e => done(e)));
        Assert.Null(error);
        Assert.Empty(golfer.golferLocations!);
        Assert.Equal(["Auckland"], golfer.allLocations!.Select(l => l.region));
        Assert.Empty(ReadProfile(user).golferLocations!);
    }

    [Fact]
    public void An_icon_is_uploaded_as_a_256_square_and_fetched_back()
    {
        var user = NewUser("icon");
        // A missing icon comes back as an error text with no texture, unlike an unknown club,
        // which gives no error.
        var none = Await<(string?, Texture?)>(done => data.GetUserIcon(user.Id, (e, t) => done((e, t))));
        Assert.Equal(("No Icon Found", null), none);

        var picture = Texture.Solid(1024, 512, new Color(30, 110, 60, 255));
        var error = Await<string?>(done => data.SetUserIcon(user.Id, picture, e => done(e)));

        Assert.Null(error);
        // The upload resizes the caller's own texture, and 1024 by 512 becomes a square, so the
        // proportions are not kept.
        Assert.Equal((256, 256), (picture.Width, picture.Height));
        var (fetchError, icon) = Await<(string?, Texture?)>(done => data.GetUserIcon(user.Id, (e, t) => done((e, t))));
        Assert.Null(fetchError);
        Assert.NotNull(icon);
        Assert.Equal((256, 256), (icon.Width, icon.Height));
        // A pixel takes four bytes, row by row, so the centre starts at (128 * 256 + 128) * 4 =
        // 131584. The ranges allow 15 either side of the 30, 110, 60 that was sent.
        var centre = icon.Pixels.Slice((128 * 256 + 128) * 4, 4).ToArray();
        Assert.InRange(centre[0], 15, 45);
        Assert.InRange(centre[1], 95, 125);
        Assert.InRange(centre[2], 45, 75);
    }

    [Fact]
    public void A_logo_with_a_transparent_background_is_fetched_back_on_white()
    {
        var user = NewUser("logo");
        // A green disc on a transparent background, as a club's logo file decodes (transparent pixels are black).
        var pixels = new byte[512 * 512 * 4];
        for (int y = 0; y < 512; y++)
            for (int x = 0; x < 512; x++)
            {
                // Pixels more than 150 from the centre are skipped and keep the array's zeros,
                // which is transparent black. The others become opaque with green 140.
                if ((x - 256) * (x - 256) + (y - 256) * (y - 256) > 150 * 150) continue;
                int i = (y * 512 + x) * 4;
                pixels[i + 1] = 140;
                pixels[i + 3] = 255;
            }

        Assert.Null(Await<string?>(done => data.SetUserIcon(user.Id, new Texture(512, 512, pixels), e => done(e))));
        var (error, icon) = Await<(string?, Texture?)>(done => data.GetUserIcon(user.Id, (e, t) => done((e, t))));

        Assert.Null(error);
        // Pixel (10, 10) lies far outside the disc. Its colour was black under zero alpha, so
        // dropping the alpha without blending would give values near 0 here.
        var corner = icon!.Pixels.Slice((10 * 256 + 10) * 4, 3).ToArray();
        Assert.All(corner, channel => Assert.InRange(channel, (byte)235, (byte)255));
        var centre = icon.Pixels.Slice((128 * 256 + 128) * 4, 3).ToArray();
        Assert.InRange(centre[0], (byte)0, (byte)30);
        Assert.InRange(centre[1], (byte)120, (byte)160);
        // Just outside the disc's edge: light, with no dark ring.
        var rim = icon.Pixels.Slice((128 * 256 + 128 + 77) * 4, 3).ToArray();
        // Halving 512 to 256 shrinks the radius from 150 to 75, so a pixel 77 right of the centre
        // is two outside the edge. Black mixed in from the transparent pixels would pull it below
        // 200.
        Assert.All(rim, channel => Assert.InRange(channel, (byte)200, (byte)255));
    }

    [Fact]
    public void Areas_and_country_codes_come_in_server_order_with_a_plus_before_each_prefix()
    {
        // The user is not needed by name; the call is made for the token it leaves in the
        // transport.
        NewUser("lists");

        var (areaError, areas) = Await<(string?, List<Location>?)>(done => data.GetLocations((e, l) => done((e, l))));
        var (codeError, codes) = Await<(string?, List<CountryCode>?)>(done => data.GetCountryCodes((e, c) => done((e, c))));

        Assert.Null(areaError);
        Assert.Equal(["Auckland, New Zealand", "Waikato, New Zealand", "Fife, United Kingdom", "Victoria, Australia"],
            areas!.Select(a => a.ToString()));
        Assert.Equal(100, areas![3].defaultRadius);
        Assert.Null(codeError);
        Assert.Equal(["+61", "+44", "+64"], codes!.Select(c => c.phonePrefix));
        Assert.Equal("NZ", codes!.Single(c => c.id == 151).countryCode);
    }

    [Fact]
    public void Club_details_are_fetched_once_and_then_answered_from_the_cache_without_a_request()
    {
        var clubUser = NewUser("club");
        // The database is shared by the class, so a random number from 1000 to 899999 makes a
        // clash with another club unlikely.
        int number = Random.Shared.Next(1000, 900_000);
        SaveProfile(clubUser, ClubForm(clubUser.Email, number));
        // Switches the token, so the club is looked up by someone other than its owner.
        NewUser("golfer");

        var (error, club) = Await<(string?, ClubInfo?)>(done => data.GetClubInfo(number, (e, c) => done((e, c))));
        Assert.Null(error);
        Assert.Equal("St Andrews Links", club!.clubName);
        Assert.Equal(clubUser.Email, club.emailAddress);
        Assert.Equal("Fife, United Kingdom", club.address);
        Assert.StartsWith("+44", club.phone);

        // The counter goes up by one for each request, so an unchanged value below proves that the
        // second answer needed none.
        int sent = transport.debugId;
        var again = new List<(string?, ClubInfo?)>();
        data.GetClubInfo(number, (e, c) => again.Add((e, c)));
        // Checked before any frame runs, so a cached answer must call back inside GetClubInfo; the
        // frames after it would show a second call.
        Assert.Equal((null, club), Assert.Single(again));
        Settle();
        Assert.Single(again);
        Assert.Equal(sent, transport.debugId);
        Assert.Equal(0, transport.pendingRequests);
    }

    [Fact]
    public void An_unknown_club_gives_neither_error_nor_record_and_is_asked_again()
    {
        NewUser("unknown");
        // Both rounds must raise the counter by one. If the empty answer were cached, the second
        // round would send nothing and fail.
        for (int attempt = 1; attempt <= 2; attempt++)
        {
            int before = transport.debugId;
            var answer = Await<(string?, ClubInfo?)>(done => data.GetClubInfo(-5, (e, c) => done((e, c))));
            Assert.Equal((null, null), answer);
            Assert.Equal(before + 1, transport.debugId);
        }
    }

    [Fact]
    public void Golfer_details_are_read_from_the_server_and_cached()
    {
        var golferUser = NewUser("details");
        SaveProfile(golferUser, GolferForm(golferUser.Email));

        // Asked by the golfer themself, who is given the contact details (other golfers only once shown a request of theirs).
        var (error, golfer) = Await<(string?, GolferInfo?)>(done => data.GetGolferInfo(golferUser.Id, (e, g) => done((e, g))));

        Assert.Null(error);
        Assert.Equal("Kiri Ngata", golfer!.name);
        Assert.Equal(golferUser.Email, golfer.email);
        Assert.Equal("Auckland, New Zealand", golfer.address);
        Assert.Same(golfer, data.golferInfoCache[golferUser.Id]);
    }

    [Fact]
    public void Requests_started_in_one_frame_each_get_their_own_answer()
    {
        var user = NewUser("overlap");
        SaveProfile(user, GolferForm(user.Email));
        // The number the next request will take. With the counter at 1, first is 2 and three
        // requests leave it at 4, which is first + 2.
        int first = transport.debugId + 1;
        var finished = new List<string>();
        List<Location>? areas = null;
        List<CountryCode>? codes = null;
        UserData? profile = null;

        data.GetLocations((e, l) => { Assert.Null(e); areas = l; finished.Add("areas"); });
        data.GetCountryCodes((e, c) => { Assert.Null(e); codes = c; finished.Add("codes"); });
        data.GetUserData(user.Id, user.Email, (e, u) => { Assert.Null(e); profile = u; finished.Add("profile"); });
        // Checked before frames are pumped, so all three requests are under way before any
        // callback runs.
        Assert.Equal(first + 2, transport.debugId);
        PumpUntil(() => finished.Count == 3);
        Settle();

        Assert.Equal(3, finished.Count);
        // Sorted before comparing, because the answers may arrive in any order.
        Assert.Equal(["areas", "codes", "profile"], finished.Order());
        Assert.Equal(4, areas!.Count);
        Assert.Equal(3, codes!.Count);
        Assert.Equal("Kiri Ngata", profile!.name);
    }

    [Fact]
    public void Without_a_token_the_server_refuses_and_the_callback_gets_the_status_text()
    {
        var user = NewUser("token");
        // Cleared after the login, so the account exists and the missing token is the one thing
        // that can cause the refusal.
        transport.bearerToken = null;

        var (error, profile) = Await<(string?, UserData?)>(done => data.GetUserData(user.Id, user.Email, (e, u) => done((e, u))));

        Assert.Null(profile);
        Assert.StartsWith("HTTP/1.1 401 Unauthorized", error);
    }

    [Fact]
    public void Another_users_profile_cannot_be_changed()
    {
        var owner = NewUser("owner");
        SaveProfile(owner, GolferForm(owner.Email));
        NewUser("intruder");

        // The call names the owner's id and email but carries the intruder's token, so the server
        // has to compare the two. The answer is 403, not the 401 given when there is no token.
        var (error, profile) = Await<(string?, UserData?)>(done =>
            data.UpdateUserData(owner.Id, owner.Email, [new("golferFirstName", "Mallory")], (e, u) => done((e, u))));

        Assert.Null(profile);
        Assert.StartsWith("HTTP/1.1 403", error);
    }
}

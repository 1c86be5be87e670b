using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Tandrel.Server.Api;
using Tandrel.Server.Storage;

namespace Tandrel.Server.Operations;

// "deals" and "events": one handler class per pair, sharing the code of their kind.

internal sealed class NewDeal(PostStore posts, SettingsStore settings, TandrelServerOptions options)
    : NewPost(PostKind.Deal, posts, settings, options);

internal sealed class NewEvent(PostStore posts, SettingsStore settings, TandrelServerOptions options)
    : NewPost(PostKind.Event, posts, settings, options);

internal sealed class EditDeal(PostStore posts, SettingsStore settings, TandrelServerOptions options)
    : EditPost(PostKind.Deal, posts, settings, options);

internal sealed class EditEvent(PostStore posts, SettingsStore settings, TandrelServerOptions options)
    : EditPost(PostKind.Event, posts, settings, options);

internal sealed class DeleteDeal(PostStore posts) : DeletePost(PostKind.Deal, posts);

internal sealed class DeleteEvent(PostStore posts) : DeletePost(PostKind.Event, posts);

internal sealed class GetDealsByClub(PostStore posts, ProfileStore profiles, TandrelServerOptions options)
    : GetPostsByClub(PostKind.Deal, posts, profiles, options);

internal sealed class GetEventsByClub(PostStore posts, ProfileStore profiles, TandrelServerOptions options)
    : GetPostsByClub(PostKind.Event, posts, profiles, options);

internal sealed class RespondToDeal(PostStore posts, TandrelServerOptions options) : RespondToPost(PostKind.Deal, posts, options);

internal sealed class RespondToEvent(PostStore posts, TandrelServerOptions options) : RespondToPost(PostKind.Event, posts, options);

internal sealed class GetDealsForGolfer(PostStore posts, ProfileStore profiles, SettingsStore settings, ReferenceData reference,
    TimeProvider clock, TandrelServerOptions options) : GetPostsForGolfer(PostKind.Deal, posts, profiles, settings, reference, clock, options);

internal sealed class GetEventsForGolfer(PostStore posts, ProfileStore profiles, SettingsStore settings, ReferenceData reference,
    TimeProvider clock, TandrelServerOptions options) : GetPostsForGolfer(PostKind.Event, posts, profiles, settings, reference, clock, options);

/// <summary>"newDeal"/"newEvent": stores a post of the token's club ("clubId", checked by the access rule) and answers it.</summary>
internal abstract class NewPost(PostKind kind, PostStore posts, SettingsStore settings, TandrelServerOptions options) : IOperation
{
    public async ValueTask<OperationResult> HandleAsync(OperationContext context)
    {
        context.RequireInt("clubId");
        var row = PostForm.Read(context, kind, options.Posts);
        row.ClubUserId = context.UserId;
        await PostForm.CheckLevelAsync(row, settings, context);
        if (await posts.CountOfClubAsync(kind, context.UserId, context.Aborted) >= options.Posts.MaxPostsPerClub)
            throw RequestException.BadRequest(
                $"A club can hold at most {options.Posts.MaxPostsPerClub} {PostJson.Plural(kind)}; delete past ones first");
        row.Id = await posts.InsertAsync(row, context.Aborted);
        return PostJson.One(await posts.FindOfClubAsync(kind, row.Id, context.UserId, context.Aborted) ?? row);
    }
}

/// <summary>"editDeal"/"editEvent": replaces the fields of a post, only when it is the token's club's own.</summary>
internal abstract class EditPost(PostKind kind, PostStore posts, SettingsStore settings, TandrelServerOptions options) : IOperation
{
    public async ValueTask<OperationResult> HandleAsync(OperationContext context)
    {
        var item = context.RequireOwned();
        var id = item.Id;
        var row = PostForm.Read(context, kind, options.Posts);
        row.Id = id;
        row.ClubUserId = item.OwnerId;
        await PostForm.CheckLevelAsync(row, settings, context);
        // The club is part of the statement: another club's post is not found.
        if (!await posts.UpdateAsync(row, context.Aborted)) throw PostJson.NotFound(kind, id);
        return PostJson.One(await posts.FindOfClubAsync(kind, id, context.UserId, context.Aborted) ?? row);
    }
}

/// <summary>"deleteDeal"/"deleteEvent": deletes a post of the token's club with every golfer's standing towards it.</summary>
internal abstract class DeletePost(PostKind kind, PostStore posts) : IOperation
{
    public async ValueTask<OperationResult> HandleAsync(OperationContext context)
    {
        var member = PostJson.IdMember(kind);
        var item = context.RequireOwned();
        var id = item.Id;
        if (!await posts.DeleteAsync(kind, id, item.OwnerId, context.Aborted)) throw PostJson.NotFound(kind, id);
        return OperationResult.Json(w =>
        {
            w.WriteStartObject();
            w.WriteNumber(member, id);
            w.WriteEndObject();
        });
    }
}

/// <summary>"getDealsByClub"/"getEventsByClub": every post of the club, past and unpublished ones included, by start date.</summary>
internal abstract class GetPostsByClub(PostKind kind, PostStore posts, ProfileStore profiles, TandrelServerOptions options) : IOperation
{
    public async ValueTask<OperationResult> HandleAsync(OperationContext context)
    {
        var clubNumber = context.RequireInt("clubId");
        // The access rule has admitted the club itself or an operator; an unknown club has no posts.
        if (await profiles.FindClubByNumberAsync(clubNumber, context.Aborted) is not { } club) return PostJson.List([]);
        return PostJson.List(await posts.OfClubAsync(kind, club.UserId, options.Posts.MaxPostsPerClub, context.Aborted));
    }
}

/// <summary>"respondToDeal"/"respondToEvent": records the golfer's standing ("status" 0 open, 1 responded, 2 ignored).</summary>
internal abstract class RespondToPost(PostKind kind, PostStore posts, TandrelServerOptions options) : IOperation
{
    public async ValueTask<OperationResult> HandleAsync(OperationContext context)
    {
        var status = context.RequireInt("status");
        if (status is < 0 or > 2)
            throw RequestException.BadRequest("Member \"status\" must be 0 (open), 1 (responded) or 2 (ignored)");
        var member = PostJson.IdMember(kind);
        var id = context.RequireInt(member);
        var message = context.RequireString("message").Trim();
        if (message.Length > options.Posts.MaxMessageLength)
            throw RequestException.BadRequest($"Member \"message\" must be at most {options.Posts.MaxMessageLength} characters");
        var golferId = context.RequireInt("golferId");
        if (!await posts.SetStandingAsync(kind, id, golferId, status, message, context.Aborted)) throw PostJson.NotFound(kind, id);
        return OperationResult.Json(w =>
        {
            w.WriteStartObject();
            w.WriteNumber(member, id);
            w.WriteNumber("status", status);
            w.WriteEndObject();
        });
    }
}

/// <summary>
/// "getDealsForGolfer"/"getEventsForGolfer": the live posts that reach the golfer (<see cref="PostReach"/>), with
/// the golfer's standing, by start date. The golfer's own club is the one of the stored profile.
/// </summary>
internal abstract class GetPostsForGolfer(PostKind kind, PostStore posts, ProfileStore profiles, SettingsStore settings,
    ReferenceData reference, TimeProvider clock, TandrelServerOptions options) : IOperation
{
    /// <summary>How many days before its first day the app begins to show a deal.</summary>
    public const int DealLeadDays = 7;

    public async ValueTask<OperationResult> HandleAsync(OperationContext context)
    {
        var golferId = context.RequireInt("golferId");
        // Read for its kind only: the club that counts as the golfer's own is the one of the stored profile.
        context.RequireInt("clubId");
        var (profile, areaIds) = await profiles.FindWithAreasAsync(golferId, context.Aborted);
        if (profile is not { IsGolfer: true }) return PostJson.List([]);

        var golfer = new PostReach.Golfer(profile, await settings.PrefsOfAsync(golferId, context.Aborted));
        var regions = new HashSet<int>();
        var countries = new HashSet<string>(StringComparer.Ordinal);
        foreach (var areaId in areaIds.Prepend(profile.PrimaryLocationId))
            if (reference.Areas.TryGetValue(areaId, out var area) && regions.Add(areaId))
                countries.Add(area.Country);

        var firstDay = RequestDays.FirstCurrentDay(clock);
        // The app shows a deal from a week before its first day; anything starting later would only be dropped there.
        // Today on a golfer's device is at most two days after the first current day (UTC+14 against UTC-12).
        var lastStart = kind == PostKind.Deal ? firstDay + DealLeadDays + 2 : int.MaxValue;
        var ct = context.Aborted;
        var found = new List<(PostRow Row, byte[] Json)>();
        void TakeRow(LivePosts live, int i, int distance, Func<PostRow, bool> skip)
        {
            var row = live.Rows[i];
            if (row.LastDay < firstDay || row.StartDay > lastStart || skip(row) || !PostReach.Reaches(row, distance, golfer)) return;
            found.Add((row, live.Json[i] ??= PostJson.OpenObject(row)));
        }
        void Take(LivePosts live, int distance, Func<PostRow, bool> skip)
        {
            if (distance <= 1)
            {
                for (int i = 0; i < live.Rows.Length; i++) TakeRow(live, i, distance, skip);
                return;
            }
            // From further away only the categories the golfer wants from there, and Other, can reach.
            for (int c = 0; c < PostCategory.Count; c++)
                if (c == PostCategory.Other || golfer.Prefs.Outside[c] >= distance)
                    foreach (var i in live.ByCategory[c]) TakeRow(live, i, distance, skip);
        }

        int own = profile.GolferClubId;
        bool IsOwn(PostRow row) => own != 0 && row.ClubNumber == own;
        if (own != 0)
            Take(await posts.LiveAsync(kind, PostStore.Scope.Club, own, "", firstDay, ct), 0, _ => false);
        foreach (var region in regions)
            Take(await posts.LiveAsync(kind, PostStore.Scope.Region, region, "", firstDay, ct), 1, IsOwn);
        if (golfer.MayReachFrom(kind, 2))
            foreach (var country in countries)
                Take(await posts.LiveAsync(kind, PostStore.Scope.Country, 0, country, firstDay, ct), 2,
                    row => IsOwn(row) || regions.Contains(row.ClubAreaId));
        if (golfer.MayReachFrom(kind, 3))
            Take(await posts.LiveAsync(kind, PostStore.Scope.World, 0, "", firstDay, ct), 3,
                row => IsOwn(row) || countries.Contains(row.ClubCountry));

        found.Sort((a, b) => a.Row.StartDay != b.Row.StartDay ? a.Row.StartDay.CompareTo(b.Row.StartDay) : a.Row.Id.CompareTo(b.Row.Id));
        if (found.Count > options.Posts.MaxGolferListPosts) found.RemoveRange(options.Posts.MaxGolferListPosts, found.Count - options.Posts.MaxGolferListPosts);

        var standings = await posts.StandingsOfAsync(kind, golferId, ct);
        // The reply is put together from ready-made pieces, into one array of its exact size.
        var tails = new byte[found.Count][];
        int size = 2 + Math.Max(0, found.Count - 1);
        for (int i = 0; i < found.Count; i++)
        {
            tails[i] = standings.TryGetValue(found[i].Row.Id, out var standing) ? PostJson.StandingTail(standing) : PostJson.OpenTail;
            size += found[i].Json.Length + tails[i].Length;
        }
        var reply = new byte[size];
        int at = 0;
        reply[at++] = (byte)'[';
        for (int i = 0; i < found.Count; i++)
        {
            if (i > 0) reply[at++] = (byte)',';
            found[i].Json.CopyTo(reply, at);
            at += found[i].Json.Length;
            tails[i].CopyTo(reply, at);
            at += tails[i].Length;
        }
        reply[at] = (byte)']';
        return OperationResult.Json(reply);
    }
}

/// <summary>
/// Which live posts reach a golfer. The distance class between the posting club and the golfer is 0 for the
/// golfer's own club, 1 when the club's home region is one of the golfer's regions, 2 when its country is one of
/// their regions' countries, 3 otherwise. A post of a category with settings reaches at class 0 when the
/// category's local switch is on, and at class d when both the post's reach and the golfer's outside reach for the
/// category are at least d; a post of the category Other reaches by its own reach alone. Events also keep to their
/// gender and handicap limits (a golfer without a handicap is reached).
/// </summary>
internal static class PostReach
{
    public sealed class Golfer(Profile profile, NotificationPrefs prefs)
    {
        public NotificationPrefs Prefs { get; } = prefs;
        public string Gender { get; } = profile.GolferGender;

        /// <summary>The stored handicap; 0 is what the profile holds when none was given, so it counts as none.</summary>
        public double? Handicap { get; } = profile.GolferHandicap == 0 ? null : profile.GolferHandicap;

        /// <summary>False when no post of the kind can reach the golfer from class <paramref name="distance"/>.</summary>
        /// <remarks>Deals of the category Other reach by their own reach alone, so deals always may.</remarks>
        public bool MayReachFrom(PostKind kind, int distance) =>
            kind == PostKind.Deal || Prefs.Outside[PostCategory.Events] >= distance;
    }

    public static bool Reaches(PostRow post, int distance, Golfer golfer)
    {
        if (post.Kind == (int)PostKind.Event && !EntryRulesAdmit(post, golfer)) return false;
        int category = post.ReachCategory;
        bool hasSettings = category is >= 0 and < PostCategory.Count && category != PostCategory.Other;
        if (distance == 0) return !hasSettings || golfer.Prefs.Local[category];
        if (post.EffectiveReach < distance) return false;
        if (category == PostCategory.Other) return true;
        return hasSettings && golfer.Prefs.Outside[category] >= distance;
    }

    private static bool EntryRulesAdmit(PostRow post, Golfer golfer)
    {
        if (post.Gender == 1 && golfer.Gender == "F") return false;
        if (post.Gender == 2 && golfer.Gender == "M") return false;
        if (golfer.Handicap is not { } h) return true;
        return post.HandicapType switch
        {
            1 => h >= post.HandicapMin,
            2 => h <= post.HandicapMax,
            3 => h >= post.HandicapMin && h <= post.HandicapMax,
            _ => true,
        };
    }
}

/// <summary>Reads the fields of a new or edited post, refusing values the app could not show.</summary>
internal static class PostForm
{
    public static readonly string[] ReachNames = ["Members Only", "Region", "Country", "Global"];

    public static PostRow Read(OperationContext context, PostKind kind, PostOptions limits)
    {
        var row = new PostRow { Kind = (int)kind };
        row.Name = Text(context, "name", limits.MaxNameLength);
        if (row.Name.Length == 0) throw RequestException.BadRequest("Member \"name\" must not be empty");
        row.Value = Text(context, "value", limits.MaxValueLength);
        var start = Date(context, "start", optional: false)!.Value;
        var end = Date(context, "end", optional: true);
        if (end < start) throw RequestException.BadRequest("The end date must not be before the start date");
        row.StartDay = start.DayNumber;
        row.EndDay = end?.DayNumber;
        if (kind == PostKind.Deal)
        {
            row.Description = Text(context, "description", limits.MaxDescriptionLength);
            row.Category = Choice(context, "dealCategory", PostCategory.Count - 1, "a deal category from 0 to 6");
            row.OtherCategory = Text(context, "otherCategory", limits.MaxOtherCategoryLength);
        }
        else
        {
            row.Category = PostCategory.Events;
            row.Gender = Choice(context, "gender", 2, "0 (mixed), 1 (men) or 2 (women)");
            row.HandicapType = Choice(context, "handicapType", 3, "0 (none), 1 (minimum), 2 (maximum) or 3 (range)");
            row.HandicapMin = Handicap(context, "handicapMin", limits);
            row.HandicapMax = Handicap(context, "handicapMax", limits);
            if (row.HandicapType == 3 && row.HandicapMin > row.HandicapMax)
                throw RequestException.BadRequest("The minimum handicap must not be above the maximum handicap");
            row.Description = Text(context, "description", limits.MaxDescriptionLength);
            row.Venue = Text(context, "venue", limits.MaxVenueLength);
        }
        row.ContactEmail = Text(context, "contactEmail", 254);
        if (row.ContactEmail.Length > 0 && !Accounts.AccountService.IsValidEmail(row.ContactEmail))
            throw RequestException.BadRequest("Member \"contactEmail\" must be an e-mail address or empty");
        row.Reach = Choice(context, "notificationRange", 3, "0 (members only), 1 (region), 2 (country) or 3 (global)");
        row.Published = Choice(context, "published", 1, "1 (published) or 0 (not published)");
        row.EffectiveReach = row.Reach;
        return row;
    }

    /// <summary>A post may not reach further than its club's level for its category: refused with the level named.</summary>
    public static async Task CheckLevelAsync(PostRow row, SettingsStore settings, OperationContext context)
    {
        var levels = await settings.LevelsOfAsync(context.UserId, context.Aborted);
        var level = levels[row.ReachCategory];
        if (row.Reach > level)
            throw RequestException.BadRequest(
                $"This club's level for {PostCategory.Titles[row.ReachCategory]} is {LevelName(level)}: a post cannot reach {ReachNames[row.Reach]}");
    }

    private static string LevelName(int level) => level is >= 0 and < 4 ? ReachNames[level] : level.ToString(CultureInfo.InvariantCulture);

    private static int Choice(OperationContext context, string name, int max, string what)
    {
        var value = context.RequireInt(name);
        return value >= 0 && value <= max ? value : throw RequestException.BadRequest($"Member \"{name}\" must be {what}");
    }

    private static double Handicap(OperationContext context, string name, PostOptions limits)
    {
        var value = PlaceInput.RequireNumber(context, name);
        if (value < limits.MinHandicap || value > limits.MaxHandicap)
            throw RequestException.BadRequest(
                $"Member \"{name}\" must be a handicap from {limits.MinHandicap.ToString(CultureInfo.InvariantCulture)} to {limits.MaxHandicap.ToString(CultureInfo.InvariantCulture)}");
        // Stored as the single-precision number the app sent.
        return (float)value;
    }

    private static DateOnly? Date(OperationContext context, string name, bool optional)
    {
        var text = context.RequireString(name);
        if (optional && text.Length == 0) return null;
        return DateOnly.TryParseExact(text, "d/M/yyyy", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)
            ? date
            : throw RequestException.BadRequest($"Member \"{name}\" must be a date in the form d/M/yyyy{(optional ? " or empty" : "")}");
    }

    private static string Text(OperationContext context, string name, int maxLength)
    {
        var text = context.RequireString(name).Trim();
        return text.Length <= maxLength ? text : throw RequestException.BadRequest($"Member \"{name}\" must be at most {maxLength} characters");
    }
}

/// <summary>The deal and event objects of replies, in the order the app reads their members.</summary>
internal static class PostJson
{
    public static string IdMember(PostKind kind) => kind == PostKind.Deal ? "dealId" : "eventId";

    public static string Plural(PostKind kind) => kind == PostKind.Deal ? "deals" : "events";

    public static RequestException NotFound(PostKind kind, int id) =>
        new(404, $"There is no {(kind == PostKind.Deal ? "deal" : "event")} with id {id.ToString(CultureInfo.InvariantCulture)}");

    public static void Write(Utf8JsonWriter w, PostRow row)
    {
        w.WriteStartObject();
        WriteMembers(w, row);
        w.WriteEndObject();
    }

    public static OperationResult One(PostRow row) => OperationResult.Json(w => Write(w, row));

    public static OperationResult List(List<PostRow> rows) => OperationResult.Json(w =>
    {
        w.WriteStartArray();
        foreach (var row in rows) Write(w, row);
        w.WriteEndArray();
    });

    /// <summary>The post object without its closing brace, so the standing members can follow.</summary>
    public static byte[] OpenObject(PostRow row)
    {
        var bytes = JsonOptions.ToBytes(w => Write(w, row), 512);
        return bytes[..^1];
    }

    /// <summary>The standing members of a post without a stored standing, and the closing brace.</summary>
    public static byte[] OpenTail { get; } = StandingTail(new PostStanding(0, ""));

    /// <summary>",\"status\":1,\"message\":...}": the standing members and the closing brace.</summary>
    public static byte[] StandingTail(PostStanding standing)
    {
        if (standing.Json is { } made) return made;
        var json = JsonOptions.ToBytes(w =>
        {
            w.WriteStartObject();
            w.WriteNumber("status", standing.Status);
            w.WriteString("message", standing.Message);
            w.WriteEndObject();
        }, 64);
        json[0] = (byte)',';
        return standing.Json = json;
    }

    private static void WriteMembers(Utf8JsonWriter w, PostRow row)
    {
        w.WriteString("end", row.EndDay is { } end ? RequestDays.WireDate(end) : "");
        w.WriteNumber("id", row.Id);
        w.WriteNumber("clubId", row.ClubNumber);
        w.WriteString("name", row.Name);
        w.WriteString("value", row.Value);
        w.WriteString("start", RequestDays.WireDate(row.StartDay));
        if (row.Kind == (int)PostKind.Deal)
        {
            w.WriteString("description", row.Description);
            w.WriteNumber("category", row.Category);
            w.WriteString("otherCategory", row.OtherCategory);
        }
        else
        {
            w.WriteNumber("gender", row.Gender);
            w.WriteNumber("handicapType", row.HandicapType);
            w.WriteNumber("handicapMin", (float)row.HandicapMin);
            w.WriteNumber("handicapMax", (float)row.HandicapMax);
            w.WriteString("description", row.Description);
            w.WriteString("venue", row.Venue);
        }
        w.WriteString("contactEmail", row.ContactEmail);
        w.WriteNumber("notificationRange", row.Reach);
        w.WriteNumber("published", row.Published);
    }
}

/// <summary>Access rules of club posts and levels.</summary>
internal static class ClubAccess
{
    public const string NotYourClub = "You can only use your own club's posts and levels";

    /// <summary>The token's user is a club.</summary>
    public static AccessRule AnyClub { get; } = new ClubRule(null, operatorToo: false);

    /// <summary>The integer member <paramref name="member"/> is the number of the token's club.</summary>
    public static AccessRule OwnClub(string member) => new ClubRule(member, operatorToo: false);

    /// <summary>As <see cref="OwnClub"/>, or the token's user is an operator.</summary>
    public static AccessRule OwnClubOrOperator(string member) => new ClubRule(member, operatorToo: true);

    private sealed class ClubRule(string? member, bool operatorToo) : AccessRule
    {
        public override async ValueTask CheckAsync(OperationContext context)
        {
            int? number = member is null ? null : context.RequireInt(member);
            if (operatorToo && context.IsOperator) return;
            var profile = await context.Services.GetRequiredService<ProfileStore>().FindAsync(context.UserId, context.Aborted);
            if (profile is not { IsGolfer: false } club)
                throw RequestException.Forbidden(number is null ? OnlyClubs : NotYourClub);
            if (number is { } wanted && club.ClubNumber != wanted) throw RequestException.Forbidden(NotYourClub);
        }
    }
}

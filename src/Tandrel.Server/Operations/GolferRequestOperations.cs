using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Tandrel.Server.Api;
using Gazetteer = Tandrel.Server.Geography.Gazetteer;
using Tandrel.Server.Storage;

namespace Tandrel.Server.Operations;

/// <summary>"golferRequests"/"newRequest": stores a request of the token's golfer and answers the stored request object.</summary>
internal sealed class NewGolferRequest(GolferRequestStore requests, ProfileStore profiles, ReferenceData reference, Gazetteer gazetteer,
    TimeProvider clock) : IOperation
{
    public async ValueTask<OperationResult> HandleAsync(OperationContext context)
    {
        var golferId = context.RequireInt("golferId");
        var row = RequestForm.Read(context, reference, gazetteer, clock);
        if (await profiles.FindAsync(golferId, context.Aborted) is not { IsGolfer: true })
            throw RequestException.BadRequest("Only a golfer can post a request; save the golfer profile first");
        row.GolferId = golferId;
        var max = context.Limits.MaxCurrentRequestsPerGolfer;
        row.Id = await requests.InsertAsync(row, RequestDays.FirstCurrentDay(clock), max, context.Aborted)
            ?? throw RequestForm.TooMany(max);
        return OperationResult.Json(w => RequestJson.Write(w, row, reference));
    }
}

/// <summary>"golferRequests"/"editRequest": replaces the fields of the golfer's own request "requestId".</summary>
internal sealed class EditGolferRequest(GolferRequestStore requests, ReferenceData reference, Gazetteer gazetteer, TimeProvider clock)
    : IOperation
{
    public async ValueTask<OperationResult> HandleAsync(OperationContext context)
    {
        var item = context.RequireOwned();
        var row = RequestForm.Read(context, reference, gazetteer, clock);
        var max = context.Limits.MaxCurrentRequestsPerGolfer;
        return await requests.UpdateAsync(item, row, RequestDays.FirstCurrentDay(clock), max, context.Aborted) switch
        {
            ChangeOutcome.Done => OperationResult.Json(w => RequestJson.Write(w, row, reference)),
            ChangeOutcome.OverLimit => throw RequestForm.TooMany(max),
            _ => throw item.NotFound("request"),
        };
    }
}

/// <summary>"golferRequests"/"deleteRequest": deletes the golfer's own request and every standing towards it.</summary>
internal sealed class DeleteGolferRequest(GolferRequestStore requests) : IOperation
{
    public async ValueTask<OperationResult> HandleAsync(OperationContext context)
    {
        var item = context.RequireOwned();
        if (!await requests.DeleteAsync(item, context.Aborted)) throw item.NotFound("request");
        return OperationResult.Json(w =>
        {
            w.WriteStartObject();
            w.WriteNumber("id", item.Id);
            w.WriteEndObject();
        });
    }
}

/// <summary>"golferRequests"/"getRequestsByGolfer": the golfer's own requests, past ones included, by start date (the latest ones up to the list bound).</summary>
internal sealed class GetRequestsByGolfer(GolferRequestStore requests, ReferenceData reference) : IOperation
{
    public async ValueTask<OperationResult> HandleAsync(OperationContext context)
    {
        var rows = await requests.ByGolferAsync(context.RequireInt("golferId"), context.Limits.MaxListItems, context.Aborted);
        return OperationResult.Json(w =>
        {
            w.WriteStartArray();
            foreach (var row in rows) RequestJson.Write(w, row, reference);
            w.WriteEndArray();
        });
    }
}

/// <summary>"golferRequests"/"getRequestsWithResponses": the requests the golfer responded to or declined, with that standing (the latest ones up to the list bound).</summary>
internal sealed class GetRequestsWithResponses(GolferRequestStore requests, ReferenceData reference) : IOperation
{
    public async ValueTask<OperationResult> HandleAsync(OperationContext context) =>
        RequestJson.List(await requests.WithResponsesAsync(context.RequireInt("golferId"), context.Limits.MaxListItems, context.Aborted), reference);
}

/// <summary>
/// "golferRequests"/"getNearbyRequests": the current requests of the regions in "locations" posted by other
/// golfers, with the asking golfer's standing, by start date, the soonest ones up to the list bound. Built from
/// the store's per-area and per-golfer memory with each request's reply bytes made once, and streamed.
/// </summary>
internal sealed class GetNearbyRequests(GolferRequestStore requests, ReferenceData reference, TimeProvider clock) : IOperation
{
    private static readonly ReplyPieces Open = ReplyPieces.One("["u8.ToArray(), compress: false),
        Comma = ReplyPieces.One(","u8.ToArray(), compress: false), Close = ReplyPieces.One("]"u8.ToArray(), compress: false);

    public async ValueTask<OperationResult> HandleAsync(OperationContext context)
    {
        var golferId = context.RequireInt("golferId");
        var locations = context.RequireArray("locations");
        var areaIds = new HashSet<int>();
        foreach (var element in locations.EnumerateArray())
            areaIds.Add(OperationContext.ReadInt(element, "Each entry of \"locations\""));

        var firstDay = RequestDays.FirstCurrentDay(clock);
        var standings = await requests.StandingsOfAsync(golferId, context.Aborted);
        var lists = new List<AreaRequest[]>(areaIds.Count);
        var pieces = new List<ReplyPieces>(areaIds.Count);
        foreach (var areaId in areaIds)
        {
            // An unknown region has no requests (a request's region must be a known area).
            if (!reference.Areas.ContainsKey(areaId)) continue;
            // The asking golfer's own requests are left out below: read as many more as a golfer may have current.
            var area = await requests.CurrentInAreaAsync(areaId, firstDay,
                context.Limits.MaxListItems + context.Limits.MaxCurrentRequestsPerGolfer, row => RequestJson.OpenObject(row, reference),
                context.Aborted);
            if (area.Rows.Length > 0)
            {
                lists.Add(area.Rows);
                pieces.Add(area.Json);
            }
        }

        // Each area's list is in start-day and id order already: merged, the soonest up to the bound.
        var max = context.Limits.MaxListItems;
        var total = 0;
        foreach (var list in lists) total += list.Length;
        var parts = new List<ReplyPart>(Math.Min(max, total) * 3 + 2) { Open };
        var next = new int[lists.Count];
        for (int count = 0; count < max;)
        {
            int pick = -1;
            AreaRequest best = default;
            for (int k = 0; k < lists.Count; k++)
            {
                var rows = lists[k];
                // Passed (the list was read on an earlier day) and own requests are skipped.
                while (next[k] < rows.Length && (rows[next[k]].LastDay < firstDay || rows[next[k]].GolferId == golferId)) next[k]++;
                if (next[k] == rows.Length) continue;
                var row = rows[next[k]];
                if (pick < 0 || row.StartDay < best.StartDay || (row.StartDay == best.StartDay && row.Id < best.Id))
                {
                    pick = k;
                    best = row;
                }
            }
            if (pick < 0) break;
            next[pick]++;
            // The usual open standing and the comma after it go as one piece.
            if (count++ > 0)
            {
                if (parts[^1].Pieces == RequestJson.OpenTail) parts[^1] = RequestJson.OpenTailAndComma;
                else parts.Add(Comma);
            }
            parts.Add(new ReplyPart(pieces[pick], best.Piece, default));
            parts.Add(standings.TryGetValue(best.Id, out var standing) ? ReplyPart.Bytes(RequestJson.StandingTail(standing)) : RequestJson.OpenTail);
        }
        parts.Add(Close);
        return OperationResult.JsonParts(parts);
    }
}

/// <summary>
/// "golferRequests"/"getRequestAnswers": for the owner of request "requestId" only, how many golfers answered it
/// ("count") and the first of them ("golfers": "golferId" and "name", the first name and the last name's initial).
/// </summary>
internal sealed class GetRequestAnswers(GolferRequestStore requests) : IOperation
{
    public async ValueTask<OperationResult> HandleAsync(OperationContext context)
    {
        var item = context.RequireOwned();
        var found = await requests.AnswersToAsync(item, context.Limits.MaxAnswerNames, context.Aborted)
            ?? throw item.NotFound("request");
        return OperationResult.Json(w =>
        {
            w.WriteStartObject();
            w.WriteNumber("requestId", item.Id);
            w.WriteNumber("count", found.Total);
            w.WriteStartArray("golfers");
            foreach (var g in found.Golfers)
            {
                w.WriteStartObject();
                w.WriteNumber("golferId", g.GolferId!.Value);
                w.WriteString("name", ShortName(g.FirstName, g.LastName));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        });
    }

    /// <summary>"Aroha T.": the first name and the last name's initial.</summary>
    internal static string ShortName(string? first, string? last)
    {
        var f = (first ?? "").Trim();
        var l = (last ?? "").Trim();
        if (l.Length == 0) return f;
        var initial = char.IsSurrogate(l[0]) && l.Length > 1 ? l[..2] : l[..1];
        return f.Length == 0 ? initial.ToUpperInvariant() + "." : f + " " + initial.ToUpperInvariant() + ".";
    }
}

/// <summary>"golferRequests"/"acceptRequest": the golfer "golferId" has answered request "requestId".</summary>
internal sealed class AcceptGolferRequest(GolferRequestStore requests) : IOperation
{
    public ValueTask<OperationResult> HandleAsync(OperationContext context) =>
        RequestJson.SetStandingAsync(context, requests, RequestStanding.Responded);
}

/// <summary>"golferRequests"/"rejectRequest": the golfer "golferId" has declined request "requestId".</summary>
internal sealed class RejectGolferRequest(GolferRequestStore requests) : IOperation
{
    public ValueTask<OperationResult> HandleAsync(OperationContext context) =>
        RequestJson.SetStandingAsync(context, requests, RequestStanding.Ignored);
}

/// <summary>Which day counts as today for listing current requests.</summary>
internal static class RequestDays
{
    /// <summary>
    /// The date where the day starts last (UTC-12): a request stays listed until its last day has ended for every
    /// golfer, whatever their time zone.
    /// </summary>
    public static int FirstCurrentDay(TimeProvider clock) =>
        DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime.AddHours(-12)).DayNumber;

    public static string WireDate(int dayNumber) =>
        DateOnly.FromDayNumber(dayNumber).ToString("d/M/yyyy", CultureInfo.InvariantCulture);
}

/// <summary>Reads the fields of a new or edited request, refusing values the app could not show or would never send.</summary>
internal static class RequestForm
{
    public const int MaxPreferredClubLength = 200;
    public const int MaxCommentLength = 2000;
    public const float MaxRadiusKm = 20000;

    public static RequestException TooMany(int max) =>
        RequestException.BadRequest($"You can have at most {max} current requests; delete one or wait until one has passed");

    public static GolferRequestRow Read(OperationContext context, ReferenceData reference, Gazetteer gazetteer, TimeProvider clock)
    {
        var limits = context.Limits;
        var (latitude, longitude) = PlaceInput.ReadPoint(context);
        var radius = PlaceInput.RequireNumber(context, "radius");
        if (radius is < 0 or > MaxRadiusKm)
            throw RequestException.BadRequest($"Member \"radius\" must be a number of kilometres from 0 to {MaxRadiusKm}");
        var locationId = context.RequireInt("locationId");
        if (!reference.Areas.ContainsKey(locationId))
            throw RequestException.BadRequest($"Member \"locationId\" must be the id of a known area, not {locationId}");
        var today = DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime);
        var start = Date(context, "start", optional: false)!.Value;
        if (start < today.AddDays(-limits.RequestDaysBack) || start > today.AddDays(limits.RequestDaysAhead))
            throw RequestException.BadRequest(
                $"Member \"start\" must lie between {limits.RequestDaysBack} days ago and {limits.RequestDaysAhead} days ahead");
        var end = Date(context, "end", optional: true);
        if (end < start) throw RequestException.BadRequest("The end date must not be before the start date");
        if (end > start.AddDays(limits.MaxRequestSpanDays))
            throw RequestException.BadRequest($"Member \"end\" must be at most {limits.MaxRequestSpanDays} days after the start");
        return new GolferRequestRow
        {
            Latitude = latitude,
            Longitude = longitude,
            Radius = (float)radius,
            LocationId = locationId,
            StartDay = start.DayNumber,
            EndDay = end?.DayNumber,
            StartTime = Time(context, "startTime"),
            EndTime = Time(context, "endTime"),
            PreferredClub = context.RequireText("preferredClub", MaxPreferredClubLength),
            TotalPlayers = context.RequireInt("totalPlayers", limits.MinPlayers, limits.MaxPlayers),
            Comment = context.RequireText("comment", MaxCommentLength),
            PlaceJson = System.Text.Encoding.UTF8.GetString(gazetteer.ReverseGeocodeJson(latitude, longitude)),
        };
    }

    private static DateOnly? Date(OperationContext context, string name, bool optional)
    {
        var text = context.RequireString(name);
        if (optional && text.Length == 0) return null;
        return DateOnly.TryParseExact(text, "d/M/yyyy", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)
            ? date
            : throw RequestException.BadRequest($"Member \"{name}\" must be a date in the form d/M/yyyy{(optional ? " or empty" : "")}");
    }

    /// <summary>Empty, or four digits: hour 00-23 and minute 00-59.</summary>
    private static string Time(OperationContext context, string name)
    {
        var text = context.RequireString(name);
        if (text.Length == 0) return text;
        if (text.Length == 4 && text.All(char.IsAsciiDigit)
            && int.Parse(text.AsSpan(0, 2), CultureInfo.InvariantCulture) <= 23
            && int.Parse(text.AsSpan(2, 2), CultureInfo.InvariantCulture) <= 59)
            return text;
        throw RequestException.BadRequest($"Member \"{name}\" must be a time of four digits (hhmm) or empty");
    }

}

/// <summary>The request object of replies: the request, its region's flat members and, in lists with standing, the standing.</summary>
internal static class RequestJson
{
    public static RequestException NotFound(int requestId) =>
        new(404, $"There is no request with id {requestId.ToString(CultureInfo.InvariantCulture)}");

    public static void Write(Utf8JsonWriter w, GolferRequestRow row, ReferenceData reference)
    {
        w.WriteStartObject();
        WriteMembers(w, row, reference);
        w.WriteEndObject();
    }

    /// <summary>The request object without its closing brace, so the standing members can follow.</summary>
    public static byte[] OpenObject(GolferRequestRow row, ReferenceData reference)
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        using (var w = new Utf8JsonWriter(buffer, JsonOptions.Writer)) Write(w, row, reference);
        return buffer.WrittenSpan[..^1].ToArray();
    }

    /// <summary>The standing members of a request with no stored standing, and the closing brace.</summary>
    public static ReplyPieces OpenTail { get; } = ReplyPieces.One(StandingTail(new Standing((int)RequestStanding.Open, "", 0)));

    /// <summary><see cref="OpenTail"/> followed by the comma before the next object.</summary>
    public static ReplyPieces OpenTailAndComma { get; } = ReplyPieces.One([.. OpenTail[0], (byte)',']);

    /// <summary>",\"status\":1,\"message\":...,\"numPlayers\":0}": the standing members and the closing brace.</summary>
    public static byte[] StandingTail(Standing standing)
    {
        if (standing.Json is { } made) return made;
        var json = JsonOptions.ToBytes(w =>
        {
            w.WriteStartObject();
            w.WriteNumber("status", standing.Status);
            w.WriteString("message", standing.Message);
            w.WriteNumber("numPlayers", standing.NumPlayers);
            w.WriteEndObject();
        }, 128);
        json[0] = (byte)',';
        return standing.Json = json;
    }

    public static OperationResult List(List<GolferRequestWithStanding> rows, ReferenceData reference) =>
        OperationResult.Json(w =>
        {
            w.WriteStartArray();
            foreach (var item in rows)
            {
                w.WriteStartObject();
                WriteMembers(w, item.Request, reference);
                w.WriteNumber("status", item.Status);
                w.WriteString("message", item.Message);
                w.WriteNumber("numPlayers", item.NumPlayers);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        });

    private static void WriteMembers(Utf8JsonWriter w, GolferRequestRow row, ReferenceData reference)
    {
        w.WriteString("start", RequestDays.WireDate(row.StartDay));
        w.WriteString("end", row.EndDay is { } end ? RequestDays.WireDate(end) : "");
        w.WriteString("startTime", row.StartTime);
        w.WriteString("endTime", row.EndTime);
        w.WritePropertyName("place");
        w.WriteRawValue(row.PlaceJson, skipInputValidation: true);
        w.WriteNumber("id", row.Id);
        w.WriteNumber("golferId", row.GolferId);
        w.WriteNumber("radius", row.Radius);
        w.WriteNumber("locationId", row.LocationId);
        var area = reference.Areas.GetValueOrDefault(row.LocationId);
        ReferenceData.WriteAreaMembers(w, area);
        w.WriteString("preferredClub", row.PreferredClub);
        w.WriteNumber("totalPlayers", row.TotalPlayers);
        w.WriteString("comment", row.Comment);
    }

    /// <summary>Accept or decline: only as the token's golfer (the access rule), never one's own request.</summary>
    public static async ValueTask<OperationResult> SetStandingAsync(OperationContext context, GolferRequestStore requests, RequestStanding status)
    {
        var requestId = context.RequireInt("requestId");
        var golferId = context.RequireInt("golferId");
        var message = context.Has("message") ? context.RequireText("message", RequestForm.MaxCommentLength) : "";
        var numPlayers = context.Has("numPlayers") ? context.RequireInt("numPlayers", 0, context.Limits.MaxPlayers) : 0;
        var owner = await requests.OwnerOfAsync(requestId, context.Aborted) ?? throw NotFound(requestId);
        if (owner == golferId) throw RequestException.BadRequest("You cannot answer or decline your own request");
        if (!await requests.SetStandingAsync(requestId, golferId, status, message, numPlayers, context.Aborted)) throw NotFound(requestId);
        return OperationResult.Json(w =>
        {
            w.WriteStartObject();
            w.WriteNumber("requestId", requestId);
            w.WriteNumber("status", (int)status);
            w.WriteEndObject();
        });
    }
}

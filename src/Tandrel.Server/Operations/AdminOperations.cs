using System.Globalization;
using Tandrel.Server.Api;
using Tandrel.Server.Storage;

namespace Tandrel.Server.Operations;

// "admin" and "userClubManager": the operator's tools (the operations table admits operators only). Every change
// is written to the audit log in the transaction that makes it.

internal static class Audit
{
    public static AdminStore.Actor Of(OperationContext context) => new(context.UserId, context.UserEmail, context.Type + "/" + context.Category);

    public static OperationResult Done(string member, int id) => OperationResult.Json(w =>
    {
        w.WriteStartObject();
        w.WriteNumber(member, id);
        w.WriteEndObject();
    });
}

/// <summary>"admin"/"getRequests": every golfer request on the server (the latest up to the operator's list bound).</summary>
internal sealed class AdminGetRequests(GolferRequestStore requests, ReferenceData reference) : IOperation
{
    public async ValueTask<OperationResult> HandleAsync(OperationContext context)
    {
        var rows = await requests.AllAsync(context.Limits.MaxAdminListItems, context.Aborted);
        return OperationResult.Json(w =>
        {
            w.WriteStartArray();
            foreach (var row in rows) RequestJson.Write(w, row, reference);
            w.WriteEndArray();
        });
    }
}

/// <summary>"admin"/"getEvents" and "admin"/"getDeals": every post of the kind, past and unpublished ones included.</summary>
internal abstract class AdminGetPosts(PostKind kind, PostStore posts) : IOperation
{
    public async ValueTask<OperationResult> HandleAsync(OperationContext context) =>
        PostJson.List(await posts.AllAsync(kind, context.Limits.MaxAdminListItems, context.Aborted));
}

internal sealed class AdminGetEvents(PostStore posts) : AdminGetPosts(PostKind.Event, posts);

internal sealed class AdminGetDeals(PostStore posts) : AdminGetPosts(PostKind.Deal, posts);

/// <summary>"admin"/"deleteRequest": deletes any golfer's request ("requestId") with its standings.</summary>
internal sealed class AdminDeleteRequest(AdminStore admin) : IOperation
{
    public async ValueTask<OperationResult> HandleAsync(OperationContext context)
    {
        var id = context.RequireInt("requestId");
        if (!await admin.DeleteRequestAsync(id, Audit.Of(context), context.Aborted)) throw RequestJson.NotFound(id);
        return Audit.Done("requestId", id);
    }
}

/// <summary>"admin"/"deleteEvent" and "admin"/"deleteDeal": deletes any club's post with its standings.</summary>
internal abstract class AdminDeletePost(PostKind kind, AdminStore admin) : IOperation
{
    public async ValueTask<OperationResult> HandleAsync(OperationContext context)
    {
        var member = PostJson.IdMember(kind);
        var id = context.RequireInt(member);
        if (!await admin.DeletePostAsync(kind, id, Audit.Of(context), context.Aborted)) throw PostJson.NotFound(kind, id);
        return Audit.Done(member, id);
    }
}

internal sealed class AdminDeleteEvent(AdminStore admin) : AdminDeletePost(PostKind.Event, admin);

internal sealed class AdminDeleteDeal(AdminStore admin) : AdminDeletePost(PostKind.Deal, admin);

/// <summary>"admin"/"getAuditLog": the latest audit entries, newest first ("at" in Unix seconds).</summary>
internal sealed class AdminGetAuditLog(AdminStore admin) : IOperation
{
    public async ValueTask<OperationResult> HandleAsync(OperationContext context)
    {
        var rows = await admin.AuditLogAsync(context.Limits.MaxAdminListItems, context.Aborted);
        return OperationResult.Json(w =>
        {
            w.WriteStartArray();
            foreach (var row in rows)
            {
                w.WriteStartObject();
                w.WriteNumber("id", row.Id);
                w.WriteNumber("operatorId", row.OperatorId);
                w.WriteString("operatorEmail", row.OperatorEmail);
                w.WriteString("operation", row.Operation);
                w.WriteString("target", row.Target);
                w.WriteNumber("at", row.At);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        });
    }
}

/// <summary>"userClubManager"/"getUsersWithPlaceholderClub": golfers whose club is a typed placeholder name.</summary>
internal sealed class GetUsersWithPlaceholderClub(AdminStore admin) : IOperation
{
    public async ValueTask<OperationResult> HandleAsync(OperationContext context)
    {
        var rows = await admin.PlaceholderClubsAsync(context.Limits.MaxAdminListItems, context.Aborted);
        return OperationResult.Json(w =>
        {
            w.WriteStartArray();
            foreach (var row in rows)
            {
                w.WriteStartObject();
                w.WriteNumber("id", row.Id);
                w.WriteString("golferClubId", row.GolferClubId.ToString(CultureInfo.InvariantCulture));
                w.WriteString("golferPlaceholderClubName", row.GolferPlaceholderClubName);
                w.WriteString("golferMembershipId", row.GolferMembershipId.ToString(CultureInfo.InvariantCulture));
                w.WriteEndObject();
            }
            w.WriteEndArray();
        });
    }
}

/// <summary>
/// "userClubManager"/"resolveUserClub": gives the golfer ("golferId") the club number "golferClubId", which must be
/// an existing club's, and the membership number "golferMembershipId" (both sent as texts), and drops the
/// placeholder name.
/// </summary>
internal sealed class ResolveUserClub(AdminStore admin) : IOperation
{
    public async ValueTask<OperationResult> HandleAsync(OperationContext context)
    {
        var club = OperationContext.ParseInt(context.RequireText("golferClubId", 20), "Member \"golferClubId\"");
        var membership = OperationContext.ParseInt(context.RequireText("golferMembershipId", 20), "Member \"golferMembershipId\"");
        var golferId = context.RequireInt("golferId");
        return await admin.ResolveClubAsync(golferId, club, membership, Audit.Of(context), context.Aborted) switch
        {
            ResolveOutcome.Done => Audit.Done("golferId", golferId),
            ResolveOutcome.NoSuchClub => throw RequestException.BadRequest(
                $"There is no club with the number {club.ToString(CultureInfo.InvariantCulture)}; the golfer's club was not changed"),
            _ => throw new RequestException(404, $"There is no golfer with id {golferId.ToString(CultureInfo.InvariantCulture)}"),
        };
    }
}

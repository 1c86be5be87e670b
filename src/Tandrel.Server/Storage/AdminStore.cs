using System.Data.Common;
using Dapper;

namespace Tandrel.Server.Storage;

/// <summary>A golfer whose profile keeps a typed club name because the typed club number named no club.</summary>
internal sealed class PlaceholderClubRow
{
    public int Id { get; set; }
    public int GolferClubId { get; set; }
    public string GolferPlaceholderClubName { get; set; } = "";
    public int GolferMembershipId { get; set; }
}

/// <summary>One entry of the operators' audit log.</summary>
internal sealed class AuditRow
{
    public int Id { get; set; }
    public int OperatorId { get; set; }
    public string OperatorEmail { get; set; } = "";
    public string Operation { get; set; } = "";
    public string Target { get; set; } = "";
    public long At { get; set; }
}

/// <summary>Outcome of an operator's correction of a golfer's club.</summary>
internal enum ResolveOutcome { Done, NoSuchClub, NoSuchGolfer }

/// <summary>
/// The operators' changes: deleting any request or post, correcting a golfer's club, and the audit log every
/// change is written to in the transaction that makes it.
/// </summary>
internal sealed class AdminStore(Database database, TimeProvider clock, GolferRequestStore requests, PostStore posts, ProfileStore profiles)
{
    private long Now => clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>Who acts on what, written with the change it records.</summary>
    public readonly record struct Actor(int OperatorId, string OperatorEmail, string Operation);

    private Task AuditAsync(DbConnection connection, DbTransaction? transaction, Actor actor, string target, CancellationToken cancellation) =>
        connection.ExecuteAsync(new CommandDefinition(
            "INSERT INTO audit_log (operator_id, operator_email, operation, target, at) VALUES (@OperatorId, @OperatorEmail, @Operation, @target, @now)",
            new { actor.OperatorId, actor.OperatorEmail, actor.Operation, target, now = Now }, transaction, cancellationToken: cancellation));

    /// <summary>Records a change made elsewhere (club levels).</summary>
    public async Task AuditAsync(Actor actor, string target, CancellationToken cancellation)
    {
        await using var connection = await database.OpenAsync(cancellation);
        await AuditAsync(connection, null, actor, target, cancellation);
    }

    /// <summary>Deletes any golfer's request with every standing towards it; false when there is no such request.</summary>
    public async Task<bool> DeleteRequestAsync(int requestId, Actor actor, CancellationToken cancellation)
    {
        await using var connection = await database.OpenAsync(cancellation);
        await using var write = await database.BeginWriteAsync(connection, cancellation);
        var transaction = write.Transaction;
        await connection.ExecuteAsync(new CommandDefinition(
            "DELETE FROM golfer_request_responses WHERE request_id = @requestId", new { requestId }, transaction, cancellationToken: cancellation));
        var area = await connection.ExecuteScalarAsync<int?>(new CommandDefinition(
            "DELETE FROM golfer_requests WHERE id = @requestId RETURNING location_id", new { requestId }, transaction, cancellationToken: cancellation));
        if (area is null) return false;
        await AuditAsync(connection, transaction, actor, "request " + requestId, cancellation);
        await write.CommitAsync(cancellation);
        requests.Forget(requestId, area.Value);
        return true;
    }

    /// <summary>Deletes any club's post of the kind with every standing towards it; false when there is no such post.</summary>
    public async Task<bool> DeletePostAsync(PostKind kind, int postId, Actor actor, CancellationToken cancellation)
    {
        await using var connection = await database.OpenAsync(cancellation);
        await using var write = await database.BeginWriteAsync(connection, cancellation);
        var transaction = write.Transaction;
        await connection.ExecuteAsync(new CommandDefinition(
            "DELETE FROM club_post_responses WHERE post_id IN (SELECT id FROM club_posts WHERE id = @postId AND kind = @kind)",
            new { postId, kind = (int)kind }, transaction, cancellationToken: cancellation));
        var deleted = await connection.ExecuteAsync(new CommandDefinition(
            "DELETE FROM club_posts WHERE id = @postId AND kind = @kind", new { postId, kind = (int)kind }, transaction,
            cancellationToken: cancellation)) == 1;
        if (!deleted) return false;
        await AuditAsync(connection, transaction, actor, (kind == PostKind.Deal ? "deal " : "event ") + postId, cancellation);
        await write.CommitAsync(cancellation);
        posts.Forget(postId);
        return true;
    }

    /// <summary>Golfers whose profile keeps a placeholder club name, by user id: the first <paramref name="max"/>.</summary>
    public async Task<List<PlaceholderClubRow>> PlaceholderClubsAsync(int max, CancellationToken cancellation)
    {
        await using var connection = await database.OpenAsync(cancellation);
        return (await connection.QueryAsync<PlaceholderClubRow>(new CommandDefinition("""
            SELECT user_id AS id, golfer_club_id, golfer_placeholder_club_name, golfer_membership_id FROM profiles
            WHERE user_type = 0 AND golfer_placeholder_club_name <> '' ORDER BY user_id LIMIT @max
            """, new { max }, cancellationToken: cancellation))).AsList();
    }

    /// <summary>
    /// Gives the golfer the club number (which must be a club's) and membership number, and drops the placeholder
    /// name; the club's existence is checked in the changing statement.
    /// </summary>
    public async Task<ResolveOutcome> ResolveClubAsync(int golferId, int clubNumber, int membershipId, Actor actor, CancellationToken cancellation)
    {
        await using var connection = await database.OpenAsync(cancellation);
        await using var write = await database.BeginWriteAsync(connection, cancellation);
        var transaction = write.Transaction;
        var changed = await connection.ExecuteAsync(new CommandDefinition("""
            UPDATE profiles SET golfer_club_id = @clubNumber, golfer_membership_id = @membershipId,
                golfer_placeholder_club_name = '', updated_at = @now
            WHERE user_id = @golferId AND user_type = 0
                AND EXISTS (SELECT 1 FROM profiles c WHERE c.club_number = @clubNumber AND c.user_type = 1)
            """, new { golferId, clubNumber, membershipId, now = Now }, transaction, cancellationToken: cancellation));
        if (changed == 0)
        {
            var clubExists = await connection.ExecuteScalarAsync<int>(new CommandDefinition(
                "SELECT COUNT(*) FROM profiles WHERE club_number = @clubNumber AND user_type = 1", new { clubNumber }, transaction,
                cancellationToken: cancellation)) > 0;
            return clubExists ? ResolveOutcome.NoSuchGolfer : ResolveOutcome.NoSuchClub;
        }
        await AuditAsync(connection, transaction, actor, $"golfer {golferId}: club {clubNumber}, membership {membershipId}", cancellation);
        await write.CommitAsync(cancellation);
        profiles.Forget(golferId);
        return ResolveOutcome.Done;
    }

    /// <summary>The latest <paramref name="max"/> audit entries, newest first.</summary>
    public async Task<List<AuditRow>> AuditLogAsync(int max, CancellationToken cancellation)
    {
        await using var connection = await database.OpenAsync(cancellation);
        return (await connection.QueryAsync<AuditRow>(new CommandDefinition(
            "SELECT id, operator_id, operator_email, operation, target, at FROM audit_log ORDER BY id DESC LIMIT @max",
            new { max }, cancellationToken: cancellation))).AsList();
    }
}

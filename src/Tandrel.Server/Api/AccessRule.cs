using Microsoft.Extensions.DependencyInjection;

namespace Tandrel.Server.Api;

/// <summary>
/// Who may use an operation, declared where the operation is registered. Every rule first needs a valid session
/// token (checked before any rule); a rule that refuses throws a 403 <see cref="RequestException"/>.
/// </summary>
public abstract class AccessRule
{
    public abstract ValueTask CheckAsync(OperationContext context);

    /// <summary>Any logged-in user: public look-ups.</summary>
    public static AccessRule AnyUser { get; } = new AnyUserRule();

    /// <summary>Only accounts with the operator role.</summary>
    public static AccessRule Operator { get; } = new OperatorRule();

    /// <summary>The integer member <paramref name="member"/> must be the token's own user identifier.</summary>
    public static AccessRule Self(string member) => new SelfRule(member);

    /// <summary>
    /// The integer member <paramref name="idMember"/> names an item (a request, deal or event) of the token's user.
    /// The rule reads the identifier into <see cref="OperationContext.Owned"/> and refuses nothing itself: the
    /// handler changes the item only through a statement that matches the owner as well
    /// (<c>WHERE id = @Id AND poster = @OwnerId</c>, see <see cref="OwnedItem"/>) and answers 404 when nothing
    /// matched, so no check can go stale between a look-up and the change.
    /// </summary>
    public static AccessRule OwnItem(string idMember) => new OwnItemRule(idMember);

    /// <summary>
    /// For look-ups only: the owner <paramref name="owner"/> finds must be the token's user; a missing item (null)
    /// is a 404 "Not found", never passed on. An operation that changes or deletes the item uses
    /// <see cref="OwnItem"/> instead: a check before the change can go stale before the change runs.
    /// </summary>
    public static AccessRule OwnerOf(Func<OperationContext, ValueTask<int?>> owner) => new OwnerRule(owner);

    /// <summary><see cref="Self"/>, and the token's user has a golfer profile.</summary>
    public static AccessRule Golfer(string member) => new KindRule(Self(member), golfer: true);

    /// <summary><see cref="Self"/>, and the token's user has a club profile.</summary>
    public static AccessRule Club(string member) => new KindRule(Self(member), golfer: false);

    /// <summary>All of the given rules.</summary>
    public static AccessRule All(params AccessRule[] rules) => new AllRule(rules);

    public const string NotYours = "You can only use your own account's data";
    public const string OnlyGolfers = "Only a golfer can do this; save the golfer profile first";
    public const string OnlyClubs = "Only a club can do this; save the club profile first";

    private sealed class AnyUserRule : AccessRule
    {
        public override ValueTask CheckAsync(OperationContext context) => ValueTask.CompletedTask;
    }

    private sealed class OperatorRule : AccessRule
    {
        public override ValueTask CheckAsync(OperationContext context) =>
            context.IsOperator ? ValueTask.CompletedTask : throw RequestException.Forbidden("Only an operator may do this");
    }

    private sealed class SelfRule(string member) : AccessRule
    {
        public override ValueTask CheckAsync(OperationContext context) =>
            context.RequireInt(member) == context.UserId ? ValueTask.CompletedTask : throw RequestException.Forbidden(NotYours);
    }

    private sealed class OwnItemRule(string idMember) : AccessRule
    {
        public override ValueTask CheckAsync(OperationContext context)
        {
            context.Owned = new OwnedItem(context.RequireInt(idMember), context.UserId);
            return ValueTask.CompletedTask;
        }
    }

    private sealed class OwnerRule(Func<OperationContext, ValueTask<int?>> owner) : AccessRule
    {
        public override async ValueTask CheckAsync(OperationContext context)
        {
            var id = await owner(context) ?? throw new RequestException(404, "Not found");
            if (id != context.UserId) throw RequestException.Forbidden(NotYours);
        }
    }

    private sealed class KindRule(AccessRule self, bool golfer) : AccessRule
    {
        public override async ValueTask CheckAsync(OperationContext context)
        {
            await self.CheckAsync(context);
            var profile = await context.Services.GetRequiredService<Storage.ProfileStore>().FindAsync(context.UserId, context.Aborted);
            if (profile is null || profile.IsGolfer != golfer)
                throw RequestException.Forbidden(golfer ? OnlyGolfers : OnlyClubs);
        }
    }

    private sealed class AllRule(AccessRule[] rules) : AccessRule
    {
        public override async ValueTask CheckAsync(OperationContext context)
        {
            foreach (var rule in rules) await rule.CheckAsync(context);
        }
    }
}

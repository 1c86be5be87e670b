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
    /// The user identifier that <paramref name="owner"/> finds for the request (for example the owner of the
    /// request, deal or event being edited) must be the token's user; an owner of null means the item is missing,
    /// which the handler then answers itself.
    /// </summary>
    public static AccessRule OwnerOf(Func<OperationContext, ValueTask<int?>> owner) => new OwnerRule(owner);

    /// <summary>All of the given rules.</summary>
    public static AccessRule All(params AccessRule[] rules) => new AllRule(rules);

    public const string NotYours = "You can only use your own account's data";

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

    private sealed class OwnerRule(Func<OperationContext, ValueTask<int?>> owner) : AccessRule
    {
        public override async ValueTask CheckAsync(OperationContext context)
        {
            var id = await owner(context);
            if (id is { } found && found != context.UserId) throw RequestException.Forbidden(NotYours);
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

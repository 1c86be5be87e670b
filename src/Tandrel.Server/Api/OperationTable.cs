using Microsoft.Extensions.DependencyInjection;

namespace Tandrel.Server.Api;

/// <summary>Whether an operation changes stored data (and so counts against the user's write rate) or only reads.</summary>
public enum OperationKind { Write, Read }

/// <summary>The dispatch table from ("type", "category") to a handler and its access rule.</summary>
public sealed class OperationTable
{
    internal sealed record Entry(string Type, string Category, Type HandlerType, AccessRule Access, OperationKind Kind)
    {
        public IOperation? Handler { get; set; }
    }

    private readonly Dictionary<(string, string), Entry> _entries = new();

    /// <summary>Request types whose every operation is the operator's, and single operator-only pairs.</summary>
    private static readonly HashSet<string> OperatorTypes = ["admin", "userClubManager"];
    private static readonly HashSet<(string, string)> OperatorPairs = [("clubLevels", "setClubLevels")];

    /// <summary>True for the operations only an operator may use, whatever rule they are registered with.</summary>
    public static bool IsOperatorOnly(string type, string category) =>
        OperatorTypes.Contains(type) || OperatorPairs.Contains((type, category));

    /// <summary>
    /// Registers <typeparamref name="THandler"/> (constructed once, its constructor arguments from the server's
    /// services). An operator-only pair (<see cref="IsOperatorOnly"/>) also needs the operator role, whatever
    /// <paramref name="access"/> says. Every operation counts against the user's write rate unless registered as
    /// <see cref="OperationKind.Read"/>.
    /// </summary>
    public OperationTable Add<THandler>(string type, string category, AccessRule access, OperationKind kind = OperationKind.Write)
        where THandler : IOperation
    {
        if (IsOperatorOnly(type, category) && !ReferenceEquals(access, AccessRule.Operator))
            access = AccessRule.All(AccessRule.Operator, access);
        if (!_entries.TryAdd((type, category), new Entry(type, category, typeof(THandler), access, kind)))
            throw new InvalidOperationException($"\"{type}\"/\"{category}\" is registered twice");
        return this;
    }

    public IEnumerable<(string Type, string Category)> Pairs => _entries.Keys;

    internal void CreateHandlers(IServiceProvider services)
    {
        foreach (var entry in _entries.Values)
            entry.Handler = (IOperation)ActivatorUtilities.CreateInstance(services, entry.HandlerType);
    }

    internal Entry? Find(string type, string category) => _entries.GetValueOrDefault((type, category));
}

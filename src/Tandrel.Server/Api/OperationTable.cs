using Microsoft.Extensions.DependencyInjection;

namespace Tandrel.Server.Api;

/// <summary>The dispatch table from ("type", "category") to a handler and its access rule.</summary>
public sealed class OperationTable
{
    internal sealed record Entry(string Type, string Category, Type HandlerType, AccessRule Access)
    {
        public IOperation? Handler { get; set; }
    }

    private readonly Dictionary<(string, string), Entry> _entries = new();

    /// <summary>Registers <typeparamref name="THandler"/> (constructed once, its constructor arguments from the server's services).</summary>
    public OperationTable Add<THandler>(string type, string category, AccessRule access) where THandler : IOperation
    {
        if (!_entries.TryAdd((type, category), new Entry(type, category, typeof(THandler), access)))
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

using Tandrel.Toolkit;

namespace Tandrel.App.Controls.Images;

/// <summary>
/// Thumbnails made in this run, by file and its size and change time, the least recently used dropped first. A
/// file that changes gets a new thumbnail. Used on the interface thread only.
/// </summary>
public sealed class ThumbnailCache
{
    private readonly int capacity;
    private readonly Dictionary<string, LinkedListNode<(string Key, Texture Thumb)>> map = new(StringComparer.Ordinal);
    private readonly LinkedList<(string Key, Texture Thumb)> order = new();

    public ThumbnailCache(int capacity) => this.capacity = Math.Max(1, capacity);

    public int count => map.Count;

    /// <summary>The key of a file as it is now; null when it cannot be read.</summary>
    public static string? KeyOf(string path, long length, DateTime lastWriteUtc) =>
        path + "\u0000" + length + "\u0000" + lastWriteUtc.Ticks;

    public bool TryGet(string key, out Texture thumb)
    {
        if (map.TryGetValue(key, out var node) && !node.Value.Thumb.IsDisposed)
        {
            order.Remove(node);
            order.AddFirst(node);
            thumb = node.Value.Thumb;
            return true;
        }
        thumb = null!;
        return false;
    }

    public void Add(string key, Texture thumb)
    {
        if (map.TryGetValue(key, out var old))
        {
            order.Remove(old);
            map.Remove(key);
        }
        map[key] = order.AddFirst((key, thumb));
        // textures dropped here may still be on a tile; the backend frees what nobody holds any more
        while (map.Count > capacity && order.Last != null)
        {
            map.Remove(order.Last.Value.Key);
            order.RemoveLast();
        }
    }
}

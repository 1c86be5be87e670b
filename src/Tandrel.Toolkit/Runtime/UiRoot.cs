namespace Tandrel.Toolkit;

/// <summary>
/// The scene's root: a full-screen object holding ordered layers, each a full-screen object. Layers draw in
/// order (the first at the bottom) and pointer input goes to the topmost layer with something to hit. The
/// toolkit's own <see cref="overlay"/> layer (open dropdown lists) is always on top.
/// </summary>
public sealed class UiRoot
{
    /// <summary>The layers an app frame usually needs, bottom to top.</summary>
    public static readonly IReadOnlyList<string> DefaultLayers = ["controllers", "popups", "map", "dialogs", "messages", "lock"];

    private readonly Dictionary<string, UiObject> layers = new();

    public UiRoot(IEnumerable<string>? layerNames = null)
    {
        rootObject = new UiObject("UiRoot");
        foreach (var n in layerNames ?? DefaultLayers) AddLayer(n);
        overlay = new UiObject("overlay", rootObject);
    }

    /// <summary>The object every layer hangs under.</summary>
    public UiObject rootObject { get; }

    /// <summary>The toolkit's topmost layer, for transient overlays such as open dropdown lists.</summary>
    public UiObject overlay { get; }

    /// <summary>The layer of that name.</summary>
    public UiObject this[string name] => layers.TryGetValue(name, out var l) ? l : throw new KeyNotFoundException($"No layer '{name}'.");

    public bool TryGetLayer(string name, out UiObject layer) => layers.TryGetValue(name, out layer!);

    /// <summary>Adds a layer above the existing ones (below the overlay).</summary>
    public UiObject AddLayer(string name)
    {
        if (layers.ContainsKey(name)) throw new InvalidOperationException($"Layer '{name}' exists.");
        var l = new UiObject(name, rootObject);
        if (overlay != null) l.siblingIndex = overlay.siblingIndex;
        layers[name] = l;
        return l;
    }
}

/*
 * Translates raylib key codes into the toolkit's own keys through one table built at type
 * initialisation, which callers can walk as pairs or query by raylib key.
 */
using KeyboardKey = Raylib_cs.KeyboardKey;

namespace Tandrel.Toolkit.Raylib;

internal static class RaylibKeys
{
    /// <summary>raylib keys the toolkit understands, with their toolkit names.</summary>
    public static readonly (KeyboardKey Raylib, Key Key)[] Map = Build();

    /// <summary>
    /// Static fields initialise in textual order, so this must stay below Map. A raylib key listed
    /// twice in Build would make ToDictionary throw and the type unusable.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, Key> Lookup = Map.ToDictionary(p => p.Raylib, p => p.Key);

    public static Key ToKey(KeyboardKey k) => Lookup.TryGetValue(k, out var key) ? key : Key.None;

    private static (KeyboardKey, Key)[] Build()
    {
        var list = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Escape, Key.Escape),
            (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Insert, Key.Insert),
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
            (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown), (KeyboardKey.KpEnter, Key.KeypadEnter),
        };
        // Adding an offset relies on both enums numbering these runs consecutively and in the same
        // order.
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.D0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        return list.ToArray();
    }
}

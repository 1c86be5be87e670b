using System.Numerics;
using Tandrel.Toolkit;

namespace Tandrel.App.Layout;

/// <summary>
/// The plain pieces every screen is made of (panels, strips, rows, labels, glyphs, text inputs), taking their
/// look from <see cref="Theme.current"/>. Buttons, cards, headers and the other named pieces are in <see cref="Kit"/>.
/// </summary>
public static class ScenePieces
{
    /// <summary>An empty object stretched over its parent with the given insets.</summary>
    public static UiObject Panel(UiObject parent, string name, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var o = new UiObject(name, parent);
        o.Stretch(left, bottom, right, top);
        return o;
    }

    /// <summary>A filled panel stretched over its parent.</summary>
    public static Image Fill(UiObject parent, string name, Color color)
    {
        var o = Panel(parent, name);
        var image = o.AddComponent<Image>();
        image.color = color;
        return image;
    }

    /// <summary>A strip pinned to the top of its parent, <paramref name="height"/> tall.</summary>
    public static UiObject TopStrip(UiObject parent, string name, float height) => Strip(parent, name, height, 1);

    /// <summary>
    /// Places <paramref name="o"/> as a row <paramref name="height"/> tall whose top lies <paramref name="top"/>
    /// below its parent's, 16 px in from either side.
    /// </summary>
    public static void TopRow(UiObject o, float top, float height)
    {
        o.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        o.pivot = new Vector2(0.5f, 1);
        o.offsetMin = new Vector2(16, 0);
        o.offsetMax = new Vector2(-16, -top);
        o.sizeDelta = new Vector2(o.sizeDelta.X, height);
    }

    /// <summary>
    /// A stack of its children, each the full width, from the top of <paramref name="parent"/>, with the house
    /// padding around them and <paramref name="spacing"/> between, that grows with its content.
    /// </summary>
    public static UiObject TopStack(UiObject parent, string name, float spacing)
    {
        var o = new UiObject(name, parent);
        o.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        o.pivot = new Vector2(0.5f, 1);
        o.offsetMin = Vector2.Zero;
        o.offsetMax = Vector2.Zero;
        var stack = o.AddComponent<VerticalLayoutGroup>();
        stack.padding = Padding.All(Theme.current.padding);
        stack.spacing = spacing;
        o.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        return o;
    }

    /// <summary>A strip pinned to the bottom of its parent, <paramref name="height"/> tall.</summary>
    public static UiObject BottomStrip(UiObject parent, string name, float height) => Strip(parent, name, height, 0);

    // A full-width strip along the edge at <paramref name="edge"/> (0 bottom, 1 top) of its parent.
    private static UiObject Strip(UiObject parent, string name, float height, float edge)
    {
        var o = new UiObject(name, parent);
        o.SetAnchors(new Vector2(0, edge), new Vector2(1, edge));
        o.pivot = new Vector2(0.5f, edge);
        o.anchoredPosition = Vector2.Zero;
        o.sizeDelta = new Vector2(0, height);
        return o;
    }

    /// <summary>A label in the theme's text colour and body size.</summary>
    public static Label Text(UiObject parent, string name, string text, float? size = null, bool bold = false,
        Color? color = null, Alignment alignment = Alignment.Left, bool wrap = false)
    {
        var t = Theme.current;
        var o = new UiObject(name, parent);
        var label = o.AddComponent<Label>();
        label.text = text;
        label.fontSize = size ?? t.fontSizeBody;
        label.bold = bold;
        label.color = color ?? t.text;
        label.alignment = alignment;
        label.wrap = wrap;
        return label;
    }

    /// <summary>An icon of the shipped icon font by name.</summary>
    public static Icon Glyph(UiObject parent, string name, string glyph, float size, Color color)
    {
        var o = new UiObject(name, parent);
        var icon = o.AddComponent<Icon>();
        icon.glyph = glyph;
        icon.size = size;
        icon.color = color;
        return icon;
    }

    // The named pieces live in the kit; these forward to it for code written before it.

    /// <summary>The area header (<see cref="Kit.AreaHeader"/>).</summary>
    public static Label Header(UiObject parent, string title, string name = "Header") => Kit.AreaHeader(parent, title, name);

    /// <summary>A card pinned to the top of its parent (<see cref="Kit.PinnedCard"/>).</summary>
    public static UiObject Card(UiObject parent, string name, float top = 0) => Kit.PinnedCard(parent, name, top);

    /// <summary>A card with a bold title and a line of text (<see cref="Kit.EmptyState"/>).</summary>
    public static UiObject TitledCard(UiObject parent, string name, string title, string body, float top = 0) =>
        Kit.EmptyState(parent, name, title, body, top);

    /// <summary>The primary button (<see cref="Kit.Button"/>).</summary>
    public static Button PrimaryButton(UiObject parent, string name, string text, float height) =>
        Kit.Button(parent, name, text, ButtonKind.Primary, height);

    /// <summary>A text input field of <paramref name="height"/> taking at most <paramref name="limit"/> characters.</summary>
    public static InputField TextInput(UiObject parent, string name, string placeholder, ContentType type, int limit, float height)
    {
        var t = Theme.current;
        var o = new UiObject(name, parent);
        o.AddComponent<LayoutElement>().preferredHeight = height;
        var field = o.AddComponent<InputField>();
        field.contentType = type;
        field.placeholder = placeholder;
        field.fontSize = t.fontSizeBody;
        field.textColor = t.text;
        field.placeholderColor = t.placeholder;
        field.textPadding = new Padding(14, 14, 12, 12);
        field.characterLimit = limit;
        return field;
    }
}

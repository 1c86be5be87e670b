using System.Numerics;
using Tandrel.Toolkit;

namespace Tandrel.App.Layout;

/// <summary>
/// Small builders for the pieces every screen is made of (panels, labels, icons, cards, the green header),
/// taking their look from <see cref="Theme.current"/>.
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
    public static UiObject TopStrip(UiObject parent, string name, float height)
    {
        var o = new UiObject(name, parent);
        o.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        o.pivot = new Vector2(0.5f, 1);
        o.anchoredPosition = Vector2.Zero;
        o.sizeDelta = new Vector2(0, height);
        return o;
    }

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
    public static UiObject BottomStrip(UiObject parent, string name, float height)
    {
        var o = new UiObject(name, parent);
        o.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        o.pivot = new Vector2(0.5f, 0);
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

    /// <summary>
    /// The area header: a golf-green bar pinned to the top of <paramref name="parent"/> with a centred bold
    /// title. Returns the title label.
    /// </summary>
    public static Label Header(UiObject parent, string title, string name = "Header")
    {
        var t = Theme.current;
        var bar = TopStrip(parent, name, t.headerHeight);
        var image = bar.AddComponent<Image>();
        image.color = t.primary;
        image.shadowColor = t.shadow;
        image.shadowBlur = t.shadowBlur * 0.4f;
        image.shadowOffset = new Vector2(0, -1);
        var label = Text(bar, "Title", title, t.fontSizeTitle, bold: true, color: t.onPrimary, alignment: Alignment.Center);
        label.richText = false;   // titles can be names people typed
        label.gameObject.Stretch(t.padding, 0, t.padding, 0);
        return label;
    }

    /// <summary>
    /// A white card with rounded corners and a soft shadow, pinned to the top of <paramref name="parent"/> at
    /// <paramref name="top"/> below its top edge, with the outer padding on the sides. Its children stack
    /// vertically with the theme's padding and spacing, and the card grows to fit them.
    /// </summary>
    public static UiObject Card(UiObject parent, string name, float top = 0)
    {
        var t = Theme.current;
        var card = new UiObject(name, parent);
        card.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        card.pivot = new Vector2(0.5f, 1);
        card.offsetMin = new Vector2(t.padding, 0);
        card.offsetMax = new Vector2(-t.padding, -top);
        var image = card.AddComponent<Image>();
        image.color = t.surface;
        image.cornerRadius = t.cardCornerRadius;
        image.shadowColor = t.shadow;
        image.shadowBlur = t.shadowBlur;
        image.shadowOffset = new Vector2(0, -2);
        image.raycastTarget = false;
        var stack = card.AddComponent<VerticalLayoutGroup>();
        stack.padding = Padding.All(t.padding);
        stack.spacing = t.spacing;
        card.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        return card;
    }

    /// <summary>A card with a bold title and one line of wrapped body text.</summary>
    public static UiObject TitledCard(UiObject parent, string name, string title, string body, float top = 0)
    {
        var t = Theme.current;
        var card = Card(parent, name, top);
        Text(card, "Title", title, t.fontSizeTitle, bold: true);
        Text(card, "Body", body, t.fontSizeBody, color: t.textSecondary, wrap: true);
        return card;
    }

    /// <summary>The primary button: a pill of <paramref name="height"/> in the primary colour with a soft shadow.</summary>
    public static Button PrimaryButton(UiObject parent, string name, string text, float height)
    {
        var t = Theme.current;
        var o = new UiObject(name, parent);
        o.AddComponent<LayoutElement>().preferredHeight = height;
        var image = o.AddComponent<Image>();
        image.color = t.primary;
        image.cornerRadius = height / 2;
        image.shadowColor = t.shadow;
        image.shadowBlur = 4;
        image.shadowOffset = new Vector2(0, -1);
        var button = o.AddComponent<Button>();
        button.targetGraphic = image;
        button.colors = new ColorBlock(Color.White, new Color(230, 240, 233), new Color(190, 205, 195), new Color(255, 255, 255, 110));
        var label = Text(o, "Label", text, t.fontSizeBody + 1, bold: true, color: t.onPrimary, alignment: Alignment.Center);
        label.gameObject.Stretch();
        return button;
    }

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

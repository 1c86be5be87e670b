using System.Numerics;
using Tandrel.Toolkit;

namespace Tandrel.App.Layout;

/// <summary>The kinds of button the kit makes.</summary>
public enum ButtonKind
{
    /// <summary>A pill in the primary colour with white bold text: the one main action of a screen.</summary>
    Primary,
    /// <summary>A white pill outlined in the primary colour with primary text: the other action beside a primary one.</summary>
    Secondary,
    /// <summary>Bold primary text, clear until hovered or pressed: quiet actions (back, log out, cancel).</summary>
    Text,
}

/// <summary>
/// The layout kit: the only maker of buttons, cards, captioned fields, switches, segmented choices, headers,
/// section titles and empty states, and the only place that sets shadows, corner radii and button tints. Every
/// look comes from a named variant of <see cref="Theme.current"/>; screens pick a variant, never a value.
/// The plain pieces (panels, strips, labels, glyphs, inputs) are in <see cref="ScenePieces"/>.
/// </summary>
public static class Kit
{
    private static Theme t => Theme.current;

    // ---- surfaces ----

    /// <summary>Fills <paramref name="image"/> with <paramref name="color"/>, rounded by <paramref name="cornerRadius"/> (a theme radius).</summary>
    public static Image Paint(Image image, Color color, float cornerRadius = 0)
    {
        image.color = color;
        image.cornerRadius = cornerRadius;
        return image;
    }

    /// <summary>Gives <paramref name="image"/> one of the theme's shadows.</summary>
    public static Image Lift(Image image, Shadow shadow)
    {
        image.shadowColor = shadow.color;
        image.shadowBlur = shadow.blur;
        image.shadowOffset = shadow.offset;
        return image;
    }

    /// <summary>An image on <paramref name="o"/> in <paramref name="color"/>, rounded and lifted by theme variants.</summary>
    public static Image Surface(UiObject o, Color color, float cornerRadius = 0, Shadow? shadow = null)
    {
        var image = Paint(o.AddComponent<Image>(), color, cornerRadius);
        if (shadow is { } s) Lift(image, s);
        return image;
    }

    /// <summary>Rounds <paramref name="image"/> into a pill (or a disc) of <paramref name="height"/>.</summary>
    public static Image Pill(Image image, float height)
    {
        image.cornerRadius = height / 2;
        return image;
    }

    /// <summary>The card look: white, the card radius and the card shadow.</summary>
    public static Image CardSurface(Image image)
    {
        Paint(image, t.surface, t.cardCornerRadius);
        return Lift(image, t.cardShadow);
    }

    /// <summary>A field's look: white, the control radius, outlined when <paramref name="outlined"/>.</summary>
    public static Image FieldSurface(Image image, bool outlined = true)
    {
        Paint(image, t.surface, t.controlCornerRadius);
        if (outlined) image.outlineColor = t.border;
        return image;
    }

    /// <summary>
    /// A disc of <paramref name="diameter"/> in <paramref name="color"/> placed at <paramref name="anchor"/>
    /// (<see cref="UiObject.Place"/>), optionally lifted; it takes no clicks.
    /// </summary>
    public static Image Disc(UiObject parent, string name, float diameter, Color color, Vector2 anchor, Vector2 position = default,
        Shadow? shadow = null)
    {
        var o = new UiObject(name, parent);
        o.Place(anchor, new Vector2(diameter, diameter), position);
        var image = Surface(o, color, diameter / 2, shadow);
        image.raycastTarget = false;
        return image;
    }

    /// <summary>A disc with a glyph of the icon font on it.</summary>
    public static Image GlyphDisc(UiObject parent, string name, float diameter, Color color, string glyph, float glyphSize, Color glyphColor,
        Vector2 anchor, Vector2 position = default, Shadow? shadow = null, string glyphName = "Icon")
    {
        var disc = Disc(parent, name, diameter, color, anchor, position, shadow);
        ScenePieces.Glyph(disc.gameObject, glyphName, glyph, glyphSize, glyphColor).gameObject.Stretch();
        return disc;
    }

    /// <summary>A dimmer over the whole of <paramref name="parent"/> in the theme's backdrop colour.</summary>
    public static Image Backdrop(UiObject parent, string name = "Dimmer")
    {
        var o = new UiObject(name, parent);
        o.Stretch();
        return Paint(o.AddComponent<Image>(), t.backdrop);
    }

    // ---- buttons ----

    /// <summary>
    /// A button of <paramref name="kind"/>, <paramref name="height"/> tall (the theme's button height by
    /// default), with an optional glyph: after the text on a primary or secondary button, before it on a text
    /// button.
    /// </summary>
    public static Button Button(UiObject parent, string name, string text, ButtonKind kind = ButtonKind.Primary, float? height = null,
        string? glyph = null)
    {
        var h = height ?? (kind == ButtonKind.Text ? TextButtonHeight : ButtonHeight);
        var o = new UiObject(name, parent);
        o.AddComponent<LayoutElement>().preferredHeight = h;
        var image = o.AddComponent<Image>();
        var button = o.AddComponent<Button>();
        button.targetGraphic = image;
        Pill(image, h);
        if (kind == ButtonKind.Text)
        {
            image.color = Color.White;
            button.colors = t.textButtonTint;
            var label = ScenePieces.Text(o, "Label", text, t.fontSizeBody, bold: true, color: t.primary, alignment: Alignment.Center);
            label.gameObject.Stretch();
            // With a mark, mark and text centre together, the mark just before the words (never under them).
            if (glyph != null)
            {
                var icon = ScenePieces.Glyph(o, "Icon", glyph, 20, t.primary);
                o.AddComponent(new MarkedLabelLayout { mark = icon.gameObject, label = label, markSize = 24, gap = 4, inset = 8 });
            }
            return button;
        }

        var primary = kind == ButtonKind.Primary;
        image.color = primary ? t.primary : t.surface;
        if (!primary)
        {
            image.outlineColor = t.primary;
            image.outlineWidth = 1.5f;
        }
        Lift(image, t.buttonShadow);
        button.colors = primary ? t.primaryButtonTint : t.secondaryButtonTint;
        var colour = primary ? t.onPrimary : t.primary;
        var caption = ScenePieces.Text(o, "Label", text, t.fontSizeBody + 1, bold: true, color: colour, alignment: Alignment.Center);
        caption.gameObject.Stretch(0, 0, glyph == null ? 0 : 20, 0);
        if (glyph != null)
            ScenePieces.Glyph(o, "Icon", glyph, 20, colour).gameObject.Place(new Vector2(1, 0.5f), new Vector2(24, 24), new Vector2(-18, 0));
        return button;
    }

    /// <summary>The height of primary and secondary buttons.</summary>
    public static float ButtonHeight => t.controlHeight + 6;

    /// <summary>The height of text buttons.</summary>
    public static float TextButtonHeight => t.controlHeight - 4;

    /// <summary>
    /// A text that acts as a link (rich text allowed): clear at rest, tinted faintly on hover and press, as tall
    /// as a line of <paramref name="size"/> with room around it.
    /// </summary>
    public static Button Link(UiObject parent, string name, string markup, Alignment alignment, float size, Color color)
    {
        var o = new UiObject(name, parent);
        o.AddComponent<LayoutElement>().preferredHeight = size * 1.25f + 14;
        var glow = Paint(o.AddComponent<Image>(), Color.White, t.controlCornerRadius);
        var button = o.AddComponent<Button>();
        button.targetGraphic = glow;
        button.colors = t.textButtonTint;
        var label = ScenePieces.Text(o, "Label", markup, size, color: color, alignment: alignment);
        // a link at the right ends where the fields above it end
        label.gameObject.Stretch(8, 0, alignment == Alignment.Right ? 0 : 8, 0);
        return button;
    }

    /// <summary>
    /// A round icon button of <paramref name="size"/> for the primary colour (headers): a white glow on hover
    /// and press, the focus ring in <paramref name="color"/>, placed at <paramref name="anchor"/> (<see cref="UiObject.Place"/>).
    /// </summary>
    public static Button HeaderIconButton(UiObject parent, string name, string glyph, Color color, Vector2 anchor, Vector2 position,
        float size = 44)
    {
        var o = new UiObject(name, parent);
        o.Place(anchor, new Vector2(size, size), position);
        var glow = Pill(Paint(o.AddComponent<Image>(), Color.White), size);
        var button = o.AddComponent<Button>();
        button.colors = t.onPrimaryIconTint;
        button.targetGraphic = glow;
        // on the coloured header the ring in the house colour would not show
        button.focusRingColor = color;
        ScenePieces.Glyph(o, "Icon", glyph, 24, color).gameObject.Stretch();
        return button;
    }

    /// <summary>
    /// A round button on <paramref name="o"/> (already sized) for white surfaces: clear at rest, a faint primary
    /// disc on hover and press. The caller puts its glyph or text on it.
    /// </summary>
    public static Button GlowButton(UiObject o)
    {
        var glow = Pill(Paint(o.AddComponent<Image>(), Color.White), MathF.Min(o.sizeDelta.X, o.sizeDelta.Y));
        var button = o.AddComponent<Button>();
        button.targetGraphic = glow;
        button.colors = t.textButtonTint;
        return button;
    }

    /// <summary>
    /// A menu row of a card: a primary glyph, the text, clear until hovered or pressed. Its height is
    /// <see cref="MenuRowHeight"/>.
    /// </summary>
    public static Button MenuRow(UiObject card, string name, string glyph, string text, Action? onClick = null)
    {
        var o = new UiObject(name, card);
        o.AddComponent<LayoutElement>().preferredHeight = MenuRowHeight;
        var glow = Paint(o.AddComponent<Image>(), Color.White, t.controlCornerRadius);
        var button = o.AddComponent<Button>();
        button.targetGraphic = glow;
        button.colors = t.textButtonTint;
        if (onClick != null) button.onClick.AddListener(onClick);
        ScenePieces.Glyph(o, "Icon", glyph, 22, t.primary).gameObject.Place(new Vector2(0, 0.5f), new Vector2(24, 24), new Vector2(4, 0));
        var label = ScenePieces.Text(o, "Label", text, t.fontSizeBody);
        label.gameObject.Stretch(40, 0, 8, 0);
        return button;
    }

    public const float MenuRowHeight = 52;

    /// <summary>Gives <paramref name="control"/> one of the theme's tints.</summary>
    public static T Tint<T>(T control, ColorBlock tint) where T : Selectable
    {
        control.colors = tint;
        return control;
    }

    /// <summary>A row of a list that is a button: white, a pale green on hover and press.</summary>
    public static Button ListRow(UiObject o)
    {
        Paint(o.AddComponent<Image>(), Color.White);
        var button = o.AddComponent<Button>();
        button.colors = t.listRowTint;
        return button;
    }

    /// <summary>
    /// A whole card that is a button, <paramref name="height"/> tall: a glyph on a pale disc, a bold title, a
    /// line of text and a chevron.
    /// </summary>
    public static Button ChoiceCard(UiObject stack, string name, string glyph, string title, string body, float height = 92)
    {
        var o = new UiObject(name, stack);
        o.AddComponent<LayoutElement>().preferredHeight = height;
        var image = CardSurface(o.AddComponent<Image>());
        var button = o.AddComponent<Button>();
        button.targetGraphic = image;
        button.colors = t.cardButtonTint;
        GlyphDisc(o, "IconDisc", 52, t.primary.WithAlpha(28), glyph, 26, t.primary, new Vector2(0, 0.5f), new Vector2(t.padding, 0));
        var titleLabel = ScenePieces.Text(o, "Title", title, t.fontSizeBody + 1, bold: true);
        titleLabel.gameObject.Stretch(t.padding + 68, 46, 40, 14);
        var bodyLabel = ScenePieces.Text(o, "Body", body, t.fontSizeCaption, color: t.textSecondary, wrap: true);
        bodyLabel.gameObject.Stretch(t.padding + 68, 10, 40, 46);
        bodyLabel.alignment = Alignment.TopLeft;
        var chevron = ScenePieces.Glyph(o, "Chevron", "chevron-right", 22, t.textSecondary);
        chevron.gameObject.Place(new Vector2(1, 0.5f), new Vector2(24, 24), new Vector2(-22, 0));
        return button;
    }

    // ---- cards and texts ----

    /// <summary>
    /// A white card pinned to the top of <paramref name="parent"/> at <paramref name="top"/> below its top edge,
    /// with the outer padding on the sides. Its children stack with the theme's padding and spacing, and it
    /// grows to fit them.
    /// </summary>
    public static UiObject PinnedCard(UiObject parent, string name, float top = 0)
    {
        var card = new UiObject(name, parent);
        card.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        card.pivot = new Vector2(0.5f, 1);
        card.offsetMin = new Vector2(t.padding, 0);
        card.offsetMax = new Vector2(-t.padding, -top);
        var image = CardSurface(card.AddComponent<Image>());
        image.raycastTarget = false;
        var stack = card.AddComponent<VerticalLayoutGroup>();
        stack.padding = Padding.All(t.padding);
        stack.spacing = t.spacing;
        card.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        return card;
    }

    /// <summary>A white card in a stack (its parent lays it out) whose children stack with the theme's padding and spacing.</summary>
    public static UiObject Card(UiObject parent, string name, Alignment alignment = Alignment.TopLeft)
    {
        var card = new UiObject(name, parent);
        CardSurface(card.AddComponent<Image>());
        var stack = card.AddComponent<VerticalLayoutGroup>();
        stack.padding = Padding.All(t.padding);
        stack.spacing = t.spacing;
        stack.childAlignment = alignment;
        return card;
    }

    /// <summary>
    /// An empty state: a pinned card with a bold title and a line of wrapped text saying what will show here.
    /// </summary>
    public static UiObject EmptyState(UiObject parent, string name, string title, string body, float top = 0)
    {
        var card = PinnedCard(parent, name, top);
        ScenePieces.Text(card, "Title", title, t.fontSizeTitle, bold: true);
        ScenePieces.Text(card, "Body", body, t.fontSizeBody, color: t.textSecondary, wrap: true);
        return card;
    }

    /// <summary>A wrapping text that grows with its lines (for stacks).</summary>
    public static Label Paragraph(UiObject parent, string name, string text, float size, bool bold, Color color,
        Alignment alignment = Alignment.TopLeft)
    {
        var o = new UiObject(name, parent);
        var label = o.AddComponent<Label>();
        label.text = text;
        label.fontSize = size;
        label.bold = bold;
        label.color = color;
        label.wrap = true;
        label.overflow = TextOverflow.Overflow;
        label.alignment = alignment;
        return label;
    }

    /// <summary>
    /// A tab's segmented switch pinned across its top, <paramref name="top"/> below the upper edge and inset by the
    /// padding: the object <paramref name="name"/> holding the segments <paramref name="segmentsName"/>.
    /// </summary>
    public static Toggle[] TopSegments(UiObject root, string name, string segmentsName, float top, float height, params string[] choices)
    {
        var row = new UiObject(name, root);
        row.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        row.pivot = new Vector2(0.5f, 1);
        row.sizeDelta = new Vector2(-2 * t.padding, height);
        row.anchoredPosition = new Vector2(0, -top);
        row.AddComponent<VerticalLayoutGroup>();
        return Segments(row, segmentsName, choices);
    }

    /// <summary>
    /// One of a tab's switched lists: a scrolling stack from <paramref name="top"/> down, shown while
    /// <paramref name="toggle"/> is on, holding the words for no cards (<paramref name="empty"/>, hidden; a
    /// caller may add an action to it) and the returned parent of the cards. <paramref name="roomBelow"/> keeps
    /// room under the last card (for a button over the list's foot).
    /// </summary>
    public static UiObject SwitchedCards(UiObject root, string name, float top, Toggle toggle, string emptyTitle, string emptyBody,
        out UiObject empty, float roomBelow = 0)
    {
        var list = ScenePieces.Panel(root, name, 0, 0, 0, top);
        var scroll = list.AddComponent<ScrollList>();
        var stack = ScenePieces.TopStack(list, "ContentStack", t.padding - 4);
        scroll.content = stack;
        empty = Card(stack, "Empty");
        stack.GetComponent<VerticalLayoutGroup>()!.padding.bottom += roomBelow;
        SectionTitle(empty, emptyTitle, emptyBody);
        empty.SetActive(false);
        var cards = new UiObject("Cards", stack);
        cards.AddComponent<VerticalLayoutGroup>().spacing = t.padding - 4;
        toggle.onValueChanged.AddListener(list.SetActive);
        list.SetActive(toggle.isOn);
        return cards;
    }

    /// <summary>A tab's busy line under its switch: a small spinner and <paramref name="text"/>, hidden.</summary>
    public static UiObject LoadingLine(UiObject root, float top, string text)
    {
        var loading = new UiObject("Loading", root);
        loading.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        loading.pivot = new Vector2(0.5f, 1);
        loading.sizeDelta = new Vector2(-2 * t.padding, 48);
        loading.anchoredPosition = new Vector2(0, -top);
        var spinnerObject = new UiObject("Spinner", loading);
        spinnerObject.Place(new Vector2(0, 0.5f), new Vector2(28, 28), new Vector2(26, 0));
        var spinner = spinnerObject.AddComponent<Spinner>();
        spinner.radius = 11;
        spinner.thickness = 3;
        spinner.color = t.primary;
        // the spinner takes 26-54 px from the left; the text starts clear of it
        ScenePieces.Text(loading, "Text", text, color: t.textSecondary).gameObject.Stretch(62, 0, 0, 0);
        loading.SetActive(false);
        return loading;
    }

    /// <summary>
    /// A dialog over the whole window: a dimmer that cancels on a click, and a centred card at most
    /// <paramref name="maxWidth"/> wide whose children stack <paramref name="spacing"/> apart (the spacing plus 2
    /// when not given), under <paramref name="title"/> when there is one. Shown until the caller hides it.
    /// </summary>
    public static (UiObject dialog, UiObject card) Dialog(UiObject dialogsLayer, string name, string title, Action cancel,
        float maxWidth = 400, float? spacing = null)
    {
        var dialog = new UiObject(name, dialogsLayer);
        dialog.Stretch();
        dialog.AddComponent<FocusScope>();
        Backdrop(dialog).gameObject.AddComponent<Button>().onClick.AddListener(cancel);
        var card = new UiObject("Card", dialog);
        card.SetAnchors(new Vector2(0, 0.5f), new Vector2(1, 0.5f));
        card.pivot = new Vector2(0.5f, 0.5f);
        card.offsetMin = new Vector2(t.padding * 2, 0);
        card.offsetMax = new Vector2(-t.padding * 2, 0);
        card.AddComponent<CentredMaxWidth>().maxWidth = maxWidth;
        CardSurface(card.AddComponent<Image>());
        var stack = card.AddComponent<VerticalLayoutGroup>();
        stack.padding = Padding.All(t.padding + 4);
        stack.spacing = spacing ?? t.spacing + 2;
        card.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        if (title.Length > 0) SectionTitle(card, title);
        return (dialog, card);
    }

    /// <summary>Two buttons side by side at the foot of a dialog card: a secondary one and the primary one.</summary>
    public static (Button cancel, Button confirm) DialogButtons(UiObject card, string cancelText, string confirmText)
    {
        var buttons = new UiObject("Buttons", card);
        buttons.AddComponent<LayoutElement>().preferredHeight = ButtonHeight;
        var row = buttons.AddComponent<HorizontalLayoutGroup>();
        row.spacing = t.spacing;
        row.childControlWidth = true;
        row.childControlHeight = true;
        row.childForceExpandWidth = true;
        row.childForceExpandHeight = true;
        var cancel = Button(buttons, "CancelButton", cancelText, ButtonKind.Secondary);
        var confirm = Button(buttons, "ConfirmButton", confirmText);
        return (cancel, confirm);
    }

    /// <summary>
    /// A card's line of detail: a small grey mark and a wrapping text beside it, which takes the width the mark
    /// leaves and grows a line at a time; the mark stays on the text's first line.
    /// </summary>
    public static Label MarkLine(UiObject card, string name, string glyph, Color? color = null, bool bold = false)
    {
        var row = MarkRow(card, name + "Row", glyph);
        var label = Paragraph(row, name, "", t.fontSizeBody - 1, bold, color ?? t.text);
        label.richText = false;
        label.gameObject.AddComponent<LayoutElement>().flexibleWidth = 1;
        return label;
    }

    /// <summary>The row of <see cref="MarkLine"/> with only its mark, for content of the caller's own beside it (flexible width).</summary>
    public static UiObject MarkRow(UiObject card, string name, string glyph)
    {
        var o = new UiObject(name, card);
        var row = o.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 8;
        row.childControlWidth = true;
        row.childControlHeight = true;
        row.childForceExpandWidth = false;
        row.centreOnFirstLine = true;
        var mark = ScenePieces.Glyph(o, "Mark", glyph, 16, t.textSecondary);
        mark.gameObject.AddComponent<LayoutElement>().preferredWidth = 20;
        return o;
    }

    /// <summary>A card's section title: a bold heading, an optional line of introduction, and a small gap.</summary>
    public static void SectionTitle(UiObject card, string title, string intro = "")
    {
        Paragraph(card, "Heading", title, t.fontSizeBody + 2, bold: true, t.text);
        if (intro.Length > 0) Paragraph(card, "Intro", intro, t.fontSizeCaption + 1, bold: false, t.textSecondary);
        Gap(card, "HeadingGap", 4);
    }

    /// <summary>A small bold caption above a control, after a gap of <paramref name="gap"/>.</summary>
    public static Label Caption(UiObject card, string name, string text, float gap = 2)
    {
        Gap(card, name + "Gap", gap);
        return Paragraph(card, name, text, t.fontSizeCaption, bold: true, t.textSecondary);
    }

    /// <summary>A grey hint in the caption size.</summary>
    public static Label Hint(UiObject card, string name, string text, Alignment alignment = Alignment.TopLeft) =>
        Paragraph(card, name, text, t.fontSizeCaption, bold: false, t.textSecondary, alignment);

    /// <summary>An empty row of <paramref name="height"/> in a stack.</summary>
    public static UiObject Gap(UiObject parent, string name, float height)
    {
        var gap = new UiObject(name, parent);
        gap.AddComponent<LayoutElement>().preferredHeight = height;
        return gap;
    }

    // ---- form controls ----

    /// <summary>The height of text fields and field-shaped buttons.</summary>
    public static float FieldHeight => t.controlHeight + 4;

    /// <summary>A caption above a text input field; returns the field.</summary>
    public static InputField CaptionedField(UiObject card, string name, string caption, string placeholder, ContentType type, int limit,
        float gap = 2)
    {
        Caption(card, name + "Caption", caption, gap);
        return ScenePieces.TextInput(card, name + "Field", placeholder, type, limit, FieldHeight);
    }

    /// <summary>A row with a bold title, a line of explanation and a switch at the right.</summary>
    public static Toggle Switch(UiObject card, string name, string title, string subtitle)
    {
        var row = new UiObject(name, card);
        row.AddComponent<LayoutElement>().minHeight = 52;
        var toggle = row.AddComponent<Toggle>();
        toggle.look = ToggleLook.Switch;
        // The texts stack left of the switch; a subtitle too long for one line wraps and the row grows.
        var stack = row.AddComponent<VerticalLayoutGroup>();
        stack.padding = new Padding(0, 64, 4, 4);
        stack.spacing = 2;
        stack.childAlignment = Alignment.Left;
        ScenePieces.Text(row, "Title", title, t.fontSizeBody + 1, bold: true);
        ScenePieces.Text(row, "Subtitle", subtitle, t.fontSizeCaption, color: t.textSecondary, wrap: true);
        return toggle;
    }

    /// <summary>Exclusive choices side by side, drawn as a segmented control; the first starts on.</summary>
    public static Toggle[] Segments(UiObject card, string name, params string[] choices)
    {
        const float height = 44;
        var row = new UiObject(name, card);
        row.AddComponent<LayoutElement>().preferredHeight = height;
        var rowImage = Pill(Paint(row.AddComponent<Image>(), t.background), height);
        rowImage.raycastTarget = false;
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.padding = Padding.All(3);
        layout.spacing = 4;
        layout.childForceExpandWidth = true;
        layout.childForceExpandHeight = true;
        layout.childControlWidth = true;
        layout.childControlHeight = true;
        var group = row.AddComponent<ToggleGroup>();
        group.allowSwitchOff = false;
        var toggles = choices.Select(c => Segment(row, c, group, height - 2 * 3)).ToArray();
        if (toggles.Length > 0) toggles[0].isOn = true;
        return toggles;
    }

    private static Toggle Segment(UiObject row, string text, ToggleGroup group, float height)
    {
        var o = new UiObject(text, row);
        var hit = Pill(Paint(o.AddComponent<Image>(), Color.White.WithAlpha(0)), height);
        var on = new UiObject("On", o);
        on.Stretch();
        var onImage = Lift(Pill(Paint(on.AddComponent<Image>(), t.primary), height), t.segmentShadow);
        onImage.raycastTarget = false;
        var label = ScenePieces.Text(o, "Label", text, t.fontSizeBody, bold: true, color: t.textSecondary, alignment: Alignment.Center);
        label.gameObject.Stretch();
        var toggle = o.AddComponent<Toggle>();
        toggle.targetGraphic = hit;
        toggle.graphic = onImage;
        toggle.group = group;
        o.AddComponent(new SegmentLabel { toggle = toggle, label = label, on = t.onPrimary, off = t.textSecondary });
        return toggle;
    }

    /// <summary>A field-shaped button (white, outlined) of the field height; the caller puts its texts and mark on it.</summary>
    public static Button FieldButton(UiObject parent, string name)
    {
        var o = new UiObject(name, parent);
        o.AddComponent<LayoutElement>().preferredHeight = FieldHeight;
        var image = FieldSurface(o.AddComponent<Image>());
        var button = o.AddComponent<Button>();
        button.targetGraphic = image;
        return button;
    }

    /// <summary>
    /// A field-shaped button that shows a date (<paramref name="valueLabel"/>) or, while there is none, the grey
    /// <paramref name="placeholderText"/> (<paramref name="placeholder"/>), with a calendar mark at the right.
    /// </summary>
    public static Button DateField(UiObject parent, string name, string placeholderText, out Label valueLabel, out UiObject placeholder)
    {
        var button = FieldButton(parent, name + "Button");
        var o = button.gameObject;
        valueLabel = ScenePieces.Text(o, "Value", "", t.fontSizeBody);
        valueLabel.gameObject.Stretch(14, 0, 48, 0);
        var hint = ScenePieces.Text(o, "Placeholder", placeholderText, t.fontSizeBody, color: t.placeholder);
        hint.gameObject.Stretch(14, 0, 48, 0);
        placeholder = hint.gameObject;
        ScenePieces.Glyph(o, "Calendar", "calendar-event", 20, t.textSecondary).gameObject
            .Place(new Vector2(1, 0.5f), new Vector2(24, 24), new Vector2(-24, 0));
        return button;
    }

    /// <summary>A square field-shaped button with a grey glyph (beside a field: clear, remove). Place it.</summary>
    public static Button FieldIconButton(UiObject parent, string name, string glyph)
    {
        var o = new UiObject(name, parent);
        var image = FieldSurface(o.AddComponent<Image>());
        var button = o.AddComponent<Button>();
        button.targetGraphic = image;
        ScenePieces.Glyph(o, "Icon", glyph, 20, t.textSecondary).gameObject.Stretch();
        return button;
    }

    // ---- headers ----

    /// <summary>
    /// The area header: a primary bar pinned to the top of <paramref name="parent"/> with a centred bold title.
    /// Returns the title label.
    /// </summary>
    public static Label AreaHeader(UiObject parent, string title, string name = "Header")
    {
        var bar = ScenePieces.TopStrip(parent, name, t.headerHeight);
        Lift(Paint(bar.AddComponent<Image>(), t.primary), t.headerShadow);
        var label = ScenePieces.Text(bar, "Title", title, t.fontSizeTitle, bold: true, color: t.onPrimary, alignment: Alignment.Center);
        label.richText = false;   // titles can be names people typed
        label.gameObject.Stretch(t.padding, 0, t.padding, 0);
        return label;
    }

    /// <summary>The primary header of a full-window page, <paramref name="height"/> tall, with a soft shadow below.</summary>
    public static UiObject PageHeader(UiObject safe, float height)
    {
        var header = ScenePieces.TopStrip(safe, "Header", height);
        Lift(Paint(header.AddComponent<Image>(), t.primary), t.pageHeaderShadow);
        return header;
    }

    /// <summary>
    /// The header of a sheet or a dialog: a primary band <paramref name="height"/> tall across the top of
    /// <paramref name="parent"/>, rounded like it at the top by <paramref name="cornerRadius"/> and square below.
    /// </summary>
    public static UiObject TopRoundedHeader(UiObject parent, float height, float cornerRadius)
    {
        var header = new UiObject("Header", parent);
        header.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        header.pivot = new Vector2(0.5f, 1);
        header.sizeDelta = new Vector2(0, height);
        var band = Paint(header.AddComponent<Image>(), t.primary, cornerRadius);
        band.raycastTarget = false;
        // squares off the lower corners
        var square = new UiObject("Square", header);
        square.SetAnchors(Vector2.Zero, new Vector2(1, 0));
        square.pivot = new Vector2(0.5f, 0);
        square.sizeDelta = new Vector2(0, cornerRadius);
        Paint(square.AddComponent<Image>(), t.primary).raycastTarget = false;
        square.siblingIndex = 0;
        return header;
    }

    /// <summary>
    /// A pop-up header on a sheet: the rounded primary band with a back arrow on the left, a close cross on the
    /// right and the centred title between.
    /// </summary>
    public static (UiObject header, Button back, Button close, Label title) PopUpHeader(UiObject sheet)
    {
        var header = TopRoundedHeader(sheet, t.headerHeight, t.sheetCornerRadius);
        var back = HeaderIconButton(header, "Back", "arrow-left", t.onPrimary, new Vector2(0, 0.5f), new Vector2(8, 0));
        var close = HeaderIconButton(header, "Close", "x", t.onPrimary, new Vector2(1, 0.5f), new Vector2(-8, 0));
        var title = ScenePieces.Text(header, "Title", "", t.fontSizePopUpTitle, bold: true, color: t.onPrimary, alignment: Alignment.Center);
        title.richText = false;
        title.gameObject.Stretch(64, 0, 64, 0);
        return (header, back, close, title);
    }

    /// <summary>The grip bar at the top of a bottom sheet.</summary>
    public static UiObject SheetGrip(UiObject card)
    {
        var grip = new UiObject("Grip", card);
        grip.AddComponent<LayoutElement>().preferredHeight = 4;
        var bar = new UiObject("Bar", grip);
        bar.Place(new Vector2(0.5f, 0.5f), new Vector2(40, 4));
        Pill(Paint(bar.AddComponent<Image>(), t.grip), 4);
        return grip;
    }
}

/// <summary>Keeps a segment's label readable on and off its primary fill.</summary>
internal sealed class SegmentLabel : Component
{
    public Toggle? toggle;
    public Label? label;
    public Color on, off;

    protected override void LateUpdate()
    {
        if (toggle != null && label != null) label.color = toggle.isOn ? on : off;
    }
}

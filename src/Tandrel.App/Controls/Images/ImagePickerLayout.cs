/*
 * Assembles the picture-picking UI as object trees and wires them to the components that run them.
 * Build makes the busy overlay, then the chooser, then an ImagePicker that holds both.
 * BuildChooser stacks strips whose heights are shared constants, makes hidden templates, hands all
 * of it to a PictureChooser and then connects the buttons. BuildIconPicker stands apart: its taps
 * reach the scene's picker through the static ImagePicker.PickImage, so Build must have run before
 * a tap can give more than an error text. Colours and most spacings are read from Theme.current
 * while building.
 */
using System.Numerics;
using Tandrel.App.Layout;
using Tandrel.App.Spine.PopUps;
using Tandrel.Toolkit;

namespace Tandrel.App.Controls.Images;

/// <summary>
/// Builds the picture chooser and the busy overlay of a pick on the dialogs layer, the scene's
/// <see cref="ImagePicker"/>, and the round icon control the forms place in their cards.
/// </summary>
public static class ImagePickerLayout
{
    public const string Title = "Choose a Picture";
    public const string DropHint = "Or drop a picture on this window";
    public const string PreparingText = "Preparing the picture\u2026";

    /// <summary>The overlay, the chooser and the picker on <paramref name="dialogsLayer"/>.</summary>
    public static ImagePicker Build(UiObject dialogsLayer, ImagePickerSettings? settings = null)
    {
        // One settings object goes to both the chooser and the picker, so the two work with the
        // same limits.
        settings ??= new ImagePickerSettings();
        // Overlay first, chooser second: ImagePicker.Run shows the overlay before it opens the
        // chooser, so both are up during a pick. As the later child, the chooser lies over the
        // dimmer; swapped, it would be covered.
        var overlay = BuildOverlay(dialogsLayer);
        var chooser = BuildChooser(dialogsLayer, settings);
        var holder = new UiObject("ImagePicker", dialogsLayer);
        holder.Stretch();
        // The fields are filled before the component is attached, because Awake reads settings and
        // chooser to make its implementation and hides the overlay. Without the chooser, a desktop
        // pick would be answered with NoChooserText.
        return holder.AddComponent(new ImagePicker
        {
            settings = settings,
            chooser = chooser,
            imageProcessingScreen = overlay,
        });
    }

    // A dimmer over everything with a small card: spinner and what is going on.
    private static UiObject BuildOverlay(UiObject parent)
    {
        var t = Theme.current;
        var overlay = new UiObject("ImageProcessing", parent);
        overlay.Stretch();
        Kit.Paint(overlay.AddComponent<Image>(), t.backdrop);
        var card = new UiObject("Card", overlay);
        card.Place(new Vector2(0.5f, 0.5f), new Vector2(240, 128));
        Kit.CardSurface(card.AddComponent<Image>());
        var spinner = new UiObject("Spinner", card);
        spinner.Place(new Vector2(0.5f, 1), new Vector2(48, 48), new Vector2(0, -22));
        spinner.AddComponent<Spinner>().color = t.primary;
        var text = Kit.Paragraph(card, "Text", PreparingText, t.fontSizeBody - 1, bold: false, t.textSecondary, Alignment.Center);
        text.wrap = false;
        text.gameObject.Place(new Vector2(0.5f, 0), new Vector2(220, 24), new Vector2(0, 22));
        // Starts hidden. ImagePicker.Run switches it on with a pick and off again when the count
        // of open picks is back to zero.
        overlay.SetActive(false);
        return overlay;
    }

    /// <summary>The chooser alone (hidden until opened).</summary>
    public static PictureChooser BuildChooser(UiObject parent, ImagePickerSettings settings)
    {
        var t = Theme.current;
        var holder = new UiObject("PictureChooser", parent);
        holder.Stretch();

        var (target, safe) = PopUpLayout.FullWindowPage(holder, "Chooser");

        // header: up, title over the folder's path, close
        const float headerHeight = 64;
        var header = Kit.PageHeader(safe, headerHeight);
        var up = Kit.HeaderIconButton(header, "Up", "arrow-left", t.onPrimary, new Vector2(0, 0.5f), new Vector2(8, 0));
        var close = Kit.HeaderIconButton(header, "Close", "x", t.onPrimary, new Vector2(1, 0.5f), new Vector2(-8, 0));
        var title = Kit.Paragraph(header, "Title", Title, t.fontSizePopUpTitle, bold: true, t.onPrimary, Alignment.Center);
        title.wrap = false;
        title.gameObject.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        title.gameObject.pivot = new Vector2(0.5f, 1);
        // Measured from the top of the 64 high header, the title takes 10 to 36. The path below is
        // measured from the bottom, 8 to 26, which is 38 to 56 from the top, so the two lines stay
        // 2 apart. The 60 at either side leaves room for the icon buttons.
        title.gameObject.offsetMin = new Vector2(60, -36);
        title.gameObject.offsetMax = new Vector2(-60, -10);
        var path = Kit.Paragraph(header, "Path", "", t.fontSizeCaption, bold: false, t.onPrimary.WithAlpha(200), Alignment.Center);
        path.wrap = false;
        path.overflow = TextOverflow.Ellipsis;
        path.gameObject.SetAnchors(Vector2.Zero, new Vector2(1, 0));
        path.gameObject.pivot = new Vector2(0.5f, 0);
        path.gameObject.offsetMin = new Vector2(60, 8);
        path.gameObject.offsetMax = new Vector2(-60, 26);

        // the places, as chips
        const float placesHeight = 52;
        var places = new UiObject("Places", safe);
        places.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        places.pivot = new Vector2(0.5f, 1);
        // The strip lies right under the header, from 64 to 64 + 52 = 116 below the top. The
        // vertical padding of 10 twice leaves 32 for the height of a chip.
        places.offsetMin = new Vector2(0, -(headerHeight + placesHeight));
        places.offsetMax = new Vector2(0, -headerHeight);
        var placesRow = places.AddComponent<HorizontalLayoutGroup>();
        placesRow.padding = new Padding(t.padding, t.padding, 10, 10);
        placesRow.spacing = t.spacing;
        placesRow.childControlWidth = true;
        placesRow.childControlHeight = true;
        placesRow.childForceExpandHeight = true;
        var chip = PlaceChipTemplate(holder);

        // the grid
        const float footerHeight = 40;
        // The body takes what the strips leave: 40 free at the bottom for the footer and 116 at
        // the top. Both figures come from the constants the strips use, so a changed height moves
        // the body with it.
        var body = ScenePieces.Panel(safe, "Body", 0, footerHeight, 0, headerHeight + placesHeight);
        var scroll = body.AddComponent<ScrollList>();
        scroll.keepPositionOnRefill = true;
        var grid = new UiObject("Grid", body);
        var gridStack = grid.AddComponent<VerticalLayoutGroup>();
        gridStack.padding = new Padding(0, 0, 2, t.padding);
        gridStack.spacing = t.spacing + 4;
        gridStack.childForceExpandWidth = true;
        // Makes the grid as high as its stacked rows ask for, so the scrolled content can grow
        // past the body.
        grid.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        scroll.content = grid;

        // This panel and the empty one are children of the body, not of the grid, so they stay in
        // place when the grid scrolls.
        var loading = ScenePieces.Panel(body, "Loading");
        var spinnerObject = new UiObject("Spinner", loading);
        spinnerObject.Place(new Vector2(0.5f, 0.62f), new Vector2(48, 48));
        spinnerObject.AddComponent<Spinner>().color = t.primary;

        var empty = ScenePieces.Panel(body, "Empty");
        var emptyIcon = ScenePieces.Glyph(empty, "Icon", "photo", 48, t.border);
        emptyIcon.gameObject.Place(new Vector2(0.5f, 0.62f), new Vector2(52, 52));
        var emptyLabel = Kit.Paragraph(empty, "Text", "", t.fontSizeBody, bold: false, t.textSecondary, Alignment.Top);
        // The label hangs from the same 0.62 line the icon is placed on, so both move together
        // when the body changes height. Its box starts 40 below that line, clear of the icon, and
        // is 60 high.
        emptyLabel.gameObject.SetAnchors(new Vector2(0, 0.62f), new Vector2(1, 0.62f));
        emptyLabel.gameObject.pivot = new Vector2(0.5f, 1);
        emptyLabel.gameObject.offsetMin = new Vector2(32, -100);
        emptyLabel.gameObject.offsetMax = new Vector2(-32, -40);

        // the hint along the bottom
        var footer = ScenePieces.BottomStrip(safe, "Footer", footerHeight);
        Kit.Surface(footer, t.surface, shadow: t.bottomBarShadow);
        var hint = new UiObject("Hint", footer);
        var hintText = Kit.Paragraph(hint, "Text", DropHint, t.fontSizeCaption, bold: false, t.textSecondary, Alignment.Left);
        hintText.wrap = false;
        // Sizing the hint to its content centres icon and text as one group. 22 is the 16 wide
        // icon and a gap of 6; a text 200 wide gives a hint of 222, and the stretch below leaves
        // the text exactly its 200.
        float hintWidth = 22 + hintText.PreferredWidth();
        hint.Place(new Vector2(0.5f, 0.5f), new Vector2(hintWidth, 24));
        hintText.gameObject.Stretch(22, 0, 0, 0);
        var hintIcon = ScenePieces.Glyph(hint, "Icon", "upload", 16, t.textSecondary);
        hintIcon.gameObject.Place(new Vector2(0, 0.5f), new Vector2(16, 16), new Vector2(0, 0));

        // gridPadding and tileSpacing repeat the side padding and spacing set in RowTemplate.
        // Change them together, or the chooser's figures no longer match the rows.
        var chooser = holder.AddComponent(new PictureChooser
        {
            settings = settings,
            target = target,
            pathLabel = path,
            upObject = up.gameObject,
            placesParent = places,
            placeTemplate = chip,
            scrollList = scroll,
            gridParent = grid,
            rowTemplate = RowTemplate(holder),
            tileTemplate = TileTemplate(holder),
            moreTemplate = MoreTemplate(holder),
            loadingObject = loading,
            emptyObject = empty,
            emptyLabel = emptyLabel,
            gridPadding = t.padding,
            tileSpacing = t.spacing + 4,
        });
        // Connected last because the listeners are methods of the chooser, which needs the
        // finished objects first.
        up.onClick.AddListener(chooser.Up);
        close.onClick.AddListener(chooser.Cancel);
        empty.SetActive(false);
        // Only the window is switched off. The holder, which carries the PictureChooser component,
        // stays active, and the templates under it are hidden one by one.
        target.SetActive(false);
        return chooser;
    }

    /// <summary>
    /// The width follows from the text: a label 50 wide makes a chip of 16 + 50 + 16 = 82. The
    /// height is left to the places row, which stretches its chips.
    /// </summary>
    private static UiObject PlaceChipTemplate(UiObject holder)
    {
        var t = Theme.current;
        var chip = new UiObject("PlaceTemplate", holder);
        Kit.Paint(chip.AddComponent<Image>(), t.surface, t.dialogCornerRadius).outlineColor = t.border;
        var row = chip.AddComponent<HorizontalLayoutGroup>();
        row.padding = new Padding(16, 16, 6, 6);
        row.childAlignment = Alignment.Center;
        chip.AddComponent<Button>();
        var label = Kit.Paragraph(chip, "Label", "", t.fontSizeBody - 2, bold: true, t.text, Alignment.Center);
        label.wrap = false;
        chip.SetActive(false);
        return chip;
    }

    private static UiObject RowTemplate(UiObject holder)
    {
        var t = Theme.current;
        var row = new UiObject("RowTemplate", holder);
        row.AddComponent<LayoutElement>();
        var group = row.AddComponent<HorizontalLayoutGroup>();
        group.padding = new Padding(t.padding, t.padding, 0, 0);
        group.spacing = t.spacing + 4;
        // With both controls off the group places the tiles but does not size them. The tile
        // template sets no size of its own either, so a tile must be given one when a row is
        // filled.
        group.childControlWidth = false;
        group.childControlHeight = false;
        row.SetActive(false);
        return row;
    }

    // A tile: the thumbnail square (grey with a picture glyph until the thumbnail comes, or a folder drawing),
    // the name below.
    private static UiObject TileTemplate(UiObject holder)
    {
        var t = Theme.current;
        const float nameHeight = 24;
        var tile = new UiObject("TileTemplate", holder);
        var thumbObject = new UiObject("Thumb", tile);
        // The bottom 24 belongs to the name, so a tile must be 24 higher than wide for a square
        // picture: 120 by 144 leaves 120 by 120. The name uses 22 of the 24, which keeps a gap of
        // 2.
        thumbObject.Stretch(0, nameHeight, 0, 0);
        // the thumbnail brings its own rounded corners; until it comes the grey square stands in
        var thumb = Kit.Surface(thumbObject, t.pictureStandIn, t.thumbnailCornerRadius, t.buttonShadow);
        var button = tile.AddComponent<Button>();
        button.targetGraphic = thumb;

        // The placeholder, the broken mark and the folder fill the same square and are all left
        // active here, so filling a tile includes choosing which of them show. No field refers to
        // them; their names and nesting tell them apart.
        var placeholder = ScenePieces.Glyph(thumbObject, "Placeholder", "photo", 30, new Color(160, 168, 176));
        placeholder.gameObject.Stretch();
        var broken = ScenePieces.Glyph(thumbObject, "Broken", "alert-triangle", 28, new Color(176, 120, 60));
        broken.gameObject.Stretch();

        var folder = new UiObject("Folder", thumbObject);
        folder.Stretch();
        // Not a raycast target, like the shapes inside it, so pointer hits go to the thumbnail
        // square that is the button's graphic.
        Kit.Surface(folder, t.folderTile, t.thumbnailCornerRadius).raycastTarget = false;
        var shape = new UiObject("Shape", folder);
        // Three overlapping pieces in a box 60 by 46: the back is 40 high and the front 34, both
        // from the bottom, while the tab starts at the full height. So the tab rises 6 above the
        // back, and the back shows 6 above the front.
        shape.Place(new Vector2(0.5f, 0.5f), new Vector2(60, 46));
        var tab = new UiObject("Tab", shape);
        tab.Place(new Vector2(0, 1), new Vector2(26, 12), new Vector2(0, 0));
        Kit.Surface(tab, t.primary.WithAlpha(190), t.markCornerRadius).raycastTarget = false;
        var back = new UiObject("Back", shape);
        back.Stretch(0, 0, 0, 6);
        Kit.Surface(back, t.primary.WithAlpha(190), t.markCornerRadius).raycastTarget = false;
        var front = new UiObject("Front", shape);
        front.Stretch(0, 0, 0, 12);
        Kit.Surface(front, t.primary, t.markCornerRadius).raycastTarget = false;

        var name = Kit.Paragraph(tile, "Name", "", t.fontSizeCaption, bold: false, t.text, Alignment.Center);
        name.wrap = false;
        name.overflow = TextOverflow.Ellipsis;
        name.gameObject.SetAnchors(Vector2.Zero, new Vector2(1, 0));
        name.gameObject.pivot = new Vector2(0.5f, 0);
        name.gameObject.offsetMin = new Vector2(2, 0);
        name.gameObject.offsetMax = new Vector2(-2, nameHeight - 2);
        tile.SetActive(false);
        return tile;
    }

    private static UiObject MoreTemplate(UiObject holder)
    {
        var t = Theme.current;
        var row = new UiObject("MoreTemplate", holder);
        row.AddComponent<LayoutElement>().preferredHeight = 44;
        var pill = new UiObject("Button", row);
        // The pill is 40 high in a row of 44, and the button sits on the pill, so the empty sides
        // of the row are not part of it.
        pill.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 40));
        Kit.Pill(Kit.Paint(pill.AddComponent<Image>(), t.surface), 40).outlineColor = t.border;
        pill.AddComponent<Button>();
        var label = Kit.Paragraph(pill, "Label", "", t.fontSizeBody - 1, bold: true, t.primary, Alignment.Center);
        label.wrap = false;
        label.gameObject.Stretch();
        row.SetActive(false);
        return row;
    }

    /// <summary>
    /// A round icon control, <paramref name="size"/> across, centred in a row of its own: a grey figure while
    /// there is no icon, the picture when there is, a camera badge; tapping it picks a new picture.
    /// </summary>
    /// <remarks><paramref name="background"/> is the colour the control sits on (the card's white by default).</remarks>
    public static IconPicker BuildIconPicker(UiObject parent, string name = "IconPicker", float size = 104, Color? background = null)
    {
        var t = Theme.current;
        var row = new UiObject(name, parent);
        // The row is 8 higher than the control, 112 for the default 104. The height is set both as
        // a layout wish and as the object's own size, so it holds whether or not the parent's
        // layout controls heights.
        row.AddComponent<LayoutElement>().preferredHeight = size + 8;
        row.sizeDelta = new Vector2(row.sizeDelta.X, size + 8);

        var frame = new UiObject("Frame", row);
        frame.Place(new Vector2(0.5f, 0.5f), new Vector2(size, size));
        var circle = Kit.Pill(Kit.Paint(frame.AddComponent<Image>(), t.avatarStandIn), size);
        var button = frame.AddComponent<Button>();
        button.targetGraphic = circle;
        // the round mask below covers the edge, so the ring is drawn over it, round like the picture
        button.focusRingOverChildren = true;
        button.focusRingCornerRadius = size / 2;
        // Made before the icon so that the picture covers it: IconPicker switches the icon object
        // on and off but never this figure.
        var figure = ScenePieces.Glyph(frame, "Placeholder", "user", size * 0.48f, new Color(150, 160, 170));
        figure.gameObject.Stretch();

        var iconObject = new UiObject("Icon", frame);
        iconObject.Stretch();
        var iconImage = Kit.Pill(Kit.Paint(iconObject.AddComponent<Image>(), Color.White), size);
        iconImage.raycastTarget = false;
        // a ring in the colour behind the control trims the square picture to a circle
        float trim = MathF.Ceiling(size * 0.21f) + 2;
        // A child of the icon object, so the ring goes away with the picture when there is no
        // value.
        var mask = new UiObject("RoundMask", iconObject);
        mask.Stretch(-trim, -trim, -trim, -trim);
        var maskImage = Kit.Pill(Kit.Paint(mask.AddComponent<Image>(), Color.Transparent), size + 2 * trim);
        // The ring must have the colour of what lies behind the control, otherwise it shows as a
        // wide band around the picture.
        maskImage.outlineColor = background ?? t.surface;
        maskImage.outlineWidth = trim;
        maskImage.raycastTarget = false;

        // Belongs to the frame and not to the icon, so it also shows without a picture. It comes
        // after the icon to lie over the trimming ring.
        var badge = new UiObject("Badge", frame);
        badge.Place(new Vector2(1, 0), new Vector2(34, 34), new Vector2(2, -2));
        var badgeImage = Kit.Pill(Kit.Paint(badge.AddComponent<Image>(), t.primary), 34);
        badgeImage.outlineColor = t.surface;
        badgeImage.outlineWidth = 2;
        badgeImage.raycastTarget = false;
        var camera = ScenePieces.Glyph(badge, "Camera", "camera", 18, t.onPrimary);
        camera.gameObject.Stretch();

        // The picker sits on the row, so a file dropped anywhere in the row counts, while taps
        // need the button on the frame. Its parts are set before it is attached because Awake
        // applies the empty value, which hides the icon and leaves the grey figure.
        var picker = row.AddComponent(new IconPicker { iconObject = iconObject, iconImage = iconImage });
        button.onClick.AddListener(picker.IconPickerClicked);
        return picker;
    }
}

using System.Numerics;
using Tandrel.Toolkit;

namespace Tandrel.App;

/// <summary>A drop shadow: its colour, how far it blurs and where it falls (y up: a negative y drops it below).</summary>
public readonly record struct Shadow(Color color, float blur, Vector2 offset)
{
    public static readonly Shadow None = new(Color.Transparent, 0, Vector2.Zero);
}

// The named variants the layout kit (Tandrel.App.Layout.Kit) draws with: shadows, corner radii, button tints and
// the few fixed colours. They follow from the settings' colours and sizes, so a restyled theme restyles them.
public sealed partial class Theme
{
    /// <summary>Cards and the round badges on a header.</summary>
    public Shadow cardShadow;
    /// <summary>Buttons, chips and thumbnails: a low, tight shadow.</summary>
    public Shadow buttonShadow;
    /// <summary>The selected segment of a segmented choice.</summary>
    public Shadow segmentShadow;
    /// <summary>The green bar of an area.</summary>
    public Shadow headerShadow;
    /// <summary>The green bar of a full-window page and the app's mark on the about card.</summary>
    public Shadow pageHeaderShadow;
    /// <summary>Bars along the bottom (tab bar, footers): the shadow falls upwards.</summary>
    public Shadow bottomBarShadow;
    /// <summary>Sheets rising from the bottom (the pop-up frame, the link sheet).</summary>
    public Shadow sheetShadow;
    /// <summary>In-window dialogs and the busy card over a dimmer.</summary>
    public Shadow dialogShadow;
    /// <summary>An open drop-down list.</summary>
    public Shadow menuShadow;
    /// <summary>An open picker panel (place look-up).</summary>
    public Shadow panelShadow;
    /// <summary>A list in a card-less page (country codes).</summary>
    public Shadow listShadow;
    /// <summary>The message toast.</summary>
    public Shadow toastShadow;
    /// <summary>The edge of a page that slides over another (membership card page).</summary>
    public Shadow slidingPageShadow;
    /// <summary>The membership card itself.</summary>
    public Shadow membershipCardShadow;

    /// <summary>Pop-up sheets and bottom sheets (their top corners).</summary>
    public float sheetCornerRadius;
    /// <summary>In-window dialogs, open picker panels and chips.</summary>
    public float dialogCornerRadius;
    public float toastCornerRadius;
    /// <summary>Thumbnails and the picture chooser's folder tiles.</summary>
    public float thumbnailCornerRadius;
    /// <summary>Small drawn shapes (the folder mark).</summary>
    public float markCornerRadius;
    public float membershipCardCornerRadius;

    /// <summary>Primary buttons: lighter on hover, darker on press.</summary>
    public ColorBlock primaryButtonTint;
    /// <summary>Outlined buttons on white.</summary>
    public ColorBlock secondaryButtonTint;
    /// <summary>A whole card that is a button (the profile choice).</summary>
    public ColorBlock cardButtonTint;
    /// <summary>Text buttons, links and menu rows: clear until hovered or pressed, then a faint primary tint.</summary>
    public ColorBlock textButtonTint;
    /// <summary>Icon buttons on the primary colour: a faint white glow on hover and press.</summary>
    public ColorBlock onPrimaryIconTint;
    /// <summary>Rows of a list: a pale green on hover and press.</summary>
    public ColorBlock listRowTint;
    /// <summary>A tab's pill behind its icon: clear until the tab is hovered or pressed, then a faint grey.</summary>
    public ColorBlock tabHoverTint;
    /// <summary>The entries of an open drop-down list.</summary>
    public ColorBlock menuItemTint;
    /// <summary>A white field that opens something when clicked (the place look-up): a faint grey on hover.</summary>
    public ColorBlock fieldButtonTint;

    /// <summary>Dims what lies below a modal sheet.</summary>
    public Color backdrop;
    /// <summary>Dims the window while the interface is locked.</summary>
    public Color lockDimmer;
    /// <summary>The message toast.</summary>
    public Color toast;
    /// <summary>The row under the mouse or the keys in a list (the toolkit's lists too).</summary>
    public Color highlightRow;
    /// <summary>The grip bar of a bottom sheet.</summary>
    public Color grip;
    /// <summary>Every other row of a plain list (the golfer's regions): a light grey between white ones.</summary>
    public Color alternateRow;
    /// <summary>A picture's grey stand-in until it loads.</summary>
    public Color pictureStandIn;
    /// <summary>A folder's tile in the picture chooser.</summary>
    public Color folderTile;
    /// <summary>The round picture control before a picture is chosen.</summary>
    public Color avatarStandIn;
    /// <summary>The gold of the membership card's mark and rule.</summary>
    public Color gold;
    /// <summary>The size of a pop-up's title.</summary>
    public float fontSizePopUpTitle;
    /// <summary>The height of a control in a sheet (buttons, rows).</summary>
    public float controlHeight;

    private void MakeVariants()
    {
        var black = new Color(0, 0, 0, 0);
        cardShadow = new Shadow(shadow, shadowBlur, new Vector2(0, -2));
        buttonShadow = new Shadow(shadow, 4, new Vector2(0, -1));
        segmentShadow = new Shadow(shadow, 4, new Vector2(0, -2));
        headerShadow = new Shadow(shadow, shadowBlur * 0.4f, new Vector2(0, -1));
        pageHeaderShadow = new Shadow(shadow, 8, new Vector2(0, -2));
        bottomBarShadow = new Shadow(shadow, shadowBlur * 0.5f, new Vector2(0, 1));
        sheetShadow = new Shadow(shadow, 16, new Vector2(0, 2));
        dialogShadow = new Shadow(black.WithAlpha(70), 24, new Vector2(0, -6));
        menuShadow = new Shadow(black.WithAlpha(60), 14, new Vector2(0, -4));
        panelShadow = new Shadow(black.WithAlpha(55), 16, new Vector2(0, -4));
        listShadow = new Shadow(shadow, spacing, new Vector2(0, -1));
        toastShadow = new Shadow(black.WithAlpha(60), 12, new Vector2(0, -3));
        slidingPageShadow = new Shadow(black.WithAlpha(60), 16, Vector2.Zero);
        membershipCardShadow = new Shadow(black.WithAlpha(70), 18, new Vector2(0, -6));

        sheetCornerRadius = 18;
        dialogCornerRadius = 16;
        toastCornerRadius = 14;
        thumbnailCornerRadius = 10;
        markCornerRadius = 6;
        membershipCardCornerRadius = 18;

        primaryButtonTint = new ColorBlock(Color.White, new Color(230, 240, 233), new Color(190, 205, 195), new Color(255, 255, 255, 110));
        secondaryButtonTint = new ColorBlock(Color.White, new Color(236, 244, 238), new Color(214, 228, 218), new Color(255, 255, 255, 110));
        cardButtonTint = new ColorBlock(Color.White, new Color(244, 248, 245), new Color(226, 236, 229), new Color(255, 255, 255, 140));
        textButtonTint = new ColorBlock(primary.WithAlpha(0), primary.WithAlpha(18), primary.WithAlpha(40), primary.WithAlpha(0));
        onPrimaryIconTint = new ColorBlock(Color.White.WithAlpha(0), Color.White.WithAlpha(38), Color.White.WithAlpha(70), Color.White.WithAlpha(0));
        menuItemTint = ColorBlock.Default with { highlightedColor = Color.White, pressedColor = new Color(225, 232, 227) };
        fieldButtonTint = ColorBlock.Default with { highlightedColor = new Color(246, 248, 247) };
        listRowTint = new ColorBlock(Color.White.WithAlpha(0), new Color(238, 244, 240), new Color(220, 234, 225), Color.White.WithAlpha(0));
        tabHoverTint = new ColorBlock(tabNormal.WithAlpha(0), tabNormal.WithAlpha(30), tabNormal.WithAlpha(56), tabNormal.WithAlpha(0));

        backdrop = new Color(16, 24, 20, 115);
        lockDimmer = new Color(12, 18, 15, 128);
        toast = new Color(33, 37, 41, 240);
        grip = new Color(200, 205, 210);
        alternateRow = new Color(242, 242, 242);
        highlightRow = Color.FromHex("#E6F0E9");
        pictureStandIn = new Color(228, 232, 236);
        folderTile = new Color(226, 238, 229);
        avatarStandIn = new Color(226, 231, 235);
        gold = new Color(0xD9, 0xB7, 0x5A);
        fontSizePopUpTitle = fontSizeTitle - 2;
        controlHeight = 44;
    }
}

using Tandrel.Toolkit;

namespace Tandrel.App;

/// <summary>
/// The app's style sheet: colours, type sizes, spacing and corner radii. Every screen takes its look from
/// <see cref="current"/>, which the scene build sets from the settings (and pushes into the toolkit's
/// <see cref="Style"/>, so the toolkit's controls match).
/// </summary>
public sealed partial class Theme
{
    /// <summary>The theme of the scene being built or run.</summary>
    public static Theme current { get; set; } = new();

    public Color primary, primaryDark, onPrimary, background, surface, text, textSecondary, placeholder, border,
        shadow, tabNormal, tabSelected, mapCircleFill, mapCircleBorder;

    public float fontSizeTitle, fontSizeBody, fontSizeCaption;

    /// <summary>Outer padding of screens and cards.</summary>
    public float padding;
    /// <summary>Space between related items.</summary>
    public float spacing;
    public float headerHeight, tabBarHeight, tabIconSize;
    /// <summary>The tab screens' content column and the navigation rail of wide windows (see <see cref="AppSettings"/>).</summary>
    public float contentMaxWidth, navigationRailFromWidth, navigationRailWidth;
    public float cardCornerRadius, controlCornerRadius, shadowBlur;
    public float mapCircleBorderWidth;

    /// <summary>The theme of the default settings.</summary>
    public Theme() : this(new AppSettings()) { }

    /// <summary>A theme from the settings; a colour text that does not parse keeps its default (with a warning).</summary>
    public Theme(AppSettings settings)
    {
        var c = settings.Colors;
        var d = new ColorSettings();
        primary = ParseColor(c.Primary, d.Primary, nameof(c.Primary));
        primaryDark = ParseColor(c.PrimaryDark, d.PrimaryDark, nameof(c.PrimaryDark));
        onPrimary = ParseColor(c.OnPrimary, d.OnPrimary, nameof(c.OnPrimary));
        background = ParseColor(c.Background, d.Background, nameof(c.Background));
        surface = ParseColor(c.Surface, d.Surface, nameof(c.Surface));
        text = ParseColor(c.Text, d.Text, nameof(c.Text));
        textSecondary = ParseColor(c.TextSecondary, d.TextSecondary, nameof(c.TextSecondary));
        placeholder = ParseColor(c.Placeholder, d.Placeholder, nameof(c.Placeholder));
        border = ParseColor(c.Border, d.Border, nameof(c.Border));
        shadow = ParseColor(c.Shadow, d.Shadow, nameof(c.Shadow));
        tabNormal = ParseColor(c.TabNormal, d.TabNormal, nameof(c.TabNormal));
        tabSelected = ParseColor(c.TabSelected, d.TabSelected, nameof(c.TabSelected));
        mapCircleFill = ParseColor(c.MapCircleFill, d.MapCircleFill, nameof(c.MapCircleFill));
        mapCircleBorder = ParseColor(c.MapCircleBorder, d.MapCircleBorder, nameof(c.MapCircleBorder));

        var l = settings.Layout;
        padding = l.OuterPadding;
        spacing = l.Spacing;
        headerHeight = l.HeaderHeight;
        tabBarHeight = l.TabBarHeight;
        tabIconSize = l.TabIconSize;
        contentMaxWidth = l.ContentMaxWidth;
        navigationRailFromWidth = l.NavigationRailFromWidth;
        navigationRailWidth = l.NavigationRailWidth;
        cardCornerRadius = l.CardCornerRadius;
        controlCornerRadius = l.ControlCornerRadius;
        shadowBlur = l.ShadowBlur;
        mapCircleBorderWidth = l.MapCircleBorderWidth;
        fontSizeTitle = l.FontSizeTitle;
        fontSizeBody = l.FontSizeBody;
        fontSizeCaption = l.FontSizeCaption;
        MakeVariants();
    }

    /// <summary>Copies the shared values into the toolkit's style, so new controls take this look.</summary>
    public void ApplyToToolkit(Style style)
    {
        style.primary = primary;
        style.onPrimary = onPrimary;
        style.background = background;
        style.surface = surface;
        style.text = text;
        style.textSecondary = textSecondary;
        style.placeholder = placeholder;
        style.border = border;
        style.shadow = shadow;
        style.focusRing = primary;
        style.selection = primary.WithAlpha(0x55);
        style.highlightRow = highlightRow;
        style.fontSizeTitle = fontSizeTitle;
        style.fontSizeBody = fontSizeBody;
        style.fontSizeCaption = fontSizeCaption;
        style.cornerRadius = cardCornerRadius;
        style.controlCornerRadius = controlCornerRadius;
        style.padding = padding;
        style.spacing = spacing;
        style.shadowBlur = shadowBlur;
    }

    private static Color ParseColor(string? text, string fallback, string name)
    {
        if (text != null && Color.TryParseHex(text, out var color)) return color;
        Log.Warning($"[Theme] Colour setting {name} is not a #rrggbb or #rrggbbaa text: '{text}'");
        return Color.FromHex(fallback);
    }
}

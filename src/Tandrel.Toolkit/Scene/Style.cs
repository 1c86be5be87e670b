namespace Tandrel.Toolkit;

/// <summary>Tints a control's graphic by state (multiplied with the graphic's own colour).</summary>
public record struct ColorBlock(Color normalColor, Color highlightedColor, Color pressedColor, Color disabledColor)
{
    public static readonly ColorBlock Default = new(Color.White, new Color(235, 235, 235), new Color(200, 200, 200), new Color(255, 255, 255, 110));
}

/// <summary>
/// The toolkit's default look: colours and sizes the components take when they are created. Replace
/// <see cref="current"/> (or change its fields) before building the interface to restyle it; a new
/// <see cref="UiRuntime"/> starts with the default style.
/// </summary>
public sealed class Style
{
    static Style() => SceneStatics.Register(() => current = new Style());

    /// <summary>The style new components take their look from.</summary>
    public static Style current = new();

    public Color primary = Color.FromHex("#2F5D8A");
    public Color onPrimary = Color.White;
    public Color background = Color.FromHex("#F1F3F4");
    public Color surface = Color.White;
    public Color text = Color.FromHex("#1F2328");
    public Color textSecondary = Color.FromHex("#5F6B76");
    public Color placeholder = Color.FromHex("#9AA0A6");
    public Color border = Color.FromHex("#C9CED4");
    /// <summary>The border of a field or list box under the mouse.</summary>
    public Color borderHover = Color.FromHex("#7D8790");
    public Color disabledFill = Color.FromHex("#E4E7EA");
    public Color disabledText = Color.FromHex("#A3AAB1");
    public Color selection = Color.FromHex("#2F5D8A55");
    public Color focusRing = Color.FromHex("#3B73A8");
    public Color shadow = new(0, 0, 0, 40);
    public Color highlightRow = Color.FromHex("#E6EDF4");

    public float fontSizeTitle = 20;
    public float fontSizeBody = 16;
    public float fontSizeCaption = 13;
    public float cornerRadius = 10;
    public float controlCornerRadius = 8;
    public float padding = 16;
    public float spacing = 8;
    public float controlHeight = 44;
    public float shadowBlur = 8;
    public float focusRingWidth = 2;
    public float caretWidth = 1.5f;
    public float caretBlinkPeriod = 1.0f;
    public float dropdownRowHeight = 40;
    public float dropdownMaxRows = 7;

    public ColorBlock controlColors = ColorBlock.Default;
}

using System.Globalization;

namespace Tandrel.Toolkit;

/// <summary>An 8-bit-per-channel RGBA colour (straight, not premultiplied alpha).</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Transparent = new(0, 0, 0, 0);

    /// <summary>Parses "#rrggbb", "#rrggbbaa" (the leading '#' is optional).</summary>
    public static bool TryParseHex(ReadOnlySpan<char> text, out Color color)
    {
        color = default;
        if (text.Length > 0 && text[0] == '#') text = text[1..];
        if (text.Length != 6 && text.Length != 8) return false;
        if (!uint.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        if (text.Length == 6) v = (v << 8) | 0xFF;
        color = new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>Parses a hex colour, throwing <see cref="FormatException"/> when it is not one.</summary>
    public static Color FromHex(string text) =>
        TryParseHex(text, out var c) ? c : throw new FormatException($"Not a colour: '{text}'");

    public Color WithAlpha(byte a) => this with { A = a };

    /// <summary>The colour with its alpha multiplied by <paramref name="factor"/> (0..1).</summary>
    public Color MultiplyAlpha(float factor) =>
        factor >= 1f ? this : this with { A = (byte)MathF.Round(A * Math.Clamp(factor, 0f, 1f)) };

    /// <summary>Linear blend between two colours, t in 0..1.</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        static byte L(byte x, byte y, float t) => (byte)MathF.Round(x + (y - x) * t);
        return new Color(L(a.R, b.R, t), L(a.G, b.G, t), L(a.B, b.B, t), L(a.A, b.A, t));
    }

    public override string ToString() => $"#{R:x2}{G:x2}{B:x2}{A:x2}";
}

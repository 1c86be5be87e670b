namespace Tandrel.App.Controls;

/// <summary>Whole-pixel distances from the four edges of a rectangle.</summary>
public readonly record struct RectOffset(int left, int right, int top, int bottom)
{
    public static RectOffset All(int value) => new(value, value, value, value);

    public static readonly RectOffset Zero = default;
}

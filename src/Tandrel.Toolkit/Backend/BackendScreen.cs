namespace Tandrel.Toolkit;

/// <summary>
/// The window as the interface sees it: size in logical pixels, the ratio of physical to logical pixels, and the
/// safe area (the part not covered by system furniture; on a desktop usually the whole window), origin bottom-left.
/// </summary>
public readonly record struct BackendScreen(float Width, float Height, float DpiScale, Rect SafeArea)
{
    public static BackendScreen Of(float width, float height, float dpiScale = 1f) =>
        new(width, height, dpiScale, new Rect(0, 0, width, height));
}

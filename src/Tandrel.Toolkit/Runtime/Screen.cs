namespace Tandrel.Toolkit;

/// <summary>Portrait when the screen is taller than wide, else landscape.</summary>
public enum ScreenOrientation { Portrait, Landscape }

/// <summary>
/// The window as the interface sees it, in logical pixels (origin bottom-left, y up). Updated by the runtime at
/// the start of every frame from the backend.
/// </summary>
public static class Screen
{
    static Screen() => SceneStatics.Register(() => resized.RemoveAllListeners());

    public static float width { get; private set; } = 420;
    public static float height { get; private set; } = 860;

    /// <summary>Physical pixels per logical pixel.</summary>
    public static float dpiScale { get; private set; } = 1;

    /// <summary>The part of the screen free of system furniture (the whole window on a desktop).</summary>
    public static Rect safeArea { get; private set; } = new(0, 0, 420, 860);

    /// <summary>The whole screen as a rectangle.</summary>
    public static Rect rect => new(0, 0, width, height);

    public static ScreenOrientation orientation => height > width ? ScreenOrientation.Portrait : ScreenOrientation.Landscape;

    /// <summary>Announced (with the new width and height) when the size changes.</summary>
    public static readonly UiEvent<float, float> resized = new();

    internal static void Apply(BackendScreen s)
    {
        bool sizeChanged = s.Width != width || s.Height != height;
        width = s.Width;
        height = s.Height;
        dpiScale = s.DpiScale;
        safeArea = s.SafeArea;
        if (sizeChanged) resized.Invoke(width, height);
    }
}

namespace Tandrel.Toolkit;

/// <summary>The text measurer in use (the running backend's; a headless one when none runs).</summary>
public static class TextMetrics
{
    public static ITextMeasurer measurer { get; set; } = new HeadlessTextMeasurer();
}

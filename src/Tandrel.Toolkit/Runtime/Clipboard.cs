namespace Tandrel.Toolkit;

/// <summary>The system clipboard's text, through the running backend ("" when no runtime runs).</summary>
public static class Clipboard
{
    public static string text
    {
        get => UiRuntime.Current?.backend.GetClipboardText() ?? "";
        set => UiRuntime.Current?.backend.SetClipboardText(value ?? "");
    }
}

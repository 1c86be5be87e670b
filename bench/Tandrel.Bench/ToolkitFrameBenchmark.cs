using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tandrel.Toolkit;

namespace Tandrel.Bench;

/// <summary>
/// One headless frame (input, updates, layout, draw-list building) of a scroll list of 300 rows built from a
/// template; each row is a card image with two labels and a button. Updates and layout go over all 300 rows; the
/// draw list holds only the rows in view (the list clips), as in the window.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class ToolkitFrameBenchmark
{
    private HeadlessBackend ui = null!;
    private UiRuntime runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.SetStandardErrorEnabled(false);
        (ui, runtime) = HeadlessBackend.CreateRuntime(420, 860);
        BuildList(runtime);
        ui.SetMouse(200, 400); // hovering: one hit test per frame
        ui.RunFrames(3);
    }

    /// <summary>The 300-row list; returns the labels of the rows' titles.</summary>
    public static List<Label> BuildList(UiRuntime runtime)
    {
        var screen = new UiObject("screen", runtime.root["controllers"]);
        screen.AddComponent<Image>().color = Style.current.background;

        var view = new UiObject("list", screen);
        view.Stretch(16, 16, 16, 80);
        var scroll = view.AddComponent<ScrollList>();
        var content = new UiObject("content", view);
        var group = content.AddComponent<VerticalLayoutGroup>();
        group.spacing = 8;
        group.childControlHeight = false;
        content.AddComponent<ContentSizeFitter>();
        scroll.content = content;

        var template = new UiObject("row", screen);
        template.SetActive(false);
        template.sizeDelta = new Vector2(0, 88);
        template.AddComponent<Image>().AsCard();
        var title = new UiObject("title", template);
        title.Stretch(12, 44, 120, 12);
        var t = title.AddComponent<Label>();
        t.bold = true;
        var sub = new UiObject("subtitle", template);
        sub.Stretch(12, 12, 120, 48);
        var s = sub.AddComponent<Label>();
        s.fontSize = Style.current.fontSizeCaption;
        s.color = Style.current.textSecondary;
        var action = new UiObject("action", template);
        action.SetAnchors(new Vector2(1, 0.5f), new Vector2(1, 0.5f));
        action.pivot = new Vector2(1, 0.5f);
        action.sizeDelta = new Vector2(96, 40);
        action.anchoredPosition = new Vector2(-12, 0);
        var bg = action.AddComponent<Image>();
        bg.color = Style.current.primary;
        bg.cornerRadius = Style.current.controlCornerRadius;
        action.AddComponent<Button>();
        var caption = new UiObject("caption", action);
        var c = caption.AddComponent<Label>();
        c.text = "Open";
        c.color = Style.current.onPrimary;
        c.alignment = Alignment.Center;

        var titles = new List<Label>();
        for (int i = 0; i < 300; i++)
        {
            var row = UiObject.Instantiate(template, content);
            row.SetActive(true);
            var rowTitle = row.Find("title")!.GetComponent<Label>()!;
            rowTitle.text = $"Request {i}: <b>Sat 4 May</b>";
            titles.Add(rowTitle);
            row.Find("subtitle")!.GetComponent<Label>()!.text = $"Auckland Golf Club, {i % 4 + 1} players wanted";
        }
        return titles;
    }

    [Benchmark]
    public void Frame() => ui.RunFrame();

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();
}

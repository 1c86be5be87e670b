using System.Numerics;
using System.Reflection;
using Tandrel.App.Controls;
using Tandrel.App.Layout;
using Tandrel.App.Spine.Messages;
using Tandrel.Toolkit;

namespace Tandrel.App.Spine.PopUps;

/// <summary>The shared pop-up frame as built by <see cref="PopUpLayout.BuildFrame"/>.</summary>
public sealed class PopUpFrame
{
    internal PopUpFrame(UiObject popUpObject, Label titleLabel, Button backButton, Button closeButton, UiObject contentParent, PopUpScreens screens)
    {
        this.popUpObject = popUpObject;
        this.titleLabel = titleLabel;
        this.backButton = backButton;
        this.closeButton = closeButton;
        this.contentParent = contentParent;
        this.screens = screens;
    }

    /// <summary>The whole frame (backdrop and sheet); hidden while no pop-up is open.</summary>
    public UiObject popUpObject { get; }

    public Label titleLabel { get; }
    public Button backButton { get; }
    public Button closeButton { get; }

    /// <summary>The area below the header where each pop-up's own object lies.</summary>
    public UiObject contentParent { get; }

    public PopUpScreens screens { get; }
}

/// <summary>
/// Builds the shared pop-up frame on the pop-ups layer and the pop-ups that live in it. A pop-up is a
/// <see cref="PopUpScreen"/> component on its own object under the frame's content area; see
/// <see cref="AddPopUp{T}"/>.
/// </summary>
public static class PopUpLayout
{
    /// <summary>Space between the top of the safe area and the sheet, where the dimmed controller shows.</summary>
    public const float SheetTopMargin = 14;
    public static float SheetRadius => Theme.current.sheetCornerRadius;

    /// <summary>In a wide window the sheets keep a phone's width, centred.</summary>
    public const float SheetMaxWidth = 560;

    /// <summary>
    /// The frame: a backdrop dimming the controller below (it takes the clicks), and a sheet with a header
    /// (back arrow, title, close cross) over a content area. Esc acts as Back while a pop-up is open, unless a
    /// dialog above it is open or the interface is locked.
    /// </summary>
    public static PopUpFrame BuildFrame(UiObject popUpsLayer)
    {
        var t = Theme.current;
        var frame = new UiObject("PopUpFrame", popUpsLayer);
        frame.Stretch();
        // while a pop-up is open, Tab and Shift+Tab stay inside it (the controller below takes no clicks either)
        frame.AddComponent<FocusScope>();

        Kit.Backdrop(frame, "Backdrop");

        var safe = SafePanel(frame, "SafeArea");
        var sheet = new UiObject("Sheet", safe);
        // the sheet runs past the bottom edge so that only its top corners show rounded
        sheet.Stretch(0, -SheetRadius, 0, SheetTopMargin);
        sheet.AddComponent<CentredMaxWidth>().maxWidth = SheetMaxWidth;
        Kit.Surface(sheet, t.background, t.sheetCornerRadius, t.sheetShadow);
        var (_, back, close, title) = Kit.PopUpHeader(sheet);

        var content = new UiObject("Content", sheet);
        content.Stretch(0, SheetRadius, 0, t.headerHeight);
        content.AddComponent<RectMask>();

        var screens = frame.AddComponent<PopUpScreens>();
        back.onClick.AddListener(screens.Back);
        close.onClick.AddListener(screens.CloseAll);

        WireEscape(screens, popUpsLayer);

        frame.SetActive(false);
        return new PopUpFrame(frame, title, back, close, content, screens);
    }

    /// <summary>
    /// Makes a pop-up of type <typeparamref name="T"/> on a new, hidden object filling the frame's content area,
    /// wired to the frame. Build the pop-up's own content under the returned component's screenObject, or use
    /// <see cref="AddScrollingPopUp{T}"/> for content that stacks and scrolls.
    /// </summary>
    public static T AddPopUp<T>(PopUpFrame frame, string name) where T : PopUpScreen, new()
    {
        var screenObject = new UiObject(name, frame.contentParent);
        screenObject.Stretch();
        var popUp = screenObject.AddComponent<T>();
        popUp.popUpObject = frame.popUpObject;
        popUp.screenObject = screenObject;
        popUp.titleLabel = frame.titleLabel;
        screenObject.SetActive(false);
        return popUp;
    }

    /// <summary>
    /// Makes a pop-up whose content stacks from the top with the house padding and spacing and scrolls (wheel
    /// and drag) when it is taller than the window. Put the pop-up's parts under the returned content object,
    /// in order; it grows with them. Each time the pop-up opens it starts at the top.
    /// </summary>
    public static T AddScrollingPopUp<T>(PopUpFrame frame, string name, out UiObject content) where T : PopUpScreen, new()
    {
        var popUp = AddPopUp<T>(frame, name);
        var scroll = popUp.screenObject!.AddComponent<ScrollList>();
        content = StackedContent(popUp.screenObject!);
        scroll.content = content;
        popUp.screenObject!.AddComponent<ScrollToStartOnShow>();
        return popUp;
    }

    /// <summary>The help pop-up: the shipped help text on a card.</summary>
    public static HelpPopup BuildHelp(PopUpFrame frame)
    {
        var popUp = AddScrollingPopUp<HelpPopup>(frame, "Help", out var content);
        popUp.textArea = TextCard(content);
        return popUp;
    }

    /// <summary>The terms pop-up: the shipped terms and privacy text on a card.</summary>
    public static TermsAndConditionsPopup BuildTerms(PopUpFrame frame)
    {
        var popUp = AddScrollingPopUp<TermsAndConditionsPopup>(frame, "TermsAndConditions", out var content);
        popUp.textArea = TextCard(content);
        return popUp;
    }

    /// <summary>The about screen: the app's mark, name, purpose, version and credits.</summary>
    public static AboutUsScreen BuildAbout(PopUpFrame frame)
    {
        var t = Theme.current;
        var popUp = AddScrollingPopUp<AboutUsScreen>(frame, "AboutUs", out var content);

        var hero = Kit.Card(content, "Hero", Alignment.Top);
        var markHolder = new UiObject("Mark", hero);
        markHolder.AddComponent<LayoutElement>().preferredHeight = 84;
        Kit.GlyphDisc(markHolder, "Badge", 76, t.primary, "golf", 40, t.onPrimary, new Vector2(0.5f, 0.5f), shadow: t.pageHeaderShadow,
            glyphName: "Flag");

        Kit.Paragraph(hero, "Name", "Tandrel", 26, bold: true, t.text, Alignment.Center);
        Kit.Paragraph(hero, "Tagline", "Golfers and golf clubs, together.", t.fontSizeBody, bold: false, t.primary, Alignment.Center);
        Kit.Paragraph(hero, "Version", "Version " + AppVersion(), t.fontSizeCaption, bold: false, t.textSecondary, Alignment.Center);

        var what = Kit.Card(content, "What", Alignment.TopLeft);
        Kit.Paragraph(what, "Heading", "What Tandrel does", t.fontSizeBody + 1, bold: true, t.text);
        Kit.Paragraph(what, "Body",
            "Tandrel helps golfers find partners for a round: publish where and when you would like to play, " +
            "and answer other golfers' requests by text message or e-mail.\n\n" +
            "Golf clubs and organisations reach golfers near them with their events and deals, and golfers " +
            "answer them with one e-mail.\n\n" +
            "This version holds the accounts, the golfer and club profiles and the membership card; requests, " +
            "club posts and notifications follow.", t.fontSizeBody, bold: false, t.text);

        var who = Kit.Card(content, "Who", Alignment.TopLeft);
        Kit.Paragraph(who, "Heading", "Who we are", t.fontSizeBody + 1, bold: true, t.text);
        Kit.Paragraph(who, "Body",
            "We are golfers who wanted an easier way to fill a tee time and to hear about what the clubs around " +
            "us offer. Tandrel is free for golfers.", t.fontSizeBody, bold: false, t.text);

        var credits = Kit.Card(content, "Credits", Alignment.TopLeft);
        Kit.Paragraph(credits, "Heading", "Credits", t.fontSizeBody + 1, bold: true, t.text);
        Kit.Paragraph(credits, "Body",
            "Text in Noto Sans (SIL Open Font License). Icons from Tabler Icons (MIT License). Drawn with raylib.",
            t.fontSizeCaption, bold: false, t.textSecondary);
        return popUp;
    }

    /// <summary>The frame and the three information pop-ups of the account screens.</summary>
    public static (PopUpFrame frame, HelpPopup help, TermsAndConditionsPopup terms, AboutUsScreen about) Build(UiObject popUpsLayer)
    {
        var frame = BuildFrame(popUpsLayer);
        return (frame, BuildHelp(frame), BuildTerms(frame), BuildAbout(frame));
    }

    private static string AppVersion()
    {
        var asm = typeof(PopUpLayout).Assembly;
        var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            var plus = info.IndexOf('+');
            return plus < 0 ? info : info[..plus];
        }
        return asm.GetName().Version?.ToString(3) ?? "1.0.0";
    }

    // ---- parts ----

    private static void WireEscape(PopUpScreens screens, UiObject popUpsLayer)
    {
        // A dialog open above the pop-up takes Esc itself; whether one was open is read when the frame starts,
        // before any listener has closed it.
        bool dialogWasOpen = false;
        var runtime = UiRuntime.Current;
        runtime?.frameStarted.AddListener(() => dialogWasOpen = AnyShownAbove(popUpsLayer));
        FocusManager.EscapePressed.AddListener(() =>
        {
            if (PopUpScreen.currentlyOpen == null || LockScreen.locked || dialogWasOpen || AnyShownAbove(popUpsLayer)) return;
            screens.Back();
        });
    }

    // Something shown on the dialogs layer (or any other modal layer above the pop-ups).
    private static bool AnyShownAbove(UiObject popUpsLayer)
    {
        var runtime = UiRuntime.Current;
        if (runtime == null || !runtime.root.TryGetLayer("dialogs", out var dialogs) || dialogs == popUpsLayer) return false;
        return DialogShown();
    }

    /// <summary>True while an in-window dialog (link sheet, date or time dialog, picture chooser, list) is shown.</summary>
    internal static bool DialogShown()
    {
        var runtime = UiRuntime.Current;
        if (runtime == null || !runtime.root.TryGetLayer("dialogs", out var dialogs)) return false;
        foreach (var child in dialogs.children)
            if (child.activeInHierarchy && child.GetComponentInChildren<Image>() != null) return true;
        return false;
    }

    /// <summary>A panel that the safe-area trimmer keeps fitted to the safe area (the whole parent without one).</summary>
    internal static UiObject SafePanel(UiObject parent, string name)
    {
        var panel = ScenePieces.Panel(parent, name);
        if (SafeAreaTrimmer.AddTarget(panel)) SafeAreaTrimmer.RefreshSafeArea(true);
        return panel;
    }

    /// <summary>
    /// A full-window page: the object to show and hide and, inside it, the panel over the safe area in the
    /// background colour. Outside the safe area the dark green of a status bar shows. The page takes every
    /// press, so nothing below it reacts, and Tab stays inside it.
    /// </summary>
    internal static (UiObject page, UiObject safe) FullWindowPage(UiObject holder, string name)
    {
        var page = ScenePieces.Fill(holder, name, Theme.current.primaryDark).gameObject;
        page.AddComponent<FocusScope>();
        var safe = SafePanel(page, "SafeArea");
        safe.AddComponent<Image>().color = Theme.current.background;
        return (page, safe);
    }

    /// <summary>A top-down stack with the house padding that grows with its content, filling the width.</summary>
    internal static UiObject StackedContent(UiObject parent) =>
        ScenePieces.TopStack(parent, "ContentStack", Theme.current.padding - 4);

    private static Label TextCard(UiObject content)
    {
        var card = Kit.Card(content, "TextCard", Alignment.TopLeft);
        var t = Theme.current;
        return Kit.Paragraph(card, "Text", "", t.fontSizeBody - 1, bold: false, t.text);
    }
}

/// <summary>Brings its scroll list back to the top whenever its object is shown.</summary>
internal sealed class ScrollToStartOnShow : Component
{
    protected override void OnEnable() => GetComponent<ScrollList>()?.ScrollToStart();
}

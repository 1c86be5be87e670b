/*
 * Builds the object trees of a calendar dialog and a time dialog and connects their buttons to the
 * dialog components. BuildDateAndTimePicker makes both under one holder; each dialog builder gets
 * a dimmer and a card from Modal, fills the card from the header down to the button row, attaches
 * the dialog component and then adds the click listeners. The dialog component sits on an outer
 * holder, while the part that is shown and hidden is a child handed over as dialogObject. Theme
 * colours and sizes are read while building. FitInWindow and DisabledDimmedIcon go on working
 * afterwards, on layout and on drawing.
 */
using System.Numerics;
using Tandrel.App.Layout;
using Tandrel.Toolkit;

namespace Tandrel.App.Controls.Pickers;

/// <summary>
/// Builds the date and time picker service with its two in-window dialogs on the dialogs layer: a card over a
/// dimmer, with the green header of the app, centred in the window.
/// </summary>
public static partial class PickerLayout
{
    public const float CalendarWidth = 340;
    public const float TimeWidth = 300;
    /// <summary>
    /// Used for the header itself, for the card heights and for the offsets of what lies below the
    /// header, so those stay in step when it changes. The rows inside the headers are placed by
    /// plain numbers that fit a height of 100.
    /// </summary>
    public const float DialogHeaderHeight = 100;
    public const float DialogButtonsHeight = 56;

    /// <summary>Dims what lies below a dialog.</summary>
    public static Color Backdrop => Theme.current.backdrop;

    /// <summary>The picker component with the date and the time dialog; one per scene.</summary>
    public static DateAndTimePicker BuildDateAndTimePicker(UiObject dialogsLayer)
    {
        var holder = new UiObject("DateAndTimePicker", dialogsLayer);
        holder.Stretch();
        var calendar = BuildCalendarDialog(holder);
        var time = BuildTimeDialog(holder);
        // Both dialogs are built first, so the picker already holds them when it is attached.
        return holder.AddComponent(new DateAndTimePicker { calendarDialog = calendar, timeDialog = time });
    }

    public static CalendarDialog BuildCalendarDialog(UiObject parent)
    {
        var t = Theme.current;
        var holder = new UiObject("CalendarDialog", parent);
        holder.Stretch();
        // The height is the sum of the parts: 100 header + 48 month bar + 268 grid (28 + 6 * 40) +
        // 8 for two gaps of 4 + 56 buttons = 480. A part that changes its height needs the same
        // change here.
        var (shown, card) = Modal(holder, CalendarWidth, DialogHeaderHeight + 48 + 28 + 6 * 40 + 8 + DialogButtonsHeight);
        // Made here so that the parts below can be stored in it, but attached to the holder only
        // after they are all set.
        var dialog = new CalendarDialog { dialogObject = shown };

        var header = Header(card);
        var year = new UiObject("Year", header);
        year.Place(new Vector2(0, 1), new Vector2(90, 28), new Vector2(20, -16));
        year.pivot = new Vector2(0, 1);
        var yearLabel = Label(year, "", t.fontSizeBody, bold: true, t.onPrimary.WithAlpha(200));
        ScenePieces.Glyph(year, "Arrow", "chevron-down", 16, t.onPrimary.WithAlpha(200)).gameObject
            .Place(new Vector2(0, 0.5f), new Vector2(18, 18), new Vector2(38, 1));
        var yearButton = year.AddComponent<Button>();
        yearButton.tabStop = false;
        // The label is the graphic on the year object itself, so it has to accept the pointer for
        // the button to be hit on its text.
        yearLabel.raycastTarget = true;
        dialog.yearLabel = yearLabel;
        var date = new UiObject("Date", header);
        date.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        date.pivot = new Vector2(0, 0);
        date.offsetMin = new Vector2(20, 14);
        date.offsetMax = new Vector2(-20, 54);
        dialog.dateLabel = Label(date, "", 30, bold: true, t.onPrimary);

        var nav = new UiObject("MonthBar", card);
        nav.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        nav.pivot = new Vector2(0.5f, 1);
        // The anchors span the card's width, so 0 means as wide as the card and only the height is
        // a real size.
        nav.sizeDelta = new Vector2(0, 48);
        nav.anchoredPosition = new Vector2(0, -DialogHeaderHeight - 4);
        var month = new UiObject("Month", nav);
        // The insets of 56 leave room for the arrow buttons, 40 wide, at both ends of the bar.
        month.Stretch(56, 0, 56, 0);
        dialog.monthLabel = Label(month, "", t.fontSizeBody, bold: true, t.text, Alignment.Center);
        dialog.previousButton = RoundIconButton(nav, "Previous", "chevron-left", new Vector2(0, 0.5f), new Vector2(30, 0));
        dialog.nextButton = RoundIconButton(nav, "Next", "chevron-right", new Vector2(1, 0.5f), new Vector2(-30, 0));

        var gridObject = new UiObject("Grid", card);
        // Takes what the fixed parts leave: 480 - (56 + 4) - (100 + 4 + 48) = 268. When the card
        // is made lower, the grid alone gives up the height.
        gridObject.Stretch(12, DialogButtonsHeight + 4, 12, DialogHeaderHeight + 4 + 48);
        var grid = gridObject.AddComponent(new CalendarGrid { dialog = dialog });
        dialog.grid = grid;

        var (cancel, ok) = Buttons(card);
        // at the left of the row, first in Tab order; shown only for a date that may be left out
        var clear = TextButton(cancel.gameObject.parent!, "Clear", "Clear", new Vector2(12, 8), 84);
        // TextButton anchors its button to the right end of the row, so it is placed a second time
        // to anchor it to the left end.
        clear.gameObject.Place(Vector2.Zero, new Vector2(84, 40), new Vector2(12, 8));
        clear.gameObject.SetAsFirstSibling();
        clear.gameObject.SetActive(false);
        dialog.clearButton = clear;
        holder.AddComponent(dialog);
        clear.onClick.AddListener(dialog.Clear);
        yearButton.onClick.AddListener(dialog.ShowYears);
        dialog.previousButton.onClick.AddListener(() => dialog.Page(-1));
        dialog.nextButton.onClick.AddListener(() => dialog.Page(+1));
        cancel.onClick.AddListener(dialog.Cancel);
        ok.onClick.AddListener(dialog.Confirm);
        // The search includes inactive objects, so the dimmer is found whether or not the dialog
        // is hidden by now. Modal puts a DialogDimmer in every dialog, which the non-null
        // assertion relies on. A tap beside the card thus does the same as Cancel.
        shown.GetComponentInChildren<DialogDimmer>(includeInactive: true)!.onTap.AddListener(dialog.Cancel);
        return dialog;
    }

    public static TimeDialog BuildTimeDialog(UiObject parent)
    {
        var t = Theme.current;
        var holder = new UiObject("TimeDialog", parent);
        holder.Stretch();
        const float columnsHeight = 210, captionHeight = 26;
        // The sum is 100 + 12 + 210 + 26 + 56 = 404. The columns start 112 below the top and are
        // 236 high, so they end at 348, just where the button row begins.
        var (shown, card) = Modal(holder, TimeWidth, DialogHeaderHeight + 12 + columnsHeight + captionHeight + DialogButtonsHeight);
        var dialog = new TimeDialog { dialogObject = shown };

        var header = Header(card);
        var caption = new UiObject("Caption", header);
        caption.Place(new Vector2(0, 1), new Vector2(200, 24), new Vector2(20, -16));
        caption.pivot = new Vector2(0, 1);
        Label(caption, "Select time", t.fontSizeCaption, bold: true, t.onPrimary.WithAlpha(200));
        var time = new UiObject("Time", header);
        time.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        time.pivot = new Vector2(0, 0);
        // The line reaches from 10 to 60 above the header's bottom; the caption ends at 100 - 16 -
        // 24 = 60, so they meet without overlapping.
        time.offsetMin = new Vector2(20, 10);
        time.offsetMax = new Vector2(-20, 60);
        dialog.timeLabel = Label(time, "00:00", 40, bold: true, t.onPrimary);

        var columns = new UiObject("Columns", card);
        columns.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        columns.pivot = new Vector2(0.5f, 1);
        // The width is two columns of 96 with 40 for the colon between them; the minute column
        // therefore starts at 96 + 40 = 136.
        columns.sizeDelta = new Vector2(232, columnsHeight + captionHeight);
        columns.anchoredPosition = new Vector2(0, -DialogHeaderHeight - 12);
        // Makes a column at the top of the area and its caption at the bottom, both at the same x.
        // The isHour flag decides which part of the dialog's time the column shows and sets, and
        // whether it wraps at 24 or 60.
        TimeColumn Column(string name, float x, bool isHour, string label)
        {
            var o = new UiObject(name, columns);
            o.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
            o.pivot = new Vector2(0, 1);
            o.sizeDelta = new Vector2(96, columnsHeight);
            o.anchoredPosition = new Vector2(x, 0);
            var c = o.AddComponent(new TimeColumn { dialog = dialog, isHour = isHour });
            var captionObject = new UiObject(name + "Caption", columns);
            captionObject.SetAnchors(new Vector2(0, 0), new Vector2(0, 0));
            captionObject.pivot = new Vector2(0, 0);
            captionObject.sizeDelta = new Vector2(96, captionHeight);
            captionObject.anchoredPosition = new Vector2(x, 0);
            Label(captionObject, label, t.fontSizeCaption, bold: false, t.textSecondary, Alignment.Center);
            return c;
        }
        var hour = Column("Hour", 0, isHour: true, "Hour");
        var minute = Column("Minute", 136, isHour: false, "Minute");
        // Linked only now because each column needs the other to exist. Left and Right move the
        // focus over this link, and a completely typed hour uses it to go on to the minutes.
        hour.other = minute;
        minute.other = hour;
        var colon = new UiObject("Colon", columns);
        colon.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        colon.pivot = new Vector2(0, 1);
        colon.sizeDelta = new Vector2(40, columnsHeight);
        colon.anchoredPosition = new Vector2(96, 0);
        Label(colon, ":", 34, bold: true, t.text, Alignment.Center);
        dialog.hourColumn = hour;
        dialog.minuteColumn = minute;

        var (cancel, ok) = Buttons(card);
        holder.AddComponent(dialog);
        cancel.onClick.AddListener(dialog.Cancel);
        ok.onClick.AddListener(dialog.Confirm);
        shown.GetComponentInChildren<DialogDimmer>(includeInactive: true)!.onTap.AddListener(dialog.Cancel);
        return dialog;
    }

    // The shown part of a dialog: a dimmer over the whole window and a card centred on it.
    private static (UiObject shown, UiObject card) Modal(UiObject holder, float width, float height)
    {
        var t = Theme.current;
        var shown = new UiObject("Dialog", holder);
        shown.Stretch();
        shown.AddComponent<FocusScope>();
        // Made before the card so that the card lies over it.
        var dimmer = new UiObject("Dimmer", shown);
        dimmer.Stretch();
        dimmer.AddComponent<Image>().color = Backdrop;
        dimmer.AddComponent<DialogDimmer>();

        var card = new UiObject("Card", shown);
        card.Place(new Vector2(0.5f, 0.5f), new Vector2(width, height));
        Kit.Surface(card, t.surface, t.dialogCornerRadius, t.dialogShadow);
        card.AddComponent<KeepFocusArea>();
        // Added after Place because FitInWindow takes the card's size at that time as its full
        // size.
        card.AddComponent<FitInWindow>();
        return (shown, card);
    }

    // The green band at the top of a dialog, rounded like the card at the top only.
    private static UiObject Header(UiObject card) => Kit.TopRoundedHeader(card, DialogHeaderHeight, Theme.current.dialogCornerRadius);

    private static (Button cancel, Button ok) Buttons(UiObject card)
    {
        var row = new UiObject("Buttons", card);
        row.SetAnchors(Vector2.Zero, new Vector2(1, 0));
        row.pivot = new Vector2(0.5f, 0);
        row.sizeDelta = new Vector2(0, DialogButtonsHeight);
        // made left to right, so Tab reaches Cancel before OK as they stand
        var cancel = TextButton(row, "Cancel", "Cancel", new Vector2(-96, 8), 96);
        // OK covers 12 to 88 from the right edge and Cancel starts at 96, which leaves a gap of 8.
        // A wider OK needs Cancel moved by as much.
        var ok = TextButton(row, "OK", "OK", new Vector2(-12, 8), 76);
        return (cancel, ok);
    }

    private static Button TextButton(UiObject row, string name, string text, Vector2 position, float width)
    {
        var t = Theme.current;
        var o = new UiObject(name, row);
        o.Place(new Vector2(1, 0), new Vector2(width, 40), position);
        // With this pivot the position is that of the button's bottom right corner, so x is
        // negative to move inwards.
        o.pivot = new Vector2(1, 0);
        var button = Kit.GlowButton(o);
        var label = Label(o, text, t.fontSizeBody, bold: true, t.primary, Alignment.Center);
        // When the button object already carries a graphic, Label has put the text on a child, and
        // it is that child which is renamed.
        label.gameObject.name = "Label";
        return button;
    }

    private static Button RoundIconButton(UiObject parent, string name, string glyph, Vector2 anchor, Vector2 position)
    {
        var t = Theme.current;
        var o = new UiObject(name, parent);
        o.Place(anchor, new Vector2(40, 40), position);
        var button = Kit.GlowButton(o);
        button.tabStop = false;
        var iconObject = new UiObject("Icon", o);
        iconObject.Stretch();
        iconObject.AddComponent<DisabledDimmedIcon>().Set(button, glyph, 22, t.text);
        return button;
    }

    private static Label Label(UiObject o, string text, float size, bool bold, Color color, Alignment alignment = Alignment.Left)
    {
        UiObject target = o;
        // An object that already has a graphic gets its text on a stretched child instead. The
        // returned label may therefore sit on another object than the one passed in.
        if (o.GetComponent<Graphic>() != null)
        {
            target = new UiObject("Text", o);
            target.Stretch();
        }
        var label = target.AddComponent<Label>();
        label.text = text;
        label.fontSize = size;
        label.bold = bold;
        label.color = color;
        label.alignment = alignment;
        return label;
    }
}

/// <summary>Shrinks a centred dialog card to the window when the window is smaller than the card.</summary>
internal sealed class FitInWindow : Component
{
    /// <summary>
    /// The full size of the card, the upper limit for each later fit.
    /// </summary>
    private Vector2 designSize;

    protected override void Awake() => designSize = gameObject.sizeDelta;

    protected override void LateUpdate()
    {
        var parent = gameObject.parentWorldRect;
        // Leaves 12 free on each side. Measured from the design size and not from the current one,
        // so the card grows back with the window: 340 x 480 in a 400 x 400 parent becomes 340 x
        // 376. A size set elsewhere is overwritten here.
        gameObject.sizeDelta = new Vector2(MathF.Min(designSize.X, parent.Width - 24), MathF.Min(designSize.Y, parent.Height - 24));
    }
}

/// <summary>An icon that greys out while its button does not take input.</summary>
internal sealed class DisabledDimmedIcon : Component, IDrawable
{
    private Button? button;
    private string glyph = "";
    private float size;
    private Color color;

    public DisabledDimmedIcon Set(Button owner, string name, float iconSize, Color iconColor)
    {
        button = owner;
        glyph = name;
        size = iconSize;
        color = iconColor;
        return this;
    }

    public void Draw(DrawList list, Rect rect, float alpha)
    {
        // Asked on each draw, so the icon follows the button without being told. Before Set there
        // is no button, and the icon counts as enabled.
        bool on = button == null || button.IsInteractable();
        list.Icon(rect, glyph, size, (on ? color : Style.current.disabledText).MultiplyAlpha(alpha));
    }
}

using System.Numerics;
using Tandrel.App.Layout;
using Tandrel.App.Spine.PopUps;
using Tandrel.Toolkit;

namespace Tandrel.App.Spine.Links;

/// <summary>Builds the link sheet on the dialogs layer: a bottom sheet over a dimmer.</summary>
public static class LinkSheetLayout
{
    public static LinkSheet Build(UiObject dialogsLayer)
    {
        var t = Theme.current;
        var holder = new UiObject("LinkSheet", dialogsLayer);
        holder.Stretch();
        var sheet = holder.AddComponent<LinkSheet>();

        var shown = new UiObject("Sheet", holder);
        shown.Stretch();
        // modal: Tab and Shift+Tab stay on the sheet
        shown.AddComponent<FocusScope>();
        Kit.Backdrop(shown);

        // The sheet runs past the bottom edge so that only its top corners show rounded. It is as tall as its
        // content, up to the window below the status strip; a longer message scrolls inside it.
        var sheetCard = new UiObject("SheetCard", shown);
        sheetCard.SetAnchors(Vector2.Zero, new Vector2(1, 0));
        sheetCard.pivot = new Vector2(0.5f, 0);
        sheetCard.offsetMin = new Vector2(0, -PopUpLayout.SheetRadius);
        sheetCard.offsetMax = Vector2.Zero;
        sheetCard.AddComponent<CentredMaxWidth>().maxWidth = PopUpLayout.SheetMaxWidth;
        Kit.Surface(sheetCard, t.surface, t.sheetCornerRadius, t.sheetShadow);
        var viewport = new UiObject("Scroll", sheetCard);
        viewport.Stretch(0, PopUpLayout.SheetRadius, 0, 0);
        var scroll = viewport.AddComponent<ScrollList>();
        var card = new UiObject("Card", viewport);
        var stack = card.AddComponent<VerticalLayoutGroup>();
        stack.padding = Padding.All(t.padding + 4);
        stack.spacing = t.spacing + 4;
        card.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        scroll.content = card;
        // as tall as the message, but never above the safe area's top and the pop-up sheets' gap
        sheetCard.AddComponent(new FitToContent
        {
            content = card,
            overhang = PopUpLayout.SheetRadius,
            topInset = () => Controls.SafeAreaTrimmer.margins.top + PopUpLayout.SheetTopMargin,
        });
        sheet.scroll = scroll;

        Kit.SheetGrip(card);

        sheet.titleLabel = Kit.Paragraph(card, "Title", "", t.fontSizePopUpTitle, bold: true, t.text);
        sheet.hintLabel = Kit.Paragraph(card, "Hint", "", t.fontSizeCaption, bold: false, t.textSecondary);

        var (recipientRow, recipientCaption, recipientValue, copyRecipient) = Field(card, "Recipient", "To");
        sheet.recipientCaption = recipientCaption;
        sheet.recipientLabel = recipientValue;
        copyRecipient.onClick.AddListener(sheet.CopyRecipient);
        _ = recipientRow;

        var (subjectRow, _, subjectValue, copySubject) = Field(card, "Subject", "Subject");
        sheet.subjectRow = subjectRow;
        sheet.subjectLabel = subjectValue;
        copySubject.onClick.AddListener(sheet.CopySubject);

        var (bodyRow, _, bodyValue, copyBody) = Field(card, "Body", "Message");
        sheet.bodyRow = bodyRow;
        sheet.bodyLabel = bodyValue;
        copyBody.onClick.AddListener(sheet.CopyBody);

        var close = Kit.Button(card, "Done", "Done");
        close.onClick.AddListener(sheet.Hide);

        sheet.sheetObject = shown;
        shown.SetActive(false);
        return sheet;
    }

    // A grey rounded field: caption above, the value, a copy button on the right.
    private static (UiObject row, Label caption, Label value, Button copy) Field(UiObject parent, string name, string caption)
    {
        var t = Theme.current;
        var row = new UiObject(name, parent);
        Kit.Surface(row, t.background, t.cardCornerRadius);
        var stack = row.AddComponent<VerticalLayoutGroup>();
        stack.padding = new Padding(14, 56, 10, 12);
        stack.spacing = 2;

        var captionLabel = Kit.Paragraph(row, "Caption", caption, t.fontSizeCaption, bold: true, t.textSecondary);
        var value = Kit.Paragraph(row, "Value", "", t.fontSizeBody, bold: false, t.text);

        var copy = new UiObject("Copy", row);
        copy.AddComponent<LayoutElement>().ignoreLayout = true;
        copy.Place(new Vector2(1, 1), new Vector2(40, 40), new Vector2(-8, -6));
        Kit.Lift(Kit.Pill(Kit.Paint(copy.AddComponent<Image>(), t.surface), 40), t.buttonShadow);
        var button = copy.AddComponent<Button>();
        ScenePieces.Glyph(copy, "Icon", "copy", 20, t.primary).gameObject.Stretch();
        return (row, captionLabel, value, button);
    }
}

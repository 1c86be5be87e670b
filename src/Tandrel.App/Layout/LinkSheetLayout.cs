/*
 * Builds the link sheet's object tree in code and wires it to a LinkSheet component. Build puts
 * that component on a holder and the visible parts on a child, which it hands over as sheetObject
 * and switches off before returning. Field and PrimaryButton make the repeated pieces and return
 * their parts, so that Build can store the labels on the component and attach its handlers to the
 * buttons.
 */
using System.Numerics;
using Tandrel.App.App.Links;
using Tandrel.Toolkit;

namespace Tandrel.App.Layout;

/// <summary>Builds the link sheet on the dialogs layer: a bottom sheet over a dimmer.</summary>
public static class LinkSheetLayout
{
    public static LinkSheet Build(UiObject dialogsLayer)
    {
        var look = Look.current;
        var holder = new UiObject("LinkSheet", dialogsLayer);
        holder.Stretch();
        var sheet = holder.AddComponent<LinkSheet>();

        var shown = new UiObject("Sheet", holder);
        shown.Stretch();
        // modal: Tab and Shift+Tab stay on the sheet
        shown.AddComponent<FocusScope>();
        var dimmer = new UiObject("Dimmer", shown);
        dimmer.Stretch();
        dimmer.AddComponent<Image>().color = look.backdrop;

        var card = new UiObject("Card", shown);
        // Anchored and pivoted at the bottom edge, so the height set by the fitter below grows
        // upwards. The bottom sits SheetRadius below the parent's edge, which pushes the rounded
        // lower corners out of view.
        card.SetAnchors(Vector2.Zero, new Vector2(1, 0));
        card.pivot = new Vector2(0.5f, 0);
        card.offsetMin = new Vector2(0, -PopUpLayout.SheetRadius);
        card.offsetMax = Vector2.Zero;
        card.AddComponent<CentredMaxWidth>().maxWidth = PopUpLayout.SheetMaxWidth;
        var cardImage = card.AddComponent<Image>();
        cardImage.color = look.surface;
        cardImage.cornerRadius = PopUpLayout.SheetRadius;
        cardImage.shadowColor = new Color(0, 0, 0, 60);
        cardImage.shadowBlur = 18;
        cardImage.shadowOffset = new Vector2(0, 2);
        var stack = card.AddComponent<VerticalLayoutGroup>();
        // The bottom padding adds SheetRadius back for the part of the card below the edge. With a
        // look padding of 16 and a radius of 20 it is 40, of which 20 can be seen, the same as on
        // the other sides.
        stack.padding = new Padding(look.padding + 4, look.padding + 4, look.padding + 4, look.padding + PopUpLayout.SheetRadius + 4);
        stack.spacing = look.spacing + 4;
        card.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;

        var grip = new UiObject("Grip", card);
        grip.AddComponent<LayoutElement>().preferredHeight = 4;
        // The bar is a child of the grip row, so it keeps its own 40 px width while the stack lays
        // out the row.
        var gripBar = new UiObject("Bar", grip);
        gripBar.Place(new Vector2(0.5f, 0.5f), new Vector2(40, 4));
        var gripImage = gripBar.AddComponent<Image>();
        gripImage.color = new Color(200, 205, 210);
        gripImage.cornerRadius = 2;

        sheet.titleLabel = PopUpLayout.Text(card, "Title", "", look.titleSize, bold: true, look.text);
        sheet.hintLabel = PopUpLayout.Text(card, "Hint", "", look.captionSize, bold: false, look.textSecondary);

        // The sheet keeps this field's caption but not its row; for subject and body it keeps the
        // row, and their captions stay as given here.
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

        var close = PrimaryButton(card, "Done", "Done");
        close.onClick.AddListener(sheet.Hide);

        // Only the child is switched off, so the holder with the component on it stays active
        // while the sheet is hidden.
        sheet.sheetObject = shown;
        shown.SetActive(false);
        return sheet;
    }

    // A grey rounded field: caption above, the value, a copy button on the right.
    private static (UiObject row, Label caption, Label value, Button copy) Field(UiObject parent, string name, string caption)
    {
        var look = Look.current;
        var row = new UiObject(name, parent);
        var rowImage = row.AddComponent<Image>();
        rowImage.color = look.background;
        rowImage.cornerRadius = look.radius;
        var stack = row.AddComponent<VerticalLayoutGroup>();
        // The 56 on the right keeps text clear of the copy button: 40 wide plus 8 from the edge
        // leaves a gap of 8.
        stack.padding = new Padding(14, 56, 10, 12);
        stack.spacing = 2;

        var captionLabel = PopUpLayout.Text(row, "Caption", caption, look.captionSize, bold: true, look.textSecondary);
        var value = PopUpLayout.Text(row, "Value", "", look.bodySize, bold: false, look.text);

        var copy = new UiObject("Copy", row);
        // Without this the stack would lay the button out as a third line under the value and
        // override its corner position.
        copy.AddComponent<LayoutElement>().ignoreLayout = true;
        copy.Place(new Vector2(1, 1), new Vector2(40, 40), new Vector2(-8, -6));
        var copyImage = copy.AddComponent<Image>();
        copyImage.color = look.surface;
        copyImage.cornerRadius = 20;
        copyImage.shadowColor = new Color(0, 0, 0, 30);
        copyImage.shadowBlur = 4;
        var button = copy.AddComponent<Button>();
        ScenePieces.Glyph(copy, "Icon", "copy", 20, look.primary).gameObject.Stretch();
        return (row, captionLabel, value, button);
    }

    internal static Button PrimaryButton(UiObject parent, string name, string text)
    {
        var look = Look.current;
        var o = new UiObject(name, parent);
        o.AddComponent<LayoutElement>().preferredHeight = look.controlHeight + 4;
        var image = o.AddComponent<Image>();
        image.color = look.primary;
        // Half the height gives fully round ends: a control height of 44 makes the button 48 tall
        // with a radius of 24.
        image.cornerRadius = (look.controlHeight + 4) / 2;
        var button = o.AddComponent<Button>();
        var labelObject = new UiObject("Label", o);
        labelObject.Stretch();
        var label = labelObject.AddComponent<Label>();
        label.text = text;
        label.bold = true;
        label.color = look.onPrimary;
        label.alignment = Alignment.Center;
        return button;
    }
}

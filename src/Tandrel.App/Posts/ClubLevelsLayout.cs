/*
 * Assembles the club-levels panel and wires it to a ClubLevelsManager, which loads the levels and
 * handles the enquiry. Build creates the manager first, then gives it the input group, one
 * ClubLevelDisplay per category row and the reload button. The heading row and the category rows
 * share GridRow, NameCell and Cell, which keeps their columns aligned. Once built, the manager
 * sets currentLevel on each display, and the display switches its checkmarks and colours.
 */
using System.Numerics;
using Tandrel.App.Layout;
using Tandrel.App.Records;
using Tandrel.App.Spine.PopUps;
using Tandrel.Toolkit;

namespace Tandrel.App.Posts;

/// <summary>
/// Builds the club-levels panel in a pop-up: a card with a row per category showing the four reaches, each a
/// coloured mark (available up to the club's level) with a checkmark, and the buttons to reload the levels and to
/// write to the operator for a wider reach.
/// </summary>
public static class ClubLevelsLayout
{
    /// <summary>
    /// Ordered from narrowest to widest. Row assigns the cells to the display's fields by index,
    /// and the display compares a level with 0 to 3 in the same order, so reordering this list
    /// would put marks under the wrong reach.
    /// </summary>
    private static readonly (ClubLevelRange reach, string glyph)[] Reaches =
    [
        (ClubLevelRange.Members, "users"), (ClubLevelRange.Region, "map-pin"), (ClubLevelRange.Country, "flag"), (ClubLevelRange.Global, "world"),
    ];

    public static ClubLevelsScreen Build(PopUpFrame frame, string operatorEmail)
    {
        var t = Theme.current;
        var screen = PopUpLayout.AddScrollingPopUp<ClubLevelsScreen>(frame, "ClubLevels", out var stack);
        var manager = stack.AddComponent(new ClubLevelsManager { contactEmail = operatorEmail });
        manager.allControlsGroup = stack.AddComponent<InputGroup>();
        screen.manager = manager;

        var card = Kit.Card(stack, "Levels");
        Kit.SectionTitle(card, "How far your posts reach", "For each category, the reaches your club may choose for its deals and events.");
        HeaderRow(card);
        // The manager sends each category's level to the field named after it, so a row stored in
        // the wrong field would show another category's level without any error.
        manager.greenFeesDisplay = Row(card, "GreenFees", "Green Fees");
        manager.coachingDisplay = Row(card, "Coaching", "Coaching");
        manager.membershipDisplay = Row(card, "Membership", "Membership");
        manager.equipmentAndClothingDisplay = Row(card, "EquipmentAndClothing", "Equipment And Clothing");
        manager.golfTravelDisplay = Row(card, "GolfTravel", "Golf Travel");
        manager.otherDisplay = Row(card, "Other", "Other");
        manager.eventsDisplay = Row(card, "Events", "Events");

        var ask = Kit.Button(stack, "IncreaseButton", "Ask for a Wider Reach", glyph: "mail");
        ask.onClick.AddListener(manager.IncreaseLevels);
        var refresh = Kit.Button(stack, "RefreshButton", "Reload Levels", ButtonKind.Secondary);
        // The manager attaches Refresh to this button in its Awake, which is why no listener is
        // added here. Awake passes over a null button silently, so the field must be set before it
        // runs.
        manager.refreshButton = refresh;
        return screen;
    }

    // Narrow enough that the reach columns' headings ("Members" the widest) show whole in a phone-wide card.
    private const float NameWidth = 116;

    private static void HeaderRow(UiObject card)
    {
        var t = Theme.current;
        var row = GridRow(card, "Reaches", 22);
        // Left empty; it takes up the name column so that the headings stand over the marks.
        NameCell(row);
        foreach (var (reach, _) in Reaches)
        {
            var cell = Cell(row, reach.ToString());
            // Dropping " Only" shortens the heading to fit its column: "Members Only" would become
            // "Members".
            ScenePieces.Text(cell, "Label", PostTexts.ReachOptionText(reach)!.Replace(" Only", ""),
                t.fontSizeCaption, bold: true, color: t.textSecondary, alignment: Alignment.Center).gameObject.Stretch(-4, 0, -4, 0); // a heading may use the gaps beside its column
        }
    }

    private static ClubLevelDisplay Row(UiObject card, string name, string text)
    {
        var t = Theme.current;
        var row = GridRow(card, name + "Row", 48);
        ScenePieces.Text(NameCell(row), "Name", text, t.fontSizeBody, wrap: true).gameObject.Stretch(0, 0, 8, 0);
        var display = new ClubLevelDisplay { availableColor = t.primary, unavailableColor = t.border };
        // The size must match Reaches: a fifth reach would run past both arrays and would need its
        // own fields in ClubLevelDisplay.
        var checks = new UiObject[4];
        var images = new Image[4];
        for (int i = 0; i < Reaches.Length; i++)
        {
            var cell = Cell(row, Reaches[i].reach.ToString());
            images[i] = Kit.GlyphDisc(cell, "Image", 34, t.border, Reaches[i].glyph, 18, t.onPrimary, new Vector2(0.5f, 0.5f));
            var check = Kit.GlyphDisc(cell, "Checkmark", 16, t.surface, "circle-check", 16, t.primary, new Vector2(0.5f, 0.5f), new Vector2(13, -13));
            // The display hides and shows the whole check object, whereas the disc stays visible
            // and only changes colour.
            checks[i] = check.gameObject;
        }
        (display.membersCheckmark, display.regionCheckmark, display.countryCheckmark, display.globalCheckmark) = (checks[0], checks[1], checks[2], checks[3]);
        (display.membersImage, display.regionImage, display.countryImage, display.globalImage) = (images[0], images[1], images[2], images[3]);
        // Added last because the display's Awake applies its level to the marks and colours, which
        // must be set by then. It starts at Members, so the first mark is available and the other
        // three are not.
        return row.AddComponent(display);
    }

    // A row of the grid: the category name (or nothing) at a fixed width, then four equal reach columns.
    private static UiObject GridRow(UiObject card, string name, float height)
    {
        var row = new UiObject(name, card);
        row.AddComponent<LayoutElement>().preferredHeight = height;
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.childControlWidth = true;
        layout.childControlHeight = true;
        // Spare width goes only to cells that ask for it, so the name column keeps its width.
        layout.childForceExpandWidth = false;
        layout.childForceExpandHeight = true;
        return row;
    }

    private static UiObject NameCell(UiObject row)
    {
        var o = new UiObject("NameCell", row);
        var e = o.AddComponent<LayoutElement>();
        e.preferredWidth = NameWidth;
        // The minimum equals the preferred width, so a narrow card squeezes the reach columns and
        // not the names.
        e.minWidth = NameWidth;
        return o;
    }

    private static UiObject Cell(UiObject row, string name)
    {
        var o = new UiObject(name, row);
        var e = o.AddComponent<LayoutElement>();
        // With no preferred width and equal flexible shares, the columns come out equal whatever
        // they contain: 200 units left beside the name give 50 each, before any spacing.
        e.preferredWidth = 0;
        e.flexibleWidth = 1;
        return o;
    }
}

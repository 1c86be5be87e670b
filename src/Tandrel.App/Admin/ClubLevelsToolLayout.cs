/*
 * Puts together the club levels tab and wires it to ClubLevelsManagerTool, which does the loading
 * and saving. Build adds the tool to the scrolling page, then fills its fields with the search
 * card, the club card and the seven lists. Selecting a club runs SelectClub, which ends in Refresh
 * filling these controls; changing a list runs ValueChanged, which turns on the save button.
 * Captions, tool fields and the keys used for saving are matched by position only.
 */
using Tandrel.App.Controls.Dropdowns;
using Tandrel.App.Controls.Pickers;
using Tandrel.App.Layout;
using Tandrel.App.Spine;
using Tandrel.Toolkit;

namespace Tandrel.App.Admin;

/// <summary>Builds the club levels tool's tab: the club number with its select button, the club's details and stored levels, and the seven choices.</summary>
public static class ClubLevelsToolLayout
{
    /// <summary>
    /// The order matters: Build hands the lists to the tool by index, and SaveAsync pairs list i
    /// with ClubLevels.Keys[i]. Swapping the first two entries would put the "Coaching" caption
    /// over greenFeesDropdown, so the choice would be stored under the wrong key.
    /// </summary>
    private static readonly (string name, string caption)[] Categories =
    [
        ("GreenFees", "Green Fees"), ("Coaching", "Coaching"), ("Membership", "Membership"), ("Clothing", "Equipment And Clothing"),
        ("Travel", "Golf Travel"), ("Other", "Other"), ("Events", "Events"),
    ];

    public static ClubLevelsToolScreen Build(AreaView area)
    {
        var t = Theme.current;
        var screen = area.AddScreen<ClubLevelsToolScreen>("Club Levels", "world");
        var content = screen.screenObject!;
        var page = ScrollingPage.Add(content);
        var stack = page.gameObject.AddComponent<VerticalLayoutGroup>();
        stack.padding = Padding.All(t.padding);
        stack.spacing = t.spacing + 4;
        var tool = page.gameObject.AddComponent<ClubLevelsManagerTool>();
        screen.tool = tool;
        // Spans the whole page, as the tool switches it off during a load or save; bodyGroup below
        // covers just the club card and depends on a club being shown.
        tool.allGroup = page.gameObject.AddComponent<InputGroup>();
        page.gameObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;

        var select = Kit.Card(stack.gameObject, "Select");
        Kit.SectionTitle(select, "Find a club", "The club's number, as on its profile.");
        // free text, so a mistyped number is answered with a message rather than swallowed
        tool.clubSelectField = ScenePieces.TextInput(select, "ClubIdField", "Club number", ContentType.Standard, 24, Kit.FieldHeight);
        tool.clubSelectField.onSubmit.AddListener(_ => tool.SelectClub());
        Kit.Button(select, "SelectButton", "Select Club", glyph: "search").onClick.AddListener(tool.SelectClub);

        var body = Kit.Card(stack.gameObject, "Club");
        tool.bodyGroup = body.AddComponent<InputGroup>();
        tool.clubNameText = Kit.Paragraph(body, "ClubName", "-", t.fontSizeTitle, bold: true, t.text);
        // A club's name is printed literally, so markup characters in it can't change the
        // formatting.
        tool.clubNameText.richText = false;
        tool.clubIdText = AdminPieces.Line(body, "ClubId", "Club number");
        Kit.Caption(body, "StoredCaption", "Stored levels", 6);
        tool.currentLevelsText = Kit.Paragraph(body, "CurrentLevels", "-\n-\n-\n-\n-\n-\n-", t.fontSizeCaption + 1, bold: false, t.textSecondary);
        tool.currentLevelsText.richText = false;

        var dropdowns = new NullableDropdown[Categories.Length];
        for (int i = 0; i < Categories.Length; i++)
        {
            Kit.Caption(body, Categories[i].name + "Caption", Categories[i].caption, 4);
            var parts = PickerLayout.Dropdown(body, Categories[i].name + "Dropdown", "");
            parts.placeholder.SetActive(false);
            // An option's index is the reach number that gets saved, so the order of levels must
            // hold: "Country" is index 2 and is stored as 2.
            parts.dropdown.AddOptions(tool.levels.ToList());
            parts.dropdown.SetValueWithoutNotify(0);
            // Refresh sets hasChanges to false through Clear before it moves the lists, so a
            // stored level of 2 raises this event afterwards and leaves the save button on.
            parts.dropdown.onValueChanged.AddListener(_ => tool.ValueChanged());
            dropdowns[i] = parts.dropdown;
        }
        (tool.greenFeesDropdown, tool.coachingDropdown, tool.membershipDropdown, tool.clothingDropdown, tool.travelDropdown,
            tool.otherDropdown, tool.eventsDropdown) = (dropdowns[0], dropdowns[1], dropdowns[2], dropdowns[3], dropdowns[4], dropdowns[5], dropdowns[6]);
        Kit.Gap(body, "SaveGap", 4);
        tool.saveButton = Kit.Button(body, "SaveButton", "Save Levels", glyph: "check");
        tool.saveButton.onClick.AddListener(tool.SaveChanges);
        // Matches the tool's initial hasChanges of false, whose setter alone moves the button from
        // here on.
        tool.saveButton.interactable = false;
        tool.bodyGroup.interactable = false;
        tool.loadingObject = AdminPieces.Spinner(content);
        return screen;
    }
}

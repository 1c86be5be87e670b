/*
 * Exercises how the screens of an area open and close and how they share one header title and one
 * tab group, by recording callbacks in a journal. BuildArea swaps the golfer area's screens for
 * three JournalScreens that write to one list, so the order of calls across screens can be
 * compared as a whole. A test calls BuildArea, often opens a screen and clears the journal to drop
 * that noise, then acts and compares the exact entries. The last test skips BuildArea and goes
 * through the app's own routing and screens.
 */
using Tandrel.App.Layout;
using Tandrel.App.Spine;
using Tandrel.Toolkit;

namespace Tandrel.App.Tests.Spine;

public sealed class ScreenTests : SceneHost
{
    /// <summary>A screen that journals its calls and every read of its title.</summary>
    private sealed class JournalScreen : TandrelScreen
    {
        /// <summary>
        /// Set by the callback passed to AddScreen; any callback or title read before that would
        /// fail on the null list.
        /// </summary>
        public List<string> journal = null!;
        public string label = "";

        public override string titleLabel
        {
            get
            {
                // Reading the title leaves an entry, so a single extra read by the area or the
                // header would break the exact comparisons below.
                journal.Add($"{label}.title");
                return label + " Title";
            }
        }

        /// <summary>
        /// The entry holds the state at the moment of the call, so "shown=True tab=True" proves
        /// that content and tab were switched before the callback ran, not after it.
        /// </summary>
        public override void OnOpen() => journal.Add($"{label}.OnOpen shown={screenObject!.activeSelf} tab={screenSelectToggle!.isOn}");
        public override void OnClose() => journal.Add($"{label}.OnClose shown={screenObject!.activeSelf} tab={screenSelectToggle!.isOn}");
    }

    private readonly List<string> journal = new();
    private JournalScreen a = null!, b = null!, c = null!;

    private void BuildArea()
    {
        scene = BuildScene();
        var area = scene.golferArea;
        // Walks a copy, so that removing screens cannot disturb the enumeration.
        foreach (var s in area.screens.ToArray()) area.RemoveScreen(s);
        a = area.AddScreen<JournalScreen>("A", "flag", s => { s.journal = journal; s.label = "A"; });
        b = area.AddScreen<JournalScreen>("B", "tag", s => { s.journal = journal; s.label = "B"; });
        c = area.AddScreen<JournalScreen>("C", "user", s => { s.journal = journal; s.label = "C"; });
        scene.golferController.nearbyRequestsScreen = null;
        scene.golferController.Open();
        scene.accounts.membershipScreen.ForceClose();   // the card opens with the area and covers the tabs
        ui.RunFrame();
    }


    [Fact]
    public void ANewScreenIsClosedWithItsContentHidden()
    {
        BuildArea();
        Assert.All(new[] { a, b, c }, s =>
        {
            Assert.False(s.screenOpen);
            Assert.False(s.screenObject!.activeSelf);
            Assert.False(s.screenSelectToggle!.isOn);
        });
        // Adding three screens and opening the area has run no callback and read no title.
        Assert.Empty(journal);
    }

    [Fact]
    public void OpeningShowsTheContentTurnsTheTabOnCallsOnOpenThenWritesTheTitle()
    {
        BuildArea();
        a.Open();

        Assert.Equal(["A.OnOpen shown=True tab=True", "A.title"], journal);
        Assert.True(a.screenOpen);
        Assert.Equal("A Title", scene.golferArea.view.titleLabel.text);
    }

    [Fact]
    public void OpeningTwiceCallsOnOpenTwiceAndWritesTheTitleTwice()
    {
        BuildArea();
        a.Open();
        scene.golferArea.view.titleLabel.text = "something else";
        // The setter takes the same path as Open, even on a screen that is already open. The
        // header was overwritten just before, so the restored text proves a second write.
        a.screenOpen = true;

        Assert.Equal(["A.OnOpen shown=True tab=True", "A.title", "A.OnOpen shown=True tab=True", "A.title"], journal);
        Assert.Equal("A Title", scene.golferArea.view.titleLabel.text);
    }

    [Fact]
    public void ClosingTwiceCallsOnCloseTwice()
    {
        BuildArea();
        a.Open();
        journal.Clear();

        a.Close();
        // SetOpen(false) on a closed screen is not skipped: it gives the same second entry as
        // another Close would.
        a.SetOpen(false);

        Assert.Equal(["A.OnClose shown=False tab=False", "A.OnClose shown=False tab=False"], journal);
        Assert.False(a.screenSelectToggle!.isOn);
    }

    [Fact]
    public void OpeningOneScreenGivesTheOpenOneSetOpenFalseFirst()
    {
        BuildArea();
        a.Open();
        journal.Clear();

        b.Open();

        // C was closed all along and has no entry, so opening B closes just the open screen and
        // does not call OnClose on the others.
        Assert.Equal(["A.OnClose shown=False tab=False", "B.OnOpen shown=True tab=True", "B.title"], journal);
        Assert.False(a.screenOpen);
        Assert.False(a.screenObject!.activeSelf);
        Assert.False(c.screenOpen);
        Assert.Equal("B Title", scene.golferArea.view.titleLabel.text);
        Assert.Equal([b.screenSelectToggle], scene.golferArea.tabGroup.ActiveToggles());
    }

    [Fact]
    public void TappingATabOpensItsScreenAndClosesTheOpenOne()
    {
        BuildArea();
        a.Open();
        journal.Clear();

        ui.Click(c.screenSelectToggle!);

        Assert.Equal(["A.OnClose shown=False tab=False", "C.OnOpen shown=True tab=True", "C.title"], journal);
        Assert.True(c.screenOpen);
        Assert.True(c.screenObject!.activeInHierarchy);
        Assert.False(a.screenObject!.activeInHierarchy);
    }

    [Fact]
    public void TappingTheSelectedTabLeavesItsScreenOpen()
    {
        BuildArea();
        b.Open();
        journal.Clear();

        ui.Click(b.screenSelectToggle!);

        // An empty journal means the tap neither closed nor reopened B; a reopening would have
        // added OnOpen and title entries.
        Assert.Empty(journal);
        Assert.True(b.screenOpen);
        Assert.True(b.screenSelectToggle!.isOn);
    }

    [Fact]
    public void TheAreasOpenTheirFirstTabAndTheHeaderShowsItsTitle()
    {
        scene = BuildScene();
        scene.app.OpenGolfer();
        ui.RunFrame();
        Assert.Equal("Requests", scene.golferArea.view.titleLabel.text);
        Assert.True(scene.golferArea.screens[0].screenObject!.activeInHierarchy);

        // Later opens of the golfer area keep the tab the user chose (once the membership card is put away).
        scene.accounts.membershipScreen.ForceClose();
        ui.RunFrame();
        ui.Click(scene.golferArea.screens[4].screenSelectToggle!);
        Assert.Equal("Deals", scene.golferArea.view.titleLabel.text);
        // Leaving for the login and coming back opens the golfer area anew, which must not reset
        // it to its first tab.
        scene.app.OpenLogin();
        scene.app.OpenGolfer();
        Assert.Equal("Deals", scene.golferArea.view.titleLabel.text);

        scene.app.OpenClub();
        ui.RunFrame();
        // The club area's first tab has the same title as the golfer tab chosen above, so the
        // check on the club's own first screen is needed to show that it really opened.
        Assert.Equal("Deals", scene.clubArea.view.titleLabel.text);
        Assert.True(scene.clubArea.screens[0].screenObject!.activeInHierarchy);
    }
}

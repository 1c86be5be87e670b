/*
 * Pins down the membership card as a small state machine and as a piece of layout. Its position is
 * state, where 0 is in place, -1 is wholly out to the left and 1 wholly out to the right; target
 * is where it is heading, and it is busy while the two differ. Moves, swipes, keys, drags and
 * buttons set these values, and each frame brings state closer to target by the change rate. Every
 * test starts from a closed card in an open golfer area, prepared by the constructor. The later
 * tests fill the card through Init and read its labels.
 */
using System.Numerics;
using Tandrel.App.Accounts;
using Tandrel.App.Controls;
using Tandrel.App.Layout;
using Tandrel.App.Records;
using Tandrel.App.Spine;
using Tandrel.App.Tests.Spine;

namespace Tandrel.App.Tests.Areas;

/// <summary>The membership card of the app's scene: its moves, swipes, slide and filling.</summary>
public sealed class MembershipCardTests : SceneHost
{
    private readonly MembershipScreen card;

    public MembershipCardTests()
    {
        // At a rate of 4 widths per second a full slide takes a quarter of a second, so the tests
        // that run one second can count on it being over.
        scene = BuildScene(new AppSettings { MembershipChangeRate = 4f });
        card = scene.accounts.membershipScreen;
        ui.RunFrame();
        // Checked before anybody logs in, because opening the golfer area further down would open
        // the card and hide how it was made.
        Assert.Equal((false, -1f, -1f), Now());   // made force-closed

        // The card lives in the golfer area, so a golfer is logged in and the area open.
        preferences.SetInt("FirstLogin.5", 1);
        TandrelApp.currentUser = Golfer();
        scene.app.Refresh();
        Assert.Same(scene.golferController, TandrelController.currentlyOpen);
        // Opening the area has just opened the card, so it is closed again to give the tests a
        // common start of (false, -1, -1).
        card.ForceClose();
        ui.RunFrame();
    }

    /// <summary>
    /// Gathers the whole motion in one value, so a single comparison catches a move that sets two
    /// of the three correctly. open is static, while state and target belong to the card.
    /// </summary>
    private (bool open, float state, float target) Now() => (MembershipScreen.open, card.state, card.target);

    [Fact]
    public void TheCardIsTheInstanceAndTakesItsRateFromTheSettings()
    {
        Assert.Same(card, MembershipScreen.instance);
        Assert.False(MembershipScreen.busy);
        Assert.Equal(4f, card.changeRate);
    }

    [Theory]
    [InlineData("ForceOpen", true, 0f, 0f)]
    [InlineData("ForceClose", false, -1f, -1f)]
    [InlineData("OpenRight", true, -1f, 0f)]
    [InlineData("OpenLeft", true, 1f, 0f)]
    [InlineData("CloseLeft", false, 0f, -1f)]
    [InlineData("CloseRight", false, 0f, 1f)]
    public void EachMoveSetsOpenStateAndTarget(string move, bool open, float state, float target)
    {
        // From both resting ends, so no move depends on where the card was.
        foreach (var start in new Action[] { card.ForceOpen, card.ForceClose, () => { card.CloseRight(); card.Step(1); } })
        {
            // The starts are delegates and not values, so each one is carried out just before its
            // move. The third leaves the card resting at 1: a step of one second could cover 4
            // widths but stops at the target.
            start();
            // The move is looked up by its name at run time, so renaming one of these public
            // methods breaks this test when it runs, not when it compiles.
            typeof(MembershipScreen).GetMethod(move)!.Invoke(card, null);
            Assert.Equal((open, state, target), Now());
            Assert.Equal(state != target, MembershipScreen.busy);
        }
    }

    /// <summary>
    /// Names the three places where the card can rest and the two ways it can be caught in the
    /// middle of a move.
    /// </summary>
    public enum Start { OpenResting, ClosedLeft, ClosedRight, Opening, Closing }

    private void Put(Start start)
    {
        switch (start)
        {
            case Start.OpenResting: card.ForceOpen(); break;
            case Start.ClosedLeft: card.ForceClose(); break;
            case Start.ClosedRight: card.CloseRight(); card.Step(1); break;
            // A step of 0.1 seconds at rate 4 covers 0.4 of a width, so Opening stands at -0.6 on
            // its way to 0 and Closing at -0.4 on its way to -1. Both are short of their targets,
            // which is what makes the card busy.
            case Start.Opening: card.OpenRight(); card.Step(0.1f); break;
            case Start.Closing: card.CloseLeft(); card.Step(0.1f); break;
        }
    }

    [Theory]
    [InlineData(Start.OpenResting, SwipeDirection.Right, false, 0f, 1f)]     // CloseRight
    [InlineData(Start.OpenResting, SwipeDirection.Left, false, 0f, -1f)]     // CloseLeft
    [InlineData(Start.ClosedLeft, SwipeDirection.Right, true, -1f, 0f)]      // OpenRight
    [InlineData(Start.ClosedLeft, SwipeDirection.Left, true, 1f, 0f)]        // OpenLeft
    [InlineData(Start.ClosedRight, SwipeDirection.Right, true, -1f, 0f)]
    [InlineData(Start.ClosedRight, SwipeDirection.Left, true, 1f, 0f)]
    // While moving, any swipe ends the move at the other end.
    [InlineData(Start.Opening, SwipeDirection.Right, false, -1f, -1f)]
    [InlineData(Start.Opening, SwipeDirection.Left, false, -1f, -1f)]
    [InlineData(Start.Opening, SwipeDirection.Up, false, -1f, -1f)]
    [InlineData(Start.Closing, SwipeDirection.Left, true, 0f, 0f)]
    [InlineData(Start.Closing, SwipeDirection.Right, true, 0f, 0f)]
    [InlineData(Start.Closing, SwipeDirection.Down, true, 0f, 0f)]
    public void ASwipeMovesTheCardByItsDirectionOrEndsAMoveAtTheOtherEnd(Start start, SwipeDirection swipe, bool open, float state, float target)
    {
        Put(start);
        // For a resting closed card the swipe alone decides the side it enters from: ClosedLeft
        // swiped to the left jumps from -1 to 1 and then moves to 0. The jump cannot be seen, as
        // the card is outside at both ends. A card caught opening at -0.6 goes straight to -1
        // instead.
        card.OnSwipe(swipe);
        Assert.Equal((open, state, target), Now());
    }

    [Theory]
    [InlineData(Start.OpenResting, SwipeDirection.Up)]
    [InlineData(Start.OpenResting, SwipeDirection.Down)]
    [InlineData(Start.ClosedLeft, SwipeDirection.Up)]
    public void VerticalSwipesOfARestingCardDoNothing(Start start, SwipeDirection swipe)
    {
        Put(start);
        // The snapshot is taken after Put, so the test holds for whichever resting place the case
        // chose.
        var before = Now();
        card.OnSwipe(swipe);
        Assert.Equal(before, Now());
    }

    [Theory]
    // force, start -> result
    [InlineData(false, Start.ClosedLeft, true, -1f, 0f)]   // slides in from the left
    [InlineData(true, Start.ClosedLeft, true, 0f, 0f)]
    [InlineData(false, Start.OpenResting, true, 0f, 0f)]   // already open: at once
    [InlineData(false, Start.Closing, true, 0f, 0f)]       // moving: at once
    public void OpenSlidesOnlyAClosedRestingCard(bool force, Start start, bool open, float state, float target)
    {
        Put(start);
        // Without force only a closed card at rest gets a slide, starting at -1. In the other
        // cases the card is put at 0 with nothing left to travel, so it cannot be stuck halfway.
        card.Open(force);
        Assert.Equal((open, state, target), Now());
    }

    [Theory]
    [InlineData(false, Start.OpenResting, false, 0f, -1f)] // slides out to the left
    [InlineData(true, Start.OpenResting, false, -1f, -1f)]
    [InlineData(false, Start.ClosedRight, false, -1f, -1f)] // already closed: at once
    [InlineData(false, Start.Opening, false, -1f, -1f)]     // moving: at once
    public void CloseSlidesOnlyAnOpenRestingCard(bool force, Start start, bool open, float state, float target)
    {
        Put(start);
        // A card resting at 1 is also moved to -1 here, so after Close the card is parked, or
        // heading, to the left whatever side it left by.
        card.Close(force);
        Assert.Equal((open, state, target), Now());
    }

    [Fact]
    public void EachFrameMovesTheCardByTheRateWithoutPassingTheTarget()
    {
        ui.frameStep = 0.05;            // 4 widths per second: 0.2 of a width per frame
        // One frame passes at the new step before the move begins, so the first frame measured
        // below is already 0.05 seconds long.
        ui.RunFrame();
        card.ForceOpen();
        card.Close();
        var seen = new List<float>();
        for (int i = 0; i < 8; i++) { ui.RunFrame(); seen.Add(card.state); }

        // The early values are compared to four decimals because they are sums of float steps. The
        // end is compared exactly, since the last step must land on the target itself.
        Assert.Equal(-0.2f, seen[0], 4);
        Assert.Equal(-0.4f, seen[1], 4);
        Assert.Equal(-1f, seen[4]);      // 5 frames reach the end ...
        Assert.All(seen.Skip(4), s => Assert.Equal(-1f, s));   // ... and stay there
        Assert.False(MembershipScreen.busy);

        // Coming in from the right means state falls from 1 to 0, so this covers the opposite sign
        // of the step.
        card.OpenLeft();                 // moving down from 1 to 0
        ui.RunFrame();
        Assert.Equal(0.8f, card.state, 4);
        ui.RunFrames(10);
        Assert.Equal(0f, card.state);
    }

    /// <summary>
    /// A rate of 0 would never arrive, a negative one would lead away from the target, and NaN
    /// makes every comparison false. Any of them could leave the card busy for good, so the next
    /// frame must finish the move outright.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    public void ARateThatCannotMoveTheCardMakesEveryMoveAtOnce(float rate)
    {
        card.changeRate = rate;
        card.ForceOpen();
        ui.RunFrame();
        ui.Click(card.cardArea!.FindDeep("ContinueButton")!);
        ui.RunFrame();
        Assert.Equal((false, -1f, -1f), Now());
        Assert.False(MembershipScreen.busy);
        // Arriving at -1 also has to switch the card area off, or an invisible card would go on
        // lying over the tabs.
        Assert.False(card.cardArea.activeSelf);

        card.OpenLeft();
        ui.RunFrame();
        Assert.Equal((true, 0f, 0f), Now());
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-0.25f, -0.25f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(3f, 1f)]
    [InlineData(-7f, -1f)]
    public void WritingTheStateLimitsItAndPlacesTheCardThatManyWidthsAside(float written, float stored)
    {
        // No frame is run after this write: the target is still -1 from the constructor, and an
        // update would carry the state away from the value under test.
        card.state = written;

        Assert.Equal(stored, card.state);
        var parent = card.cardArea!.parentWorldRect;
        var rect = card.cardArea.worldRect;
        // The offset is the state times the parent's width: at -0.25 in a parent 400 wide the card
        // begins 100 to the left of it. Size and height stay those of the parent.
        Assert.Equal(parent.X + stored * parent.Width, rect.X, 3);
        Assert.Equal(parent.Width, rect.Width, 3);
        Assert.Equal(parent.Y, rect.Y, 3);
        Assert.Equal(parent.Height, rect.Height, 3);
        Assert.Equal(stored is > -1f and < 1f, card.cardArea.activeInHierarchy);   // wholly outside: not drawn
    }

    [Theory]
    [InlineData(420, 860)]
    [InlineData(1000, 760)]
    [InlineData(1600, 1000)]
    public void TheCardKeepsACardsShapeCentredInAnyWindow(float width, float height)
    {
        ui.SetScreen(width, height);
        card.ForceOpen();
        ui.RunFrames(3);

        var face = card.cardArea!.FindDeep("Card")!.worldRect;
        var button = card.cardArea.FindDeep("ContinueButton")!.worldRect;
        var page = card.cardArea.worldRect;
        // The upper bound keeps a wide window from stretching the card; the lower one keeps it
        // from collapsing in the narrowest window tried here.
        Assert.InRange(face.Width, 300, MembershipLayout.CardMaxWidth + 0.5f);
        Assert.True(face.X >= page.X + Theme.current.padding - 0.5f);
        Assert.Equal(page.Center.X, face.Center.X, 1);
        // The aspect is width divided by height, so both may change with the window as long as
        // their ratio stays.
        Assert.Equal(MembershipLayout.CardAspect, face.Width / face.Height, 2);
        Assert.Equal(face.Width, button.Width, 1);
        Assert.Equal(face.Center.X, button.Center.X, 1);
    }

    [Theory]
    [InlineData(320, 480)]
    [InlineData(360, 640)]
    [InlineData(420, 860)]
    public void InANarrowWindowTheGolfersNameStaysClearOfTheClubNameAndItsRule(float width, float height)
    {
        ui.SetScreen(width, height);
        card.ForceOpen();
        ui.RunFrames(3);

        var name = card.nameField!.gameObject.worldRect;
        var club = card.clubName!.gameObject.worldRect;
        var rule = card.cardArea!.FindDeep("GoldRule")!.worldRect;
        var face = card.cardArea.FindDeep("Card")!.worldRect;
        var button = card.cardArea.FindDeep("ContinueButton")!.worldRect;
        // Y grows upwards, so these two checks read from bottom to top: the golfer's name, then
        // the gold rule, then the club name.
        Assert.True(name.YMax <= rule.Y, $"name {name} under rule {rule}");
        Assert.True(rule.YMax <= club.Y, $"rule {rule} under club {club}");
        // The button is the lowest piece to be squeezed out in a short window, so its lower edge
        // must not fall below the page.
        Assert.True(button.Y >= card.cardArea.worldRect.Y, $"the button {button} is cut off in {face}");
    }

    [Fact]
    public void EscPutsTheOpenCardAwayButNotWhileTheLockScreenIsUp()
    {
        card.ForceOpen();
        ui.RunFrames(2);
        // Locks go by name, so the removal below has to use the same text for the key to work
        // again.
        Tandrel.App.Spine.Messages.LockScreen.AddLock("UpdateUserData");
        ui.KeyPress(Tandrel.Toolkit.Key.Escape);
        // The same 30 frames are enough for the card to leave in the second half of the test, so a
        // card still at 0 here has really ignored the key.
        ui.RunFrames(30);
        Assert.True(MembershipScreen.open);
        Assert.Equal(0, card.state);
        Tandrel.App.Spine.Messages.LockScreen.RemoveLock("UpdateUserData");

        ui.KeyPress(Tandrel.Toolkit.Key.Escape);
        ui.RunFrames(30);
        Assert.False(MembershipScreen.open);
        Assert.False(card.cardArea!.activeInHierarchy);
    }

    [Fact]
    public void AMouseDragAcrossTheOpenCardSlidesItOutThatWay()
    {
        card.ForceOpen();
        ui.RunFrame();
        // The drag goes 220 to the left and only 10 up, so it counts as a swipe to the left
        // despite the slight slant.
        ui.Drag(new Vector2(340, 600), new Vector2(120, 610));
        Assert.False(MembershipScreen.open);
        Assert.Equal(-1f, card.target);
        ui.RunSeconds(1);
        Assert.Equal(-1f, card.state);

        // And back in from the left with a drag to the right.
        ui.Drag(new Vector2(100, 500), new Vector2(300, 480));
        Assert.True(MembershipScreen.open);
        Assert.True(MembershipScreen.busy);
        ui.RunSeconds(1);
        Assert.Equal(0f, card.state);
    }

    [Theory]
    [InlineData("nothing", true)]
    [InlineData("pop-up", false)]
    [InlineData("lock", false)]
    [InlineData("club area", false)]
    [InlineData("sideways list", false)]
    [InlineData("vertical list", true)]
    public void ADragMovesTheCardOnlyWhileTheGolferAreaIsWhatTheUserSees(string cover, bool moves)
    {
        // "nothing" has no case and falls through, which gives the plain golfer area as the
        // comparison for the covered ones.
        switch (cover)
        {
            case "pop-up": scene.helpPopup.OpenScreen(); break;
            case "lock": Tandrel.App.Spine.Messages.LockScreen.AddLock("LogIn"); break;
            case "club area":
                // A club user makes the refresh switch controllers, so the golfer area is no
                // longer the one in front, although the card still exists.
                TandrelApp.currentUser = new UserData(9, "club@example.org") { hasData = true, isGolfer = false, clubName = "Muriwai" };
                scene.app.Refresh();
                Assert.Same(scene.clubController, TandrelController.currentlyOpen);
                break;
            // A list that scrolls sideways needs the drag for itself, while one that only scrolls
            // up and down has no use for it and leaves it to the card.
            case "sideways list": ListOnTheOpenTab(horizontal: true); break;
            case "vertical list": ListOnTheOpenTab(horizontal: false); break;
        }
        ui.RunFrame();

        ui.Drag(new Vector2(100, 500), new Vector2(300, 480));
        ui.RunFrames(2);

        Assert.Equal(moves, MembershipScreen.open);
        // The card begins closed with its target at -1, so a drag that was kept from it leaves
        // that value, and one that reached it sets 0.
        Assert.Equal(moves ? 0f : -1f, card.target);
        if (!moves) Assert.False(MembershipScreen.busy);
    }

    // A scroll list over the whole open tab, where the drags of the test begin.
    private void ListOnTheOpenTab(bool horizontal)
    {
        // The list is put on whichever tab is open, because one on a hidden tab would not meet the
        // drag.
        var tab = scene.golferArea.screens.Single(s => s.screenOpen);
        var strip = new Tandrel.Toolkit.UiObject("List", tab.screenObject!);
        strip.Stretch();
        strip.AddComponent<Tandrel.Toolkit.Image>();
        var row = new Tandrel.Toolkit.UiObject("Row", strip);
        // Anchored to the left edge over the full height and given a width of 2000, the row is far
        // wider than the tab, so the sideways list has room to scroll.
        row.SetAnchors(Vector2.Zero, new Vector2(0, 1));
        row.sizeDelta = new Vector2(2000, 0);
        var list = strip.AddComponent<Tandrel.Toolkit.ScrollList>();
        list.content = row;
        list.horizontal = horizontal;
        list.vertical = !horizontal;
    }

    [Theory]
    [InlineData("link sheet")]
    [InlineData("date dialog")]
    public void ADialogOverTheGolferAreaKeepsTheArrowKeysAndDragsFromTheCardBelowIt(string dialog)
    {
        // The card is open beneath the dialog, so a key or drag that got through would show at
        // once as a change to (false, ..., -1).
        card.ForceOpen();
        ui.RunFrame();
        if (dialog == "link sheet")
            scene.linkSheet.Show(Tandrel.App.Spine.Links.LinkMessage.Parse("mailto:club%40example.org?subject=Hi&body=Hello"));
        else
            Tandrel.App.Controls.Pickers.DateAndTimePicker.PickDate(null, (_, _) => { });
        ui.RunFrame();

        // Without a dialog this key closes an open card, as the arrow key test shows, so the
        // unchanged state below is the dialog's doing.
        ui.KeyPress(Tandrel.Toolkit.Key.Left);
        ui.RunFrames(2);
        Assert.Equal((true, 0f, 0f), Now());
        ui.Drag(new Vector2(340, 600), new Vector2(120, 610));
        ui.RunFrames(2);
        Assert.Equal((true, 0f, 0f), Now());
    }

    [Fact]
    public void AfterATapOnATabADragStillBringsTheCardBack()
    {
        var events = scene.golferArea.screens.Single(t => t.titleLabel == "Events");
        ui.Click(events.screenSelectToggle!);
        ui.RunFrame();
        Assert.True(events.screenOpen);
        // The tab has just been clicked, and a control in use can keep input from the card; a drag
        // must get through all the same.
        ui.Drag(new Vector2(100, 500), new Vector2(300, 480));
        ui.RunFrames(2);
        Assert.True(MembershipScreen.open);
    }

    [Fact]
    public void TheArrowKeysSwipeTheCardUnlessAControlHasTheFocus()
    {
        card.ForceOpen();
        ui.KeyPress(Tandrel.Toolkit.Key.Left);
        Assert.Equal((false, -1f), (MembershipScreen.open, card.target));
        // The slide has to finish before the next key, because a swipe during a move would end
        // that move instead of starting a new one.
        ui.RunSeconds(1);
        ui.KeyPress(Tandrel.Toolkit.Key.Right);
        Assert.Equal((true, 0f), (MembershipScreen.open, card.target));
        ui.RunSeconds(1);

        // A focused control may want the arrow keys itself, so the card leaves them alone and
        // stays exactly where it is.
        Tandrel.Toolkit.FocusManager.Select(card.cardArea!.FindDeep("ContinueButton")!.GetComponent<Tandrel.Toolkit.Button>());
        ui.KeyPress(Tandrel.Toolkit.Key.Left);
        Assert.Equal((true, 0f, 0f), Now());
    }

    [Fact]
    public void TabStaysOnTheCardWhileItIsOnScreenAndReachesTheAreaOnceItIsAway()
    {
        card.ForceOpen();
        ui.RunFrame();
        var reached = new List<Tandrel.Toolkit.UiObject>();
        // Ten presses take the focus round more than once if the card has fewer controls than
        // that, so a step that escapes to the area beneath would be caught.
        for (int i = 0; i < 10; i++)
        {
            ui.KeyPress(Tandrel.Toolkit.Key.Tab);
            reached.Add(Tandrel.Toolkit.FocusManager.selected!.gameObject);
        }
        Assert.All(reached, o => Assert.True(card.cardArea!.IsAncestorOf(o), o.name + " lies under the card"));
        ui.KeyPress(Tandrel.Toolkit.Key.Enter);   // Continue
        Assert.False(MembershipScreen.open);
        ui.RunSeconds(1);

        // Clearing the focus lets Tab start afresh, so what it reaches does not depend on the
        // button just pressed.
        Tandrel.Toolkit.FocusManager.Select(null);
        var tabs = new List<Tandrel.Toolkit.UiObject>();
        for (int i = 0; i < 10; i++)
        {
            ui.KeyPress(Tandrel.Toolkit.Key.Tab);
            tabs.Add(Tandrel.Toolkit.FocusManager.selected!.gameObject);
        }
        Assert.Contains(tabs, o => o.name == "MembershipButton");
        Assert.Contains(tabs, o => o.GetComponent<Tandrel.Toolkit.Toggle>() != null);
    }

    [Fact]
    public void TheCardComingBackTakesTheFocusFromTheTabItCovers()
    {
        var account = scene.golferArea.screens.Last();
        var tab = account.screenSelectToggle!;
        // The focus is placed on a tab that is about to be covered. If it stayed there, the Space
        // key below would switch tabs behind the card.
        Tandrel.Toolkit.FocusManager.Select(tab);
        Assert.True(tab.isFocused);

        ui.Click(scene.golferArea.view.canvas.FindDeep("MembershipButton")!);
        ui.RunFrame();
        Assert.True(MembershipScreen.open);
        Assert.Null(Tandrel.Toolkit.FocusManager.selected);
        ui.KeyPress(Tandrel.Toolkit.Key.Space);
        Assert.False(account.screenOpen);
    }

    [Fact]
    public void TheContinueButtonSlidesTheCardOutAndTheHeaderButtonBringsItBack()
    {
        card.ForceOpen();
        ui.RunFrame();
        ui.Click(card.cardArea!.FindDeep("ContinueButton")!);
        Assert.False(MembershipScreen.open);
        Assert.Equal(-1f, card.target);
        Assert.True(MembershipScreen.busy);
        ui.RunSeconds(1);

        ui.Click(scene.golferArea.view.canvas.FindDeep("MembershipButton")!);
        Assert.True(MembershipScreen.open);
        Assert.Equal(0f, card.target);
        // A negative state shows that the header button brings the card in from the left, the side
        // on which Continue put it away.
        Assert.True(card.state < 0);     // on its way in from the left
        ui.RunSeconds(1);
        Assert.Equal(0f, card.state);
    }

    /// <summary>
    /// With no arguments this is a golfer without a club, since the id is 0 and the placeholder
    /// empty. The last name carries tags so that every test using it also notices a label that
    /// reads them as mark-up.
    /// </summary>
    private static UserData Golfer(int clubId = 0, string placeholder = "", DateTime? expiry = null, float handicap = 0) =>
        new(5, "g@example.org")
        {
            hasData = true, isGolfer = true, golferFirstName = "Aroha", golferLastName = "<b>Te Rangi</b>",
            golferClubId = clubId, golferPlaceholderClubName = placeholder, golferMembershipId = 30718,
            golferMembershipExpiry = expiry, golferHandicap = handicap,
        };

    [Theory]
    [InlineData(2024, 3, 5, 12.44f, "5 Mar 2024", "12.4")]
    [InlineData(2031, 12, 25, 0f, "25 Dec 2031", "0.0")]
    [InlineData(2027, 1, 1, 36f, "1 Jan 2027", "36.0")]
    [InlineData(2027, 1, 1, -2.06f, "1 Jan 2027", "-2.1")]
    [InlineData(0, 0, 0, 7.34f, "-", "7.3")]
    public void AGolferWithAClubShowsTheNumbersInTheCardsFormats(int y, int m, int d, float handicap, string expiry, string hcp)
    {
        // In this culture 12.44 would be written "12,4", so a format that followed the current
        // culture would fail. The scope ends with the test.
        using var culture = new Records.CultureScope("de-DE");   // a decimal comma must not leak into the card
        // There is no year 0 in DateTime, so a zero serves in the test data for a missing date,
        // which the card shows as a dash.
        DateTime? date = y == 0 ? null : new DateTime(y, m, d);

        card.Init(Golfer(clubId: 4411, expiry: date, handicap: handicap));

        Assert.True(card.membershipDetails!.activeSelf);
        Assert.Equal("Aroha <b>Te Rangi</b>", card.nameField!.text);
        Assert.False(card.nameField.richText);
        Assert.Equal("4411", card.clubNumber!.text);
        Assert.Equal("30718", card.memberNumber!.text);
        Assert.Equal(expiry, card.expiryDate!.text);
        // The handicap has one decimal in every case: 12.44 becomes "12.4", -2.06 becomes "-2.1",
        // and 0 is written "0.0" and not left out.
        Assert.Equal(hcp, card.handicapField!.text);
    }

    [Theory]
    [InlineData("Kiri", "Ngata", false)]
    [InlineData("Alexandra Montgomery", "Whitfield-Harrington", true)]
    [InlineData("Maximiliana Theodora Alexandrina", "Montgomery-Whitfield-Harrington-Smythe", true)]
    public void ALongNameShrinksToFitTheCardBeforeItIsCut(string first, string last, bool shrinks)
    {
        card.ForceOpen();
        var golfer = Golfer(clubId: 4411);
        golfer.golferFirstName = first;
        golfer.golferLastName = last;
        card.Init(golfer);
        ui.RunFrames(2);

        var label = card.nameField!;
        var room = label.gameObject.worldRect.Width;
        // Only a name too wide at the normal size may lose size, so the short one has to keep
        // NameSize exactly.
        Assert.Equal(shrinks, label.fontSize < MembershipLayout.NameSize);
        Assert.True(label.fontSize >= MembershipLayout.NameMinSize);
        // Picks out the text commands that belong to the name by font size and by lying within the
        // label's height, give or take one unit. The label's own text would not show whether the
        // drawn one was cut.
        var drawn = ui.lastDrawList.Commands.ToArray().Where(c => c.Kind == Tandrel.Toolkit.DrawCommandKind.Text && c.FontSize == label.fontSize && c.Rect.Y >= label.gameObject.worldRect.Y - 1 && c.Rect.YMax <= label.gameObject.worldRect.YMax + 1).ToList();
        Assert.NotEmpty(drawn);
        Assert.All(drawn, c => Assert.True(c.Rect.XMax <= label.gameObject.worldRect.XMax + 0.5f));
        // the whole name shows unless it is too long even at the smallest size
        bool fitsAtMinimum = label.fontSize > MembershipLayout.NameMinSize || label.PreferredWidth() <= room;
        Assert.Equal(fitsAtMinimum, !string.Concat(drawn.Select(c => c.Text)).Contains('…'));
    }

    [Fact]
    public void AGolferWithoutClubSeesTheNameOnACardThatSaysNoClubIsOnFileAndHowToAddOne()
    {
        card.ForceOpen();
        // The card is filled with a club first, so the second Init has to clear real values and
        // swap the faces instead of finding them empty.
        card.Init(Golfer(clubId: 4411, placeholder: "", expiry: new DateTime(2024, 3, 5), handicap: 3));
        ui.RunFrames(2);
        Assert.False(card.noClubFace!.activeInHierarchy);
        Assert.Equal(MembershipScreen.WithClubHint, card.hintLabel!.text);

        card.Init(Golfer(clubId: 0, placeholder: ""));
        ui.RunFrames(3);

        Assert.False(card.membershipDetails!.activeSelf);
        Assert.Equal("Aroha <b>Te Rangi</b>", card.nameField!.text);
        // The labels are emptied even though their section is hidden, so no details of the
        // previous golfer remain on the card.
        Assert.All(new[] { card.clubName!, card.clubNumber!, card.memberNumber!, card.expiryDate!, card.handicapField! },
            l => Assert.Equal("", l.text));
        // no empty band under a hint to show the card at a club
        Assert.True(card.noClubFace!.activeInHierarchy);
        var texts = card.noClubFace.GetComponentsInChildren<Tandrel.Toolkit.Label>().Select(l => l.text).ToList();
        Assert.Contains(MembershipScreen.NoClubTitle, texts);
        Assert.Contains(MembershipScreen.NoClubHowTo, texts);
        Assert.Equal(MembershipScreen.NoClubHint, card.hintLabel!.text);
        Assert.DoesNotContain("at the club", card.hintLabel.text);
        // The face's parent gives the card's rectangle; each label's centre must lie within it,
        // which catches texts laid out beyond the edge.
        var cardRect = card.noClubFace.parent!.worldRect;
        Assert.All(card.noClubFace.GetComponentsInChildren<Tandrel.Toolkit.Label>(), l => Assert.True(cardRect.Contains(l.gameObject.worldRect.Center)));
    }

    [Fact]
    public void WithoutTheOperationsObjectTheClubNameStaysEmptyAndTheFaultIsLogged()
    {
        // Id 0 with a placeholder name is the case in which the card has a club to name but needs
        // help to find it. Init must get through without throwing, leave the name empty and report
        // an error under its own tag.
        card.Init(Golfer(clubId: 0, placeholder: "Muriwai Golf Club"));
        ui.RunFrames(3);

        Assert.Equal("", card.clubName!.text);
        Assert.Contains(log.Messages(Tandrel.Toolkit.LogLevel.Error), m => m.StartsWith("[MembershipScreen]"));
    }
}

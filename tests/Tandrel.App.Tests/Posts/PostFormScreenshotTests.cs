using Tandrel.App.Spine;
using Tandrel.App.Posts;
using Tandrel.App.Records;
using Tandrel.App.ServerAccess;
using Tandrel.App.Tests.ServerAccess;
using Tandrel.Tests.Shared;
using Tandrel.Toolkit;

namespace Tandrel.App.Tests.Posts;

/// <summary>
/// Renders the event and deal forms, filled in, over the club area in the real window and writes PNGs to the
/// folder named by TANDREL_SCREENSHOTS (e.g. docs/screenshots/posts). Runs only when that variable and a display are set.
/// </summary>
public sealed class PostFormScreenshotTests
{
    [SkippableFact]
    public void Event_and_deal_forms_in_the_window()
    {
        ScreenshotWindow.Run(ScreenshotWindow.FolderOrSkip(), Render);
    }

    private static void Render(ScreenshotWindow window)
    {
        var runtime = window.runtime;
        using var server = new ReplyServer(r => r.Body.Contains("getClubLevels")
            ? CannedReply.Json("""{"greenFees":1,"coaching":1,"membership":2,"equipmentAndClothing":0,"golfTravel":3,"other":1,"events":2}""")
            : CannedReply.Empty());
        using var transport = new APIInterface(new ServerAccessSettings { Address = server.Address });
        _ = new DataManager();
        var scene = AppScene.Build(runtime);
        TandrelApp.currentUser = new UserData(31, "pro@pinevalley.example") { hasData = true, isGolfer = false, clubName = "Pine Valley Golf Club", clubId = 42 };
        scene.app.OpenClub();

        void Settle(Func<bool> done)
        {
            for (int i = 0; i < 2000 && !done(); i++) { runtime.RunFrame(); Thread.Sleep(2); }
            for (int i = 0; i < 4; i++) runtime.RunFrame();
        }

        var ev = CreateEventScreen.instance!;
        CreateEventScreen.Open(TandrelApp.currentUser);
        Settle(() => !ev.refreshingRange);
        ev.name = "Club Championship";
        ev.value = "$40 including lunch";
        ev.description = "Stroke play over 36 holes, two rounds on Saturday and Sunday.";
        ev.gender = EventGender.Mixed;
        ev.handicapType = HandicapType.Range;
        ev.handicapMin = 5;
        ev.handicapMax = 24.5f;
        ev.start = new DateTime(2027, 3, 6);
        ev.end = new DateTime(2027, 3, 7);
        ev.notificationRange = ClubLevelRange.Region;
        ev.published = true;
        Settle(() => true);
        window.Shot("event-form.png");
        Assert.Equal(Theme.current.primary, window.At(20, scene.popUpFrame.titleLabel.gameObject.worldRect.Center.Y));
        var scroll = ev.screenObject!.GetComponent<ScrollList>()!;
        scroll.ScrollIntoView(ev.screenObject.FindDeep("SubmitButton")!);
        Settle(() => true);
        window.Shot("event-form-end.png");

        var deal = CreateDealScreen.instance!;
        CreateDealScreen.Open(TandrelApp.currentUser);
        Settle(() => !deal.refreshingRange);
        deal.name = "Twilight golf";
        deal.value = "2 for 1 after 4 pm";
        deal.description = "Bring a friend and play nine holes as the sun goes down.";
        deal.categoryDropdown!.value = (int)DealCategory.Other;
        Settle(() => !deal.refreshingRange);
        deal.otherCategory = "Twilight";
        deal.start = new DateTime(2027, 1, 31);
        deal.end = new DateTime(2027, 2, 28);
        deal.published = true;
        Settle(() => true);
        window.Shot("deal-form.png");
        deal.screenObject!.GetComponent<ScrollList>()!.ScrollIntoView(deal.screenObject.FindDeep("SubmitButton")!);
        Settle(() => true);
        window.Shot("deal-form-end.png");
        Assert.True(File.Exists(Path.Combine(window.folder, "deal-form-end.png")));
    }
}

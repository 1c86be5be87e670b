using Tandrel.App.Layout;
using Tandrel.App.Spine;
using Tandrel.App.Spine.Links;
using Tandrel.App.Spine.Messages;
using Tandrel.Tests.Shared;
using Tandrel.Toolkit;
using Tandrel.Toolkit.Raylib;

namespace Tandrel.App.Tests.Spine.PopUps;

/// <summary>
/// Renders the pop-up frame, the message box mid-fade, the lock screen and the link sheet in the real window
/// and writes PNGs to the folder named by TANDREL_SCREENSHOTS (e.g. docs/), checking a few pixels on the way.
/// Runs only when that variable and a display are set, so the test process never opens a second window.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class ScreenshotTests
{
    [SkippableFact]
    public void Pop_up_message_box_lock_screen_and_link_sheet_in_the_window()
    {
        ScreenshotWindow.Run(ScreenshotWindow.FolderOrSkip(), Render);
    }

    private static void Render(ScreenshotWindow window)
    {
        var runtime = window.runtime;
        var scene = AppScene.Build(runtime);
        // a golfer in the golfer area, with the membership card put away so the tabs show behind
        global::Tandrel.App.Spine.TandrelApp.currentUser = new global::Tandrel.App.Records.UserData(7, "aroha@example.org")
        {
            hasData = true, isGolfer = true, golferFirstName = "Aroha", golferLastName = "Te Rangi",
        };
        scene.app.OpenGolfer();
        scene.accounts.membershipScreen.ForceClose();
        for (int i = 0; i < 5; i++) runtime.RunFrame();
        var s = window.backend.Screen;

        // a pop-up with its header
        scene.helpPopup.OpenScreen();
        for (int i = 0; i < 3; i++) runtime.RunFrame();
        window.Shot("popup-help.png");
        var header = scene.popUpFrame.titleLabel.gameObject.parent!.worldRect;
        Assert.Equal(Theme.current.primary, window.At(header.X + 70, header.Center.Y - 14));
        scene.helpPopup.CloseScreen();

        scene.aboutUsScreen.OpenScreen();
        for (int i = 0; i < 3; i++) runtime.RunFrame();
        window.Shot("popup-about.png");
        scene.aboutUsScreen.CloseScreen();

        // the message box fading in
        MessageBox.DisplayMessage("Your request was published to golfers in Auckland");
        while (scene.messageBox.state < 0.7f) runtime.RunFrame();
        window.Shot("message-box.png");
        Assert.InRange(scene.messageBox.state, 0.7f, 0.99f);
        while (scene.messageBox.currentMessage != null || scene.messageBox.state > 0) runtime.RunFrame();

        // locked: dimmer and spinner
        // a point of the light page below the tab's card, clear of the busy card in the middle
        var probe = new System.Numerics.Vector2(s.Width / 2, s.Height / 2 - 250);
        var before = window.At(probe.X, probe.Y);
        LockScreen.AddLock("LogIn");
        for (int i = 0; i < 20; i++) runtime.RunFrame();
        window.Shot("lock-screen.png");
        var dimmed = window.At(probe.X, probe.Y);
        Assert.True(dimmed.R + dimmed.G + dimmed.B < before.R + before.G + before.B - 60, $"{before} was not dimmed: {dimmed}");
        LockScreen.RemoveLock("LogIn");

        // the sheet for a mail no program took
        scene.linkSheet.Show(LinkMessage.Parse(ExternalLinks.EmailLink("captain@harbourgolf.example",
            "Seek A Golfer request: Saturday 14 March",
            "Hi Pat,\n\nI saw your request for Saturday morning and would love to join. My handicap is 14.\n\nCheers, Sam")));
        for (int i = 0; i < 3; i++) runtime.RunFrame();
        window.Shot("link-sheet.png");
        var card = scene.linkSheet.titleLabel!.gameObject.parent!.worldRect;
        Assert.Equal(Color.White, window.At(card.XMax - 12, card.YMax - 12));
    }
}

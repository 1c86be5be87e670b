using Tandrel.App.Spine.Links;
using Tandrel.App.Spine.Messages;
using Tandrel.App.Layout;
using Tandrel.App.Spine.PopUps;
using Tandrel.App.Spine;
using Tandrel.Toolkit;

namespace Tandrel.App.Tests.Spine.PopUps;

/// <summary>Scenes share class-wide state (instances, locks, the open pop-up), so these tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AppFrameSceneCollection
{
    public const string Name = "AppFrameScene";
}

/// <summary>
/// The app's whole scene in a headless window, as the app builds it (logged out: the login controller shows),
/// with the pieces of the app frame: the pop-up frame with help, terms and about, the message box, the lock
/// screen and the link sheet.
/// </summary>
[Collection(AppFrameSceneCollection.Name)]
public abstract class AppFrameScene : IDisposable
{
    protected readonly HeadlessBackend ui;
    protected readonly AppScene scene;
    protected readonly UiRuntime runtime;
    protected readonly LogCapture log;
    protected readonly PopUpFrame frame;
    protected readonly global::Tandrel.App.Spine.PopUps.HelpPopup help;
    protected readonly global::Tandrel.App.Spine.PopUps.TermsAndConditionsPopup terms;
    protected readonly global::Tandrel.App.Spine.PopUps.AboutUsScreen about;
    protected readonly MessageBox messageBox;
    protected readonly LockScreen lockScreen;
    protected readonly LinkSheet linkSheet;

    protected AppFrameScene(float displayTime = 3f, float fillRate = 4f)
    {
        Log.SetStandardErrorEnabled(false);
        log = Log.Capture();
        (ui, runtime) = HeadlessBackend.CreateRuntime(420, 860);
        scene = AppScene.Build(runtime, new AppSettings { MessageDisplayTime = displayTime, MessageFillRate = fillRate });
        (frame, help, terms, about) = (scene.popUpFrame, scene.helpPopup, scene.termsAndConditionsPopup, scene.aboutUsScreen);
        (messageBox, lockScreen, linkSheet) = (scene.messageBox, scene.lockScreen, scene.linkSheet);
        ui.RunFrame();
    }

    /// <summary>The layer of the controllers, where tests put what lies below the pop-ups.</summary>
    protected UiObject controllers => runtime.root["controllers"];

    /// <summary>A full-screen button on the controllers layer that counts its clicks.</summary>
    protected (Button button, Func<int> clicks) ControllerButton()
    {
        var o = new UiObject("UnderButton", controllers);
        o.Stretch();
        o.AddComponent<Image>();
        var button = o.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        return (button, () => clicks);
    }

    public virtual void Dispose()
    {
        runtime.Dispose();
        log.Dispose();
    }
}

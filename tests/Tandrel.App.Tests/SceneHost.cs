using System.Text.Json;
using SkiaSharp;
using Tandrel.App.Controls.Images;
using Tandrel.App.Layout;
using Tandrel.App.ServerAccess;
using Tandrel.App.Spine;
using Tandrel.App.Spine.Links;
using Tandrel.App.Spine.Messages;
using Tandrel.App.Spine.PopUps;
using Tandrel.App.Tests.ServerAccess;
using Tandrel.Tests.Shared;
using Tandrel.Toolkit;
using Tandrel.Toolkit.Preferences;

namespace Tandrel.App.Tests;

/// <summary>Tests that build scenes share class-wide state (instances, locks, the current controller), so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SceneCollection
{
    public const string Name = "App scene";
}

/// <summary>What a <see cref="SceneHost"/> sets up besides the headless runtime.</summary>
public sealed record HostOptions
{
    public float width { get; init; } = 420;
    public float height { get; init; } = 860;
    /// <summary>Build the app's whole scene at once (logged out: the login controller shows), with these settings.</summary>
    public bool buildScene { get; init; }
    public Action<AppSettings>? configure { get; init; }
    /// <summary>A <see cref="ReplyServer"/> with the real transport and operations object talking to it.</summary>
    public bool replyServer { get; init; }

    /// <summary>The app's scene built at once.</summary>
    public static HostOptions AppScene { get; } = new() { buildScene = true };

    /// <summary>A reply server and the transport, the scene built by the test.</summary>
    public static HostOptions ReplyServer { get; } = new() { replyServer = true };
}

/// <summary>
/// The one host of the app's scene tests: a fresh headless runtime per test with the log captured and a
/// preferences store in a temporary folder; by its <see cref="HostOptions"/> also the app's scene, a reply
/// server with the transport, or a folder of picture files for the picture chooser.
/// </summary>
[Collection(SceneCollection.Name)]
public abstract class SceneHost : IDisposable
{
    protected readonly HeadlessBackend ui;
    protected readonly UiRuntime runtime;
    protected readonly LogCapture log;
    private readonly string prefsFolder;
    private PreferencesStore? prefs;

    protected SceneHost() : this(new HostOptions()) { }

    protected SceneHost(HostOptions options)
    {
        Log.SetStandardErrorEnabled(false);
        log = Log.Capture();
        (ui, runtime) = HeadlessBackend.CreateRuntime(options.width, options.height);
        prefsFolder = Path.Combine(Path.GetTempPath(), "tandrel-tests-" + Guid.NewGuid().ToString("N"));
        if (options.replyServer)
        {
            server = new ReplyServer(CannedReply.Empty());
            transport = new APIInterface(new ServerAccessSettings { Address = server.Address });
            data = new DataManager();
        }
        if (options.buildScene)
        {
            var settings = new AppSettings();
            options.configure?.Invoke(settings);
            scene = AppScene.Build(runtime, settings);
            ui.RunFrame();
        }
    }

    /// <summary>A preferences store of this test (empty at first).</summary>
    protected PreferencesStore preferences => prefs ??= new PreferencesStore(prefsFolder, TimeSpan.FromMinutes(10));

    /// <summary>The bottom layer, for tests that build their own objects.</summary>
    protected UiObject layer => runtime.root["controllers"];

    /// <summary>The layer of the controllers, where tests put what lies below the pop-ups.</summary>
    protected UiObject controllers => layer;

    /// <summary>The app's scene, once built (by the options or <see cref="BuildScene"/>).</summary>
    protected AppScene scene { get; set; } = null!;

    /// <summary>Builds the app's scene on this test's runtime, with this test's preferences.</summary>
    protected AppScene BuildScene(AppSettings? settings = null) => scene = AppScene.Build(runtime, settings, preferences);

    // ---- the app frame's pieces of the scene ----

    protected PopUpFrame frame => scene.popUpFrame;
    protected HelpPopup help => scene.helpPopup;
    protected TermsAndConditionsPopup terms => scene.termsAndConditionsPopup;
    protected AboutUsScreen about => scene.aboutUsScreen;
    protected MessageBox messageBox => scene.messageBox;
    protected LockScreen lockScreen => scene.lockScreen;
    protected LinkSheet linkSheet => scene.linkSheet;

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

    // ---- the reply server ----

    protected readonly ReplyServer server = null!;
    protected readonly APIInterface transport = null!;
    protected readonly DataManager data = null!;

    /// <summary>A text member of a received envelope.</summary>
    protected static string Member(ReceivedRequest request, string name)
    {
        using var doc = JsonDocument.Parse(request.Body);
        return doc.RootElement.TryGetProperty(name, out var v) ? v.ToString() : "";
    }

    /// <summary>Runs frames until every request has had its answer (and a few more).</summary>
    protected void PumpUntilAnswered(int minimumSent = 1) =>
        PumpUntil(() => server.Requests.Count >= minimumSent && transport.pendingRequests == 0, "the server's answers");

    /// <summary>Runs frames (with real time passing, for the HTTP answers) until the condition holds, then a few more.</summary>
    protected void PumpUntil(Func<bool> done, string what)
    {
        FramePump.Until(ui, done, 3000, what);
        ui.RunFrames(5);
    }

    protected static string PlaceJson(string id, string description, string locality, string country, double lat, double lng) =>
        $$$"""{"placeId":"{{{id}}}","description":"{{{description}}}","addressComponents":[{"long_name":"{{{locality}}}","types":["locality","political"]},{"long_name":"{{{country}}}","types":["country","political"]}],"location":{"lat":{{{lat.ToString(System.Globalization.CultureInfo.InvariantCulture)}}},"lng":{{{lng.ToString(System.Globalization.CultureInfo.InvariantCulture)}}}}}""";

    // ---- a folder of picture files for the picture chooser ----

    private string? picturesFolder;
    protected IconPicker icon = null!;
    protected PictureChooser chooser = null!;
    protected ImagePicker imagePicker = null!;

    /// <summary>The test's folder of picture files (made on first use), the only one the chooser offers.</summary>
    protected string pictures => picturesFolder ??= Directory.CreateDirectory(
        Path.Combine(Path.GetTempPath(), "tandrel-pictures-" + Guid.NewGuid().ToString("N"))).FullName;

    /// <summary>Builds the scene with the chooser on <see cref="pictures"/> and an icon picker on a card, as a form has it; call after the folder is filled.</summary>
    protected void BuildPictureScene(Action<ImagePickerSettings>? configure = null)
    {
        var settings = new AppSettings();
        settings.ImagePicker.Folders.Add(pictures);
        configure?.Invoke(settings.ImagePicker);
        BuildScene(settings);
        imagePicker = scene.controls.imagePicker;
        chooser = PictureChooser.instance!;
        var card = Kit.PinnedCard(layer, "Form", 80);
        icon = ImagePickerLayout.BuildIconPicker(card);
        ui.RunFrame();
    }

    protected string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(pictures, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    protected static byte[] Picture(int width, int height, SKColor color, SKEncodedImageFormat format = SKEncodedImageFormat.Png)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(color);
        using var image = SKImage.FromBitmap(bitmap);
        using var encoded = image.Encode(format, 90);
        return encoded.ToArray();
    }

    /// <summary>Runs frames (letting worker threads finish) until the condition holds.</summary>
    protected void Pump(Func<bool> done, string what = "the pictures") => FramePump.Until(ui, done, 3000, what, sleepMs: 1);

    /// <summary>A few more frames so a late or second answer would show.</summary>
    protected void Settle(int frames = 20) => FramePump.Settle(ui, frames);

    /// <summary>Taps the icon and waits for the chooser's folder list.</summary>
    protected void OpenChooser()
    {
        ui.Click(icon.gameObject.Find("Frame")!);
        Assert.True(chooser.isOpen);
        Pump(() => !chooser.listing, "the folder list");
    }

    protected UiObject Tile(string name) =>
        chooser.gridParent!.FindDeep(name) ?? throw new Xunit.Sdk.XunitException("No tile " + name);

    /// <summary>Texts the message box was given.</summary>
    protected List<string> Messages() =>
        log.Messages(LogLevel.Info).Where(m => m.StartsWith("[Message] ", StringComparison.Ordinal)).Select(m => m["[Message] ".Length..]).ToList();

    public virtual void Dispose()
    {
        transport?.Dispose();
        server?.Dispose();
        runtime.Dispose();
        log.Dispose();
        prefs?.Dispose();
        try { if (Directory.Exists(prefsFolder)) Directory.Delete(prefsFolder, true); }
        catch (IOException) { }
        if (picturesFolder != null)
            try { Directory.Delete(picturesFolder, true); }
            catch (IOException) { }
    }
}

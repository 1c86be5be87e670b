using Tandrel.App.Layout;
using Tandrel.App.Spine;
using Tandrel.Toolkit;
using Tandrel.Toolkit.Preferences;

namespace Tandrel.App.Tests.Spine;

/// <summary>Tests that build scenes share class-wide state (instances, the current controller), so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SceneCollection
{
    public const string Name = "App scene";
}

/// <summary>A fresh headless runtime per test, with the log captured and a preferences store in a temporary folder.</summary>
[Collection(SceneCollection.Name)]
public abstract class HeadlessTest : IDisposable
{
    protected readonly HeadlessBackend ui;
    protected readonly UiRuntime runtime;
    protected readonly LogCapture log;
    private readonly string prefsFolder;
    private PreferencesStore? prefs;

    protected HeadlessTest(float width = 420, float height = 860)
    {
        Log.SetStandardErrorEnabled(false);
        log = Log.Capture();
        (ui, runtime) = HeadlessBackend.CreateRuntime(width, height);
        prefsFolder = Path.Combine(Path.GetTempPath(), "tandrel-tests-" + Guid.NewGuid().ToString("N"));
    }

    /// <summary>A preferences store of this test (empty at first).</summary>
    protected PreferencesStore preferences => prefs ??= new PreferencesStore(prefsFolder, TimeSpan.FromMinutes(10));

    /// <summary>The bottom layer, for tests that build their own objects.</summary>
    protected UiObject layer => runtime.root["controllers"];

    /// <summary>Builds the app's scene on this test's runtime.</summary>
    protected AppScene BuildScene(AppSettings? settings = null) => AppScene.Build(runtime, settings, preferences);

    public virtual void Dispose()
    {
        runtime.Dispose();
        log.Dispose();
        prefs?.Dispose();
        try { if (Directory.Exists(prefsFolder)) Directory.Delete(prefsFolder, true); }
        catch (IOException) { }
    }
}

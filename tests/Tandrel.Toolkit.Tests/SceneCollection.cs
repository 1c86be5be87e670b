namespace Tandrel.Toolkit.Tests;

/// <summary>Tests that build scenes share the toolkit's class-wide state, so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SceneCollection
{
    public const string Name = "Scene";
}

/// <summary>A headless runtime per test, with the log captured.</summary>
[Collection(SceneCollection.Name)]
public abstract class SceneTest : IDisposable
{
    protected readonly HeadlessBackend ui;
    protected readonly UiRuntime runtime;
    protected readonly LogCapture log;

    protected SceneTest()
    {
        Log.SetStandardErrorEnabled(false);
        log = Log.Capture();
        // The layout arithmetic of these tests is written for round advances (0.5 em a character).
        (ui, runtime) = HeadlessBackend.CreateRuntime(400, 800, measurer: new HeadlessTextMeasurer());
    }

    /// <summary>The bottom layer, where tests usually build.</summary>
    protected UiObject layer => runtime.root["controllers"];

    /// <summary>An object pinned at a point of its parent with a fixed size (centre pivot).</summary>
    protected static UiObject Box(string name, UiObject parent, float x, float y, float w, float h)
    {
        var o = new UiObject(name, parent);
        o.Place(System.Numerics.Vector2.Zero, new System.Numerics.Vector2(w, h), new System.Numerics.Vector2(x + w / 2, y + h / 2));
        o.pivot = new System.Numerics.Vector2(0.5f, 0.5f);
        o.anchoredPosition = new System.Numerics.Vector2(x + w / 2, y + h / 2);
        return o;
    }

    protected Button MakeButton(string name, UiObject parent, float x, float y, float w = 100, float h = 40)
    {
        var o = Box(name, parent, x, y, w, h);
        o.AddComponent<Image>();
        return o.AddComponent<Button>();
    }

    public virtual void Dispose()
    {
        runtime.Dispose();
        log.Dispose();
    }
}

namespace Tandrel.Toolkit;

/// <summary>
/// Class-wide state that belongs to one scene (e.g. an <c>instance</c> holder) registers a reset action here;
/// all of them run when a new <see cref="UiRuntime"/> is created, so a fresh scene starts clean.
/// Register from a static constructor: <c>static MyManager() =&gt; SceneStatics.Register(() =&gt; instance = null);</c>
/// </summary>
public static class SceneStatics
{
    private static readonly List<Action> resets = new();

    public static void Register(Action reset)
    {
        lock (resets) resets.Add(reset);
    }

    /// <summary>Runs every registered reset; failures are logged and do not stop the others.</summary>
    public static void ResetAll()
    {
        Action[] all;
        lock (resets) all = resets.ToArray();
        foreach (var r in all)
        {
            try { r(); }
            catch (Exception ex) { Log.Exception(ex, "Resetting scene statics"); }
        }
    }
}

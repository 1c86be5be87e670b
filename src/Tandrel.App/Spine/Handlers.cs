using Tandrel.Toolkit;

namespace Tandrel.App.Spine;

/// <summary>Runs the open and close handlers of the app's controllers, screens and pop-ups.</summary>
internal static class Handlers
{
    /// <summary>
    /// Runs <paramref name="handler"/> of <paramref name="owner"/>; a failure is logged as
    /// "Type.<paramref name="what"/>" and goes no further, so a switch is never left half done.
    /// </summary>
    public static void Run(Component owner, Action handler, string what) => Log.Guard(handler, $"{owner.GetType().Name}.{what}");
}

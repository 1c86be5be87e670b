using System.Runtime;

namespace Tandrel.Desktop;

/// <summary>
/// The runtime's start profile: each start records which methods it compiled and loaded, and the next start
/// compiles them on background threads while the window opens, so the interface thread finds them ready. The
/// profile lives in the user's cache folder (<c>$XDG_CACHE_HOME/tandrel</c>); a start without one (the first, or
/// with the folder unwritable) only records.
/// </summary>
internal static class StartProfile
{
    public static void Begin()
    {
        try
        {
            var folder = Path.GetDirectoryName(Tandrel.Toolkit.Map.MapSettings.DefaultCacheFolder())!;
            Directory.CreateDirectory(folder);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile("start.jitprofile");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Starts without the profile: slower, not wrong.
        }
    }
}

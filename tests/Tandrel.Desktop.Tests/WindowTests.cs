/*
 * Starts the built desktop program as a child process on the test display and judges it by exit
 * code, output, files and screenshot pixels. RunProgram is the common path: it points the child's
 * user folders into this test's temporary folder, collects both output streams, lets an optional
 * callback act on the running process and waits for the exit. Tests that pass --frames leave the
 * program to end by itself, while the closing test ends it from the callback. Pixel positions are
 * given in layout units and scaled to the picture before AssertColour compares them.
 */
using System.Diagnostics;
using SkiaSharp;
using Tandrel.App;
using Tandrel.Tests.Shared;

namespace Tandrel.Desktop.Tests;

/// <summary>The real program in a real window; needs a display (run under xvfb-run).</summary>
public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// New for each test but shared by all runs within one, which lets a second run find what the
    /// first left in the cache.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("tandrel-window-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    private static bool HasDisplay => PrivateDisplay.Available;

    private (int exitCode, string output) RunProgram(params string[] args) => RunProgram(args, whileRunning: null);

    /// <summary>
    /// Returns the exit code and the collected output, or throws TimeoutException after killing the
    /// process tree. The callback runs on the calling thread before the wait, so its time does not
    /// count towards the two minutes.
    /// </summary>
    private (int exitCode, string output) RunProgram(string[] args, Action<System.Diagnostics.Process>? whileRunning,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tandrel.Desktop.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        // Keep the preferences of this run out of the user's own.
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(folder, "config");
        // Tests also look in these folders: for the server's database under data and for the start
        // profile under cache.
        start.Environment["XDG_DATA_HOME"] = Path.Combine(folder, "data");
        start.Environment["XDG_CACHE_HOME"] = Path.Combine(folder, "cache");
        start.Environment["DISPLAY"] = PrivateDisplay.Name;
        // Applied last, so a caller's entry wins over the ones set above.
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        using var process = Process.Start(start)!;
        // Both streams are read from the start; otherwise a full pipe could block the child, and
        // the wait below would run into its time limit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        whileRunning?.Invoke(process);
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The program did not exit.");
        }
        // Result waits for the end of each stream. All of stdout comes before stderr, so positions
        // in the text show the order in time just within one stream.
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    [SkippableFact]
    public void TheProgramOpensOnTheLoginControllerAndWritesAScreenshot()
    {
        Skip.IfNot(HasDisplay, "needs a display");
        var png = Path.Combine(folder, "login.png");

        var (exitCode, output) = RunProgram("--screenshot", png, "--frames", "5");

        Assert.True(exitCode == 0, output);
        using var bitmap = SKBitmap.Decode(png);
        Assert.NotNull(bitmap);
        // At least, not exactly, because the picture may have more pixels than the layout has
        // units. At 840 wide the scale is 2, and the header point at y 52 is read at 104.
        Assert.True(bitmap.Width >= 420 && bitmap.Height >= 860, $"{bitmap.Width} x {bitmap.Height}");
        float scale = bitmap.Width / 420f;
        var theme = new Theme();

        // The strip above the safe area, the green header with its title, the grey background.
        AssertColour(theme.primaryDark, bitmap.GetPixel(5, (int)(10 * scale)));
        AssertColour(theme.primary, bitmap.GetPixel(5, (int)((24 + 28) * scale)));
        AssertColour(theme.background, bitmap.GetPixel((int)(210 * scale), (int)(700 * scale)));
        // The brand disc is green, the card below it white.
        AssertColour(theme.primary, bitmap.GetPixel((int)((210 - 30) * scale), (int)((24 + 56 + 32 + 38) * scale)));
        AssertColour(theme.surface, bitmap.GetPixel((int)(300 * scale), (int)((24 + 56 + 190 + 30) * scale)));
    }

    [SkippableFact]
    public void TheFirstFramesAreDrawnWhileTheEmbeddedServerIsHeldBack()
    {
        Skip.IfNot(HasDisplay, "needs a display");
        var png = Path.Combine(folder, "held.png");
        // Nothing in this test creates the file, so the hold lasts for the whole run.
        var release = Path.Combine(folder, "never-created");

        var (exitCode, output) = RunProgram(["--screenshot", png, "--frames", "5"], whileRunning: null,
            new Dictionary<string, string> { ["TANDREL_TEST_HOLD_SERVER_UNTIL"] = release });

        Assert.True(exitCode == 0, output);
        // The server never started: no database, no address announced.
        Assert.False(File.Exists(Path.Combine(folder, "data", "tandrel", "tandrel.db")), output);
        // Together with the missing database this shows that the hold worked; without it the pixel
        // checks would prove nothing about drawing ahead of the server.
        Assert.DoesNotContain("embedded server at", output);
        // Yet the window shows the app, not a black frame: the header and the background are drawn.
        using var bitmap = SKBitmap.Decode(png);
        Assert.NotNull(bitmap);
        float scale = bitmap.Width / 420f;
        var theme = new Theme();
        AssertColour(theme.primary, bitmap.GetPixel(5, (int)((24 + 28) * scale)));
        AssertColour(theme.background, bitmap.GetPixel((int)(210 * scale), (int)(700 * scale)));
    }

    [SkippableFact]
    public void A_later_start_uses_what_the_first_recorded_and_the_window_shows_before_the_first_frame()
    {
        Skip.IfNot(HasDisplay, "needs a display");
        var marks = new Dictionary<string, string> { ["TANDREL_START_MARKS"] = "1" };
        // Lies in the cache folder that RunProgram gives to both runs, so the second start finds
        // the first one's profile.
        var profile = Path.Combine(folder, "cache", "tandrel", "start.jitprofile");

        var (firstExit, firstOutput) = RunProgram(["--frames", "2"], whileRunning: null, marks);
        Assert.True(firstExit == 0, firstOutput);
        Assert.True(File.Exists(profile) && new FileInfo(profile).Length > 0, firstOutput);

        var png = Path.Combine(folder, "later.png");
        var (exitCode, output) = RunProgram(["--screenshot", png, "--frames", "2"], whileRunning: null, marks);
        Assert.True(exitCode == 0, output);
        using var bitmap = SKBitmap.Decode(png);
        Assert.NotNull(bitmap);
        AssertColour(new Theme().primary, bitmap.GetPixel(5, (int)((24 + 28) * bitmap.Width / 420f)));
        // The marks come in the order of the start: the window shows its background before the scene's first
        // frame is presented, and the scene was built before it was handed to the window's thread.
        var order = new[] { " Main [", "window shown", "scene built", "scene handed over", "first frame presented" }
            .Select(mark => output.IndexOf(mark, StringComparison.Ordinal)).ToArray();
        // A missing mark has index -1 and could pass as the earliest in the comparison below, so
        // presence is checked first.
        Assert.True(order.All(i => i >= 0), output);
        // Window shown and scene built are not compared with each other: either may come first,
        // but both must precede the handover.
        Assert.True(order[1] < order[3] && order[2] < order[3] && order[3] < order[4] && order[0] < order[1], output);
    }

    [SkippableFact]
    public void SettingsReachTheWindow()
    {
        Skip.IfNot(HasDisplay, "needs a display");
        var png = Path.Combine(folder, "wide.png");

        var (exitCode, output) = RunProgram("--screenshot", png, "--frames", "3", "--Window:Width=500", "--App:SafeAreaPadding:Top=0");

        Assert.True(exitCode == 0, output);
        using var bitmap = SKBitmap.Decode(png);
        // The width is overridden to 500, so the scale is taken from that and not from 420; the
        // height keeps its default of 860.
        float scale = bitmap.Width / 500f;
        Assert.Equal(860 * scale, bitmap.Height, 1f);
        // Without the top padding the header starts at the very top.
        AssertColour(new Theme().primary, bitmap.GetPixel(5, (int)(4 * scale)));
    }

    /// <summary>
    /// The optional second value defaults to true, so just the last row closes the window without
    /// giving it time to draw.
    /// </summary>
    [SkippableTheory]
    [InlineData("window")]
    [InlineData("SIGTERM")]
    [InlineData("SIGINT")]
    [InlineData("SIGTERM", false)]   // as soon as the window shows, while the program may still be starting
    public void ClosingTheWindowEndsTheProgramCleanly(string how, bool letItDraw = true)
    {
        Skip.IfNot(HasDisplay, "needs a display");
        using var x = X11Windows.TryOpen(PrivateDisplay.Name!);
        Skip.If(x == null, "no X11 library");
        // A random title makes sure that Find matches this run's window and not one left by
        // another test.
        var title = "Tandrel-" + Guid.NewGuid().ToString("N")[..8];
        bool found = false;

        var (exitCode, output) = RunProgram(["--Window:Title=" + title], process =>
        {
            var until = DateTime.UtcNow.AddSeconds(60);
            ulong window = 0;
            // Polls until the window appears, for at most 60 seconds, and stops early if the
            // program has already exited; a handle of 0 means not found.
            while (window == 0 && DateTime.UtcNow < until && !process.HasExited)
            {
                Thread.Sleep(100);
                window = x!.Find(title);
            }
            found = window != 0;
            // Killing the program lets RunProgram return at once, so the assertion after it can
            // report the collected output.
            if (!found) { process.Kill(entireProcessTree: true); return; }
            if (letItDraw) Thread.Sleep(500); // let it draw some frames
            // A window case asks through X11; the others cut "SIG" from the name, so "SIGTERM" is
            // sent as "kill -TERM".
            if (how == "window") x!.RequestClose(window);
            else Process.Start("kill", ["-" + how[3..], process.Id.ToString()])!.WaitForExit();
        });

        Assert.True(found, "the window did not appear: " + output);
        // Zero is required for signals too: a program that just died of SIGTERM would report 143,
        // which is 128 + 15.
        Assert.True(exitCode == 0, $"exit code {exitCode}: {output}");
    }

    private static void AssertColour(Toolkit.Color expected, SKColor actual)
    {
        // Allows a difference of 6 in each of red, green and blue, which absorbs small rendering
        // differences; alpha is ignored.
        bool close = Math.Abs(expected.R - actual.Red) <= 6 && Math.Abs(expected.G - actual.Green) <= 6 && Math.Abs(expected.B - actual.Blue) <= 6;
        Assert.True(close, $"expected {expected}, got {actual}");
    }
}

/*
 * Checks how the desktop program's arguments are split into its own options, a gallery choice and
 * settings to pass on. Most tests call CommandLine.Parse and look at the parsed values or the
 * error, while one goes through Program.Main for the exit codes. Rows written as one string go
 * through Split, so an argument there cannot contain a space; the gallery rows pass arrays
 * instead.
 */
namespace Tandrel.Desktop.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// Frames is what was asked for and FrameLimit what applies: "--frames 5" gives 5 and 5, a
    /// screenshot alone gives null and 10, and neither gives null twice.
    /// </summary>
    [Theory]
    [InlineData("--screenshot shot.png --frames 5", "shot.png", 5, 5, false, "")]
    [InlineData("--screenshot=out/a.png", "out/a.png", null, 10, false, "")]
    [InlineData("--frames=3 --operator", null, 3, 3, true, "")]
    [InlineData("--Window:Width=500 --screenshot s.png --App:SwipeDistanceThreshold 70", "s.png", null, 10, false, "--Window:Width=500|--App:SwipeDistanceThreshold|70")]
    [InlineData("", null, null, null, false, "")]
    public void OwnOptionsAreTakenOutAndTheRestIsLeftForTheSettings(string args, string? shot, int? frames, int? limit, bool op, string rest)
    {
        var parsed = CommandLine.Parse(Split(args), out var error);

        Assert.Null(error);
        Assert.Equal(shot, parsed.ScreenshotPath);
        Assert.Equal(frames, parsed.Frames);
        Assert.Equal(limit, parsed.FrameLimit);
        Assert.Equal(op, parsed.Operator);
        Assert.Equal(rest, string.Join("|", parsed.SettingArgs));
    }

    /// <summary>
    /// Numbers count from one and entries from zero, so "8" finds entry 7. A missing or unknown
    /// name is no parse error; Find falls back to entry 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--gallery" }, true, null, 0)]
    [InlineData(new[] { "--gallery=8", "--frames", "2" }, true, "8", 7)]
    [InlineData(new[] { "--gallery=membership card" }, true, "membership card", 6)]
    [InlineData(new[] { "--gallery=no such screen" }, true, "no such screen", 0)]
    [InlineData(new[] { "--frames", "2" }, false, null, 0)]
    public void The_gallery_option_names_its_first_screen_by_name_or_number(string[] args, bool gallery, string? screen, int entry)
    {
        var parsed = CommandLine.Parse(args, out var error);

        Assert.Null(error);
        Assert.Equal(gallery, parsed.Gallery);
        Assert.Equal(screen, parsed.GalleryScreen);
        Assert.Equal(entry, Gallery.SceneGallery.Find(parsed.GalleryScreen));
    }

    [Theory]
    [InlineData("--frames 0")]
    [InlineData("--frames -2")]
    [InlineData("--frames ten")]
    [InlineData("--frames")]
    [InlineData("--screenshot")]
    [InlineData("--screenshot=")]
    [InlineData("--screnshot shot.png")]   // a typo is not silently ignored
    [InlineData("stray")]
    [InlineData("--Width=500")]            // settings live in a section
    [InlineData("--Window:Width")]         // a setting without its value
    public void MalformedOptionsGiveAnError(string args)
    {
        CommandLine.Parse(Split(args), out var error);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void HelpAndBadOptionsEndWithoutAWindow()
    {
        Assert.Equal(0, Program.Main(["--help"]));
        Assert.Equal(2, Program.Main(["--frames", "none"]));
    }

    /// <summary>
    /// Dropping empty entries turns the "" row into no arguments at all, not into one empty
    /// argument.
    /// </summary>
    private static string[] Split(string s) => s.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}

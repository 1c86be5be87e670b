using System.Globalization;

namespace Tandrel.Desktop;

/// <summary>
/// The program's own options, taken out of the arguments; whatever remains is passed on to the configuration
/// as setting overrides (--Section:Key=value or --Section:Key value).
/// </summary>
public sealed class CommandLine
{
    /// <summary>Write a PNG of the window after <see cref="Frames"/> frames, then exit.</summary>
    public string? ScreenshotPath { get; private init; }

    /// <summary>Run this many frames, then exit (10 with a screenshot when not given).</summary>
    public int? Frames { get; private init; }

    /// <summary>Start the operator tools instead of the app.</summary>
    public bool Operator { get; private init; }

    /// <summary>Open the scene gallery (every screen builder with sample data) instead of the app.</summary>
    public bool Gallery { get; private init; }

    /// <summary>The gallery's first screen: its name or its number in the list (from 1); the first when not given.</summary>
    public string? GalleryScreen { get; private init; }

    public bool ShowHelp { get; private init; }

    /// <summary>The arguments left for the configuration.</summary>
    public IReadOnlyList<string> SettingArgs { get; private init; } = [];

    public const string Usage = """
        Usage: Tandrel.Desktop [options] [--Section:Key=value ...]
          --screenshot <file.png>  write a screenshot after the frames given by --frames (default 10), then exit
          --frames <n>             run n frames, then exit
          --operator               start the operator tools
          --gallery[=<screen>]     open the scene gallery: any screen with sample data, resizable, theme values to try
          --help                   show this text
        Tandrel.Desktop grant-operator EMAIL | revoke-operator EMAIL
                                   give or take the operator role of an account of the embedded server
        Settings can also be given as --Window:Width=500, or as TANDREL_Window__Width=500 in the environment.
        """;

    /// <summary>Parses the arguments; a malformed option gives an error text instead.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        string? screenshot = null;
        int? frames = null;
        bool op = false, help = false, gallery = false;
        string? galleryScreen = null;
        var rest = new List<string>();

        for (int i = 0; i < args.Count; i++)
        {
            var (name, inline) = Split(args[i]);
            switch (name)
            {
                case "--screenshot":
                    screenshot = inline ?? Next(args, ref i);
                    if (string.IsNullOrWhiteSpace(screenshot)) error = "--screenshot needs a file name.";
                    break;
                case "--frames":
                    var text = inline ?? Next(args, ref i);
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                        error = $"--frames needs a whole number of at least 1, not '{text}'.";
                    else frames = n;
                    break;
                case "--operator":
                    op = true;
                    break;
                case "--gallery":
                    gallery = true;
                    galleryScreen = inline;
                    break;
                case "--help" or "-h" or "-?":
                    help = true;
                    break;
                default:
                    // Settings always live in a section: --Section:Key=value or --Section:Key value.
                    if (!name.StartsWith("--", StringComparison.Ordinal) || !name.Contains(':'))
                    {
                        error = $"Unknown option '{args[i]}'.";
                        break;
                    }
                    rest.Add(args[i]);
                    if (inline == null)
                    {
                        var value = Next(args, ref i);
                        if (value == null) error = $"{name} needs a value.";
                        else rest.Add(value);
                    }
                    break;
            }
            if (error != null) break;
        }

        return new CommandLine { ScreenshotPath = screenshot, Frames = frames, Operator = op, Gallery = gallery, GalleryScreen = galleryScreen, ShowHelp = help, SettingArgs = rest };
    }

    /// <summary>The number of frames to run before exiting, or none to run until the window closes.</summary>
    public int? FrameLimit => Frames ?? (ScreenshotPath != null ? 10 : null);

    private static (string name, string? value) Split(string arg)
    {
        if (!arg.StartsWith("--", StringComparison.Ordinal)) return (arg, null);
        int eq = arg.IndexOf('=');
        return eq < 0 ? (arg, null) : (arg[..eq], arg[(eq + 1)..]);
    }

    private static string? Next(IReadOnlyList<string> args, ref int i) => i + 1 < args.Count ? args[++i] : null;
}

/*
 * Picks an installed font file for a character by calling the native fontconfig library.
 * FindFontFor takes the lock, tries a colour match first for emoji, then a plain one, and each try
 * is one call of Find. Find builds a native pattern, lets fontconfig choose the nearest font, and
 * accepts it only if its character set holds the codepoint. Once the library or one of its
 * functions proves missing, a flag turns later lookups into an immediate null.
 */
using System.Runtime.InteropServices;

namespace Tandrel.Toolkit.Text;

/// <summary>
/// Asks the desktop's fontconfig for an installed font that has a glyph for a codepoint. Returns null when
/// fontconfig is not installed or no installed font covers the codepoint.
/// </summary>
internal static class FontConfig
{
    private const string Lib = "libfontconfig.so.1";
    /// <summary>
    /// Held for the whole lookup, so native calls run one at a time and the flag below is read and
    /// written only under it.
    /// </summary>
    private static readonly Lock Gate = new();
    /// <summary>
    /// Goes from false to true once and is not reset, so the warning is logged a single time per
    /// process.
    /// </summary>
    private static bool s_unavailable;

    /// <summary>
    /// For U+1F600 this runs Find with colour, then without if that gave null; for U+4E2D it runs
    /// only the plain Find.
    /// </summary>
    public static (string Path, int Index)? FindFontFor(int codepoint, bool bold)
    {
        lock (Gate)
        {
            if (s_unavailable) return null;
            try
            {
                // Emoji are asked for in colour first (else a monochrome font with the same characters wins).
                if (IsEmoji(codepoint) && Find(codepoint, bold, colour: true) is { } coloured) return coloured;
                return Find(codepoint, bold, colour: false);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                s_unavailable = true;
                Log.Warning("[Fonts] fontconfig is not available; text in scripts the shipped fonts lack shows as boxes: " + e.Message);
                return null;
            }
        }
    }

    /// <summary>
    /// TextShaper uses this too: a true result makes it skip the fonts already loaded and ask here
    /// instead.
    /// </summary>
    internal static bool IsEmoji(int cp) => cp is >= 0x1F000 and <= 0x1FAFF || cp is >= 0x2600 and <= 0x27BF || cp is 0x2B50 or 0x2B55 or 0x231A or 0x231B;

    private static (string, int)? Find(int codepoint, bool bold, bool colour)
    {
        // With the library missing, the first call throws before the try block, when there is
        // nothing to release yet.
        IntPtr pattern = FcPatternCreate(), charset = FcCharSetCreate(), match = IntPtr.Zero;
        try
        {
            FcCharSetAddChar(charset, (uint)codepoint);
            FcPatternAddCharSet(pattern, "charset", charset);
            FcPatternAddString(pattern, "family", "sans-serif");
            FcPatternAddInteger(pattern, "weight", bold ? 200 : 80); // FC_WEIGHT_BOLD, FC_WEIGHT_REGULAR
            FcPatternAddBool(pattern, "scalable", 1);
            if (colour) FcPatternAddBool(pattern, "color", 1);
            // Both substitutions must come before the match: they fill in the configuration's
            // rules and the defaults that FcFontMatch relies on. A zero config means the current
            // one.
            FcConfigSubstitute(IntPtr.Zero, pattern, 0); // FcMatchPattern
            FcDefaultSubstitute(pattern);
            match = FcFontMatch(IntPtr.Zero, pattern, out _);
            if (match == IntPtr.Zero) return null;
            // The best match may still lack the character (fontconfig always answers): check.
            if (FcPatternGetCharSet(match, "charset", 0, out var has) != 0 || FcCharSetHasChar(has, (uint)codepoint) == 0) return null;
            if (FcPatternGetString(match, "file", 0, out var file) != 0) return null;
            // The native string belongs to the match pattern, so it is copied before the finally
            // block destroys that pattern.
            var path = Marshal.PtrToStringUTF8(file);
            if (string.IsNullOrEmpty(path)) return null;
            // A pattern without an index means the first face of the file.
            if (FcPatternGetInteger(match, "index", 0, out var index) != 0) index = 0;
            return (path, index);
        }
        finally
        {
            if (match != IntPtr.Zero) FcPatternDestroy(match);
            // The pattern holds its own reference to the charset, so both are released here.
            FcPatternDestroy(pattern);
            FcCharSetDestroy(charset);
        }
    }

    [DllImport(Lib)] private static extern IntPtr FcPatternCreate();
    [DllImport(Lib)] private static extern void FcPatternDestroy(IntPtr p);
    [DllImport(Lib)] private static extern IntPtr FcCharSetCreate();
    [DllImport(Lib)] private static extern void FcCharSetDestroy(IntPtr c);
    [DllImport(Lib)] private static extern int FcCharSetAddChar(IntPtr c, uint ucs4);
    [DllImport(Lib)] private static extern int FcCharSetHasChar(IntPtr c, uint ucs4);
    [DllImport(Lib)] private static extern int FcPatternAddCharSet(IntPtr p, [MarshalAs(UnmanagedType.LPUTF8Str)] string obj, IntPtr c);
    [DllImport(Lib)] private static extern int FcPatternAddString(IntPtr p, [MarshalAs(UnmanagedType.LPUTF8Str)] string obj, [MarshalAs(UnmanagedType.LPUTF8Str)] string s);
    [DllImport(Lib)] private static extern int FcPatternAddInteger(IntPtr p, [MarshalAs(UnmanagedType.LPUTF8Str)] string obj, int i);
    [DllImport(Lib)] private static extern int FcPatternAddBool(IntPtr p, [MarshalAs(UnmanagedType.LPUTF8Str)] string obj, int b);
    [DllImport(Lib)] private static extern int FcConfigSubstitute(IntPtr config, IntPtr p, int kind);
    [DllImport(Lib)] private static extern void FcDefaultSubstitute(IntPtr p);
    [DllImport(Lib)] private static extern IntPtr FcFontMatch(IntPtr config, IntPtr p, out int result);
    [DllImport(Lib)] private static extern int FcPatternGetString(IntPtr p, [MarshalAs(UnmanagedType.LPUTF8Str)] string obj, int n, out IntPtr s);
    [DllImport(Lib)] private static extern int FcPatternGetInteger(IntPtr p, [MarshalAs(UnmanagedType.LPUTF8Str)] string obj, int n, out int i);
    /// <summary>
    /// The charset handed out stays owned by the pattern and must not be destroyed by the caller.
    /// </summary>
    [DllImport(Lib)] private static extern int FcPatternGetCharSet(IntPtr p, [MarshalAs(UnmanagedType.LPUTF8Str)] string obj, int n, out IntPtr c);
}

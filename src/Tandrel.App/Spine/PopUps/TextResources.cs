using System.Reflection;
using Tandrel.Toolkit;

namespace Tandrel.App.Spine.PopUps;

/// <summary>The text resources shipped inside the app ("Help", "TermsAndConditions").</summary>
public static class TextResources
{
    /// <summary>The resource's text, or "" (logged as an error) when the app carries no such resource.</summary>
    public static string Load(string name)
    {
        using var stream = typeof(TextResources).Assembly.GetManifestResourceStream(name);
        if (stream == null)
        {
            Log.Error($"The text resource '{name}' is missing.");
            return "";
        }
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Replace("\r\n", "\n").TrimEnd();
    }
}

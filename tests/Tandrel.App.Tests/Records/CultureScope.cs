/*
 * Swaps in both the formatting culture and the UI culture on construction and puts the saved pair
 * back on Dispose, so callers hold it in a `using`; an empty name selects the invariant culture.
 */
using System.Globalization;

namespace Tandrel.App.Tests.Records;

/// <summary>Sets the current culture of this thread for the lifetime of the scope.</summary>
internal sealed class CultureScope : IDisposable
{
    private readonly CultureInfo _culture;
    private readonly CultureInfo _uiCulture;

    public CultureScope(string name)
    {
        _culture = CultureInfo.CurrentCulture;
        _uiCulture = CultureInfo.CurrentUICulture;
        CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture =
            name.Length == 0 ? CultureInfo.InvariantCulture : new CultureInfo(name);
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        CultureInfo.CurrentUICulture = _uiCulture;
    }
}

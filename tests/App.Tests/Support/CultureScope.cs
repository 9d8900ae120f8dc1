/*
 * Captures the thread's culture and UI culture in field initialisers, which run before the
 * constructor body replaces both, so Dispose can put back exactly what was there; hold it in a
 * using statement.
 */
using System.Globalization;

namespace PairMint.App.Tests.Support;

/// <summary>Runs a block under a culture and puts the old one back.</summary>
public sealed class CultureScope : IDisposable
{
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;
    private readonly CultureInfo uiCulture = CultureInfo.CurrentUICulture;

    public CultureScope(string name)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
        CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(name);
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = culture;
        CultureInfo.CurrentUICulture = uiCulture;
    }
}

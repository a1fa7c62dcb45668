/*
 * Field initializers capture the thread's two cultures before the constructor body replaces them,
 * so Dispose can put both back; a name that GetCultureInfo rejects throws before either culture
 * has changed.
 */
using System.Globalization;

namespace Lustrava.TestKit;

/// <summary>Switches the thread's cultures for a test and restores them on dispose.</summary>
public sealed class CultureScope : IDisposable
{
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly CultureInfo _uiCulture = CultureInfo.CurrentUICulture;

    public CultureScope(string name)
    {
        var culture = CultureInfo.GetCultureInfo(name);
        CultureInfo.CurrentCulture = culture;
        CultureInfo.CurrentUICulture = culture;
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        CultureInfo.CurrentUICulture = _uiCulture;
    }
}

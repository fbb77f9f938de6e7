using System.Globalization;

namespace Zorq.Game.Tests.Core;

/// <summary>Runs a block under another current culture (the device language of a player).</summary>
internal sealed class CultureScope : IDisposable
{
    private readonly CultureInfo _previous = CultureInfo.CurrentCulture;
    public CultureScope(string name) => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
    public void Dispose() => CultureInfo.CurrentCulture = _previous;
}

using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// Crash-report section of a manager (implemented explicitly: components already have a Name). The manager
/// keeps a static table <c>CrashReportData</c> of state lines
/// that it overwrites under fixed keys as it works; <see cref="Name"/> is the section name and
/// <see cref="ReportLink"/> returns the table. Nothing in the game reads the tables: they are there for a
/// crash reporter to attach.
/// </summary>
public interface ICrashReportSection
{
    string Name();
    Dictionary<string, string> ReportLink();
}

/// <summary>Creates the static state-line tables of the crash-report sections.</summary>
public static class CrashReportTables
{
    /// <summary>A new, empty table that is emptied again whenever a new engine context starts.</summary>
    public static Dictionary<string, string> Create()
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        EngineContext.RegisterStaticReset(table.Clear);
        return table;
    }
}

/*
 * Keeps one shared table entry telling whether the app's move to the background was expected, with
 * "Unexpected" as the resting value.
 */
namespace Zorq.Game;

/// <summary>Stand-in for the start-up sequencer: the expected-background notes of the crash-report section.</summary>
public class InitializationController
{
    public static readonly Dictionary<string, string> CrashReportData = new() { ["Background reason"] = "Unexpected" };

    static InitializationController() => Zorq.Engine.EngineContext.RegisterStaticReset(() =>
    {
        // Refilled in place, so holders of the table see the reset.
        CrashReportData.Clear();
        CrashReportData["Background reason"] = "Unexpected";
    });

    public static void ReportExpectedBackground()
    {
        if (!Zorq.Engine.Application.isPaused) CrashReportData["Background reason"] = "Expected";
    }

    public static void ReportFinishExpectedBackground()
    {
        // Ignored while paused, so a reason noted before the pause stays in the table.
        if (!Zorq.Engine.Application.isPaused) CrashReportData["Background reason"] = "Unexpected";
    }
}

namespace Zorq.Game;

/// <summary>The progress-toast timers; the toasts read the first row.</summary>
public sealed class ToastsQuery
{
    public ToastsIF[] toasts;

    public ToastsQuery(ToastsIF[] rows)
    {
        toasts = rows;
        if (rows.Length == 0) EconomyDiagnostics.Error("Economy table \"toast_timers\" has no row; the progress toasts have no timers.");
    }
}

using Zorq.Engine;

namespace Zorq.Packages.Telemetry;

/// <summary>What a telemetry message looks like on the wire: its fields as "name=VALUE" texts.</summary>
public interface ITelemetryMessage
{
    string Describe();
}

/// <summary>
/// Stand-in for the performance-telemetry plug-in on the desktop: it measures nothing and sends nothing; starting
/// it, the fidelity parameters and each annotation it is handed are logged. <typeparamref name="TFidelity"/> and
/// <typeparamref name="TAnnotation"/> are the game's two messages.
/// </summary>
public sealed class PerformanceTuner<TFidelity, TAnnotation>
    where TFidelity : ITelemetryMessage
    where TAnnotation : ITelemetryMessage
{
    public const string Tag = "#TELEMETRY# ";

    /// <summary>The start's result code: 0 is success.</summary>
    public const int NoError = 0;

    public bool Started { get; private set; }

    /// <summary>The current annotation (the last one set), or none.</summary>
    public TAnnotation? CurrentAnnotation { get; private set; }

    /// <summary>How many annotations have been set.</summary>
    public int AnnotationCount { get; private set; }

    public TFidelity? FidelityParameters { get; private set; }

    public int Start()
    {
        Started = true;
        Log.Info(Tag + "tuner started");
        return NoError;
    }

    public int SetCurrentAnnotation(TAnnotation annotation)
    {
        CurrentAnnotation = annotation;
        AnnotationCount++;
        Log.Info(Tag + "annotation " + annotation.Describe());
        return NoError;
    }

    public int SetFidelityParameters(TFidelity parameters)
    {
        FidelityParameters = parameters;
        Log.Info(Tag + "fidelity " + parameters.Describe());
        return NoError;
    }
}

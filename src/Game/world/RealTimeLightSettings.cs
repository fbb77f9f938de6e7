using Zorq.Engine;

namespace Zorq.Game;

/// <summary>A pair of reference lights, day and night, that the lighting blends between (the lights themselves only serve as references).</summary>
public sealed class RealTimeLightSettings : Behaviour
{
    public Light? dayLight;
    public Light? nightLight;
}

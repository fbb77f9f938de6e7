using Zorq.Engine;

namespace Zorq.Game;

/// <summary>Stand-in for the eight-state day/night cycle (only scenes that hold its set have one): its state.</summary>
public static class DayNightManagerHD
{
    public enum DayNightStateHD { Day = 0, DayToAfternoon = 1, Afternoon = 2, AfternoonToNight = 3, Night = 4, NightToSunrise = 5, Sunrise = 6, SunriseToDay = 7 }

    public enum ForceCycleState { ManualCycle = -2, Cycle = -1, Day = 0, Afternoon = 2, Night = 4, Sunrise = 6 }

    public static DayNightStateHD state;

    static DayNightManagerHD() => EngineContext.RegisterStaticReset(() => state = DayNightStateHD.Day);

    public static void NextState() => state = state == DayNightStateHD.SunriseToDay ? DayNightStateHD.Day : state + 1;
}

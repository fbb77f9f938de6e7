using Zorq.Game.Vehicle;

namespace Zorq.Game;

// Stand-ins for the analytics calls the driven car makes.

public partial class ManagerAnalytics
{
    private bool _flyFeatureFired;

    /// <summary>The "spawn_button" event (car, zone, game mode), at most once per run.</summary>
    public void FireFlyFeature(CarID carID, string zone, string gamemode)
    {
        if (_flyFeatureFired) return;
        _flyFeatureFired = true;
        Note("spawn_button", carID, zone, gamemode);
    }
}

public static partial class AnalyticsConversor
{
    public static ManagerAnalytics.Camera_Use GetCameraUseFromCameraView(GameplayCameraView view) => view switch
    {
        GameplayCameraView.ThirdPersonCamera => ManagerAnalytics.Camera_Use.exterior,
        GameplayCameraView.LeftFrontWheelCamera => ManagerAnalytics.Camera_Use.wheel,
        GameplayCameraView.HoodCamera => ManagerAnalytics.Camera_Use.hood,
        GameplayCameraView.InteriorCamera => ManagerAnalytics.Camera_Use.interior,
        _ => ManagerAnalytics.Camera_Use.default_exterior,
    };
}

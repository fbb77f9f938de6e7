namespace Zorq.Game;

/// <summary>Stand-in for the ad manager: the no-ads notice of the player record.</summary>
public class ManagerAds : PLTX.Singleton<ManagerAds>
{
    public int removedAdsNotices;
    public void NotifyHasRemovedAds() => removedAdsNotices++;
}

/// <summary>Stand-in for the analytics manager: the usage vocabularies of the player record.</summary>
public partial class ManagerAnalytics
{
    public enum PhotoMode_Use { not_used = 0, used_pause = 1, used_workshop = 2, used_both = 3 }
    public enum Camera_Use { default_exterior = 0, exterior = 1, interior = 2, hood = 3, wheel = 4 }
}

/// <summary>Stand-in for the engine's social platform: whether the local user is signed in.</summary>
public static class SocialPlatform
{
    public static bool localUserAuthenticated;

    static SocialPlatform() => Zorq.Engine.EngineContext.RegisterStaticReset(() => localUserAuthenticated = false);
}

/// <summary>Stand-in: the touch control schemes stored in the player record.</summary>
public enum ControlType { Wheel = 0, Accelerometer = 1, Buttons = 2, Default_buttons = 3 }

/// <summary>Stand-in: the car-lights modes.</summary>
public enum CarLightsMode { lights_auto = 0, lights_on = 1, lights_off = 2 }

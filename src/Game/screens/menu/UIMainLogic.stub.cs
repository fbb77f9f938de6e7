using Zorq.Engine;
using Zorq.Game.Audio.ManagerAudio;

namespace Zorq.Game;

/// <summary>
/// Stand-in for the menu scene's UI controller, the base of the driving scene's: when it wakes it sets the car
/// lights back to automatic and sets up the ads of its scene; its start step plays the menu music. The purchase
/// result pop-ups it shows while enabled come with the menu screens.
/// </summary>
public class UIMainLogic : Behaviour
{
    protected override void Awake()
    {
        if (ManagerPlayerData.instance is { } player) player.carLightsMode = CarLightsMode.lights_auto;
        SetupAdsOnAwake();
    }

    /// <summary>The menu switches the countdown interstitial off.</summary>
    protected virtual void SetupAdsOnAwake() => ManagerAds.instance?.DeactivateInterstitial(ManagerAds.InterstitialAdUnit.Countdown);

    protected override void OnEnable() => EnableStep();
    protected override void OnDisable() => DisableStep();

    protected virtual void EnableStep() { }
    protected virtual void DisableStep() { }

    protected override void Start() => ZORQAudioProxy.instance?.managerAudioInstance?.music_AudioControllerManager?.PlayMusic(MUSIC_ZONE.Menu);
}

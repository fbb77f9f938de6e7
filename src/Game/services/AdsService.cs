using Zorq.Engine;
using Zorq.Packages.ConsentManagement;

namespace Zorq.Game;

/// <summary>
/// The ad manager's own consent step: when the ad manager starts it lets the consent-management SDK decide whether
/// the player must see its consent dialog (the "first layer"), and the settings screen can show that dialog again.
/// Nothing waits for it: ads and start-up go on whatever the SDK answers.
/// </summary>
public sealed class AdsService
{
    private const string Tag = "#ADS# ";

    /// <summary>Consent is collected through the consent-management SDK.</summary>
    public bool cmpEnabled = true;
    private bool initialising;
    /// <summary>Kept for the ad network's own consent path, which the start-up flow does not use.</summary>
    public Action<object?>? OnInitialisationComplete;
    /// <summary>Cleared each time the first layer is shown.</summary>
    public bool personalizedAdsAccepted;

    /// <summary>Set when the SDK reported that consent must be collected.</summary>
    public static bool cmpShouldCollectConsent;

    static AdsService() => EngineContext.RegisterStaticReset(() => cmpShouldCollectConsent = false);

    /// <summary>Consent collection has finished (dismissed, not needed, failed, or collection switched off).</summary>
    public bool initialised { get; private set; }

    /// <summary>Runs once: asks the SDK whether consent must be collected and shows its first layer when it must.</summary>
    public void Initialise(Action<object?>? onInitialisationComplete)
    {
        if (initialising) return;
        OnInitialisationComplete = onInitialisationComplete;
        initialising = true;
        if (!cmpEnabled)
        {
            initialised = true;
            return;
        }
        try
        {
            ConsentManagementSdk.Initialise(OnSdkReady, OnSdkError);
        }
        catch (Exception e)
        {
            Log.Warning(Tag + "The consent-management SDK could not start: " + e.Message);
            initialised = true;
        }
    }

    private void OnSdkReady(ConsentStatus status)
    {
        if (!status.ShouldCollectConsent)
        {
            initialised = true;
            return;
        }
        cmpShouldCollectConsent = true;
        ShowFirstLayer(() => initialised = true);
    }

    private void OnSdkError(string message)
    {
        Log.Warning(Tag + "The consent-management SDK reported an error: " + message);
        initialised = true;
    }

    /// <summary>Shows the SDK's first layer; <paramref name="onResponseCollected"/> runs when the player dismisses it.</summary>
    public void ShowFirstLayer(Action? onResponseCollected)
    {
        personalizedAdsAccepted = false;
        ConsentManagementSdk.ShowFirstLayer(_ => onResponseCollected?.Invoke());
    }
}

namespace Zorq.Packages.ConsentManagement;

/// <summary>The SDK's answer when it is ready: whether the player must be shown its consent dialog.</summary>
public readonly record struct ConsentStatus(bool ShouldCollectConsent);

/// <summary>What the player answered in the consent dialog (the game does not look at it).</summary>
public readonly record struct ConsentResponse(bool Dismissed);

/// <summary>
/// Stand-in for the consent-management SDK on the desktop: there is no consent dialog to show, so it reports at
/// once that consent need not be collected, and showing the first layer is dismissed at once.
/// </summary>
public static class ConsentManagementSdk
{
    /// <summary>Starts the SDK; <paramref name="onReady"/> gets "not needed" at once.</summary>
    public static void Initialise(Action<ConsentStatus> onReady, Action<string> onError)
    {
        ArgumentNullException.ThrowIfNull(onReady);
        onReady(new ConsentStatus(false));
    }

    /// <summary>Shows the first layer; on the desktop it is dismissed at once.</summary>
    public static void ShowFirstLayer(Action<ConsentResponse> onDismissed)
    {
        onDismissed?.Invoke(new ConsentResponse(true));
    }
}

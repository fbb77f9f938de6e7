/*
 * Keeps store readiness as a static flag and a static event, which callers set and raise
 * separately; restore requests are only counted.
 */
namespace Zorq.Game;

/// <summary>
/// Inapps_DAO saves these numbers, so renumbering changes what existing saves mean.
/// </summary>
public enum SubscriptionStatus { not_subscribed = 0, subscribed = 1, subscribed_free_trial = 2, unsubscribed = 3, subscribed_recurring = 4 }

/// <summary>Stand-in for the store manager: the readiness event and the restore of non-consumables.</summary>
public class InAppsManager : PLTX.Singleton<InAppsManager>
{
    public static event Action? InAppsAreReady;
    public static bool IsReady { get; set; }
    public int restoreRequests;

    /// <summary>
    /// A static reset drops subscribers and readiness but leaves each instance's restoreRequests.
    /// </summary>
    static InAppsManager() => Zorq.Engine.EngineContext.RegisterStaticReset(() => { InAppsAreReady = null; IsReady = false; });

    public static void RaiseInAppsAreReady() => InAppsAreReady?.Invoke();

    public void CheckNonConsumablePurchases(PlayerInfo player) => restoreRequests++;
}

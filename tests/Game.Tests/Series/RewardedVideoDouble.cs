namespace Zorq.Game.Tests.SeriesRuns;

/// <summary>
/// The rewarded video as the reward buttons see it, answered by the test: a video is offered, and the test raises the
/// ad manager's events a watched video (its reward, then its close) or one closed early (its close alone) would.
/// </summary>
internal static class RewardedVideoDouble
{
    public static void Offer() => UIRewardButton.availability = () => true;

    public static void Watched()
    {
        Raise("OnRewardedEarned");
        Raise("OnRewardedClosed");
    }

    public static void ClosedEarly() => Raise("OnRewardedClosed");

    /// <summary>The videos the reward buttons asked for, as the analytics heard them.</summary>
    public static int Asked(ManagerAnalytics analytics) => analytics.firedEvents.Count(e => e.StartsWith("rewarded_video ", System.StringComparison.Ordinal));

    private static void Raise(string name)
        => (typeof(ManagerAds).GetField(name, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.GetValue(null) as System.Delegate)?.DynamicInvoke();
}

/*
 * Follows RemoteConfig from Initialize to its announcements. The state goes from Initializing to
 * Downloading when the cloud services are ready, and to Loaded in a frame update that delivers the
 * callback, the initialized event and the readed event in that order. RemoteRig builds the objects
 * and notes each delivery with its frame number. The manager's events and report table are static,
 * so the classes share one xUnit collection and do not run in parallel.
 */
using Zorq.Engine;

namespace Zorq.Game.Tests.Remote;

[Collection("Game")]
public class RemoteConfigStartupTests
{
    [Fact]
    public void Waits_for_the_cloud_services_then_one_frame_update_completes_start_up_and_announces_the_read()
    {
        using var rig = new RemoteRig();
        ManagerData.loadingTimer = new LoadingTimeStruct();
        rig.Host.Step();

        rig.Initialize();
        Assert.Equal("Initializing", rig.State);
        // The parameters and the query exist straight after Initialize, while the cloud services
        // are still awaited; only the announcements wait.
        Assert.NotNull(rig.Remote.remoteData);
        Assert.NotNull(rig.Remote.remoteQuery);
        rig.Host.Step(10);
        rig.Host.AdvanceRealTime(2);
        Assert.Empty(rig.Delivered);
        Assert.False(rig.Remote.initialized);
        // Here CanInitialize follows the initialized flag: false while waiting, true once start-up
        // is complete.
        Assert.False(rig.Remote.CanInitialize());
        Assert.Equal("Initializing", rig.State);

        // Captures the state at the moment the ready event is raised; by the time the loop below
        // ends it has moved on to Loaded.
        string? stateWhenReady = null;
        CrashReportingInit.CloudServicesInitialized += () => stateWhenReady = rig.State;
        rig.CloudServicesReady();
        Assert.True(rig.Host.StepUntil(() => rig.Delivered.Count == 3, 5));

        Assert.Equal("Downloading", stateWhenReady);
        Assert.Equal(new[] { "callback", "initialized", "readed" }, rig.Delivered.Select(d => d.what));
        // One distinct frame number proves that a single update made all three deliveries.
        Assert.Single(rig.Delivered.Select(d => d.frame).Distinct());
        Assert.Equal("Loaded", rig.State);
        Assert.True(rig.Remote.initialized);
        Assert.True(rig.Remote.isRemoteConfigReaded);
        Assert.True(rig.Remote.CanInitialize());
        // The 2 seconds advanced while waiting for the cloud services count towards the
        // configuration timer.
        Assert.True(ManagerData.loadingTimer.GetConfigTimer() >= 2f);

        // Further frames must not repeat a delivery.
        rig.Host.Step(5);
        Assert.Equal(3, rig.Delivered.Count);
    }

    [Fact]
    public void Cloud_services_ready_before_start_completes_at_the_next_frame()
    {
        using var rig = new RemoteRig();
        rig.CloudServicesReady();
        rig.Host.Step();

        rig.Initialize();
        // With the services ready beforehand, Initialize passes over the waiting state, yet
        // delivery still needs a frame.
        Assert.Equal("Downloading", rig.State);
        rig.Host.Step();

        Assert.Equal(new[] { "callback", "initialized", "readed" }, rig.Delivered.Select(d => d.what));
    }

    [Fact]
    public void While_paused_nothing_is_delivered_and_everything_follows_the_resume()
    {
        using var rig = new RemoteRig();
        rig.CloudServicesReady();
        rig.Initialize();
        // Pausing before any frame has run holds back the callback as well as both events.
        rig.Remote.ApplicationPause();
        rig.Host.Step(10);
        Assert.Empty(rig.Delivered);
        Assert.False(rig.Remote.initialized);

        rig.Remote.ApplicationResume();
        rig.Host.Step();
        Assert.Equal(new[] { "callback", "initialized", "readed" }, rig.Delivered.Select(d => d.what));

        // A later read is held the same way; two reads before a frame update are announced once.
        rig.Delivered.Clear();
        rig.Remote.ApplicationPause();
        // Two loads leave one pending announcement, so a single readed follows the resume, without
        // a second callback or initialized.
        rig.Remote.LoadData(rig.Remote.remoteData);
        rig.Remote.LoadData(rig.Remote.remoteData);
        rig.Host.Step(5);
        Assert.Empty(rig.Delivered);
        rig.Remote.ApplicationResume();
        rig.Host.Step(3);
        Assert.Equal(new[] { "readed" }, rig.Delivered.Select(d => d.what));
    }

    [Fact]
    public void A_second_initialize_does_nothing()
    {
        using var rig = new RemoteRig();
        int second = 0;
        rig.Initialize();
        rig.Remote.Initialize(() => second++);
        // StartUp calls Initialize once more with the rig's own callback, so the single "callback"
        // expected below shows that this call is ignored too.
        rig.StartUp();
        // The repeat is tried on both sides of completion: above while still waiting, here once
        // loaded.
        rig.Remote.Initialize(() => second++);
        rig.Host.Step(3);

        Assert.Equal(0, second);
        Assert.Equal(new[] { "callback", "initialized", "readed" }, rig.Delivered.Select(d => d.what));
    }

    [Fact]
    public void Without_a_fetcher_start_up_completes_but_the_parameters_are_never_announced_as_read()
    {
        using var rig = new RemoteRig();
        // Removed before Initialize, so start-up runs without a fetcher from the beginning: it
        // logs an error and still completes, but readed is not raised.
        rig.Remote.remoteConfigFetcher = null;
        rig.CloudServicesReady();
        rig.Initialize();
        rig.Host.Step(5);

        Assert.Equal(new[] { "callback", "initialized" }, rig.Delivered.Select(d => d.what));
        Assert.False(rig.Remote.isRemoteConfigReaded);
        Assert.Contains(rig.Errors, m => m.Contains("No remote-config fetcher"));
    }

    [Fact]
    public void Ready_event_missed_while_disabled_is_caught_up_when_enabled_again()
    {
        using var rig = new RemoteRig();
        rig.Initialize();
        // The ready event is raised while the component is off; enabling it again must notice that
        // the services are already up, as the event is not repeated.
        rig.Remote.Enabled = false;
        rig.CloudServicesReady();
        rig.Host.Step(3);
        Assert.Empty(rig.Delivered);

        rig.Remote.Enabled = true;
        rig.Host.Step(2);
        Assert.Equal(new[] { "callback", "initialized", "readed" }, rig.Delivered.Select(d => d.what));
    }

    [Fact]
    public void Fetcher_settles_after_one_cooldown_and_never_replaces_the_defaults()
    {
        using var rig = new RemoteRig();
        rig.StartUp();
        var fetcher = rig.Remote.remoteConfigFetcher!;
        var inEffect = rig.Remote.remoteData;
        Assert.Equal(RemoteConfigFetcher.InnerState.FetchCooldown, fetcher.currentState);

        // The two steps bracket the cooldown: still cooling after 0.9 seconds, over by 1.2.
        rig.Host.StepSeconds(0.9);
        Assert.Equal(RemoteConfigFetcher.InnerState.FetchCooldown, fetcher.currentState);
        rig.Host.StepSeconds(0.3);
        Assert.Equal(RemoteConfigFetcher.InnerState.ReadyToFetch, fetcher.currentState);

        rig.Host.StepSeconds(10);
        Assert.Equal(RemoteConfigFetcher.InnerState.ReadyToFetch, fetcher.currentState); // offline: no time manager
        // Same instance, not merely equal values: ten more seconds of frames have not swapped the
        // parameters or announced another read.
        Assert.Same(inEffect, rig.Remote.remoteData);
        Assert.Single(rig.Delivered, d => d.what == "readed");
    }

    [Fact]
    public void Crash_report_section_is_named_and_links_the_state_table()
    {
        using var rig = new RemoteRig();
        rig.StartUp();
        ICrashReportSection section = rig.Remote;
        Assert.Equal("Remote Config", section.Name());
        Assert.Same(RemoteConfig.CrashReportData, section.ReportLink());
        Assert.Equal("Loaded", section.ReportLink()["State"]);
        Assert.True(rig.Remote.CoppaDependency);
    }
}

/*
 * Runs the whole game headless from a fresh install to its terms pop-up, accepts the terms and
 * checks what follows. One test reads back the event file that analytics writes and follows it
 * through start-up, the start of a drive and a zone change. The other points the location lookup
 * at two local services that stay silent, and times start-up. Both go through ToTerms, which loads
 * the start scene and steps the host until the pop-up takes input; they set
 * IPLocationSettings.Current before it, so the start-up runs with those settings.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Zorq.Engine;
using Zorq.Game.Tests.Core;
using Zorq.Game.Tests.Menu;
using Answer = Zorq.Game.Tests.Analytics.LoopbackServices.Answer;

namespace Zorq.Game.Tests.Analytics;

/// <summary>The shipped game from a fresh data directory: what analytics writes after consent, and a start-up over a silent lookup.</summary>
[Collection("Game")]
public sealed class ShippedAnalyticsTests
{
    private static string FilePath(HeadlessHost host) => Path.Combine(host.DataPath, "analytics", "events.jsonl");

    /// <summary>
    /// Reads the file afresh on each call, one JSON document per line, and keeps the names of the
    /// lines whose kind is "event", in file order. A missing file gives an empty array, so callers
    /// can poll before anything has been written.
    /// </summary>
    private static string[] Events(HeadlessHost host)
        => File.Exists(FilePath(host))
            ? File.ReadAllLines(FilePath(host)).Select(l => JsonDocument.Parse(l).RootElement).Where(r => r.GetProperty("kind").GetString() == "event")
                .Select(r => r.GetProperty("name").GetString()!).ToArray()
            : [];

    /// <summary>A fresh install up to its terms, with the analytics debug feature listed when asked.</summary>
    private static (MenuDriver menu, Stopwatch clock) ToTerms(HeadlessHost host, bool debugFeature)
    {
        host.LoadScene(GameContent.StartScene);
        Assert.True(host.StepUntil(() => EngineObject.FindFirstObjectOfType<ManagerDebug>() != null, 10));
        // the build's list of debug features (the switchboard reads this record)
        if (debugFeature) EngineObject.FindFirstObjectOfType<ManagerDebug>()!.so!.debugFeaturesActives = [DebugFeatures.Analytics];
        Assert.True(host.StepUntil(() => ManagerScenes.instance is { } m && m.GetCurrentScene() == Scenes.LV_01Main && !ManagerScenes.isLoadingScenes, 400));
        var coppa = EngineObject.FindFirstObjectOfType<CoppaManager>()!;
        // Being shown is not enough: the callers click Accept next, so navigation must also be
        // taking input.
        Assert.True(host.StepUntil(() => coppa.IsShowed() && UINavigationManager.instance!.IsInputEnabled(), 300), "the terms pop-up did not show");
        // The stopwatch is handed back unstarted, so the caller can leave the time needed to reach
        // the terms out of its measurement.
        return (new MenuDriver(host), new Stopwatch());
    }

    [Fact]
    public void After_consent_the_game_writes_start_app_once_then_its_drive_and_opens_no_connection()
    {
        using var host = GameStart.NewHost();
        // Each variable reads as null, so the settings cannot depend on the environment of the
        // machine that runs the test.
        IPLocationSettings.Current = IPLocationSettings.FromEnvironment(_ => null);
        var (menu, _) = ToTerms(host, debugFeature: true);
        host.Step(30);
        // Checking for the directory is stricter than calling Events, which would also be empty if
        // the file held only lines of another kind.
        Assert.False(Directory.Exists(Path.Combine(host.DataPath, "analytics")), "analytics wrote before consent");

        menu.Click("Accept");
        Assert.True(host.StepUntil(() => InitializationController.initialized, TimeSpan.FromSeconds(20)), "start-up did not finish after consent");
        Assert.True(menu.WaitFor<UIMainMenu>(), "the home screen did not open");
        Assert.Equal(["start_app"], Events(host));

        // the home screen's drive card starts a traffic drive
        menu.Click("DriveCard");
        Assert.True(host.StepUntil(() => ManagerScenes.instance!.GetCurrentScene() == Scenes.LV_02Game && !ManagerScenes.isLoadingScenes
            && ActionPhaseLogic.instance?.currentActionPhaseCarStatus is { } s && s.GetGroundedWheels() == 4, 3000), "the drive did not start");
        Assert.Equal(["start_app", "start_game"], Events(host));

        // into the desert's border volume
        var border = EngineObject.FindObjectsOfType<LoadAdditiveSceneTrigger>().First(t => t.zone == Zone.Desert);
        var car = ActionPhaseLogic.instance!.PlayerCar!.GetComponent<Rigidbody>()!;
        // The car is put half a unit above the volume's position and at rest, so that its old
        // speed does not carry it away before the trigger responds.
        car.Position = border.Transform.Position + Vector3.UnitY * 0.5f;
        car.Velocity = Vector3.Zero;
        Assert.True(host.StepUntil(() => Events(host).Contains("zone_changed"), 120), "no zone change was written");

        var events = Events(host);
        // start_app is counted again because a second one could have been written at any time
        // during the drive; other events may stand in the list.
        Assert.Single(events, e => e == "start_app");
        Assert.Equal("start_app", events[0]);
        Assert.Equal(0, HttpIPLookupTransport.Created);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Over_two_silent_lookup_services_start_up_finishes_within_their_two_time_outs()
    {
        using var services = new LoopbackServices(Answer.Silence, Answer.Silence);
        using var host = GameStart.NewHost();
        IPLocationSettings.Current = services.Settings(timeout: 1f);
        var (menu, clock) = ToTerms(host, debugFeature: false);

        menu.Click("Accept");
        clock.Start();
        Assert.True(host.StepUntil(() => InitializationController.initialized, TimeSpan.FromSeconds(30)), "start-up did not finish after consent");
        clock.Stop();

        Assert.Equal(["/json/", "/me.json"], services.AskedPaths());
        // Two services with a time-out of 1 s, asked one after the other, take at least 2.0 s;
        // asking both at once would end after about 1 s and fail here. The further 8 s leave room
        // for the rest of start-up.
        Assert.InRange(clock.Elapsed.TotalSeconds, 2.0, 2.0 + 8.0);
        Assert.Equal(2, host.Log.Entries.Count(e => e.Message.StartsWith("[IP Location] - No answer within 1 s from: ", StringComparison.Ordinal)));
        Assert.Empty(Events(host)); // nobody in the gate
    }
}

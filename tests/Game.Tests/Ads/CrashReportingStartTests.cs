/*
 * Drives the crash-reporting component on a headless host and checks what it reports, in what
 * order and on which frame. The rig swaps in its own dependency check, whose answer usually comes
 * from a worker thread, and records the start callback and the cloud services' ready event. A test
 * therefore waits in real time until the answer is in, then steps the host, because the
 * notifications go out only on a frame. The last tests cover the desktop check's setting and push
 * messaging, which needs no frame at all.
 */
using Zorq.Engine;
using Zorq.Game.Tests.Remote;
using Zorq.Packages.CloudServices;

namespace Zorq.Game.Tests.Ads;

/// <summary>The crash-reporting start-up over the cloud services' dependency check, and push messaging's place on the list.</summary>
[Collection("Game")]
public sealed class CrashReportingStartTests
{
    /// <summary>
    /// Holds one host, one component and a log of deliveries per test. The host is a field
    /// initializer, so it exists before the constructor body creates the game object, and disposing
    /// the rig disposes it.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly CrashReportingInit Crash;
        /// <summary>
        /// The frame is stored with each entry so that a test can check both the order and that two
        /// notifications fell on the same frame.
        /// </summary>
        public readonly List<(string what, int frame)> Delivered = new();
        public int Checks;

        public Rig(Func<Task<DependencyStatus>>? check = null)
        {
            Crash = new GameObject("CrashReporting").AddComponent<CrashReportingInit>();
            CrashReportingInit.CloudServicesInitialized += () => Delivered.Add(("ready", Time.frameCount));
            CloudServicesApp.UseDependencyCheck(() =>
            {
                // Counted before the check is called, so a check that throws is counted too;
                // Interlocked keeps the count right on whichever thread this runs.
                Interlocked.Increment(ref Checks);
                // Without a check of its own a test gets Available from a worker thread. An
                // exception thrown by the delegate itself passes straight to the component, which
                // is what the Throws case relies on.
                return check?.Invoke() ?? Task.Run(() => DependencyStatus.Available);
            });
        }

        public void Initialize() => Crash.Initialize(() => Delivered.Add(("callback", Time.frameCount)));

        /// <summary>Waits (real time) for the worker thread's answer.</summary>
        public void WaitForAnswer() => Assert.True(SpinWait.SpinUntil(() => Crash.initialized, 5000), "the dependency check did not answer");

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void An_answer_that_comes_while_the_app_is_in_the_background_completes_start_up_on_the_first_frame_back()
    {
        using var rig = new Rig();
        rig.Host.Step();
        // The pause comes before the start, so the answer is certain to arrive while the app is in
        // the background.
        rig.Crash.ApplicationPause();
        rig.Initialize();
        Assert.False(rig.Crash.CanInitialize());
        // No frame is stepped here: the answer alone turns the flag. The ten frames that follow
        // show that the notifications are held back by the pause and not merely by a lack of
        // frames.
        rig.WaitForAnswer();
        rig.Host.Step(10);
        Assert.Empty(rig.Delivered);
        Assert.True(CrashReportingInit.IsCloudServicesInitialized);

        rig.Crash.ApplicationResume();
        rig.Host.Step();
        // Read after the step, so it is the number the handlers saw while that frame ran. Both
        // entries must carry it, the callback first.
        int frame = Time.frameCount;
        Assert.Equal([("callback", frame), ("ready", frame)], rig.Delivered);
        Assert.True(rig.Crash.CanInitialize());
        // Further frames would show a second delivery if the pair were not sent just once.
        rig.Host.Step(5);
        Assert.Equal(2, rig.Delivered.Count);
    }

    public enum Answer { Missing, Faulted, Throws }

    [Theory]
    [InlineData(Answer.Missing)]
    [InlineData(Answer.Faulted)] // the check itself fails
    [InlineData(Answer.Throws)] // the check cannot even be started
    public void Whatever_the_check_answers_start_up_completes_and_the_cloud_services_count_as_ready(Answer answer)
    {
        // Three different paths: a task that ends with a bad status, a task that ends in an
        // exception, and a call that throws before there is any task to wait for.
        using var rig = new Rig(answer switch
        {
            Answer.Missing => () => Task.Run(() => DependencyStatus.UnavailableMissing),
            Answer.Faulted => () => Task.Run(DependencyStatus () => throw new InvalidOperationException("the platform services are broken")),
            _ => () => throw new InvalidOperationException("no platform services"),
        });
        rig.Initialize();
        rig.WaitForAnswer();
        rig.Host.Step();

        Assert.Equal(["callback", "ready"], rig.Delivered.Select(d => d.what));
        // A missing service is logged as a warning with its status name; both kinds of failure
        // share one error message.
        Assert.True(rig.Host.Log.Contains(answer == Answer.Missing ? "UnavailableMissing" : "dependency check failed",
            answer == Answer.Missing ? LogLevel.Warning : LogLevel.Error));
    }

    [Fact]
    public void Missing_cloud_services_still_let_the_remote_parameters_come_from_their_defaults()
    {
        using var remote = new RemoteRig();
        // The lookup answers "missing" for the setting's own name and null for other names, so the
        // desktop check itself yields the unavailable status.
        CloudServicesApp.UseDependencyCheck(() => Task.Run(() => CloudServicesApp.ReadSetting(name => name == CloudServicesApp.SettingVariable ? "missing" : null)));
        remote.Host.Step();
        remote.Initialize();
        remote.CloudServicesReady();
        Assert.True(remote.Host.StepUntil(() => remote.Delivered.Count == 3, 5));
        Assert.Equal(["callback", "initialized", "readed"], remote.Delivered.Select(d => d.what));
        Assert.True(remote.Remote.isRemoteConfigReaded);
    }

    [Fact]
    public void A_second_start_while_the_check_runs_or_after_it_has_answered_does_nothing()
    {
        // The gate keeps the check running for as long as the test wants, so the second start
        // falls before the answer and the third after it.
        var gate = new TaskCompletionSource<DependencyStatus>();
        using var rig = new Rig(() => gate.Task);
        rig.Initialize();
        rig.Initialize();
        gate.SetResult(DependencyStatus.Available);
        rig.WaitForAnswer();
        rig.Initialize();
        rig.Host.Step(3);

        Assert.Equal(1, rig.Checks);
        Assert.Equal(["callback", "ready"], rig.Delivered.Select(d => d.what));
    }

    /// <summary>
    /// The setting is read without regard to case, as "MISSING" shows. An unset value and an
    /// unknown one both give Available, but the unknown one also logs a warning that names the
    /// variable.
    /// </summary>
    [Theory]
    [InlineData(null, DependencyStatus.Available)]
    [InlineData("available", DependencyStatus.Available)]
    [InlineData("MISSING", DependencyStatus.UnavailableMissing)]
    [InlineData("broken", DependencyStatus.Available)]
    public void The_desktop_check_answers_as_its_setting_says(string? setting, DependencyStatus status)
    {
        using var host = new HeadlessHost();
        Assert.Equal(status, CloudServicesApp.ReadSetting(name => name == CloudServicesApp.SettingVariable ? setting : null));
        Assert.Equal(setting == "broken", host.Log.Contains(CloudServicesApp.SettingVariable, LogLevel.Warning));
    }

    [Fact]
    public void Push_messaging_is_up_from_the_start_and_completes_at_once()
    {
        using var host = new HeadlessHost();
        var push = new GameObject("Push").AddComponent<ManagerPushMessaging>();
        Assert.True(push.initialized);
        Assert.True(push.CoppaDependency);
        Assert.True(push.CanInitialize());
        bool done = false;
        // The callback has to run inside this call, since no frame is stepped before the check.
        push.Initialize(() => done = true);
        Assert.True(done);
    }
}

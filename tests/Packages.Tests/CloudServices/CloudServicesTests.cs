/*
 * Checks that the dependency check reports Available with its continuation running off the calling
 * thread, and that events reach the log or an installed writer. Both tests run inside a
 * HeadlessHost, whose log the event test reads.
 */
using Zorq.Engine;
using Zorq.Packages.CloudServices;

namespace Zorq.Packages.Tests.CloudServices;

/// <summary>The desktop's cloud services: the dependency check on a worker thread and the event logger.</summary>
public sealed class CloudServicesTests
{
    [Fact]
    public async Task The_dependency_check_answers_on_a_worker_thread()
    {
        using var host = new HeadlessHost();
        int caller = Environment.CurrentManagedThreadId;
        int? answeredOn = null;
        // The default scheduler is named so that the continuation goes to the thread pool; its
        // thread id is recorded there and compared with the caller's.
        var status = await CloudServicesApp.CheckAndFixDependenciesAsync().ContinueWith(t =>
        {
            answeredOn = Environment.CurrentManagedThreadId;
            return t.Result;
        }, TaskScheduler.Default);

        Assert.Equal(DependencyStatus.Available, status);
        Assert.NotEqual(caller, answeredOn);
        Assert.Same(CloudServicesApp.DefaultInstance, CloudServicesApp.DefaultInstance);
    }

    [Fact]
    public void Events_go_to_the_log_until_a_writer_takes_them()
    {
        using var host = new HeadlessHost();
        CloudEventLogger.LogEvent("ad_revenue_test", new KeyValuePair<string, object>("value", 12));
        Assert.True(host.Log.Contains("event ad_revenue_test value=12", LogLevel.Info));

        var written = new List<string>();
        // A writer takes the place of the log: "second" with two parameters yields "second:2" and
        // no log entry. The property is static, so it is set back to null in the finally block
        // even when an assertion fails.
        CloudEventLogger.Writer = (name, parameters) => written.Add(name + ":" + parameters.Count);
        try
        {
            CloudEventLogger.LogEvent("second", new KeyValuePair<string, object>("a", 1), new KeyValuePair<string, object>("b", 2));
            Assert.Equal(["second:2"], written);
            Assert.False(host.Log.Contains("second"));
        }
        finally { CloudEventLogger.Writer = null; }
    }
}

/*
 * Checks that reading the store's settings keeps the defaults and logs a single warning when the
 * path holds the wrong JSON, broken JSON or something other than a regular file.
 */
using System.Diagnostics;
using Zorq.Engine;
using Zorq.Packages.Store;

namespace Zorq.Packages.Tests.Store;

/// <summary>The sandbox store's settings file, when what it names is not a settings file.</summary>
public sealed class StoreSettingsFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zorq-store-settings-" + Guid.NewGuid().ToString("N"));

    public StoreSettingsFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Theory]
    [InlineData("[\"fail\"]")]
    [InlineData("null")]
    [InlineData("{ \"purchase\": ")]
    [InlineData("/dev/zero")]
    [InlineData("a pipe")]
    [InlineData("a folder")]
    public void A_settings_file_that_is_not_one_keeps_the_defaults_with_one_warning_naming_it(string content)
    {
        string path = Path.Combine(_dir, "store.json");
        // A row is either the text to write or the name of a special thing to create at the path.
        switch (content)
        {
            // Reading this device never reaches an end, so an unbounded read would hang the test.
            case "/dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "a folder": Directory.CreateDirectory(path); break;
            case "a pipe":
                // Opening a pipe that has no writer normally blocks. The wait makes sure the pipe
                // exists before the settings are read.
                using (var mkfifo = Process.Start("mkfifo", path)!) mkfifo.WaitForExit();
                break;
            default: File.WriteAllText(path, content); break;
        }
        // Made before the settings are read, because the warning is looked for in this host's log.
        using var host = new HeadlessHost();

        var s = SandboxStoreSettings.FromEnvironment(k => k == SandboxStoreSettings.SettingsFileVariable ? path : null);

        Assert.Equal(new SandboxStoreSettings().Purchase, s.Purchase);
        Assert.Equal(new SandboxStoreSettings().Delay, s.Delay);
        Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(path, StringComparison.Ordinal));
    }
}

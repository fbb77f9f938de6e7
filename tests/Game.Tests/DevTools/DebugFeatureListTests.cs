/*
 * Checks what DebugFeatureList.Load makes of a given text. Each test hands it a lookup function in
 * place of the real environment, so the process's own variables play no part. The first test feeds
 * the variable alone, with no directory; the second writes one file after another into a temporary
 * directory and loads again after each. Both keep a HeadlessHost alive, because the loader's
 * warning is read back from its log.
 */
using Zorq.Engine;

namespace Zorq.Game.Tests.DevTools;

/// <summary>Where a run's developer features come from: the environment's list, or else the data directory's file.</summary>
[Collection("Game")]
public sealed class DebugFeatureListTests
{
    /// <summary>
    /// Names match in any of these letter cases and may be split by commas, semicolons or white
    /// space, and the result keeps the order of the text. The number 2050 comes through as a value,
    /// while "Nope", -3 and 0 are dropped without losing the Ads between them.
    /// </summary>
    [Theory]
    [InlineData("Coches,FPS,Log", new[] { DebugFeatures.Coches, DebugFeatures.FPS, DebugFeatures.Log })]
    [InlineData(" fps ; memorydiag\tTestDrive", new[] { DebugFeatures.FPS, DebugFeatures.MemoryDiag, DebugFeatures.TestDrive })]
    [InlineData("2050", new[] { (DebugFeatures)2050 })]
    [InlineData("", new DebugFeatures[0])]
    [InlineData("Nope,Ads,-3,0", new[] { DebugFeatures.Ads })]
    public void The_variable_names_the_features_and_unknown_names_are_left_out(string value, DebugFeatures[] expected)
    {
        using var host = new HeadlessHost();
        Assert.Equal(expected, DebugFeatureList.Load(null, v => v == DebugFeatureList.Variable ? value : null));
    }

    [Fact]
    public void The_file_is_read_when_the_variable_is_not_set_and_a_bad_file_turns_nothing_on()
    {
        using var host = new HeadlessHost();
        var dir = Directory.CreateTempSubdirectory("zorq-debug-").FullName;
        try
        {
            Func<string, string?> none = _ => null;
            Assert.Empty(DebugFeatureList.Load(dir, none)); // no file: a store build
            // The 7.5 and "Bad" entries are skipped singly, so the two known names still count.
            File.WriteAllText(Path.Combine(dir, DebugFeatureList.FileName), "[\"Daily\", \"PerformanceProfiles\", 7.5, \"Bad\"]");
            Assert.Equal(new[] { DebugFeatures.Daily, DebugFeatures.PerformanceProfiles }, DebugFeatureList.Load(dir, none));
            // the variable wins, also when empty
            Assert.Empty(DebugFeatureList.Load(dir, v => v == DebugFeatureList.Variable ? "" : null));
            // Well-formed JSON whose root is an object instead of an array yields nothing.
            File.WriteAllText(Path.Combine(dir, DebugFeatureList.FileName), "{\"FPS\": true}");
            Assert.Empty(DebugFeatureList.Load(dir, none));
            File.WriteAllText(Path.Combine(dir, DebugFeatureList.FileName), "[\"FPS\"");
            Assert.Empty(DebugFeatureList.Load(dir, none));
            Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("not valid JSON", StringComparison.Ordinal));
        }
        finally { Directory.Delete(dir, true); }
    }
}

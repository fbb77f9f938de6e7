using System.Diagnostics;
using System.Reflection;
using System.Text.RegularExpressions;

namespace Zorq.Persistence.Kill.Tests;

/// <summary>
/// The game killed (SIGKILL) just before each file operation of an action, then started again on what the kill left:
/// every purchase granted exactly once and confirmed to the store, no car without its price, no price without its
/// car, a claim or a cloud restore either made whole or not at all. The crash tool does the killing and the checking;
/// these run it and read its verdict.
/// </summary>
public sealed class KillTests
{
    private static string Tool => typeof(KillTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "KillTool").Value!;

    private static (int ExitCode, string Output) RunTool(params string[] args)
    {
        Assert.True(File.Exists(Tool), "the crash tool is not built: " + Tool);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Tool);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var stderr = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the crash tool did not finish: " + stdout);
        }
        return (p.ExitCode, stdout + stderr.Result);
    }

    [Theory]
    [InlineData("pack")]   // a currency pack bought in the store
    [InlineData("car")]    // a car bought with currency through the garage (its price, the car, its blueprints)
    [InlineData("claim")]  // a car claimed in the garage
    [InlineData("reward")] // a daily reward claimed (its day, the first day's count, the currency)
    [InlineData("cloud")]  // the cloud copy taken through the conflict pop-up, and the restart on it
    public void A_kill_at_any_file_operation_leaves_the_progress_whole_and_every_purchase_granted_once(string scenario)
    {
        var (exit, output) = RunTool("each", scenario, "--tests");

        var verdict = Regex.Match(output, $@"^{scenario}: (\d+) operations, (\d+) kills, (\d+) sound", RegexOptions.Multiline);
        Assert.True(verdict.Success, output);
        Assert.True(int.Parse(verdict.Groups[2].Value) >= 20, output);
        Assert.Equal(verdict.Groups[2].Value, verdict.Groups[3].Value);
        Assert.True(exit == 0, output);
    }

    [Fact]
    public void Kills_at_random_moments_of_repeated_purchases_never_grant_twice_or_lose_a_purchase_or_a_price()
    {
        var (exit, output) = RunTool("random", "8", "35");

        var verdict = Regex.Match(output, @"^(\d+) kills during (\d+) pack purchases and (\d+) cars bought: (\d+) restarts sound, 0 double grants, 0 purchases granted nothing, 0 cars without their price, 0 prices without their car",
            RegexOptions.Multiline);
        Assert.True(verdict.Success, output);
        Assert.Equal("8", verdict.Groups[1].Value);
        Assert.Equal("8", verdict.Groups[4].Value);
        Assert.True(int.Parse(verdict.Groups[2].Value) > 0, output);
        Assert.True(exit == 0, output);
    }
}

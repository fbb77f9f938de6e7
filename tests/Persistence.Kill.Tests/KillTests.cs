using System.Diagnostics;
using System.Reflection;
using System.Text.RegularExpressions;

namespace Zorq.Persistence.Kill.Tests;

/// <summary>
/// Runs the crash tool, which kills the game (SIGKILL) and starts it again on what the kill left, and reads its
/// verdict. The test classes run side by side, each with a few games at a time.
/// </summary>
internal static class CrashTool
{
    private static string Tool => typeof(CrashTool).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "KillTool").Value!;

    public static (int ExitCode, string Output) Run(params string[] args)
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

    /// <summary>
    /// The action killed just before each of its file operations (the tool's choice for tests): every kill sound,
    /// that is, a purchase granted exactly once and confirmed, no car without its price, no price without its car,
    /// a claim or a restore made whole or not at all.
    /// </summary>
    public static void EachOperationIsSound(string scenario)
    {
        var (exit, output) = Run("each", scenario, "--tests", "--parallel", "3");

        var verdict = Regex.Match(output, $@"^{scenario}: (\d+) operations, (\d+) kills, (\d+) sound", RegexOptions.Multiline);
        Assert.True(verdict.Success, output);
        Assert.True(int.Parse(verdict.Groups[2].Value) >= 10, output);
        Assert.Equal(verdict.Groups[2].Value, verdict.Groups[3].Value);
        Assert.True(exit == 0, output);
    }
}

/// <summary>Store purchases killed at any moment are granted exactly once and confirmed to the store.</summary>
public sealed class PurchaseKillTests
{
    [Fact]
    public void A_pack_purchase_killed_at_any_file_operation_is_granted_once_and_confirmed() => CrashTool.EachOperationIsSound("pack");

    [Fact]
    public void Kills_at_random_moments_of_repeated_purchases_never_grant_twice_or_lose_a_purchase_or_a_price()
    {
        var (exit, output) = CrashTool.Run("random", "6", "35");

        var verdict = Regex.Match(output, @"^(\d+) kills during (\d+) pack purchases and (\d+) cars bought: (\d+) restarts sound, 0 double grants, 0 purchases granted nothing, 0 cars without their price, 0 prices without their car",
            RegexOptions.Multiline);
        Assert.True(verdict.Success, output);
        Assert.Equal("6", verdict.Groups[1].Value);
        Assert.Equal("6", verdict.Groups[4].Value);
        Assert.True(int.Parse(verdict.Groups[2].Value) > 0, output);
        Assert.True(exit == 0, output);
    }
}

/// <summary>The garage's changes of several records, killed at any moment, are found whole or not at all.</summary>
public sealed class GarageKillTests
{
    [Theory]
    [InlineData("car")]    // a car bought with currency: its price, the car, its ten blueprints
    [InlineData("claim")]  // a car claimed
    [InlineData("reward")] // a daily reward claimed: its day, the first day's count, the currency
    public void A_change_of_several_records_killed_at_any_file_operation_is_found_whole_or_not_at_all(string scenario)
        => CrashTool.EachOperationIsSound(scenario);
}

/// <summary>A cloud restore killed at any moment leaves the local progress or the cloud's, never a mix.</summary>
public sealed class CloudKillTests
{
    [Fact]
    public void A_cloud_restore_killed_at_any_file_operation_leaves_the_local_progress_or_the_cloud_copy()
        => CrashTool.EachOperationIsSound("cloud");
}

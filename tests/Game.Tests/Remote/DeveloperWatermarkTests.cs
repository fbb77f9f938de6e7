/*
 * Checks the text the watermark builds from the analytics state and the way a tap shows or hides
 * it. InfoText finds the ManagerAnalytics in the running host by itself, so a test only has to
 * create one before asking. The text has four lines in a fixed order: status, project, flags and
 * events.
 */
using Zorq.Engine;

namespace Zorq.Game.Tests.Remote;

/// <summary>The developer watermark's info panel: what it says of the analytics, and its tap.</summary>
[Collection("Game")]
public sealed class DeveloperWatermarkTests
{
    /// <summary>
    /// Three of the flags are private fields, so they are set by reflection. The names are plain
    /// strings: renaming a field in ManagerAnalytics still compiles, but GetField then returns null
    /// and the test throws.
    /// </summary>
    private static ManagerAnalytics Analytics(bool validCountry, bool paying, bool debug, bool essentialsOnly)
    {
        var a = new GameObject("ManagerAnalytics").AddComponent<ManagerAnalytics>();
        void Set(string field, bool value) => typeof(ManagerAnalytics).GetField(field, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(a, value);
        Set("isValidCountry", validCountry);
        Set("isPayingUser", paying);
        Set("debugMetrics", debug);
        a.OnlyEssentialMetrics = essentialsOnly;
        return a;
    }

    /// <summary>
    /// A valid country or debug metrics is enough for sending: the third row sends from an invalid
    /// country because debug is on, and it reports the test project.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, true, "red>NOT SENDING METRICS", "Production", "validCountry:<b><color=red>False</color></b> payingUser:<b><color=red>False</color></b> DebugMetrics:<color=red><b>False</color></b>", "Only Essentials")]
    [InlineData(true, false, false, false, "green>SENDING METRICS", "Production", "validCountry:<b><color=green>True</color></b> payingUser:<b><color=red>False</color></b> DebugMetrics:<color=red><b>False</color></b>", "All")]
    [InlineData(false, false, true, true, "green>SENDING METRICS", " TestProject", "validCountry:<b><color=red>False</color></b> payingUser:<b><color=red>False</color></b> DebugMetrics:<color=green><b>True</color></b>", "Only Essentials")]
    public void The_panel_tells_whether_this_device_sends_metrics_and_why(bool country, bool paying, bool debug, bool essentials,
        string status, string project, string flags, string events)
    {
        using var host = new HeadlessHost();
        // Before any analytics object exists there is nothing to report, and the answer is null.
        Assert.Null(DeveloperWatermark.InfoText());
        Analytics(country, paying, debug, essentials);
        var lines = DeveloperWatermark.InfoText()!.Split('\n');
        Assert.Equal($"v{Application.version} | <b><color={status}</color></b> ", lines[0]);
        Assert.Equal($"Analytics project: <b>{project}</b>", lines[1]);
        Assert.Equal(flags, lines[2]);
        Assert.Equal($"Events: <b>{events}</b>", lines[3]);
    }

    [Fact]
    public void The_shipped_mark_opens_its_panel_with_the_text_of_the_moment_and_closes_it_on_the_next_tap()
    {
        using var host = new HeadlessHost();
        GameContent.RegisterAll();
        var mark = EngineObject.Instantiate(Resources.LoadTemplate(RemoteConfig.DeveloperWatermarkPath)!).GetComponentInChildren<DeveloperWatermark>()!;
        host.Step();
        Assert.False(mark.infoPanel!.ActiveSelf);
        // Created only after the mark has run a frame, so the text can be right only if it is
        // built at the tap.
        Analytics(validCountry: true, paying: false, debug: false, essentialsOnly: true);
        mark.Pressed_Button();
        Assert.True(mark.infoPanel.ActiveSelf);
        Assert.Contains("green>SENDING METRICS", mark.txtInfo!.text);
        mark.Pressed_Button();
        Assert.False(mark.infoPanel.ActiveSelf);
    }
}

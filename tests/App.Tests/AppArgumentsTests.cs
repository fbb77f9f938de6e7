/*
 * Pins down how the program's command line is read, by running argument arrays through
 * AppArguments.Parse. Accepted lines are checked property by property on the result, while
 * rejected ones must throw an AppArgumentException whose message holds a given fragment. The usage
 * text is checked separately, without parsing. Each case passes its own array, so cases need no
 * set-up or order.
 */
using Zorq.App;

namespace Zorq.App.Tests;

public sealed class AppArgumentsTests
{
    /// <summary>
    /// Columns are the arguments, then the expected frames, screenshot, data directory and help
    /// flag; null means the option was not given. The last row shows that help does not stop the
    /// parsing: "-h --frames 2" still yields 2 frames.
    /// </summary>
    public static TheoryData<string[], int?, string?, string?, bool> Valid => new()
    {
        { new string[0], null, null, null, false },
        { new[] { "--frames", "120", "--screenshot", "out/smoke.png" }, 120, "out/smoke.png", null, false },
        { new[] { "--screenshot", "a.png", "--frames", "1" }, 1, "a.png", null, false },
        { new[] { "--frames=30", "--data-dir=/tmp/z d" }, 30, null, "/tmp/z d", false },
        { new[] { "--data-dir", "saves", "--frames", "5" }, 5, null, "saves", false },
        { new[] { "--help" }, null, null, null, true },
        { new[] { "-h", "--frames", "2" }, 2, null, null, true },
    };

    [Theory]
    [InlineData(new[] { "--scene", "LV_02Game" }, "LV_02Game")]
    [InlineData(new[] { "--frames", "3", "--scene=VardosCars" }, "VardosCars")]
    [InlineData(new string[0], null)]
    public void The_developer_scene_is_read(string[] args, string? scene) => Assert.Equal(scene, AppArguments.Parse(args).SceneName);

    [Theory]
    [MemberData(nameof(Valid))]
    public void Good_command_lines_are_read(string[] args, int? frames, string? screenshot, string? dataDir, bool help)
    {
        var a = AppArguments.Parse(args);
        Assert.Equal(frames, a.Frames);
        Assert.Equal(screenshot, a.ScreenshotPath);
        Assert.Equal(dataDir, a.DataDirectory);
        Assert.Equal(help, a.ShowHelp);
        // Derived from the frames column, so the "-h --frames 2" row must count as a smoke run
        // too.
        Assert.Equal(frames.HasValue, a.IsSmokeRun);
    }

    /// <summary>
    /// "--frames --screenshot" fails for a missing value, yet "--frames -5" reaches the number
    /// check: a single dash is still taken as a value. 99999999999 is past the int maximum of
    /// 2147483647.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "--screenshot", "x.png" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "abc" }, "whole number above 0, not 'abc'")]
    [InlineData(new[] { "--frames", "0" }, "whole number above 0, not '0'")]
    [InlineData(new[] { "--frames", "-5" }, "whole number above 0, not '-5'")]
    [InlineData(new[] { "--frames=-5" }, "whole number above 0, not '-5'")]
    [InlineData(new[] { "--frames", "1.5" }, "not '1.5'")]
    [InlineData(new[] { "--frames", "99999999999" }, "not '99999999999'")]
    [InlineData(new[] { "--frames", "10", "--frames", "20" }, "--frames is given more than once")]
    [InlineData(new[] { "--screenshot", "x.png" }, "--screenshot needs --frames")]
    [InlineData(new[] { "--scene" }, "--scene needs a value")]
    [InlineData(new[] { "--scene", "" }, "--scene needs a scene name")]
    [InlineData(new[] { "--frames", "3", "--screenshot" }, "--screenshot needs a value")]
    [InlineData(new[] { "--frames", "3", "--screenshot=" }, "--screenshot needs a file name")]
    [InlineData(new[] { "--data-dir=" }, "--data-dir needs a directory")]
    [InlineData(new[] { "--fps", "60" }, "Unknown option '--fps'")]
    [InlineData(new[] { "--help=yes" }, "--help takes no value")]
    [InlineData(new[] { "smoke.png" }, "Unexpected argument 'smoke.png'")]
    public void Bad_command_lines_say_what_is_wrong(string[] args, string expected)
    {
        // Throws accepts this exact exception type only, so a derived one fails the test.
        var e = Assert.Throws<AppArgumentException>(() => AppArguments.Parse(args));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Usage_names_every_option()
    {
        foreach (var o in new[] { "--frames", "--screenshot", "--data-dir", "--help" })
            Assert.Contains(o, AppArguments.Usage);
    }
}

/*
 * Sets the two display variables to combinations without a usable X display and checks that the
 * probe refuses each with a fitting reason. xUnit makes a new instance for each case, so the
 * fields hold the values from before the change and Dispose restores them.
 */
using Zorq.Engine.Raylib;

namespace Zorq.Engine.Raylib.Tests;

/// <summary>The window must never be attempted without an X display: raylib ends the process when it finds none.</summary>
public sealed class DisplayProbeTests : IDisposable
{
    private readonly string? _display = Environment.GetEnvironmentVariable("DISPLAY");
    private readonly string? _wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("DISPLAY", _display);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", _wayland);
    }

    [Theory]
    [InlineData(null, null, "DISPLAY is not set")]
    [InlineData(null, "wayland-0", "needs X11")]
    [InlineData(":4711", null, "':4711' can't be opened")]
    [InlineData(":4712", "wayland-0", "can't be opened")]
    public void No_usable_x_display_is_reported_with_the_reason(string? display, string? wayland, string expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        // A null removes the variable, which is how the cases express "not set".
        Environment.SetEnvironmentVariable("DISPLAY", display);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        Assert.False(DisplayProbe.CanOpenDisplay(out var reason));
        Assert.Contains(expected, reason);
    }
}

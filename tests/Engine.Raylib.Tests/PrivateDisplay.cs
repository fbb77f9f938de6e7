using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Zorq.Engine.Raylib.Tests;

/// <summary>
/// A virtual X display of this test run's own (Xvfb), made the process's DISPLAY while it lives, for tests that
/// open the game window and look at what it drew. Null from <see cref="TryStart"/> when Xvfb is not installed.
/// </summary>
internal sealed class PrivateDisplay : IDisposable
{
    private readonly Process _server;
    private readonly string? _previous;

    private PrivateDisplay(Process server, string display)
    {
        _server = server;
        _previous = Environment.GetEnvironmentVariable("DISPLAY");
        SetDisplay(display);
    }

    // .NET keeps its own copy of the environment: X and the window library read the process's, so set both
    [DllImport("libc", EntryPoint = "setenv")] private static extern int NativeSetEnv(string name, string value, int overwrite);
    [DllImport("libc", EntryPoint = "unsetenv")] private static extern int NativeUnsetEnv(string name);

    private static void SetDisplay(string? display)
    {
        Environment.SetEnvironmentVariable("DISPLAY", display);
        if (display is null) NativeUnsetEnv("DISPLAY"); else NativeSetEnv("DISPLAY", display, 1);
    }

    public static PrivateDisplay? TryStart(int width = 1280, int height = 720)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (xvfb is null) return null;
        var start = new ProcessStartInfo(xvfb)
        {
            // -displayfd: the server picks a free display number and writes it on standard output once it is ready.
            // Like xvfb-run's, it resets whenever its last client leaves: the window must open all the same.
            ArgumentList = { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
        if (!int.TryParse(line, out int number))
        {
            try { server.Kill(); } catch (InvalidOperationException) { }
            throw new InvalidOperationException($"Xvfb gave no display number (it said '{line}').");
        }
        return new PrivateDisplay(server, ":" + number);
    }

    public void Dispose()
    {
        SetDisplay(_previous);
        try
        {
            if (!_server.HasExited) _server.Kill();
            _server.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        _server.Dispose();
    }
}

using Zorq.Engine;
using Zorq.Engine.Raylib;
using Zorq.Game;

namespace Zorq.App;

public static class Program
{
    public const int ExitOk = 0, ExitFailed = 1, ExitNoDisplay = 2, ExitUsage = 64;

    public static int Main(string[] args)
    {
        AppArguments options;
        try { options = AppArguments.Parse(args); }
        catch (AppArgumentException e)
        {
            Console.Error.WriteLine("zorq: " + e.Message);
            Console.Error.WriteLine(AppArguments.Usage);
            return ExitUsage;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(AppArguments.Usage);
            return ExitOk;
        }

        // the native memory the window will take is warmed from here on, beside the display check and the engine's start
        NativeHeapWarmup.Start();
        if (!DisplayProbe.CanOpenDisplay(out var why))
        {
            Console.Error.WriteLine($"zorq: no display to open the game window on: {why}.");
            Console.Error.WriteLine("zorq: start the game from a desktop session (or under xvfb-run for a virtual display).");
            return ExitNoDisplay;
        }

        var engineOptions = new EngineOptions
        {
            PersistentDataPath = options.DataDirectory is { } dir ? Path.GetFullPath(dir) : ApplicationState.DefaultDataPath(),
            // with a data directory of its own, the game keeps its cache and shared pictures there too
            TemporaryCachePath = options.DataDirectory is null ? ApplicationState.DefaultCachePath() : null,
            PicturesPath = options.DataDirectory is null ? Path.Combine(ApplicationState.DefaultPicturesPath(), "Zorq Drive") : null,
            Headless = false,
        };
        // the engine context is made on a thread of its own while the window opens, and the game's content registers
        // on a worker from then on; a developer scene is checked against the content before the window opens
        var starting = Startup.StartEngine(engineOptions, static c =>
        {
            c.Log.WriteToConsole = true;
            c.Log.ConsoleLevel = LogLevel.Warning;
        }, registerContent: options.SceneName is null);
        AndroidMemoryManagerAPI.PlatformWatcher = new DesktopMemoryWatcher();
        if (options.SceneName is { } developerScene)
        {
            starting.Take();
            GameContent.RegisterAll();
            if (!SceneCatalog.Contains(developerScene))
            {
                Console.Error.WriteLine($"zorq: there is no scene named '{developerScene}'. Installed scenes: {string.Join(", ", SceneCatalog.Names.Order(StringComparer.Ordinal))}.");
                return ExitUsage;
            }
            DeveloperStartScene.Name = developerScene;
        }

        RaylibBackend backend;
        try { backend = new RaylibBackend(); }
        catch (DisplayUnavailableException e)
        {
            Console.Error.WriteLine("zorq: " + e.Message);
            return ExitNoDisplay;
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("zorq: " + e.Message);
            return ExitFailed;
        }

        var (context, registering) = starting.Take();
        registering?.GetAwaiter().GetResult();

        // Sound: without a sound device the game runs silent (one warning).
        var audio = RaylibAudioDevice.CreateOrSilent();
        AudioSystem.For(context).UseDevice(audio);
        backend.AudioDevice = audio;

        bool? screenshotWritten = null;
        using (var host = new WindowHost(context, backend))
        {
            Startup.LoadFirstScene();
            host.Run(options.Frames, frame =>
            {
                if (options.ScreenshotPath is { } path && frame == options.Frames - 1)
                    ScreenCapture.CaptureScreenshot(path, ok => screenshotWritten = ok);
            });
            host.Shutdown();
        }

        if (options.ScreenshotPath is { } shot)
        {
            if (screenshotWritten != true)
            {
                Console.Error.WriteLine($"zorq: the screenshot '{shot}' was not written.");
                return ExitFailed;
            }
            Console.WriteLine($"zorq: {options.Frames} frames run, screenshot written to {Path.GetFullPath(shot)}");
        }
        return ExitOk;
    }
}

using Zorq.App;
using Zorq.Engine;
using Zorq.Engine.Raylib;
using Zorq.Game;

namespace Zorq.Bench;

/// <summary>The shipped game's start as its executable makes it, for the benches that measure it in a window of their own.</summary>
internal static class GameWindow
{
    /// <summary>The engine on <paramref name="dataDir"/>, the content registered and the window open with sound (or silent).</summary>
    public static (EngineContext context, RaylibBackend backend) Open(string dataDir)
    {
        Startup.UseJitProfile(dataDir);
        var context = new EngineContext(new EngineOptions { PersistentDataPath = dataDir, Headless = false });
        context.Log.ConsoleLevel = LogLevel.Error;
        context.MakeCurrent();
        var registering = Startup.RegisterContentInBackground();
        var backend = new RaylibBackend();
        registering.GetAwaiter().GetResult();
        var audio = RaylibAudioDevice.CreateOrSilent();
        AudioSystem.For(context).UseDevice(audio);
        backend.AudioDevice = audio;
        return (context, backend);
    }

    /// <summary>
    /// From the first scene to the home screen taking input, the terms accepted on a fresh start, stepping by
    /// <paramref name="until"/> (a bounded wait that steps the window); home counts once <paramref name="ready"/> holds too.
    /// </summary>
    public static void ToHome(Func<Func<bool>, bool> until, Func<bool> ready, string whatElse = "")
    {
        until(() => UINavigationManager.instance is { } n && (n.currentScreen is UIMainMenu || n.currentPopUp is CoppaManager) && n.IsInputEnabled());
        if (UINavigationManager.instance?.currentPopUp is CoppaManager coppa) coppa.AcceptCoppa();
        if (!until(() => UINavigationManager.instance is { currentScreen: UIMainMenu } n && n.IsInputEnabled() && ready()))
            throw new InvalidOperationException("The home screen did not open" + whatElse + ".");
    }
}

using Zorq.App;
using Zorq.Engine;
using Zorq.Engine.Raylib;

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
}

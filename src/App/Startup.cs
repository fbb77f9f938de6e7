using Zorq.Engine;
using Zorq.Engine.Raylib;
using Zorq.Game;

namespace Zorq.App;

/// <summary>What the executable loads first.</summary>
public static class Startup
{
    /// <summary>The file in the data directory that lists the methods the last start-up compiled.</summary>
    public const string JitProfileFile = "startup.jitprofile";
    private const long MaxJitProfileBytes = 64 << 20;

    /// <summary>
    /// Compiles ahead, on spare cores, the methods the last start-up needed (listed in <see cref="JitProfileFile"/>
    /// in the data directory), and writes this start-up's list for the next one. The runtime checks the list against
    /// the game's assemblies and skips what no longer matches. Nothing happens when the directory can't be written.
    /// </summary>
    public static void UseJitProfile(string dataDirectory)
    {
        try
        {
            Directory.CreateDirectory(dataDirectory);
            // The runtime reads the list on a worker and writes it back at exit: a list that is not a plain file of a
            // sane size can neither hold up nor fill the start. One of no length (empty, or a pipe or a device) holds
            // nothing and is removed; a folder or a file too large is left alone and not used.
            string list = Path.Combine(dataDirectory, JitProfileFile);
            if (SafeFileRead.TargetLength(list) == 0) File.Delete(list);
            if (SafeFileRead.TargetLength(list) is < 0 or > MaxJitProfileBytes)
            {
                Log.Warning($"The start-up compile list '{list}' is not a plain file of at most {MaxJitProfileBytes} bytes; it is not used (it may be deleted).");
                return;
            }
            System.Runtime.ProfileOptimization.SetProfileRoot(dataDirectory);
            System.Runtime.ProfileOptimization.StartProfile(JitProfileFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // an unwritable data directory only costs the faster start
        }
    }

    /// <summary>
    /// Starts, on a thread of its own, what comes before the window in the executable: the start-up compile profile
    /// (<see cref="UseJitProfile"/>), for a windowed start the collector's hold (<see cref="StartupCollections"/>),
    /// the engine context (<paramref name="configure"/> sets it up, then it is made
    /// current) and, with <paramref name="registerContent"/>, the content registering in the background
    /// (<see cref="RegisterContentInBackground"/>). For a windowed start it first starts warming the native memory the
    /// window will take (<see cref="NativeHeapWarmup"/>; call it on the thread that opens the window). The main thread
    /// opens the window meanwhile and takes the context with <see cref="EngineStart.Take"/>.
    /// </summary>
    public static EngineStart StartEngine(EngineOptions options, Action<EngineContext>? configure = null, bool registerContent = true)
    {
        // the native memory the window and its first frames take, touched on spare cores meanwhile (the window's
        // opening gives it back to the heap for them)
        if (!options.Headless) NativeHeapWarmup.Start();
        return new(options, configure, registerContent, static o => new EngineContext(o));
    }

    /// <summary>
    /// Registers the game's content on a worker (the returned task: wait for it before the first scene loads), then
    /// goes on there with the start-up work that needs no scene object (<see cref="StartupPreparation"/>), which the
    /// first frames pick up when they come to it.
    /// </summary>
    public static Task RegisterContentInBackground()
    {
        var registering = Task.Run(GameContent.RegisterAll);
        registering.ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully) return;
            Fonts.WarmUp(); // the splash's title is the first text
            StartupPreparation.Run();
        }, TaskScheduler.Default);
        return registering;
    }

    /// <summary>
    /// Loads the game's start scene, or the diagnostic scene when the start scene is not installed or fails to
    /// build (the failure is logged). Returns the name of the scene that was loaded. A collector's hold from the start
    /// ends when the loading overlay is gone.
    /// </summary>
    public static string LoadFirstScene()
    {
        if (StartupCollections.Held) StartupCollections.ReleaseWhenLoaded();
        if (SceneCatalog.Contains(GameContent.StartScene))
        {
            try
            {
                SceneManager.LoadScene(GameContent.StartScene);
                return GameContent.StartScene;
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Loading the start scene '{GameContent.StartScene}'");
            }
        }
        else Log.Warning($"The start scene '{GameContent.StartScene}' is not installed; showing the diagnostic scene.");
        DiagnosticScene.Register();
        SceneManager.LoadScene(DiagnosticScene.Name);
        return DiagnosticScene.Name;
    }
}

/// <summary>
/// The engine context being made on its own thread while the window opens (see <see cref="Startup.StartEngine"/>).
/// It touches no scene: the context starts with none, and the scenes load on the main thread once it is taken.
/// </summary>
public sealed class EngineStart
{
    private readonly EngineOptions _options;
    private readonly Action<EngineContext>? _configure;
    private readonly bool _registerContent;
    private readonly Func<EngineOptions, EngineContext> _make;
    private readonly Thread _thread;
    private (EngineContext context, Task? registering)? _made;

    internal EngineStart(EngineOptions options, Action<EngineContext>? configure, bool registerContent, Func<EngineOptions, EngineContext> make)
    {
        _options = options;
        _configure = configure;
        _registerContent = registerContent;
        _make = make;
        // a thread of its own rather than the pool's: the pool starts up on it, not on the main thread
        _thread = new Thread(Run) { IsBackground = true, Name = "engine start" };
        _thread.Start();
    }

    /// <summary>True when the context was made on the start thread (not again by <see cref="Take"/>).</summary>
    internal bool MadeAhead { get; private set; }

    private void Run()
    {
        // here rather than on the main thread: the collection that starts the hold doesn't stop the window's opening
        if (!_options.Headless) StartupCollections.Hold();
        Startup.UseJitProfile(_options.PersistentDataPath);
        try
        {
            _made = Make();
            MadeAhead = true;
        }
        catch (Exception)
        {
            // made again by the main thread, where what goes wrong surfaces as it always did
        }
    }

    private (EngineContext context, Task? registering) Make()
    {
        var context = _make(_options);
        _configure?.Invoke(context);
        context.MakeCurrent();
        // the UI atlas's memory, touched on a thread of its own before the first screens write into it
        if (!_options.Headless) _ = Task.Factory.StartNew(context.UI.Atlas.WarmFirstPage, TaskCreationOptions.LongRunning);
        return (context, _registerContent ? Startup.RegisterContentInBackground() : null);
    }

    /// <summary>
    /// Waits for the context (current from then on) and returns it with the registering task (null without
    /// registering). When making it failed on the start thread, it is made here.
    /// </summary>
    public (EngineContext context, Task? registering) Take()
    {
        _thread.Join();
        return _made ??= Make();
    }
}

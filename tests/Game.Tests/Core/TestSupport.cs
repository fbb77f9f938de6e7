/*
 * Gives the start-up tests a recorder for scene events and the steps that bring the game to its
 * menu. A test takes a host from NewHost, builds the recorder before loading anything, and then
 * loads scenes or calls RunToMenu. The recorder listens to static events and stores each with its
 * frame number, so order and timing can both be checked afterwards.
 */
using Zorq.Engine;

namespace Zorq.Game.Tests.Core;

/// <summary>Records the scene manager's events with the frame they were delivered in.</summary>
internal sealed class SceneEventLog
{
    public readonly List<(int Frame, string Event, string Arg)> Entries = new();

    public SceneEventLog()
    {
        ManagerScenes.AdditiveSyncSceneLoaded += s => Add(nameof(ManagerScenes.AdditiveSyncSceneLoaded), s.ToString());
        ManagerScenes.AdditiveSyncSceneUnloaded += s => Add(nameof(ManagerScenes.AdditiveSyncSceneUnloaded), s.ToString());
        ManagerScenes.MainSceneLoaded += s => Add(nameof(ManagerScenes.MainSceneLoaded), s.ToString());
        ManagerScenes.OnZoneLoaded += z => Add(nameof(ManagerScenes.OnZoneLoaded), z.ToString());
        ManagerScenes.LoadMultipleScenesFinished += s => Add(nameof(ManagerScenes.LoadMultipleScenesFinished), s.ToString());
        // This event carries no value; the empty text makes Names print it without brackets.
        ManagerScenes.AdditiveSyncScenesUnloaded += () => Add(nameof(ManagerScenes.AdditiveSyncScenesUnloaded), "");
    }

    /// <summary>
    /// The frame is read at the moment of delivery, so two events with the same number came in the
    /// same frame.
    /// </summary>
    private void Add(string e, string arg) => Entries.Add((Time.frameCount, e, arg));

    /// <summary>"Event(arg)" texts in delivery order.</summary>
    public string[] Names => Entries.Select(e => e.Arg.Length == 0 ? e.Event : $"{e.Event}({e.Arg})").ToArray();

    public void Clear() => Entries.Clear();
}

internal static class GameStart
{
    /// <summary>A headless engine with the game's content registered.</summary>
    public static HeadlessHost NewHost()
    {
        var host = new HeadlessHost();
        GameContent.RegisterAll();
        return host;
    }

    /// <summary>Loads the start scene and steps until the menu transition has finished.</summary>
    public static void RunToMenu(HeadlessHost host)
    {
        host.LoadScene(GameContent.StartScene);
        // The current scene alone is not enough, because a transition may still be running; both
        // conditions must hold within 200 frames. While no scene manager exists the pattern fails
        // and stepping goes on.
        bool reached = host.StepUntil(() => ManagerScenes.instance is { } m && m.GetCurrentScene() == Scenes.LV_01Main && !ManagerScenes.isLoadingScenes, 200);
        Assert.True(reached, "the game did not reach the menu");
        host.Step(3);
    }

    /// <summary>
    /// Lists the loaded scenes in the scene manager's own order, additive ones included.
    /// </summary>
    public static string[] LoadedSceneNames()
    {
        var names = new List<string>();
        for (int i = 0; i < SceneManager.sceneCount; i++) names.Add(SceneManager.GetSceneAt(i).Name);
        return names.ToArray();
    }
}

/*
 * Drives the game's start-up in a headless engine, from the start scene to the open menu and on to
 * the services that wait for consent. Each test builds a host with the game's content and either
 * loads the start scene itself, to watch the scene events, or runs straight to the menu. The
 * controller object found there holds the managers as children, and StartServices on it begins the
 * second half. Progress is read from static flags and from the crash report texts, so the order of
 * calls is host, menu, then services.
 */
using Zorq.Engine;

namespace Zorq.Game.Tests.Core;

[Collection("Game")]
public class StartupTests
{
    [Fact]
    public void Start_scene_brings_the_managers_up_and_opens_the_menu_over_following_frames()
    {
        using var host = GameStart.NewHost();
        // The log hears only what is raised after it is built, so it has to exist before the start
        // scene is loaded. The same goes for the counter below.
        var events = new SceneEventLog();
        int loadingScreens = 0;
        // Each transition passes through LV_Loading, so the number of times that scene loads is
        // the number of transitions that ran.
        SceneManager.sceneLoaded += (s, _) => { if (s.Name == "LV_Loading") loadingScreens++; };

        host.LoadScene("LV_00Start");
        Assert.True(host.StepUntil(() => events.Names.Contains("LoadMultipleScenesFinished(LV_01Main)"), 200));

        Assert.Equal(new[] { "MainSceneLoaded(LV_01Main)", "AdditiveSyncSceneLoaded(LA_01_GarageMenu_01)", "LoadMultipleScenesFinished(LV_01Main)" }, events.Names);
        int mainFrame = events.Entries[0].Frame;
        // The additive scene and the closing event both arrive one frame after the main scene. If
        // the main scene loads in frame 10, both are logged in frame 11.
        Assert.Equal(mainFrame + 1, events.Entries[1].Frame);
        Assert.Equal(mainFrame + 1, events.Entries[2].Frame);

        var scenes = ManagerScenes.instance!;
        Assert.Equal(Scenes.LV_01Main, scenes.GetCurrentScene());
        Assert.Equal(new[] { Scenes.LA_01_GarageMenu_01 }, scenes._currentAdditiveScenes);
        Assert.Equal("LV_01Main", SceneManager.GetActiveScene().Name);
        Assert.Equal(new[] { "LV_Loading", "LV_01Main", "LA_01_GarageMenu_01" }, GameStart.LoadedSceneNames());
        Assert.False(ManagerScenes.isLoadingScenes);
        // The start scene shows no loading-screen panel.
        Assert.Empty(EngineObject.FindObjectsOfType<UILoadingScreen>(true));
        // Start-up and the conditional loader both ask for the menu; only one transition runs.
        Assert.Equal(1, loadingScreens);
        Assert.True(host.Log.Contains("was requested while another is running; ignored", LogLevel.Info));
        Assert.Equal("Pre-Services", InitializationController.CrashReportData["Loading state"]);
        Assert.Equal("Loaded", ManagerScenes.CrashReportData["Current state"]);
    }

    [Fact]
    public void Persistent_start_up_object_holds_every_listed_manager_in_list_order_and_survives_the_menu_load()
    {
        using var host = GameStart.NewHost();
        GameStart.RunToMenu(host);

        var controller = EngineObject.FindFirstObjectOfType<InitializationController>()!;
        Assert.True(controller.GameObject.KeptAcrossLoads);
        // A child without a manager component makes this line throw, so the check also covers
        // stray children. The order of the children is compared as well as their types.
        var children = controller.Transform.Children.Select(c => c.GameObject.GetComponent<IManagerable>()!.GetType()).ToArray();
        Assert.Equal(StartupContent.ManagerTypes, children);
        Assert.All(controller.coppaIndependent, c => Assert.False(((IManagerable)c).CoppaDependency));
        Assert.All(controller.executationOrderAfterCOPPA, c => Assert.True(((IManagerable)c).CoppaDependency));
        // The two lists differ in their consent flag, so no manager can be in both; equal counts
        // then mean that together they cover the children.
        Assert.Equal(children.Length, controller.coppaIndependent.Count + controller.executationOrderAfterCOPPA.Count);
        Assert.All(controller.coppaIndependent, c => Assert.True(((IManagerable)c).initialized));
        // Reaching the menu is not the end of start-up: this flag stays false until StartServices
        // has run through.
        Assert.False(InitializationController.initialized);
        Assert.False(ManagerDebug.IsDebugModuleActived(DebugFeatures.Daily));
    }

    [Fact]
    public void Consent_starts_the_after_consent_managers_and_finishes_start_up_once()
    {
        using var host = GameStart.NewHost();
        GameStart.RunToMenu(host);
        int raised = 0;
        InitializationController.Initialized += () => raised++;

        var controller = EngineObject.FindFirstObjectOfType<InitializationController>()!;
        controller.StartServices();
        Assert.True(host.StepUntil(() => InitializationController.initialized, TimeSpan.FromSeconds(20)));
        host.Step(5);
        // Asking again after start-up has finished must not raise the event a second time, so the
        // count below stays at 1.
        controller.StartServices();
        host.Step(5);

        Assert.Equal(1, raised);
        Assert.Equal("Finished", InitializationController.CrashReportData["Loading state"]);
        Assert.All(controller.executationOrderAfterCOPPA, c => Assert.True(((IManagerable)c).initialized));
    }

    [Fact]
    public void Closing_the_window_loses_focus_before_quitting_and_start_up_stays_as_it_was()
    {
        using var host = GameStart.NewHost();
        GameStart.RunToMenu(host);
        var controller = EngineObject.FindFirstObjectOfType<InitializationController>()!;
        var probe = new GameObject("probe").AddComponent<QuitProbe>();
        probe.Transform.SetParent(controller.Transform, false);
        // A copy is needed. Comparing the live dictionary with itself would pass whatever quitting
        // wrote into it.
        var before = new Dictionary<string, string>(InitializationController.CrashReportData);

        host.Quit();

        // The lost focus has to be reported first, while the component can still react to it
        // before the quit call.
        Assert.Equal(new[] { "focus:False", "quit" }, probe.Calls);
        Assert.False(Application.isFocused);
        Assert.Equal(before, InitializationController.CrashReportData);
    }

    private sealed class QuitProbe : Behaviour
    {
        public readonly List<string> Calls = new();
        protected override void OnApplicationFocus(bool focused) => Calls.Add("focus:" + focused);
        protected override void OnApplicationQuit() => Calls.Add("quit");
    }
}

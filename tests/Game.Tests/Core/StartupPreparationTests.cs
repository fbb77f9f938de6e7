using Zorq.Engine;
using Zorq.Game.Cars;
using Zorq.Game.Vehicle;

namespace Zorq.Game.Tests.Core;

/// <summary>How the shipped start-up paces its loading frames and what it prepares ahead on a worker.</summary>
[Collection("Game")]
public sealed class StartupPreparationTests
{
    [Fact]
    public void The_loading_overlay_frames_run_unpaced_and_the_menu_keeps_the_games_frame_rate_cap()
    {
        using var host = GameStart.NewHost();
        host.LoadScene(GameContent.StartScene);
        Assert.True(host.StepUntil(() => GameObject.Find("LoadingOverlay") != null, 200), "the loading overlay never showed");
        Assert.True(host.Context.App.FramesUnpaced);
        Assert.Equal(VsyncCount.TargetFrameRate, host.Context.App.TargetFrameRate); // the game's own setting is left as it is

        Assert.True(host.StepUntil(() => SceneManager.GetActiveScene().Name == nameof(Scenes.LV_01Main) && GameObject.Find("LoadingOverlay") is null, 400),
            "the menu never became interactive");
        Assert.False(host.Context.App.FramesUnpaced);
        Assert.Equal(VsyncCount.TargetFrameRate, host.Context.App.TargetFrameRate);
    }

    [Fact]
    public void Preparing_ahead_all_at_once_reports_nothing_and_the_menus_car_is_built_from_what_it_made()
    {
        using var host = GameStart.NewHost();
        int entries = host.Log.Entries.Count, economyErrors = EconomyDiagnostics.ErrorCount;
        var failures = new List<string>();
        // as start-up runs it, off the main thread and the first frame's pieces all at once, but with every failure kept
        var alongside = StartupPreparation.RunAlongside(StartupPreparation.Steps);
        var worker = new Thread(() =>
        {
            foreach (var (what, run) in StartupPreparation.MenuSteps.Prepend(("cars", StartupPreparation.PrepareCars)))
            {
                try { run(); }
                catch (Exception e) { lock (failures) failures.Add($"{what}: {e.Message}"); }
            }
            Fonts.WarmUp();
        });
        worker.Start();
        ((IAsyncResult)alongside).AsyncWaitHandle.WaitOne(); // the engine's context stays on this thread: no await
        worker.Join();
        if (alongside.Exception is { } e) failures.AddRange(e.InnerExceptions.Select(x => $"{x.GetType().Name}: {x.Message}"));
        Assert.Empty(failures);
        Assert.Equal(entries, host.Log.Entries.Count);
        Assert.Equal(economyErrors, EconomyDiagnostics.ErrorCount);
        var economy = EconomyPreparation.Pending;
        Assert.NotNull(economy);

        GameStart.RunToMenu(host);
        Assert.Same(economy.Data, ManagerData.instance!.economyData); // the data manager took the economy read ahead
        // the first car on the garage stage
        var body = EngineObject.FindFirstObjectOfType<GarageDummiesReferences>()!.GetCarStatusByID(CarID.car_001)!.colorMesh!.GetComponent<MeshFilter>()!.Mesh;
        Assert.Same(CarMeshes.Get(CarID.car_001).Body, body);
        foreach (var status in EngineObject.FindObjectsOfType<CarStatus>(includeInactive: true))
            Assert.Same(CarMeshes.Get(status.carID).Body, status.colorMesh!.GetComponent<MeshFilter>()!.Mesh);
        Assert.NotEmpty(ManagerData.instance!.carsQuery!.carPrices);
    }
}

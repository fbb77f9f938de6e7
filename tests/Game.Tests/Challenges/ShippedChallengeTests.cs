using System.Numerics;
using Xunit.Abstractions;
using Zorq.Engine;
using Zorq.Game.Content;
using Zorq.Game.Tests.Core;
using Zorq.Game.Tests.Menu;
using Zorq.Game.Tests.World;
using Zorq.Game.World;

namespace Zorq.Game.Tests.Challenges;

/// <summary>Plays the shipped challenges: the drive to a lay-by, the toast, the run's pop-ups, retry and the way back.</summary>
internal sealed class ChallengePlayer(HeadlessHost host, ITestOutputHelper? output = null)
{
    public HeadlessHost Host => host;
    public UINavigationManager Nav => UINavigationManager.instance!;

    /// <summary>A fresh install through the terms to the end of start-up (every manager up, the catalogue too).</summary>
    public static ChallengePlayer FreshInstall(ITestOutputHelper? output = null)
    {
        var host = GameStart.NewHost();
        GameStart.RunToMenu(host);
        var coppa = EngineObject.FindFirstObjectOfType<CoppaManager>()!;
        Assert.True(host.StepUntil(() => coppa.IsShowed() && UINavigationManager.instance!.IsInputEnabled(), 300), "the terms pop-up did not show");
        new MenuDriver(host).Click("Accept");
        Assert.True(host.StepUntil(() => InitializationController.initialized, 1200), "start-up did not finish after consent");
        Assert.True(ManagerChallengeData.instance is { initialized: true });
        return new ChallengePlayer(host, output);
    }

    /// <summary>A free drive with the car on the road before the lay-by of <paramref name="id"/>, facing it.</summary>
    public void DriveTo(ChallengeID id, GameMode mode = GameMode.Free)
    {
        var scenes = ManagerScenes.instance!;
        var (pose, sector) = ChallengeScenes.Approach(id, ChallengeEntryStart.Approach);
        scenes.currentGameMode = mode;
        scenes.spawnPoint = new CarSpawnPoint
        {
            loadMapSector = true, cameFrom = CarSpawnPointType.Default, mapSector = WorldSectors.Get(sector).Scene,
            globalPosition = pose.Position + Vector3.UnitY * 0.3f, globalRotation = pose.Rotation,
        };
        scenes.overrideSpawnPoint = true;
        scenes.LoadActionPhase();
        WaitForDrive();
    }

    /// <summary>Until the drive has loaded and its car stands on its wheels, with the HUD taking input.</summary>
    public void WaitForDrive()
    {
        Assert.True(host.StepUntil(() => ManagerScenes.instance!.GetCurrentScene() == Scenes.LV_02Game && !ManagerScenes.isLoadingScenes
            && ActionPhaseLogic.instance?.currentActionPhaseCarStatus is { } s && s.GetGroundedWheels() == 4, 3000), "the drive did not load");
        Assert.True(host.StepUntil(() => Nav.IsInputEnabled(), 120));
    }

    public UIChallengeToast Toast => Nav.GetScreen<UIHUD>()!.GetComponentInChildren<UIChallengeToast>(true)!;

    /// <summary>Holds the gas until the toast shows (the car in the lay-by), then brakes to a stop.</summary>
    public void DriveIntoLayBy()
    {
        host.Input.SetKey(KeyCode.UpArrow, true);
        bool inside = host.StepUntil(() => Toast.showed, 600);
        host.Input.SetKey(KeyCode.UpArrow, false);
        Assert.True(inside, $"the car did not reach the lay-by (it is at {ActionPhaseLogic.instance!.PlayerCar!.Transform.Position})");
        host.Input.SetKey(KeyCode.DownArrow, true);
        host.StepUntil(() => ActionPhaseLogic.instance!.currentActionPhaseCarStatus!.carRigidbody!.Velocity.LengthSquared() < 0.5f, 300);
        host.Input.SetKey(KeyCode.DownArrow, false);
        host.Step(30);
    }

    public static Vector2 Centre(Component panel, string name)
        => ((RectTransform)panel.GetComponentsInChildren<Transform>(true).First(t => t.GameObject.Name == name && t.GameObject.ActiveInHierarchy)).GetScreenRect().center;

    public void Click(Component panel, string name)
    {
        host.Click(Centre(panel, name));
        host.Step();
    }

    public T WaitForPopUp<T>(int frames = 600) where T : NavPopUp
    {
        bool shown = host.StepUntil(() => UINavigationManager.instance is { } nav && nav.currentPopUp is T && nav.IsInputEnabled() && !LV_LoadingManager.Shown, frames);
        if (!shown) Dump();
        Assert.True(shown,
            $"{typeof(T).Name} did not show (the pop-up is {UINavigationManager.instance?.currentPopUp?.GetType().Name ?? "none"})");
        return (T)Nav.currentPopUp!;
    }

    public ChallengeInGameManager Run => ChallengeInGameManager.instance!;

    /// <summary>Gas until the run is timed, then the car put through the finish gate.</summary>
    public void DriveToFinish()
    {
        host.Input.SetKey(KeyCode.UpArrow, true);
        bool started = host.StepUntil(() => Run.GetState() == ChallengeState.Playing, 300);
        if (!started)
        {
            var ph = ActionPhaseLogic.instance!;
            var r = ph.currentActionPhaseCarStatus!.carRigidbody!;
            output?.WriteLine($"state {Run.GetState()} run {Run.GameObject.Scene.Name} active {ph.currentCarInput!.isActive} drag {r.Drag} v {r.Velocity} ts {Time.timeScale} popup {Nav.currentPopUp?.GetType().Name} screen {Nav.currentScreen?.GetType().Name} phase {ph.gameState} hudinput {Nav.GetScreen<UIHUD>()!._carInput == ph.currentCarInput}");
            Dump();
        }
        Assert.True(started, "the run did not start");
        host.Step(20);
        host.Input.SetKey(KeyCode.UpArrow, false);
        var gate = GameObject.Find("FinishGate")!.Transform;
        DriveSceneTests.FocusColliders(gate.Position);
        var rb = ActionPhaseLogic.instance!.currentActionPhaseCarStatus!.carRigidbody!;
        Teleport(rb, gate.Position - gate.Forward * 1f + Vector3.UnitY * 0.4f, gate.Rotation, gate.Forward * 8f);
        bool ended = host.StepUntil(() => Run.GetState() >= ChallengeState.PostChallenge, 200);
        output?.WriteLine($"gate {gate.Position} fwd {gate.Forward} car {rb.Position} layer {rb.GameObject.Layer} gate layer {gate.GameObject.Layer} state {Run.GetState()} scene {gate.GameObject.Scene.Name}");
        Assert.True(ended, "the finish gate did not end the run");
    }

    /// <summary>Puts the car at a pose at once (its body and its object), moving at <paramref name="velocity"/>.</summary>
    public static void Teleport(Rigidbody rb, Vector3 position, Quaternion rotation, Vector3 velocity)
    {
        rb.Transform.SetPositionAndRotation(position, rotation);
        rb.Position = position;
        rb.Rotation = rotation;
        rb.Velocity = velocity;
        rb.AngularVelocity = Vector3.Zero;
        Physics.SyncTransforms();
    }

    public void Dump()
    {
        if (output is null) return;
        foreach (var e in host.Log.Entries.Where(e => e.Level >= LogLevel.Warning)) output.WriteLine(e.ToString());
    }
}

[Collection("Game")]
public sealed class ShippedChallengeTests(ITestOutputHelper output)
{
    [Fact]
    public void Probe()
    {
        var p = ChallengePlayer.FreshInstall(output);
        using var host = p.Host;
        p.DriveTo(ChallengeID.radar_1);
        p.DriveIntoLayBy();
        p.Click(p.Toast, "StartChallenge");
        var intro = p.WaitForPopUp<UIChallengeIntro>();
        output.WriteLine("intro " + intro.challengeName!.Text);
        var brief = p.WaitForPopUp<UIPreChallenge>();
        output.WriteLine("brief " + brief.lbRecordTitle!.Text + " / " + brief.lbRecord!.Text);
        p.Click(brief, "Start");
        p.DriveToFinish();
        var bon = p.WaitForPopUp<UIBonification>();
        output.WriteLine("bon " + bon.lbGain!.Text);
        p.Click(bon, "Close");
        var post = p.WaitForPopUp<UIPostChallenge>();
        output.WriteLine("post " + post.lbChallengeCompleted!.Text + " / " + post.lbRecord!.Text);
        var events = new SceneEventLog();
        p.Click(post, "Retry");
        host.Step(30);
        output.WriteLine(string.Join(", ", events.Names) + " | additive " + string.Join(",", ManagerScenes.instance!._currentAdditiveScenes));
        brief = p.WaitForPopUp<UIPreChallenge>(1200);
        output.WriteLine("brief again " + brief.lbRecord!.Text);
        p.Click(brief, "Start");
        p.DriveToFinish();
        bon = p.WaitForPopUp<UIBonification>();
        p.Click(bon, "Close");
        post = p.WaitForPopUp<UIPostChallenge>();
        p.Click(post, "Continue");
        p.WaitForDrive();
        output.WriteLine("back at " + ActionPhaseLogic.instance!.PlayerCar!.Transform.Position + " currency " + ManagerPlayerData.instance!.profilePlayerInfo.playerPersistentData!.totalCurrency);
        p.Dump();
    }
}

using System.Numerics;
using Zorq.Engine;
using Zorq.Game.World;

namespace Zorq.Game.Tests.World;

/// <summary>
/// A map sector unloaded in the shipped drive: gone from the game the frame its unload is reported (nothing of it is
/// found, drawn or hit), while its ground leaves the physics world over the next steps; the same sector loaded again
/// meanwhile stands once.
/// </summary>
[Collection("Game")]
public sealed class SectorUnloadTests
{
    private static bool IsForest(Scene s) => s.Name == nameof(Scenes.LA_02_SceneFOREST);

    /// <summary>What of a map sector (loaded or not) a ray straight down through <paramref name="p"/> hits.</summary>
    private static RaycastHit[] GroundHits(Vector3 p)
        => Physics.RaycastAll(p + Vector3.UnitY * 60f, -Vector3.UnitY, 200f)
            .Where(h => h.Collider!.GameObject.Scene.Name.StartsWith("LA_02_Scene", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void An_unloaded_sector_is_gone_at_once_its_ground_leaves_over_later_steps_and_loaded_again_it_stands_once()
    {
        using var host = DriveSceneTests.StartDrive();
        var scenes = ManagerScenes.instance!;
        var phase = ActionPhaseLogic.instance!;
        var rb = phase.PlayerCar!.GetComponent<Rigidbody>()!;
        var spawn = rb.Transform.Position;
        var spawnRotation = rb.Transform.Rotation;
        var forest = host.Context.Scenes.Loaded.Single(IsForest);
        Assert.Contains(GroundHits(spawn), h => h.Collider!.GameObject.Scene == forest);
        Assert.Contains(host.Context.Rendering.Renderers, r => r.GameObject.Scene == forest);
        var oldCullers = EngineObject.FindObjectsOfType<WorldChunkCulling>().Where(c => c.GameObject.Scene == forest).ToArray();
        Assert.NotEmpty(oldCullers);
        // the car is held still while its ground is away
        rb.IsKinematic = true;

        scenes.UnloadSectorScenes();
        Assert.True(host.StepUntil(() => !forest.IsLoaded, 10), "the forest did not unload");

        // gone from the game at once
        Assert.DoesNotContain(host.Context.Scenes.Loaded, IsForest);
        Assert.DoesNotContain(Scenes.LA_02_SceneFOREST, scenes._currentAdditiveScenes);
        Assert.DoesNotContain(host.Context.Rendering.Renderers, r => r.GameObject.Scene == forest);
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<MeshCollider>(true), c => c.GameObject.Scene == forest);
        Assert.All(oldCullers, c => Assert.True(c.IsDestroyed));
        Assert.Empty(GroundHits(spawn));
        // its ground still leaving the physics world, touched by nothing
        host.Step();
        Assert.Empty(GroundHits(spawn));
        int leaving = PhysicsWorld.Current.LeavingBodyCount;
        Assert.True(leaving > 20, $"only {leaving} bodies of the forest were still leaving: the test needs them there");

        // the forest again, while its old ground is still leaving
        scenes.LoadAdditiveSceneAsync(Scenes.LA_02_SceneFOREST);
        Assert.True(host.StepUntil(() => host.Context.Scenes.Loaded.Any(IsForest), 120), "the forest did not load again");
        Assert.True(PhysicsWorld.Current.LeavingBodyCount > 0, "the old ground had left before the forest came back");
        var again = host.Context.Scenes.Loaded.Single(IsForest);
        Assert.NotSame(forest, again);
        DriveSceneTests.FocusColliders(spawn);
        var hits = GroundHits(spawn);
        Assert.NotEmpty(hits);
        Assert.All(hits, h => Assert.Same(again, h.Collider!.GameObject.Scene));
        Assert.Equal(hits.Length, hits.Select(h => h.Collider).Distinct().Count());

        // every old body leaves within a few seconds, and the car stands on the new ground
        rb.IsKinematic = false;
        phase.RespawnCar(spawn + Vector3.UnitY * 0.3f, spawnRotation);
        Assert.True(host.StepUntil(() => PhysicsWorld.Current.LeavingBodyCount == 0, 60 * 10), "the old forest's ground did not leave within 10 s");
        host.Step(60);
        Assert.Equal(4, phase.currentActionPhaseCarStatus!.GetGroundedWheels());
        Assert.InRange(rb.Transform.Position.Y - spawn.Y, -1f, 1f);
        Assert.Equal(hits.Length, GroundHits(spawn).Length);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }
}

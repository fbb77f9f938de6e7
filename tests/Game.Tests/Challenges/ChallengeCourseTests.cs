/*
 * Checks the laid-out challenge courses twice: as plain data against the cached open world, and as
 * the scenes the game builds from them. The data tests take each course by its id and measure its
 * line, gates, heaps and volumes against the lay-bys, garages and solid scenery. The scene test
 * loads one challenge of each kind on a headless host and compares the run it finds with the same
 * course data. The list of solids is costly to gather, so it is built once and shared by the
 * cases.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Content;
using Zorq.Game.Tests.Core;
using Zorq.Game.World;

namespace Zorq.Game.Tests.Challenges;

/// <summary>The twelve courses as laid over the open world, and their scenes as the game loads them.</summary>
[Collection("Game")]
public sealed class ChallengeCourseTests
{
    /// <summary>
    /// One row per course, each holding just its id, since xUnit wants the arguments of a case as
    /// an object array.
    /// </summary>
    public static IEnumerable<object[]> Challenges => ChallengeCourses.All.Select(id => new object[] { id });

    /// <summary>What stands in the way of a car on the ground: the scenery's solids, buildings and barriers, as circles round their middles.</summary>
    private static readonly Lazy<List<(Vector2 at, float radius, float top)>> Solids = new(() =>
    {
        // Runs on first use only; later cases read the finished list and must not change it.
        var list = new List<(Vector2, float, float)>();
        foreach (var owner in new[] { Zone.None, Zone.Forest, Zone.Desert, Zone.Mountain })
            foreach (var chunk in WorldCache.Scenery(owner).Chunks)
                foreach (var tile in chunk.Collision)
                    foreach (var part in tile.Solids)
                    {
                        // Hulls give their own points. A part of another shape, or a hull without
                        // points, is taken as a box whose eight corners are plus or minus half its
                        // size: 2 by 1 by 4 gives x 1, y 0.5 and z 2 either way. The pose then
                        // moves the corners into the world.
                        var corners = part.Shape == ColliderPartShape.Hull && part.Points is { } pts
                            ? pts.Select(q => Vector3.Transform(q, part.Pose)).ToArray()
                            : new[] { -1f, 1f }.SelectMany(x => new[] { -1f, 1f }.SelectMany(y => new[] { -1f, 1f }.Select(z =>
                                Vector3.Transform(new Vector3(x, y, z) * part.Size * 0.5f, part.Pose)))).ToArray();
                        var lo = corners.Aggregate(Vector3.Min);
                        var hi = corners.Aggregate(Vector3.Max);
                        // The circle sits in the middle of the corners' bounds, with half their
                        // longer ground side as its radius: bounds of 4 by 2 m give 2 m. The
                        // highest corner is kept as the top.
                        list.Add((new Vector2((lo.X + hi.X) * 0.5f, (lo.Z + hi.Z) * 0.5f), MathF.Max(hi.X - lo.X, hi.Z - lo.Z) * 0.5f, hi.Y));
                    }
        // A building's radius is the length of its half size, which reaches its corners: 3 by 4 m
        // gives 5 m.
        foreach (var b in WorldCache.World.Ground.Buildings) list.Add((b.Center, b.HalfSize.Length(), b.Top));
        return list;
    });

    [Theory]
    [MemberData(nameof(Challenges))]
    public void A_course_starts_beside_its_lay_by_in_its_sector_and_its_line_runs_on_clear_ground(ChallengeID id)
    {
        var course = ChallengeCourses.Get(id);
        var layBy = WorldCache.World.Layout.EntryPoint(id);
        Assert.Equal(layBy.Sector, course.Sector);
        // A course has to start close to the lay-by where the player takes it up, within 25 m and
        // in the same sector.
        Assert.True(Vector3.Distance(layBy.Volume.Pose.Position, course.Start.Position) < 25f, $"{id} starts {Vector3.Distance(layBy.Volume.Pose.Position, course.Start.Position):0} m from its lay-by");
        // Starts at 1 because each point is compared with the one before it. A gap of 4 m or more
        // would also leave ground unchecked by the clearance test below, which looks only at the
        // points.
        for (int i = 1; i < course.Line.Length; i++)
            Assert.True(Vector3.Distance(course.Line[i - 1].Position, course.Line[i].Position) < 4f, $"{id}: the line jumps at {course.Line[i].Distance:0} m");
        // nothing solid within a car's half width and a margin of the line (what stands taller than a kerb)
        var near = Solids.Value.Where(s => s.top > course.Line.Min(p => p.Position.Y) - 5f).ToList();
        // Solids whose top lies more than 5 m below the line's lowest point were left out above.
        // They could never pass the height test here, so this saves work without changing the
        // result.
        foreach (var p in course.Line)
        {
            var at = new Vector2(p.Position.X, p.Position.Z);
            // A solid is in the way when it rises more than 0.4 m above the line's point and its
            // circle comes within 1.6 m of it: with a radius of 1 m, a middle 2.5 m away fails and
            // one 2.7 m away passes.
            foreach (var (c, r, top) in near)
                if (top > p.Position.Y + 0.4f && Vector2.Distance(c, at) < r + 1.6f)
                    Assert.Fail($"{id}: something solid stands at {c} (radius {r:0.0}) {Vector2.Distance(c, at) - r:0.0} m from the line at {p.Distance:0} m ({p.Position})");
        }
    }

    [Theory]
    [MemberData(nameof(Challenges))]
    public void A_course_has_its_kinds_gates_heaps_and_volumes(ChallengeID id)
    {
        var course = ChallengeCourses.Get(id);
        // The host has to exist before the data manager's object is created, and it is disposed at
        // the end of each case.
        using var host = GameStart.NewHost();
        var data = new GameObject("ManagerData").AddComponent<ManagerData>();
        data.Initialize(null);
        var row = data.challengeQuery!.GetChallenge(id)!;
        switch (course.Type)
        {
            case ChallengeType.trial:
                // as many checkpoints as the challenge counts, in order along the line, the finish at its end
                Assert.Equal(row.target, course.Gates.Length);
                // Zip pairs each gate with the next, so eight gates give seven pairs. A gap above
                // 30 m in each pair also proves that the gates are in ascending order.
                Assert.True(course.Gates.Zip(course.Gates.Skip(1)).All(g => g.Second.Distance - g.First.Distance > 30f));
                Assert.True(course.Finish.Distance - course.Gates[^1].Distance > 20f);
                // A car that keeps to the line must never be inside one of these volumes, so each
                // point of the line is tried half a metre above the ground.
                foreach (var v in course.Sensors)
                    Assert.DoesNotContain(course.Line, p => v.Contains(p.Position + Vector3.UnitY * 0.5f));
                break;
            case ChallengeType.radar:
                Assert.InRange(course.Gates.Length, 4, 5);
                // The finish needs its own stretch after the last trap, here more than 40 m along
                // the line.
                Assert.True(course.Finish.Distance - course.Gates[^1].Distance > 40f);
                break;
            default:
                // 36 heaps of 2-6 props within about 150 m of the start (the desert's yard is round the garage at the road's
                // end), one after the other along the line
                Assert.Equal(36, course.Heaps.Length);
                Assert.All(course.Heaps, h => Assert.InRange(CrashableHeaps.Layout(h.Kind).Length, 2, 6));
                // Measured straight from the start and not along the line, with a limit of 180 m.
                Assert.All(course.Heaps, h => Assert.True(Vector3.Distance(course.Start.Position, h.Pose.Position) < 180f, $"a heap stands {Vector3.Distance(course.Start.Position, h.Pose.Position):0} m from the start"));
                // Along is the heap's distance on the line; a step of more than 5 m keeps the
                // heaps both sorted and apart.
                foreach (var (a, b) in course.Heaps.Zip(course.Heaps.Skip(1)))
                    Assert.True(b.Along - a.Along > 5f, $"heaps at {a.Along:0} and {b.Along:0} m of {course.Length:0} m");
                break;
        }
    }

    [Fact]
    public void The_sawmill_yard_keeps_its_loop_and_the_garage_yards_their_doors_clear()
    {
        var loop = WorldCache.World.Layout.Loops.First(l => l.Name == "Loop_Sawmill").Entry.Position;
        // Heights are set to zero on both sides, so a difference in ground level cannot pass for
        // clearance: the line has to stay 20 m away on the map.
        Assert.All(ChallengeCourses.Get(ChallengeID.destruction_1).Line, p => Assert.True(Vector3.Distance(loop with { Y = 0 }, p.Position with { Y = 0 }) > 20f));
        // Each of these yards is laid round its own sector's garage, so challenge and sector are
        // paired by hand.
        foreach (var (id, sector) in new[] { (ChallengeID.destruction_2, Zone.Desert), (ChallengeID.destruction_3, Zone.Mountain) })
        {
            var door = WorldCache.World.Layout.Garage(sector).Door.Position;
            Assert.All(ChallengeCourses.Get(id).Heaps, h => Assert.True(Vector3.Distance(door, h.Pose.Position) > 15f, $"{id}: a heap stands {Vector3.Distance(door, h.Pose.Position):0} m from the garage door"));
        }
    }

    /// <summary>The scene of each kind as the game loads it: the run of its kind with its parts, all in their places.</summary>
    [Theory]
    [InlineData(ChallengeID.trial_2)]
    [InlineData(ChallengeID.radar_3)]
    [InlineData(ChallengeID.destruction_4)]
    public void A_challenge_scene_holds_its_kinds_run_and_course(ChallengeID id)
    {
        using var host = GameStart.NewHost();
        host.LoadScene(ManagerScenes.GetChallengeSceneToLoad(id).ToString());
        // One frame lets the loaded scene start before its run and parts are looked up.
        host.Step();
        var course = ChallengeCourses.Get(id);
        var run = ChallengeInGameManager.instance!;
        Assert.Equal((id, WorldSectors.Get(course.Sector).Scene), (run.challengeID, run.mapSector));
        Assert.True(Vector3.Distance(course.Start.Position, run.startPoint!.Position) < 0.01f);
        // The run's own class decides which parts are checked, so a scene that brings up the wrong
        // kind is caught by the checks or by the default case, which names the class.
        switch (run)
        {
            case TrialInGameManager trial:
                Assert.Equal(course.Gates.Length, trial.wayPointList.Length);
                Assert.NotNull(ZORQ_WayPointManager.instance);
                Assert.NotNull(EngineObject.FindFirstObjectOfType<ZORQ_WayPointInitSpawn>());
                Assert.NotEmpty(EngineObject.FindObjectsOfType<ZORQ_TrialSpawnSensor>());
                // A checkpoint's target has to be a transform of its own and not the checkpoint's.
                Assert.All(trial.wayPointList, w => Assert.NotSame(w.Transform, w.targetPosition));
                break;
            case RadarInGameManager radar:
                Assert.Equal(course.Gates.Length, radar.radars.Length);
                Assert.All(radar.radars, r => Assert.Equal(2, r.toggleGroup.Length));
                Assert.All(radar.radars, r => Assert.NotNull(r.GetComponent<Zorq.Game.Audio.ManagerAudio.GameplayFX_AudioEvent>()));
                // The finish's parent starts switched off; the run shows it once the last trap has
                // counted.
                Assert.False(radar.finalTrigger!.Transform.Parent!.GameObject.ActiveSelf);
                break;
            case CrashableInGameManager:
                var heaps = EngineObject.FindObjectsOfType<ZORQ_CrashableObject_ConnectedParent>();
                Assert.Equal(36, heaps.Length);
                // Each prop has to list all the others of its heap: in a heap of four, each of
                // them names three.
                Assert.All(heaps, h => Assert.All(h.GetComponentsInChildren<ZORQ_CrashableObject_Connected>(), p => Assert.Equal(h.GetComponentsInChildren<ZORQ_CrashableObject_Connected>().Length - 1, p.connectedCrashable.Length)));
                Assert.All(heaps, h => Assert.NotNull(h.GetComponentInChildren<ParticleSystem>()));
                // Only destruction_4 is asked for a guard rail; the other destruction courses are
                // not loaded by this test.
                if (id == ChallengeID.destruction_4) Assert.Contains(EngineObject.FindObjectsOfType<BoxCollider>(), b => b.GameObject.Name == "GuardRail");
                break;
            default:
                Assert.Fail($"{id} runs as {run.GetType().Name}");
                break;
        }
    }
}

/*
 * Checks which zone and owner a world position gets, how the distance to the outer edge changes
 * along a line, and which renderers the chunk culling enables. The position tests call static
 * WorldSectors functions with plain coordinates. The culling tests build one chunk and one scenery
 * tile through Rig inside a HeadlessHost and read the Enabled flags; one hands a camera position
 * to Apply, the other lets stepped frames cull from the main camera.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.World;

namespace Zorq.Game.Tests.World;

/// <summary>The layout of the sectors, their borders and strips, and the chunk culling that keeps them cheap to draw.</summary>
[Collection("Game")]
public class WorldSectorsTests
{
    /// <summary>
    /// A border strip still has a zone but no owner: at z = 500, x = 1010 is Forest and x = 1080 is
    /// Desert, both owned by None, while x = 1100 is Desert for both. Points outside the sectors,
    /// such as (300, 1500), give None twice.
    /// </summary>
    [Theory]
    [InlineData(500f, 500f, Zone.Forest, Zone.Forest)]
    [InlineData(1500f, 500f, Zone.Desert, Zone.Desert)]
    [InlineData(1000f, 1500f, Zone.Mountain, Zone.Mountain)]
    [InlineData(1010f, 500f, Zone.Forest, Zone.None)]
    [InlineData(1080f, 500f, Zone.Desert, Zone.None)]
    [InlineData(1100f, 500f, Zone.Desert, Zone.Desert)]
    [InlineData(700f, 1050f, Zone.Mountain, Zone.None)]
    [InlineData(300f, 1010f, Zone.Forest, Zone.Forest)]
    [InlineData(300f, 1500f, Zone.None, Zone.None)]
    [InlineData(-1f, 500f, Zone.None, Zone.None)]
    public void A_point_belongs_to_its_sector_or_to_the_driving_scene_on_a_border_strip(float x, float z, Zone zone, Zone owner)
    {
        Assert.Equal(zone, WorldSectors.ZoneAt(x, z));
        Assert.Equal(owner, WorldSectors.OwnerAt(x, z));
    }

    [Fact]
    public void The_distance_to_the_worlds_edge_has_no_jump_round_its_inner_corners()
    {
        float last = WorldSectors.DistanceToOuterEdge(480f, 1000f);
        // A true distance cannot change by more than the step walked, here 1 unit, so a larger
        // difference means two edge cases do not meet. The extra 0.01 allows for float rounding.
        for (float x = 481f; x < 560f; x += 1f)
        {
            float d = WorldSectors.DistanceToOuterEdge(x, 1000f);
            Assert.True(MathF.Abs(d - last) <= 1.01f, $"jump at x = {x}: {last} -> {d}");
            last = d;
        }
        Assert.Equal(24f, WorldSectors.DistanceToOuterEdge(300f, 1000f), 0.01f);
        Assert.Equal(12f, WorldSectors.DistanceToOuterEdge(524f, 1500f), 0.01f);
    }

    /// <summary>
    /// The ground array is indexed by detail level, 0 being the finest. The third item holds the
    /// near and then the far scenery, and the fourth is the ground array again.
    /// </summary>
    private static (WorldChunkCulling culling, Renderer[] near, Renderer[] coarse, Renderer[] scenery) Rig(GroundRect bounds)
    {
        var go = new GameObject("culling");
        var culling = go.AddComponent<WorldChunkCulling>();
        Renderer Make(string name)
        {
            var r = new GameObject(name);
            r.AddComponent<MeshFilter>().Mesh = Mesh.Box(Vector3.One);
            return r.AddComponent<MeshRenderer>();
        }
        var ground = new[] { Make("g0"), Make("g1"), Make("g2") };
        var near = Make("near"); var far = Make("far");
        var area = new WorldChunkCulling.Area(bounds, 0f, 10f);
        culling.AddChunk(new WorldChunkCulling.Chunk(area, ground, new[] { Make("road") }));
        culling.AddScenery(new WorldChunkCulling.SceneryTile(area, new[] { near }, new[] { far }, Array.Empty<Renderer>()));
        return (culling, ground, new[] { near, far }, ground);
    }

    [Theory]
    [InlineData(50f, 0, true, "near")]
    [InlineData(120f, 0, true, "far")]
    [InlineData(200f, 1, true, "far")]
    [InlineData(400f, 2, true, "far")]
    [InlineData(500f, 2, true, "")]
    [InlineData(700f, -1, false, "")]
    public void A_chunk_is_drawn_finer_near_the_camera_and_not_at_all_past_the_fog(float distance, int level, bool roads, string scenery)
    {
        using var host = new HeadlessHost();
        var (culling, ground, sceneryRenderers, _) = Rig(new GroundRect(0, 0, 128, 128));
        host.Step(1);
        // The camera is level with the middle of the chunk's z range, so its gap to the edge at x
        // = 128 is exactly the distance given: 50 puts it at x = 178.
        culling.Apply(new Vector3(128 + distance, 5f, 64));
        // At most one level is on at a time; -1 matches no index, so that row expects every ground
        // renderer off.
        for (int l = 0; l < ground.Length; l++) Assert.Equal(l == level, ground[l].Enabled);
        Assert.Equal(roads, GameObject.Find("road")!.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Equal(scenery == "near", sceneryRenderers[0].Enabled);
        Assert.Equal(scenery == "far", sceneryRenderers[1].Enabled);
    }

    [Fact]
    public void A_chunk_behind_the_camera_is_not_drawn_and_comes_back_when_the_camera_turns()
    {
        using var host = new HeadlessHost();
        var (culling, ground, _, _) = Rig(new GroundRect(0, 0, 128, 128));
        // The camera is 172 units past the chunk's edge, well within drawing range, and looks away
        // along +x. The ground is therefore off because of direction alone, and after the turn
        // level 1 must be on.
        var cam = ContentKit.MainCamera(Color.black, new Vector3(300, 5, 64), new Vector3(400, 5, 64), 60f);
        host.Step(1);
        Assert.All(ground, g => Assert.False(g.Enabled));
        cam.Transform.LookAt(new Vector3(64, 5, 64));
        host.Step(1);
        Assert.True(ground[1].Enabled);
    }
}

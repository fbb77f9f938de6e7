using Zorq.Engine;
using Zorq.Game.Menu;
using Zorq.Game.Tests.Core;

namespace Zorq.Game.Tests.Menu;

/// <summary>The garage stage's backdrops: scenery made ahead on a worker is the scenery the stage makes itself.</summary>
[Collection("Game")]
public sealed class GarageBackdropTests
{
    /// <summary>The forest's, the desert's and the mountain's scenery meshes of a freshly built garage stage.</summary>
    private static Mesh[] StageScenery()
    {
        using var host = GameStart.NewHost();
        host.LoadScene(nameof(Scenes.LA_01_GarageMenu_01));
        var backgrounds = EngineObject.FindFirstObjectOfType<GarageBackground>()!;
        return new[] { backgrounds.forestBackground, backgrounds.desertBackground, backgrounds.mountainBackground }
            .Select(b => b!.Transform.Find("Scenery")!.GetComponent<MeshFilter>()!.Mesh!)
            .ToArray();
    }

    [Fact]
    public void A_stage_takes_the_scenery_made_ahead_and_it_equals_what_the_stage_makes_itself()
    {
        if (GarageStageContent.SceneryBuiltAhead) StageScenery(); // scenery made ahead by an earlier test is taken first
        var own = StageScenery();

        var worker = new Thread(GarageStageContent.BuildSceneryAhead);
        worker.Start();
        worker.Join();
        var taken = StageScenery();

        Assert.False(GarageStageContent.SceneryBuiltAhead); // taken by the stage
        Assert.Equal(3, taken.Length);
        for (int i = 0; i < own.Length; i++)
        {
            Assert.NotSame(own[i], taken[i]);
            Assert.NotEmpty(taken[i].Triangles);
            SameState.Assert(own[i], taken[i], own[i].Name);
        }
        Assert.All(StageScenery().Zip(taken), p => Assert.NotSame(p.First, p.Second)); // a later stage makes its own again
    }
}

using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// On a blueprint pick-up (which has a renderer, and its flash sprite as its first child): joins the scene's
/// spinning pick-ups when it comes into view and leaves them when disabled (picked up and hidden).
/// </summary>
public class BlueprintListener : Behaviour
{
    private RotateBlueprints? rotateBlueprints;

    protected override void Awake() => rotateBlueprints = EngineObject.FindFirstObjectOfType<RotateBlueprints>();

    protected override void OnBecameVisible()
    {
        if (!EngineObject.Alive(rotateBlueprints) || Transform.ChildCount == 0) return;
        rotateBlueprints!.AddBlueprintToRotateList(Transform, Transform.GetChild(0));
    }

    protected override void OnDisable()
    {
        if (!EngineObject.Alive(rotateBlueprints) || Transform.ChildCount == 0) return;
        rotateBlueprints!.RemoveBlueprintOfRotateList(Transform, Transform.GetChild(0));
    }
}

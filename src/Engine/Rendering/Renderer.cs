using System.Numerics;

namespace Zorq.Engine;

/// <summary>
/// Something drawn in the world. Each frame, before drawing, the engine tests its world bounds against the view of
/// every enabled camera that draws its layer; when that answer changes, the enabled behaviours on its object get
/// OnBecameVisible or OnBecameInvisible. A renderer starts invisible, and becomes invisible when it is disabled,
/// its object is deactivated or no camera sees it.
/// </summary>
public abstract class Renderer : Behaviour
{
    private protected Renderer() { }

    /// <summary>True while some enabled camera had it in view at the last visibility pass.</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>Which of its scene's lightmaps this renderer uses (0..255), or -1 for none.</summary>
    [field: SerializeField] public int LightmapIndex { get; set; } = -1;

    internal bool InRegistry;

    /// <summary>The drawn extent in the object's local space; false when there is nothing to draw.</summary>
    internal abstract bool TryGetLocalBounds(out Vector3 min, out Vector3 max);

    /// <summary>The axis-aligned box around the local bounds placed in the world.</summary>
    internal bool TryGetWorldBounds(out Vector3 min, out Vector3 max)
    {
        if (!TryGetLocalBounds(out var lo, out var hi)) { min = max = Vector3.Zero; return false; }
        var m = Transform.LocalToWorldMatrix;
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
            var w = Vector3.Transform(corner, m);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return true;
    }

    protected sealed override void OnEnable() => EngineContext.Current.Rendering.Add(this);
    protected sealed override void OnDisable() => EngineContext.Current.Rendering.Remove(this);
}

/*
 * Gives static access to the scene queries and settings of the physics world that is current when
 * a call is made. Nearly every member hands its arguments straight to that world and returns its
 * answer, so no state is kept here. Linecast is the exception: it first turns two points into a
 * unit direction and a length, then runs a raycast. Ray, line and sphere casts default to a mask
 * without layer 2, whereas OverlapSphere defaults to all layers.
 */
using System.Numerics;

namespace Zorq.Engine;

/// <summary>Scene queries and settings of the current engine's physics.</summary>
public static class Physics
{
    /// <summary>
    /// Bit n stands for layer n: 1 &lt;&lt; 2 is 4, and ~4 is -5, which has every bit set except
    /// bit 2.
    /// </summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);
    /// <summary>
    /// In two's complement -1 has all 32 bits set, so layer 2 is included here.
    /// </summary>
    public const int AllLayers = -1;
    /// <summary>
    /// A layer index, not a mask: passed as a layerMask, the value 2 would set only bit 1, which is
    /// layer 1.
    /// </summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>
    /// Looked up again on each access, so a setting written through here stays with the world that
    /// was current then.
    /// </summary>
    private static PhysicsWorld W => PhysicsWorld.Current;

    public static Vector3 gravity { get => W.Gravity; set => W.Gravity = value; }
    public static bool queriesHitTriggers { get => W.QueriesHitTriggers; set => W.QueriesHitTriggers = value; }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// The ray's direction is passed on as it is; nothing here scales it to unit length.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(ray.origin, ray.direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => W.RaycastAll(origin, direction, maxDistance, layerMask, triggers);

    /// <summary>True when something lies between the two points.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var d = end - start;
        float len = d.Length();
        // Must come before the division below: coinciding points have length 0 and would give a
        // NaN direction. They count as nothing between.
        if (len < 1e-9f) { hit = default; return false; }
        // From (0,0,0) to (0,3,4), len is 5, the direction (0,0.6,0.8) and the reach 5, so the
        // cast ends at the end point.
        return W.Raycast(start, d / len, out hit, len, layerMask, triggers);
    }

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) => Linecast(start, end, out _, layerMask, triggers);

    /// <summary>Sweeps a sphere along the direction; the hit is the first surface it touches.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => W.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>The colliders that overlap the sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => W.OverlapSphere(position, radius, layerMask, triggers);

    /// <summary>
    /// Takes two layer indexes, not masks; leaving out the last argument passes true.
    /// </summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => W.IgnoreLayerCollision(layer1, layer2, ignore);
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => W.GetIgnoreLayerCollision(layer1, layer2);
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => W.IgnoreCollision(a, b, ignore);
    public static bool GetIgnoreCollision(Collider a, Collider b) => W.GetIgnoreCollision(a, b);

    /// <summary>Moves bodies to transforms moved by code now rather than at the next step.</summary>
    public static void SyncTransforms() => W.SyncTransforms();
}

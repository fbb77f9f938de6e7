using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// The game's named physics layers (project data): the triggers that look for the player's car, the car's own
/// layer, the car's collider that knocks props over, the props, and the layer of a knocked-over heap that falls
/// through everything.
/// </summary>
public static class GameLayers
{
    public const string DetectPlayer = "DetectPlayer", Player = "Player";
    public const string PlayerCollision = "PlayerCollision", Crashable = "Crashable", CrashableChallenge = "Crashable_Challenge";
    public const int DetectPlayerLayer = 12, PlayerLayer = 13, PlayerCollisionLayer = 14, CrashableLayer = 15, CrashableChallengeLayer = 16;
    /// <summary>Cargo thrown off the transport truck: it falls to the ground through the cars.</summary>
    public const string Cargo = "Cargo";
    public const int CargoLayer = 17;

    /// <summary>Gives the layers their names and sets the layer-collision table of the running context's physics, when one runs (done with the game's content and by the scenes that need it).</summary>
    public static void NameLayers()
    {
        LayerMask.SetLayerName(DetectPlayerLayer, DetectPlayer);
        LayerMask.SetLayerName(PlayerLayer, Player);
        LayerMask.SetLayerName(PlayerCollisionLayer, PlayerCollision);
        LayerMask.SetLayerName(CrashableLayer, Crashable);
        LayerMask.SetLayerName(CrashableChallengeLayer, CrashableChallenge);
        LayerMask.SetLayerName(CargoLayer, Cargo);
        SetUpCollisions();
    }

    /// <summary>
    /// The layer-collision table: the car's prop collider touches the props only (so the world's triggers see one
    /// collider of the car), and the car's body passes the props by (so every hit on a prop is the prop collider's).
    /// </summary>
    public static void SetUpCollisions()
    {
        if (!EngineContext.HasCurrent) return;
        for (int layer = 0; layer < 32; layer++)
            if (layer != CrashableLayer) Physics.IgnoreLayerCollision(PlayerCollisionLayer, layer);
        Physics.IgnoreLayerCollision(PlayerCollisionLayer, CrashableLayer, false);
        Physics.IgnoreLayerCollision(PlayerLayer, CrashableLayer);
        Physics.IgnoreLayerCollision(CargoLayer, PlayerLayer);
        Physics.IgnoreLayerCollision(CargoLayer, DetectPlayerLayer);
    }
}

using Zorq.Engine;

namespace Zorq.Game;

/// <summary>The game's named physics layers (project data): the triggers that look for the player's car, and the car's own layer.</summary>
public static class GameLayers
{
    public const string DetectPlayer = "DetectPlayer", Player = "Player";
    public const int DetectPlayerLayer = 12, PlayerLayer = 13;

    /// <summary>Gives the layers their names (done once with the game's content).</summary>
    public static void NameLayers()
    {
        LayerMask.SetLayerName(DetectPlayerLayer, DetectPlayer);
        LayerMask.SetLayerName(PlayerLayer, Player);
    }
}

namespace Zorq.Game;

// Stand-in for the driving scene's controller: only its game state is read by the audio facade.

public sealed partial class ActionPhaseLogic : SceneSingleton<ActionPhaseLogic>
{
    public enum GameState { PlayMode = 0, ChallengeMode = 1, Paused = 2 }

    public GameState gameState;
}

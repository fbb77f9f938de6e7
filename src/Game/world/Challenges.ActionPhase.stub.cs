using Zorq.Engine;

namespace Zorq.Game;

// Stand-in for the series run: the driving scene's controller and HUD tell by its presence what is running.

/// <summary>Exists only while a series run is loaded.</summary>
public sealed class ActionPhaseSerieLogic : SceneSingleton<ActionPhaseSerieLogic>
{
    public bool carInstantiated;
    public int resets, wayPointsTriggered, finishes;
    public void CarInstantiated() => carInstantiated = true;
    public void ResetChallenge() => resets++;
    /// <summary>A checkpoint of the stage was passed.</summary>
    public void WayPointTriggered() => wayPointsTriggered++;
    /// <summary>The stage's finish was reached.</summary>
    public void FinishChallenge() => finishes++;
    /// <summary>The stage's score so far.</summary>
    public float score;
    public float GetScore() => score;
}

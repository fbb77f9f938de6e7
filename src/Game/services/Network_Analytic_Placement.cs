namespace Zorq.Game;

/// <summary>The interstitial placements; their member names are sent as analytics values.</summary>
public enum Network_Analytic_Placement
{
    NONE = 0,
    i_pause = 1,
    i_garage = 2,
    i_challenge_start = 3,
    i_challenge_end = 4,
    i_in_game_start = 5,
    i_in_game_countdown = 6,
    i_challenge_fail_retry = 7,
}

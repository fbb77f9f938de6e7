namespace Zorq.Game;

/// <summary>Stand-in for the challenge record; replaced by the challenge catalogue's own class at merge.</summary>
public class Challenge
{
    public ChallengeID challengeID;
    public int currency_reward;
    public int target;
    public int timer;
    public CarID car_reward;

    public Challenge(ChallengesIF row)
    {
        challengeID = Enum.Parse<ChallengeID>(row.challenge_id ?? "");
        car_reward = Enum.Parse<CarID>(row.car_reward ?? "");
        currency_reward = row.currency_reward;
        target = row.target;
        timer = row.timer;
    }
}

namespace Zorq.Game;

/// <summary>The challenges of the economy, one per "challenges" row.</summary>
public sealed class ChallengeQuery
{
    public Challenge[] challenges;

    public ChallengeQuery(ChallengesIF[] rows)
    {
        var list = new List<Challenge>(rows.Length);
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            if (EconomyDiagnostics.TryBuild("challenges", i, "challenge", () => new Challenge(row), out var challenge)) list.Add(challenge);
        }
        challenges = list.ToArray();
    }

    /// <summary>The first challenge with that identifier, or null.</summary>
    public Challenge? GetChallenge(ChallengeID challengeID)
    {
        foreach (var c in challenges) if (c.challengeID == challengeID) return c;
        return null;
    }

    public int[] GetIDs_Int() => challenges.Select(c => (int)c.challengeID).ToArray();
}

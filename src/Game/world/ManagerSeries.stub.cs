using Zorq.Engine;

namespace Zorq.Game;

/// <summary>Stand-in for the series manager: the total of stars and its change event.</summary>
public class ManagerSeries : PLTX.Singleton<ManagerSeries>
{
    private int totalStars;

    /// <summary>Raised with 0 when a series' stars or best score are set.</summary>
    public event Action<int>? TotalStarsChanged;

    public int GetTotalStars() => totalStars;

    /// <summary>Stand-in for a series result: sets the total and raises the change event.</summary>
    public void SetTotalStars(int stars)
    {
        totalStars = stars;
        TotalStarsChanged?.Invoke(0);
    }
}

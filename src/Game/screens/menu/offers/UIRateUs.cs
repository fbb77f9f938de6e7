using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// Asks for a rating of one to five stars: four or five lead to the store page (and rate-us never shows again), fewer
/// only close the pop-up. The submit button shows once a star is chosen.
/// </summary>
public class UIRateUs : NavPopUp
{
    public GameObject[] stars = Array.Empty<GameObject>();
    public GameObject? submitBt;
    public int starsNum;

    /// <summary>Each showing starts with no star and no submit button (the last rating does not show during the entrance).</summary>
    public override void ConfigurePreShow(Action<NavPopUp>? callback)
    {
        ClearStars();
        base.ConfigurePreShow(callback);
    }

    public override void ConfigurePostShow(Action<NavPopUp>? callback)
    {
        ManagerPopups.CountShowing(PopupsQuery.PopupType.rate_us);
        base.ConfigurePostShow(callback);
        ClearStars();
    }

    private void ClearStars()
    {
        foreach (var star in stars) star?.SetActive(false);
        submitBt?.SetActive(false);
        starsNum = 0;
    }

    public override void ConfigurePreHide(Action<NavPopUp>? callback)
    {
        ManagerPopups.instance?.RestartChrono();
        base.ConfigurePreHide(callback);
    }

    public void Set1Star() => SetStars(1);
    public void Set2Star() => SetStars(2);
    public void Set3Star() => SetStars(3);
    public void Set4Star() => SetStars(4);
    public void Set5Star() => SetStars(5);

    private void SetStars(int n)
    {
        for (int i = 0; i < stars.Length; i++) stars[i]?.SetActive(i < n);
        submitBt?.SetActive(true);
        starsNum = n;
    }

    /// <summary>Submit: the pop-up closes; a good rating goes on to the store page.</summary>
    public void AcceptButton()
    {
        UINavigationManager.instance?.Back();
        if (starsNum >= 4) ManagerPopups.instance?.RateUsClick();
    }
}

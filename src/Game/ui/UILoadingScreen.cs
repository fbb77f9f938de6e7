using Zorq.Engine;

namespace Zorq.Game;

/// <summary>The loading-screen panel, instantiated from "P_UI_UILoadingScreen" when a scene change starts: it hides the ad banner while it shows.</summary>
public partial class UILoadingScreen : Behaviour
{
    protected override void OnEnable()
    {
        if (ManagerAds.instanced) ManagerAds.instance?.DeactivateBanner(ManagerAds.BannerAdUnit.Common);
    }
}

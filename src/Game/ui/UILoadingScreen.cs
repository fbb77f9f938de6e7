using Zorq.Engine;

namespace Zorq.Game;

/// <summary>The loading-screen panel, instantiated from "P_UI_UILoadingScreen" when a scene change starts.</summary>
public partial class UILoadingScreen : Behaviour
{
    protected override void OnEnable() => HideCommonBanner();

    // The common ad banner is hidden here; this build has no ad manager yet, so there is nothing to hide.
    private static void HideCommonBanner() { }
}

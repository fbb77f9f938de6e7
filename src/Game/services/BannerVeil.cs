using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// The strip at the bottom of the menu's and the drive's UI where the banner goes. It comes up when the banner
/// shows (or any ad unit finishes loading) while a screen wants the banner, and goes with the banner; while it is up
/// the panels' area (<see cref="IphoneSafeArea"/>) stops at its top, so no UI lies under the banner. Its height is
/// the standard banner's for the screen: 0.1558 of the screen up to 1080 pixels high, 0.1143 above.
/// </summary>
public class BannerVeil : Behaviour
{
    /// <summary>Height of the ad SDK's standard banner size.</summary>
    public const float StandardBannerHeight = 60f;

    public static BannerVeil? instance;

    /// <summary>The veil's area, anchored at the bottom of the screen.</summary>
    public RectTransform? veil;
    /// <summary>Shown while the veil is up.</summary>
    public Canvas? veilCanvas;

    private int _fittedHeight = -1;

    static BannerVeil() => EngineContext.RegisterStaticReset(() => instance = null);

    /// <summary>The veil's top as a fraction of the screen height.</summary>
    public static float TopFor(int screenHeight) => StandardBannerHeight / (screenHeight <= 1080 ? 3.85f : 5.25f) / 100f;

    /// <summary>The veil is up.</summary>
    public bool IsUp => veilCanvas is { IsDestroyed: false, Enabled: true } && veil is { IsDestroyed: false } && GameObject.ActiveInHierarchy;

    /// <summary>Where the veil ends, as a fraction of the screen height (0 while it is down).</summary>
    public float Top => IsUp ? veil!.AnchorMax.Y : 0f;

    protected override void Awake() => instance = this;

    protected override void OnEnable() => ManagerAds.OnBannerShowSuccess += SetBannerVeilHeight;

    protected override void OnDisable() => ManagerAds.OnBannerShowSuccess -= SetBannerVeilHeight;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Brings the veil up at the banner's height, only while a screen wants the banner.</summary>
    public void SetBannerVeilHeight()
    {
        if (ManagerAds.instance is not { thereIsABanner: true }) return;
        if (veilCanvas != null) veilCanvas.Enabled = true;
        Fit();
    }

    public void HideBannerVeil()
    {
        if (veilCanvas != null) veilCanvas.Enabled = false;
    }

    // a window that changes height keeps the veil as high as the banner
    protected override void LateUpdate()
    {
        if (IsUp && Screen.height != _fittedHeight) Fit();
    }

    private void Fit()
    {
        if (veil is null) return;
        _fittedHeight = Screen.height;
        veil.AnchorMin = Vector2.Zero;
        veil.AnchorMax = new Vector2(1f, TopFor(_fittedHeight));
        veil.OffsetMin = Vector2.Zero;
        veil.OffsetMax = Vector2.Zero;
    }
}

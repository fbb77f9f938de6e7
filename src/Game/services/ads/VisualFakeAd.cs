using System.Globalization;
using Zorq.Engine;

namespace Brontel.Ads;

/// <summary>
/// One simulated ad on screen: it reports opened when shown, counts down <see cref="rewardTime"/> seconds of real
/// time, then shows its claim control (a rewarded ad's reward, an interstitial's close), reports the reward when it
/// is claimed and closed when it is closed. Escape presses the close control once it shows, never the claim. Every
/// label takes a random colour at each show, on a plate of its own light or dark enough to keep it readable.
/// </summary>
public class VisualFakeAd : Behaviour
{
    private IAdNativeFake? _nativeRef;

    /// <summary>The unit this visual belongs to; the visual goes when the unit reports closed.</summary>
    public IAdNativeFake? nativeRef
    {
        get => _nativeRef;
        set
        {
            if (_nativeRef != null) _nativeRef.OnAdClosed -= ProcessClosedCall;
            _nativeRef = value;
            if (value != null) value.OnAdClosed += ProcessClosedCall;
        }
    }

    /// <summary>Seconds before the claim control shows.</summary>
    public float rewardTime = 5f;
    /// <summary>Shown once the time is up (an interstitial's close control is this one).</summary>
    public GameObject? claimRewardButton;
    /// <summary>Shows the seconds left.</summary>
    public TextLabel? countdownTimer;
    /// <summary>Real time at which the visual was shown.</summary>
    public float rewardShowInstant;
    /// <summary>The elapsed time last shown, in tenths of a second.</summary>
    public float elapsedTime;
    /// <summary>What goes with the countdown (its caption and plates); by default the label and its plate.</summary>
    public GameObject? countdownGroup;
    /// <summary>The control Escape presses while it is shown.</summary>
    public Button? closeControl;
    /// <summary>A full-screen ad (interstitial, rewarded) rather than a banner.</summary>
    public bool fullScreen = true;

    private bool _reportedOpen;

    /// <summary>Puts the ad on screen (<paramref name="background"/> has no effect) and reports it opened.</summary>
    public void Show(bool background)
    {
        rewardShowInstant = Time.realtimeSinceStartup;
        elapsedTime = 0f;
        if (countdownTimer != null) countdownTimer.Text = rewardTime.ToString("N1", CultureInfo.InvariantCulture);
        ShowCountdown(true);
        claimRewardButton?.SetActive(false);
        PaintLabels();
        GameObject.SetActive(true);
        if (fullScreen && !_reportedOpen)
        {
            _reportedOpen = true;
            FakeAdsManager.ReportFullScreen(true);
        }
        nativeRef?.RaiseOpened();
    }

    protected override void Update()
    {
        if (closeControl != null && closeControl.GameObject.ActiveInHierarchy && Input.GetKeyDown(KeyCode.Escape))
        {
            closeControl.OnClick.Invoke();
            return;
        }
        if (claimRewardButton is null || claimRewardButton.ActiveSelf) return;
        float shownFor = Time.realtimeSinceStartup - rewardShowInstant;
        if (countdownTimer != null)
        {
            float elapsed = MathF.Round(shownFor * 10f, MidpointRounding.ToEven) * 0.1f;
            if (elapsed != elapsedTime)
            {
                elapsedTime = elapsed;
                countdownTimer.Text = Math.Max(0f, rewardTime - elapsed).ToString("N1", CultureInfo.InvariantCulture);
            }
        }
        if (rewardTime < shownFor)
        {
            claimRewardButton.SetActive(true);
            ShowCountdown(false);
        }
    }

    private void ShowCountdown(bool on)
    {
        if (countdownGroup != null) countdownGroup.SetActive(on);
        if (countdownTimer is null) return;
        countdownTimer.GameObject.SetActive(on);
        if (countdownGroup is null && countdownTimer.Transform.Parent is { } parent && parent.GameObject.GetComponent<FakeAdLabelPlate>() != null)
            parent.GameObject.SetActive(on);
    }

    /// <summary>The close control: the unit reports closed, which also removes this visual.</summary>
    public void CloseAd()
    {
        ReportClosed();
        nativeRef?.RaiseClosed();
    }

    /// <summary>The claim control: the reward goes out through the bridge.</summary>
    public void GotReward() => BridgeAds.NotifyRewardEarned();

    public void ProcessClosedCall()
    {
        if (nativeRef is { } unit) FakeAdsManager.DestroyAd(unit.guid);
    }

    protected override void OnDisable() => ReportClosed();

    protected override void OnDestroy() => ReportClosed();

    private void ReportClosed()
    {
        if (!_reportedOpen) return;
        _reportedOpen = false;
        FakeAdsManager.ReportFullScreen(false);
    }

    // every label a random opaque colour; its plate (a FakeAdLabelPlate right behind it) white or near-black,
    // whichever reads better
    private void PaintLabels()
    {
        foreach (var label in GetComponentsInChildren<TextLabel>(true))
        {
            var colour = new Color(FakeAdsRandom.Draw(), FakeAdsRandom.Draw(), FakeAdsRandom.Draw(), 1f);
            label.Color = colour;
            if (label.Transform.Parent is { } parent && parent.GameObject.GetComponent<FakeAdLabelPlate>() is { } plate)
                plate.SetBehind(colour);
        }
    }
}

/// <summary>The plate behind a simulated ad's label: it takes whichever of its two colours contrasts more with the label.</summary>
public class FakeAdLabelPlate : Behaviour
{
    public static readonly Color Light = new(1f, 1f, 1f, 1f);
    public static readonly Color Dark = new(0f, 0f, 0f, 1f);

    public Graphic? plate;

    public void SetBehind(Color label)
    {
        var target = plate ?? GetComponent<Graphic>();
        if (target != null) target.Color = PlateFor(label);
    }

    /// <summary>The plate colour for a label colour: the one of the two with the higher contrast ratio.</summary>
    public static Color PlateFor(Color label)
        => ContrastRatio(label, Light) >= ContrastRatio(label, Dark) ? Light : Dark;

    /// <summary>The contrast ratio of two colours (1 to 21), from their relative luminance.</summary>
    public static float ContrastRatio(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    private static float Luminance(Color c) => 0.2126f * Linear(c.r) + 0.7152f * Linear(c.g) + 0.0722f * Linear(c.b);

    private static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
}

using Zorq.Engine;

namespace Zorq.Game;

// Stand-in for the car-progress toast that comes with later work (it only holds what it was asked to show).

/// <summary>Stand-in for the car-progress toast: a line of what progressed; it keeps what it was given and hides at once when asked.</summary>
public class UIProgressToast : AdvancedToast
{
    public enum MilestoneType { Distance = 0, Blueprint = 1, Challenge = 2 }

    /// <summary>A car-progress toast: the car, why it progressed and, for distance, the fraction of its requirement.</summary>
    public class ProgressToastData : ToastData
    {
        public const float StandInDuration = 3f;

        public CarID carID;
        public MilestoneType milestoneType;
        public float percentage;

        public ProgressToastData(CarID carID, MilestoneType milestoneType, float percentage)
            : base(typeof(UIProgressToast), StandInDuration, AdvancedToastsManager.ToastPriority.UnlockProgress, AdvancedToastsManager.ToastPlacement.CarProgress)
        {
            this.carID = carID;
            this.milestoneType = milestoneType;
            this.percentage = percentage;
        }
    }

    /// <summary>Everything this toast was asked to show, in order.</summary>
    public readonly List<ProgressToastData> shown = new();
    /// <summary>The line that says what progressed.</summary>
    public TextLabel? text;

    protected override void PreShow(ToastData data)
    {
        if (text is null || data is not ProgressToastData p) return;
        text.Text = p.milestoneType switch
        {
            MilestoneType.Distance => string.Format(System.Globalization.CultureInfo.InvariantCulture, UIText.Localized("str_toast_car_progress"), MathF.Round(p.percentage * 100f)),
            MilestoneType.Blueprint => UIText.Localized("str_toast_blueprint_found"),
            _ => UIText.Localized("str_toast_challenge_car"),
        };
    }

    protected override void PostShow(ToastData data)
    {
        if (data is ProgressToastData p) shown.Add(p);
        StartTimer();
    }

    public override void Hide() => OnHideFinished();
}

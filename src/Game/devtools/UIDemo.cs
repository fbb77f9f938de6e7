using System.Numerics;
using Zorq.Engine;
using Zorq.Packages.Tweening;

namespace Zorq.Game;

/// <summary>One car of the UI demo's list.</summary>
public sealed record UIDemoCar(string Name, string Kind, int Price);

/// <summary>A row of the UI demo's list: a car's name, kind and price, and what opening it does.</summary>
public class UIDemoRow : Behaviour
{
    public TextLabel? lbName;
    public TextLabel? lbKind;
    public TextLabel? lbPrice;
    public Action? onOpen;

    public void Open() => onOpen?.Invoke();
}

/// <summary>A row's open button: opens the row it is part of, so pooled copies of the row open themselves.</summary>
public class UIDemoRowOpenButton : Behaviour, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData e) => GetComponentInParent<UIDemoRow>()?.Open();
}

/// <summary>The UI demo's first screen: a list of cars taken from a pool; opening one shows its details.</summary>
public class UIDemoListScreen : NavScreen
{
    public const float RowHeight = 96f;

    public UIPool? pool;
    public RectTransform? listContent;
    public readonly List<UIDemoRow> rows = new();

    public static readonly UIDemoCar[] Cars =
    [
        new("Bolt", "Hatchback", 0), new("Meridian", "Sedan", 12_000), new("Kestrel", "Coupe", 18_500),
        new("Vantage GT", "Sports car", 42_000), new("Ridgeback", "SUV", 26_000), new("Haulmark", "Pickup", 21_000),
        new("Courier", "Van", 15_500), new("Atlas", "Truck", 55_000), new("Citybus", "Bus", 60_000),
        new("Sprite", "Hatchback", 9_000), new("Falcon", "Coupe", 33_000), new("Tundra", "SUV", 38_000),
    ];

    public override void ConfigureTopBars()
        => UINavigationManager.instance?.GetTopBar<UITopbar>()?.ConfigureTopBar(UIStore.Placement.top_bar_main,
            UITopbar.TopLeftButtonState.HOME, true, true, "str_uidemo_title_cars", topBarSequenceType);

    public override void ConfigureScreen(Action<NavScreen, NavTopBar[]>? callback)
    {
        if (rows.Count == 0) FillRows();
        base.ConfigureScreen(callback);
    }

    /// <summary>The rows again from the pool, one per car.</summary>
    public void FillRows()
    {
        if (pool is null || listContent is null) return;
        pool.ReturnItems(rows.ToArray());
        rows.Clear();
        for (int i = 0; i < Cars.Length; i++)
        {
            var car = Cars[i];
            var row = pool.GetItem<UIDemoRow>(listContent);
            row.Transform.LocalScale = Vector3.One;
            row.Transform.SetAsLastSibling(); // the list's layout places the rows in order
            if (row.lbName != null) row.lbName.Text = car.Name;
            if (row.lbKind != null) row.lbKind.Text = car.Kind;
            if (row.lbPrice != null) row.lbPrice.Text = car.Price == 0 ? "OWNED" : car.Price.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
            row.onOpen = () => OpenDetails(car);
            row.GameObject.SetActive(true);
            rows.Add(row);
        }
    }

    private static void OpenDetails(UIDemoCar car)
    {
        if (UINavigationManager.instance is not { } nav || !nav.IsInputEnabled()) return;
        nav.GetScreen<UIDemoDetailScreen>()?.Show(car);
        nav.ShowScreen<UIDemoDetailScreen>();
    }

    /// <summary>Back at the bottom of the history: the shared notice says so.</summary>
    public override void NoScreensToShowOnBack()
    {
        if (UINavigationManager.instance?.GetPopUp<UIGenericPopup>() is not { } notice) return;
        notice.contentTextKey = "str_uidemo_exit";
        notice.uniqueOption = true;
        notice.showCloseButton = false;
        notice.goodOption = UIGenericPopup.GenericOptions.CONTINUE;
        notice.onClickGoodOption = null;
        notice.onClickBadOption = null;
        notice.onClickClose = null;
        UINavigationManager.instance.ShowPopUp<UIGenericPopup>();
    }
}

/// <summary>The UI demo's second screen: one car, with buttons that open the shared pop-ups, a queued toast and a fade.</summary>
public class UIDemoDetailScreen : NavScreen
{
    public TextLabel? lbTitle;
    public TextLabel? lbBody;
    public UIDemoCar? car;
    private int toasts;

    public void Show(UIDemoCar shown)
    {
        car = shown;
        if (lbTitle != null) lbTitle.Text = shown.Name.ToUpperInvariant();
        if (lbBody != null)
            lbBody.Text = $"{shown.Kind}\n{(shown.Price == 0 ? "Already in your garage" : shown.Price.ToString("N0", System.Globalization.CultureInfo.InvariantCulture) + " credits")}";
    }

    public override void ConfigureTopBars()
        => UINavigationManager.instance?.GetTopBar<UITopbar>()?.ConfigureTopBar(UIStore.Placement.top_bar_garage,
            UITopbar.TopLeftButtonState.BACK, false, true, "str_uidemo_title_details", topBarSequenceType);

    /// <summary>The shared notice with two options.</summary>
    public void OpenNotice()
    {
        if (UINavigationManager.instance is not { } nav || nav.GetPopUp<UIGenericPopup>() is not { } notice) return;
        notice.contentTextKey = "str_uidemo_notice";
        notice.uniqueOption = false;
        notice.showCloseButton = true;
        notice.goodOption = UIGenericPopup.GenericOptions.ACCEPT;
        notice.badOption = UIGenericPopup.GenericOptions.CANCEL;
        notice.onClickGoodOption = () => ZORQ_Fade.Start(new Color(1f, 0.62f, 0.1f, 0.35f), 0f);
        notice.onClickBadOption = null;
        notice.onClickClose = null;
        nav.ShowPopUp<UIGenericPopup>();
    }

    /// <summary>The self-closing message.</summary>
    public void OpenMessage() => UINavigationManager.instance?.ShowPopUp<UIToastMessage>()?.Setup("str_pop_up_no_video_available", 3f);

    /// <summary>A toast through the queue: asked for twice in a row, the second waits for the first.</summary>
    public void QueueToast()
    {
        if (AdvancedToastsManager.instance is not { } service) return;
        toasts++;
        var data = new UIDemoToast.Data(typeof(UIDemoToast), 2f, AdvancedToastsManager.ToastPlacement.CarProgress, $"{car?.Name ?? "Car"}: {Math.Min(100, 25 * toasts)} % unlocked");
        service.ShowToast(data, null);
    }

    /// <summary>A white flash that fades out.</summary>
    public void Flash()
    {
        ZORQ_Fade.Start(Color.white, 0f);
        ZORQ_Fade.Start(new Color(1, 1, 1, 0), 0.5f);
    }
}

/// <summary>The UI demo's queued toast: it slides down from the top, waits its time and slides back up.</summary>
public class UIDemoToast : AdvancedToast
{
    public sealed class Data(Type type, float duration, AdvancedToastsManager.ToastPlacement placement, string text)
        : ToastData(type, duration, placement)
    {
        public string Text { get; } = text;
    }

    public RectTransform? panel;
    public TextLabel? lbText;
    public float shownY = -110f;
    public float hiddenY = 60f;

    protected override void PostShow(ToastData data)
    {
        if (lbText != null && data is Data d) lbText.Text = d.Text;
        if (panel is null || !ZorqSequenceManager.IsSystemEnabled())
        {
            StartTimer();
            return;
        }
        var tween = panel.TweenAnchoredPosition(new Vector2(panel.AnchoredPosition.X, shownY), 0.3f).SetEase(Ease.OutBack, 1.2f)
            .From(new Vector2(panel.AnchoredPosition.X, hiddenY), applyNow: true).SetAutoKill(true).SetRecyclable(true).SetUpdate(true);
        tween.OnComplete(StartTimer);
        tween.Play();
    }

    public override void Hide()
    {
        if (panel is null || !ZorqSequenceManager.IsSystemEnabled())
        {
            OnHideFinished();
            return;
        }
        var tween = panel.TweenAnchoredPosition(new Vector2(panel.AnchoredPosition.X, hiddenY), 0.25f).SetEase(Ease.InQuad)
            .SetAutoKill(true).SetRecyclable(true).SetUpdate(true);
        tween.OnComplete(OnHideFinished);
        tween.Play();
    }
}

using System.Numerics;
using Zorq.Engine;
using Zorq.Engine.Imaging;
using Zorq.Game.Audio.ManagerAudio;
using Zorq.Packages.Tweening;

namespace Zorq.Game;

/// <summary>
/// The garage's car list: one item per car of the line-up in garage order and two arrows. A tap on an item or an
/// arrow picks a car; dragging the list moves it freely and never picks one.
/// </summary>
public class UIGarageScroll : Behaviour, IBeginDragHandler, IEndDragHandler
{
    public UIGarage? pnGarage;
    public ScrollRect? scroll;
    public UIScrollReposition? scrollReposition;
    /// <summary>The item already in the list; it becomes the first item and the template of the others.</summary>
    public UIGarageScrollItem? scrollItemTemplate;
    public UIGarageScrollItem[] items = Array.Empty<UIGarageScrollItem>();
    public Button? btLeft, btRight;
    public int currentElementIndex;

    /// <summary>Raised after every pick and centring on a car.</summary>
    public event Action<CarID>? OnCarSelected;

    /// <summary>A car's colour for its silhouette while it has no miniature.</summary>
    [Serializable]
    public sealed class CarTint
    {
        public CarID carID;
        public Color color = Color.white;
    }

    /// <summary>The silhouettes' colours (editor data); a car without one is drawn white.</summary>
    public CarTint[] fallbackTints = Array.Empty<CarTint>();

    public Color TintOf(CarID car)
    {
        foreach (var t in fallbackTints) if (t.carID == car) return t.color;
        return Color.white;
    }

    /// <summary>False while the player drags the list.</summary>
    public static bool canCenter = true;

    static UIGarageScroll() => EngineContext.RegisterStaticReset(() => canCenter = true);

    private bool _built, _waiting;

    private System.Collections.IEnumerator InitWhenCatalogueIsReady()
    {
        _waiting = true;
        while (!GarageDummiesReferences.CatalogueReady) yield return null;
        _waiting = false;
        Init();
    }

    protected override void Awake()
    {
        pnGarage ??= EngineObject.FindFirstObjectOfType<UIGarage>();
        scrollReposition ??= EngineObject.FindFirstObjectOfType<UIScrollReposition>();
        scroll ??= GetComponent<ScrollRect>();
    }

    /// <summary>Builds the items (once, when the car catalogue is up): the template is the first, copies of it the others.</summary>
    public void Init()
    {
        if (_built) return;
        if (!GarageDummiesReferences.CatalogueReady)
        {
            if (IsActiveAndEnabled && !_waiting) StartRoutine(InitWhenCatalogueIsReady());
            return;
        }
        _built = true;
        var cars = ManagerCarInfo.instance?.GetOrderedActivesCarInfoList() ?? new List<CarInfo>();
        items = new UIGarageScrollItem[cars.Count];
        if (scrollReposition != null) scrollReposition.rectTransforms = new RectTransform[cars.Count];
        if (scrollItemTemplate is null)
        {
            if (cars.Count > 0) Log.Error("#GARAGE# The car list has no item to copy; it stays empty.");
            items = Array.Empty<UIGarageScrollItem>();
            return;
        }
        if (cars.Count == 0) scrollItemTemplate.GameObject.SetActive(false);
        for (int i = 0; i < cars.Count; i++)
        {
            var item = i == 0 ? scrollItemTemplate : EngineObject.Instantiate(scrollItemTemplate, scrollItemTemplate.Transform.Parent);
            item.Init(cars[i], this, i);
            items[i] = item;
            if (scrollReposition != null) scrollReposition.rectTransforms[i] = item.rectTransform!;
        }
        UpdateArrows();
    }

    /// <summary>A tap on an item or an arrow: the car goes on the stage, the list centres on it, then the pick is announced.</summary>
    public void SelectCar(UIGarageScrollItem item)
    {
        if (item.carInfo is not { } car) return;
        pnGarage?.ShowCarInGarage(car.carID, false);
        SelectScrollItem(item, false);
        RaiseSelected(car.carID);
    }

    /// <summary>Centres the list on the car (when it has an item) and announces it, also during a drag.</summary>
    public void SelectScrollItem(CarID id, bool immediate)
    {
        var item = Array.Find(items, i => i != null && i.carInfo?.carID == id);
        if (item != null) SelectScrollItem(item, immediate);
        RaiseSelected(id);
    }

    /// <summary>Centres the list on the item and refreshes the arrows; nothing while the list is dragged.</summary>
    public void SelectScrollItem(UIGarageScrollItem item, bool immediate)
    {
        if (!canCenter) return;
        if (item.rectTransform != null) scrollReposition?.ElementSelected(item.rectTransform, immediate);
        if (scroll != null) scroll.MovementType = MovementType.Clamped;
        currentElementIndex = item.elementIndex;
        UpdateArrows();
    }

    private void RaiseSelected(CarID id)
    {
        try { OnCarSelected?.Invoke(id); }
        catch (Exception e) { Log.Exception(e, "#GARAGE# car list selection listener"); }
    }

    private void UpdateArrows()
    {
        SetShown(btLeft, currentElementIndex != 0 && items.Length > 0);
        SetShown(btRight, currentElementIndex < items.Length - 1);
    }

    private static void SetShown(Button? arrow, bool shown)
    {
        if (arrow != null && arrow.GameObject.ActiveSelf != shown) arrow.GameObject.SetActive(shown);
    }

    public void RightScrollElement()
    {
        if (items.Length == 0) return;
        if (currentElementIndex < items.Length - 1) currentElementIndex++;
        SelectCar(items[currentElementIndex]);
    }

    public void LeftScrollElement()
    {
        if (items.Length == 0) return;
        if (currentElementIndex > 0) currentElementIndex--;
        SelectCar(items[currentElementIndex]);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (scroll != null) scroll.MovementType = MovementType.Elastic;
        canCenter = false;
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (scroll != null) scroll.MovementType = MovementType.Elastic;
        canCenter = true;
    }

    /// <summary>The list's entry: the visible items fade and shrink into place one after the other.</summary>
    public void AnimateItems()
    {
        if (!ZorqSequenceManager.IsSystemEnabled()) return;
        float delay = 0.5f;
        foreach (var item in items)
        {
            if (item is null || item.currentStuffState != UIGarageScrollItem.CanvasGroupAlphaState.enabled) continue;
            item.AnimateItem(delay);
            delay += 0.075f;
        }
    }
}

/// <summary>One car of the garage list: its miniature, markers for owned, locked and ready to claim, and the selection mark.</summary>
public class UIGarageScrollItem : Behaviour, IPointerClickHandler
{
    public enum CanvasGroupAlphaState { none = 0, disabled = 1, enabled = 2 }

    public UIGarageScroll? scroll;
    public ScrollRect? scrolRect;
    public RectTransform? rectTransform;
    public CarInfo? carInfo;
    public RawImage? spCarIconRaw;
    /// <summary>A car silhouette in the car's colour, shown while the car has no miniature yet.</summary>
    public Image? spCarIconFallback;
    public GameObject? warningUnlockedParent, selectedBG, lockedIcon, fadeBG;
    public UI_AudioEvent? audio_event;
    public int elementIndex;
    public CanvasGroup? canvasGroup;
    public CanvasGroupAlphaState currentStuffState = CanvasGroupAlphaState.enabled, previousStuffState = CanvasGroupAlphaState.none;
    public float alphaValue = 1f;
    /// <summary>Half the width, in the list's own units, beyond which an item is faded out (an item exactly there stays visible).</summary>
    public float visibleHalfWidth = 900f;
    public Tween? fadeTween, scaleTween;

    private bool _listening;
    private bool _selectionHandled;
    private Action<Vector2>? _onScroll;

    protected override void Awake()
    {
        rectTransform ??= Transform as RectTransform;
        canvasGroup ??= GetComponent<CanvasGroup>();
    }

    public void Init(CarInfo car, UIGarageScroll list, int index)
    {
        scroll = list;
        carInfo = car;
        elementIndex = index;
        rectTransform ??= Transform as RectTransform;
        ShowMiniature(car.GetSpriteRenderTexture());
        if (spCarIconFallback != null) spCarIconFallback.Color = list.TintOf(car.carID) with { a = 1f };
        UpdateAlertState();
        // the selection mark follows the list from now on, also after the item was switched off and on again
        if (IsActiveAndEnabled) Listen(true);
    }

    private void ShowMiniature(PixelImage? picture)
    {
        if (spCarIconRaw != null)
        {
            spCarIconRaw.SetPicture(picture);
            spCarIconRaw.Enabled = picture != null;
        }
        if (spCarIconFallback != null) spCarIconFallback.Enabled = picture is null;
    }

    protected override void OnEnable()
    {
        scrolRect ??= GetComponentInParent<ScrollRect>();
        if (scroll != null) Listen(true);
    }

    protected override void OnDisable() => Listen(false);

    private void Listen(bool on)
    {
        if (on == _listening) return;
        _listening = on;
        _onScroll ??= _ => UpdateScroll();
        if (on)
        {
            if (scroll != null) { scroll.OnCarSelected += UpdateSelectedStatus; _selectionHandled = true; }
            scrolRect?.OnValueChanged.AddListener(_onScroll);
            ManagerBundlesData.OnBundlePurchased += OnBundlePurchased;
            ManagerCarInfo.OnCarPurchased += OnCarChanged;
            CarInfo_DAO.CarClaimed += OnCarClaimed;
            CarInfo_DAO.CarOwned += OnCarOwned;
            ManagerRewards.OnDailyRewardClaim += OnDailyRewardClaim;
            InAppsManager.PurchaseDone += OnPurchaseDone;
            ManagerCarInfo.RenderTextureChanged += OnRenderTextureChanged;
        }
        else
        {
            if (_selectionHandled && scroll != null) scroll.OnCarSelected -= UpdateSelectedStatus;
            _selectionHandled = false;
            scrolRect?.OnValueChanged.RemoveListener(_onScroll);
            ManagerBundlesData.OnBundlePurchased -= OnBundlePurchased;
            ManagerCarInfo.OnCarPurchased -= OnCarChanged;
            CarInfo_DAO.CarClaimed -= OnCarClaimed;
            CarInfo_DAO.CarOwned -= OnCarOwned;
            ManagerRewards.OnDailyRewardClaim -= OnDailyRewardClaim;
            InAppsManager.PurchaseDone -= OnPurchaseDone;
            ManagerCarInfo.RenderTextureChanged -= OnRenderTextureChanged;
        }
    }

    public void OnPointerClick(PointerEventData e) => scroll?.SelectCar(this);

    public void UpdateSelectedStatus(CarID car) => selectedBG?.SetActive(carInfo != null && car == carInfo.carID);

    private bool IsMine(CarID car) => carInfo != null && carInfo.carID == car;

    /// <summary>Ready-to-claim marker, the not-owned shade and the lock.</summary>
    public void UpdateAlertState()
    {
        warningUnlockedParent?.SetActive(carInfo?.IsReadyToClaim() ?? false);
        UpdateFadeBG();
    }

    /// <summary>The not-owned shade and the lock (shown while the car is neither owned nor ready to claim).</summary>
    public void UpdateFadeBG()
    {
        bool owned = carInfo?.IsOwned() ?? false;
        fadeBG?.SetActive(!owned);
        lockedIcon?.SetActive(!owned && !(carInfo?.IsReadyToClaim() ?? false));
    }

    private void OnCarClaimed(CarID car) { if (IsMine(car)) UpdateAlertState(); }
    private void OnCarOwned(CarID car) { if (IsMine(car)) UpdateFadeBG(); }
    private void OnCarChanged(CarID car) { if (IsMine(car)) UpdateAlertState(); }
    private void OnDailyRewardClaim(int currency, CarID car) => OnCarChanged(car);

    private void OnBundlePurchased(BundleID bundle)
    {
        if (carInfo?.carPrice is { insideBundle: true } price && price.bundleID == bundle) UpdateAlertState();
    }

    private void OnPurchaseDone(StoreItem item, bool current)
    {
        if (item == StoreItem.starter_pack && InAppsManager.instance?.GetInappByItemID(item) is InAppStarterPack pack) OnCarChanged(pack.carID);
    }

    private void OnRenderTextureChanged(CarID car, PixelImage? texture)
    {
        if (IsMine(car)) ShowMiniature(carInfo!.GetSpriteRenderTexture());
    }

    /// <summary>An item far from the list's centre fades out; only a change of side touches the canvas group.</summary>
    public void UpdateScroll()
    {
        if (rectTransform is null || scrolRect is null) return;
        float x = scrolRect.Transform.InverseTransformPoint(rectTransform.Position).X;
        if (MathF.Abs(x) > visibleHalfWidth) { currentStuffState = CanvasGroupAlphaState.disabled; alphaValue = 0f; }
        else { currentStuffState = CanvasGroupAlphaState.enabled; alphaValue = 1f; }
        if (currentStuffState == previousStuffState) return;
        if (canvasGroup != null) canvasGroup.Alpha = alphaValue;
        previousStuffState = currentStuffState;
    }

    /// <summary>Fades in and shrinks from 1.25 into place over 0.4 s after <paramref name="delay"/>.</summary>
    public void AnimateItem(float delay)
    {
        if (fadeTween is { IsActive: true }) fadeTween.Complete();
        if (scaleTween is { IsActive: true }) scaleTween.Complete();
        if (canvasGroup != null)
            fadeTween = canvasGroup.TweenAlpha(alphaValue, 0.4f).From(0f, applyNow: true).SetDelay(delay).OnKill(() => fadeTween = null).Run();
        scaleTween = Transform.TweenScale(Vector3.One, 0.4f).From(new Vector3(1.25f), applyNow: true).SetDelay(delay).OnKill(() => scaleTween = null).Run();
    }
}

/// <summary>Eases the list's content so that a picked item comes to the centre of the list.</summary>
public class UIScrollReposition : Behaviour
{
    public RectTransform[] rectTransforms = Array.Empty<RectTransform>();
    public ScrollRect? scrollRect;
    public RectTransform? centerElementPosition;
    public Vector2 from, to;
    public RectTransform? scrollbarTarget;
    public float timer;
    public AnimationCurve curveToCenter = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public float timeToCenter = 0.05f;

    /// <summary>The content position that puts <paramref name="target"/> at the list's centre, now or eased.</summary>
    public void ElementSelected(RectTransform target, bool immediate)
    {
        scrollbarTarget = target;
        if (scrollRect?.Content is not { } content) return;
        // the items' places must be current (a list built this frame has not been laid out yet)
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        var view = scrollRect.Transform;
        var contentLocal = view.InverseTransformPoint(content.Position);
        var targetLocal = view.InverseTransformPoint(target.Position);
        var goal = new Vector2(contentLocal.X - targetLocal.X, contentLocal.Y - targetLocal.Y);
        // the list's own glide (left from a drag or a pull back into view) must not carry the content past the item
        scrollRect.StopMovement();
        if (immediate)
        {
            content.AnchoredPosition = goal;
            timer = timeToCenter;
            return;
        }
        from = content.AnchoredPosition;
        to = goal;
        timer = 0f;
    }

    protected override void Update()
    {
        if (!UIGarageScroll.canCenter)
        {
            timer = timeToCenter;
            return;
        }
        if (timer >= timeToCenter || scrollRect?.Content is not { } content) return;
        float t = MathUtil.Clamp01(curveToCenter.Evaluate(timeToCenter > 0 ? timer / timeToCenter : 1f));
        timer += Time.unscaledDeltaTime;
        scrollRect.StopMovement();
        content.AnchoredPosition = from + (to - from) * t;
        if (timer >= timeToCenter) content.AnchoredPosition = to;
    }
}

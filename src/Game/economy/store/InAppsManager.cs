using Zorq.Engine;
using Zorq.Packages.Store;

namespace Zorq.Game;

/// <summary>
/// The in-app store: registers the catalogue with the platform store, runs purchases with their loading pop-up and
/// time-out, grants what each product gives, restores earlier purchases and raises the store events from its frame
/// update. Every purchase goes through the purchase journal by its own transaction (pending before the grant,
/// granted in the same save as the records it changed, done once the store is told), so it is granted exactly once
/// whatever moment the game stops.
/// </summary>
public class InAppsManager : PLTX.Singleton<InAppsManager>, IManagerable, IStoreListener
{
    public const string LogTag = "#IAP# ";

    public enum Placements_Purchase { IAP_shop = 0, recomended_purchase = 1, pause = 2, garage = 3, scroll_main_menu = 4, popup_pasive = 5, none = 6, workshop = 7 }

    public enum CurrencyType { currency = 0, video = 1, vip = 2, owned = 3 }

    public static event Action? InAppsAreReady;
    /// <summary>Never raised: the store keeps no subscription state.</summary>
#pragma warning disable CS0067, CS0414
    public static event Action? SubscriptionOver;
#pragma warning restore CS0067, CS0414
    public static event Action<StoreItem, bool>? PurchaseDone;
    public static event Action<bool>? RestorePurchaseDone;
    public static event Action<PurchaseFailureReasonCustom>? PurchaseFailed;

    static InAppsManager() => EngineContext.RegisterStaticReset(() =>
    {
        InAppsAreReady = null; SubscriptionOver = null; PurchaseDone = null; RestorePurchaseDone = null; PurchaseFailed = null;
    });

    /// <summary>A completed purchase announced while the app is paused: raised from the first frame update after the resume.</summary>
    public readonly HeldEvent<StoreItem> pendingPurchaseDone = new(LogTag + nameof(PurchaseDone), item => PurchaseDone?.Invoke(item, true));
    /// <summary>A restore reply that came while the app is paused.</summary>
    public readonly HeldEvent<bool> pendingRestorePurchaseDone = new(LogTag + nameof(RestorePurchaseDone), ok => RestorePurchaseDone?.Invoke(ok));
    /// <summary>A failure, always raised from the next frame update.</summary>
    public readonly HeldEvent<PurchaseFailureReasonCustom> pendingPurchaseFailed = new(LogTag + nameof(PurchaseFailed), r => PurchaseFailed?.Invoke(r));

    /// <summary>A restore is running (the ads manager's purchase pop-ups are skipped meanwhile).</summary>
    public bool restoringPurchases;

    private IStoreController? controller;
    private IAppleExtensions? appleExtensions;
    private IGooglePlayStoreExtensions? googlePlayExtensions;

    public Inapps_DAO? persistentData;
    public InApp[] inApps = [];

    public bool isPaused;

    public bool isProcessingPayment;
    public float paymentCooldownTimer;
    public const float paymentCooldown = 30.0f;

    public bool isPurchaseProcessing;
    public Product? pendingProduct;
    public float pendingProductCooldownTimer;
    public const float pendingProductCooldown = 5.0f;

    private readonly Queue<Action?> actionsOnResume = new();

    /// <summary>The journal of every purchase by its store transaction.</summary>
    public PurchaseJournal? journal;

    /// <summary>Granted purchases whose records could not be written yet: confirmed to the store once they are.</summary>
    private readonly List<(Product product, PurchaseJournal.Entry entry)> grantedNotConfirmed = new();
    private float confirmRetryTimer;
    private const float confirmRetryInterval = 1.0f;

    public bool uiLoading;
    public Placements_Purchase IAP_Placement = Placements_Purchase.none;
    public StoreItem IAP_StoreItem;
    public bool flagPurchasingProduct;

    /// <summary>A restore the store has not answered after this many seconds of real time is reported as failed.</summary>
    public const float restoreTimeout = 30.0f;
    public float restoreTimer;
    /// <summary>Counts the restores asked for: an answer that comes after its restore has timed out is ignored.</summary>
    private int restoreRequest;

    private bool _coppaDependency;
    private bool _initialized;

    public InAppsManager() => _coppaDependency = true;

    // ---- manager contract -----------------------------------------------------------------------------------

    public bool CoppaDependency { get => _coppaDependency; set => _coppaDependency = value; }
    public bool initialized { get => _initialized; set => _initialized = value; }

    public bool CanInitialize() => ManagerSaveGame.instance is { initialized: true } && ManagerPlayerData.instance is { initialized: true };

    public void Initialize(Action? onInitialize)
    {
        var save = ManagerSaveGame.instance;
        var record = save?.GetPersistent<Inapps_Persistent>();
        if (record is null)
        {
            record = new Inapps_Persistent();
            record.InappsDAO.hasSubscribedAnytime = false;
            save?.Add_PersistentData(record);
        }
        persistentData = record.InappsDAO;

        inApps = ManagerData.instance?.inappsQuery?.inapps ?? [];
        // the table's prices, before the store's last prices replace them: the sandbox store sells at these
        var listedPrices = new Dictionary<StoreItem, string?>();
        foreach (var product in inApps) listedPrices.TryAdd(product.item, product.priceNoInternet);
        foreach (var product in inApps) InAppDataCache.LoadInAppData(product);

        journal = PurchaseJournal.Load(RecordDirectory.GetRecordDirectory());
        save?.SaveWithRecords(journal);
        GrantPendingPurchases();

        var builder = new ConfigurationBuilder();
        foreach (var product in inApps)
            builder.AddProduct(product.item.ToString(), product.productType, new Dictionary<string, string>
            {
                [StoreNames.GooglePlay] = EconomyText.RemoveBlanks(product.productIdAndroid),
                [StoreNames.AppleAppStore] = EconomyText.RemoveBlanks(product.productIdiOS),
            }, listedPrices.GetValueOrDefault(product.item));
        PurchasingService.Initialize(this, builder);

        _initialized = true;
        actionsOnResume.Enqueue(onInitialize);
    }

    public void Restart() { }

    public void ApplicationPause()
    {
        paymentCooldownTimer = 0f;
        pendingProductCooldownTimer = 0f;
        isPaused = true;
    }

    public void ApplicationResume() => isPaused = false;

    // ---- queries --------------------------------------------------------------------------------------------

    /// <summary>True once the platform store is ready.</summary>
    public static bool IsReady => instance?.controller != null;

    public InApp? GetInappByItemID(StoreItem item) => inApps.FirstOrDefault(p => p.item == item);

    public ProductMetadata? GetProductMetadata(StoreItem storeItem) => controller?.products.WithID(storeItem.ToString())?.metadata;

    // ---- frame update ---------------------------------------------------------------------------------------

    protected override void Update()
    {
        if (isPaused) return;

        while (actionsOnResume.Count > 0)
        {
            var action = actionsOnResume.Dequeue();
            if (action is null) continue;
            action();
            break;
        }

        // Real time: the store answers whatever the game's time scale (the pause screen, at scale 0, sells too).
        if (isProcessingPayment)
        {
            paymentCooldownTimer += Time.unscaledDeltaTime;
            if (paymentCooldownTimer > paymentCooldown)
            {
                TurnOffPaymentProcess();
                ManagePurchasingFailure(PurchaseFailureReasonCustom.ConnectionError);
            }
        }

        if (isPurchaseProcessing)
        {
            pendingProductCooldownTimer += Time.unscaledDeltaTime;
            if (pendingProductCooldownTimer >= pendingProductCooldown) TurnOffPendingProduct();
            else if (pendingProduct != null && googlePlayExtensions?.IsPurchasedProductDeferred(pendingProduct) == true)
            {
                CloseLoading();
                TurnOffPendingProduct();
                TurnOffPaymentProcess();
            }
        }

        CheckRestoreTimeout();

        if (grantedNotConfirmed.Count > 0)
        {
            confirmRetryTimer += Time.unscaledDeltaTime;
            if (confirmRetryTimer >= confirmRetryInterval) ConfirmGrantedPurchases();
        }

        DeferredDelivery.Deliver(isPaused, pendingPurchaseDone, pendingRestorePurchaseDone, pendingPurchaseFailed);
    }

    /// <summary>The game may stop after losing focus: what was granted and written is confirmed first.</summary>
    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused && grantedNotConfirmed.Count > 0) ConfirmGrantedPurchases();
    }

    protected override void OnApplicationQuit()
    {
        if (grantedNotConfirmed.Count > 0) ConfirmGrantedPurchases();
    }

    // ---- purchase -------------------------------------------------------------------------------------------

    public void BuyProduct(Placements_Purchase placement, StoreItem storeItem)
    {
        if (!(TimeManager.instance?.isInternetAvailable ?? false))
        {
            LaunchPurchaseFailed(PurchaseFailureReasonCustom.ConnectionError);
            return;
        }
        if (controller is null)
        {
            LaunchPurchaseFailed(PurchaseFailureReasonCustom.PurchasingUnavailable);
            return;
        }
        var product = controller.products.WithID(storeItem.ToString());
        if (product is null)
        {
            LaunchPurchaseFailed(PurchaseFailureReasonCustom.ProductUnavailable);
            return;
        }

        flagPurchasingProduct = true;
        uiLoading = true;
        UINavigationManager.instance?.ShowPopUp<UILoadingProcess>();
        IAP_Placement = placement;
        IAP_StoreItem = storeItem;
        BuyProductID(storeItem.ToString());
    }

    private void BuyProductID(string productId)
    {
        var product = controller?.products.WithID(productId);
        if (product is { availableToPurchase: true })
        {
            InitializationController.ReportExpectedBackground();
            pendingProduct = product;
            isProcessingPayment = true;
            ResetPaymentProcess();
            isPurchaseProcessing = true;
            ResetPendingProductTimer();
            controller!.InitiatePurchase(product);
        }
        else
        {
            // Listed but not for sale: nothing will answer, so the loading pop-up goes with the failure.
            flagPurchasingProduct = false;
            CloseLoading();
            LaunchPurchaseFailed(PurchaseFailureReasonCustom.ProductUnavailable);
        }
    }

    /// <summary>
    /// Asks the store for the products bought earlier; the answer comes as <see cref="RestorePurchaseDone"/>, false
    /// at once without a ready store, and false when the store has not answered within <see cref="restoreTimeout"/>.
    /// One restore at a time.
    /// </summary>
    public void RestorePurchases()
    {
        if (restoringPurchases) return;
        if (appleExtensions is null)
        {
            Log.Info(LogTag + "no store is ready: the purchases cannot be restored.");
            pendingRestorePurchaseDone.Raise(false, hold: true);
            return;
        }
        restoringPurchases = true;
        restoreTimer = 0f;
        int request = ++restoreRequest;
        appleExtensions.RestoreTransactions(ok => OnRestoreReply(request, ok));
    }

    private void OnRestoreReply(int request, bool result)
    {
        if (request != restoreRequest || !restoringPurchases)
        {
            Log.Info($"{LogTag}the store answered a restore after it had been given up ({result}); the answer is ignored.");
            return;
        }
        restoringPurchases = false;
        pendingRestorePurchaseDone.Raise(result, hold: isPaused);
    }

    private void CheckRestoreTimeout()
    {
        if (!restoringPurchases) return;
        restoreTimer += Time.unscaledDeltaTime;
        if (restoreTimer <= restoreTimeout) return;
        restoringPurchases = false;
        restoreRequest++;
        Log.Warning($"{LogTag}the store did not answer the restore within {restoreTimeout:0} s; it is reported as failed.");
        pendingRestorePurchaseDone.Raise(false, hold: true);
    }

    /// <summary>Grants again the ad removal and the starter pack when the store reports them as bought.</summary>
    public void CheckNonConsumablePurchases(PlayerInfo player)
    {
        if (controller is null) return;
        var query = ManagerData.instance?.inappsQuery;
        if (Holds(StoreItem.remove_ads) || Holds(StoreItem.remove_ads_offer)) query?.GetNoAds()?.PurchaseSuccessfullCallback();
        if (Holds(StoreItem.starter_pack)) query?.GetStarterPack()?.RestoreStarterPack(false);
    }

    private bool Holds(StoreItem item) => controller?.products.WithID(item.ToString())?.hasReceipt ?? false;

    // ---- store callbacks ------------------------------------------------------------------------------------

    public void OnInitialized(IStoreController storeController, IExtensionProvider extensions)
    {
        controller = storeController;
        appleExtensions = extensions.GetExtension<IAppleExtensions>();
        googlePlayExtensions = extensions.GetExtension<IGooglePlayStoreExtensions>();
        foreach (var product in inApps)
        {
            product.internetData = GetProductMetadata(product.item);
            if (product.internetData != null) InAppDataCache.SaveInAppData(product);
        }
        CloseConfirmedPurchases();
        // The listeners of this moment are called from the next frame update.
        actionsOnResume.Enqueue(InAppsAreReady);
    }

    public void OnInitializeFailed(InitializationFailureReason error) { }

    public void OnInitializeFailed(InitializationFailureReason error, string? message)
        => Log.Warning($"{LogTag}the store could not start: {error} {message}");

    public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs purchaseEvent)
    {
        CloseLoading();
        TurnOffPaymentProcess();
        var product = purchaseEvent.purchasedProduct;
        string? transaction = product.transactionID;
        if (transaction != null && journal?.Find(transaction) is { } known)
        {
            // A transaction delivered again (the game stopped before the store heard of it): never granted twice.
            if (known.State == PurchaseJournal.State.Done) return PurchaseProcessingResult.Complete;
            if (known.State == PurchaseJournal.State.Pending) GrantRecorded(known);
            return Confirm(product, known);
        }
        if (transaction != null && journal?.FindAhead(product.definition.id) is { } ahead)
        {
            // The delivery of a purchase granted ahead of it: it is that purchase, and grants nothing more.
            journal.Bind(ahead, transaction);
            if (ahead.State == PurchaseJournal.State.Pending) GrantRecorded(ahead);
            return Confirm(product, ahead);
        }
        return InternalProcessPurchase(product);
    }

    private PurchaseProcessingResult InternalProcessPurchase(Product product, bool aheadOfDelivery = false)
    {
        if (!isPaused) InitializationController.ReportFinishExpectedBackground();
        if (googlePlayExtensions?.IsPurchasedProductDeferred(product) == true) return PurchaseProcessingResult.Pending;

        var inApp = inApps.FirstOrDefault(p => p.item.ToString() == product.definition.id);
        var save = ManagerSaveGame.instance;

        // The purchase is in the journal, on the disk, before anything is granted: a stop from here on finds it at the next start.
        string transaction = !aheadOfDelivery && product.transactionID is { } id ? id : NewJournalName(product, aheadOfDelivery);
        var entry = journal?.Add(transaction, product.definition.id, inApp?.GrantedCurrency ?? 0, inApp?.GrantedCar ?? CarID.none, aheadOfDelivery);
        save?.WriteDirtyRecordsNow();

        var player = ManagerPlayerData.instance?.profilePlayerInfo.playerPersistentData;
        if (player != null) player.hasBoughtSomething = true;

        if (flagPurchasingProduct)
        {
            flagPurchasingProduct = false;
            ManagerAnalytics.instance?.SetAnalyticsUser();
            ManagerAnalytics.instance?.FireRevenue(product.metadata.isoCurrencyCode, product.definition.storeSpecificId,
                AnalyticsConversor.GetPriceReferenceFromProductID(product.definition.storeSpecificId), product.receipt ?? "", "");
        }

        if (inApp is null) Log.Error($"{LogTag}the store delivered '{product.definition.id}', which is not a product of the catalogue; nothing is granted.");
        else
        {
            inApp.PurchaseSuccessfullCallback();
            pendingPurchaseDone.Raise(inApp.item, hold: isPaused);
        }
        // Granted: the journal says so in the same save as the records the grant changed.
        if (entry != null) journal!.Set(entry, PurchaseJournal.State.Granted);

        save?.SaveGame(false);
        UINavigationManager.instance?.ForceUnstackPopUp<UILoadingProcess>();
        if (aheadOfDelivery)
        {
            // Nothing to confirm yet: the delivery this grant stands for confirms it when it comes.
            save?.WriteDirtyRecordsNow();
            return PurchaseProcessingResult.Pending;
        }
        return entry is null ? ConfirmWithoutJournal(product) : Confirm(product, entry);
    }

    private const string UntrackedPrefix = "untracked-";

    /// <summary>A name for a journal entry whose store transaction is not known: not yet (granted ahead), or not given by the store.</summary>
    private static string NewJournalName(Product product, bool ahead)
        => (ahead ? "ahead-" : UntrackedPrefix) + product.definition.id + "-" + DateTime.UtcNow.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Tells the store that a granted purchase has been handled, but only once the records its grant changed and
    /// its journal entry are written, together; then the entry is done. Not written yet: the store keeps the
    /// purchase, this run confirms it once it is, and a start in between only confirms it (the entry says granted
    /// or, when the save never reached the disk, pending, and it is granted then).
    /// </summary>
    private PurchaseProcessingResult Confirm(Product product, PurchaseJournal.Entry entry)
    {
        var save = ManagerSaveGame.instance;
        if (save != null && !save.WriteDirtyRecordsNow())
        {
            Log.Warning($"{LogTag}the purchase of '{product.definition.id}' is granted but could not be saved yet; it is confirmed to the store once it is.");
            if (!grantedNotConfirmed.Any(g => ReferenceEquals(g.entry, entry))) grantedNotConfirmed.Add((product, entry));
            confirmRetryTimer = 0f;
            return PurchaseProcessingResult.Pending;
        }
        if (entry.Transaction.StartsWith(UntrackedPrefix, StringComparison.Ordinal)) controller?.ConfirmPendingPurchase(product);
        else controller?.ConfirmPendingPurchase(product, entry.Transaction);
        journal?.Set(entry, PurchaseJournal.State.Done);
        save?.SaveGame(false);
        return PurchaseProcessingResult.Complete;
    }

    /// <summary>Without a journal (the manager not initialized): confirmed once the records are written.</summary>
    private PurchaseProcessingResult ConfirmWithoutJournal(Product product)
    {
        if (ManagerSaveGame.instance is { } save && !save.WriteDirtyRecordsNow()) return PurchaseProcessingResult.Pending;
        controller?.ConfirmPendingPurchase(product);
        return PurchaseProcessingResult.Complete;
    }

    private void ConfirmGrantedPurchases()
    {
        confirmRetryTimer = 0f;
        foreach (var (product, entry) in grantedNotConfirmed.ToArray())
        {
            grantedNotConfirmed.RemoveAll(g => ReferenceEquals(g.entry, entry));
            if (Confirm(product, entry) != PurchaseProcessingResult.Complete) return;
        }
    }

    /// <summary>
    /// At start: the purchases of earlier runs that are in the journal but whose grant never reached the disk are
    /// granted now, once each, as their entries recorded them, and saved with their entries. The store's delivery of
    /// them, when it comes, then only confirms them.
    /// </summary>
    private void GrantPendingPurchases()
    {
        if (journal is null) return;
        bool any = false;
        foreach (var entry in journal.Entries.Where(e => e.State == PurchaseJournal.State.Pending).ToArray())
        {
            GrantRecorded(entry);
            any = true;
        }
        if (any) ManagerSaveGame.instance?.WriteDirtyRecordsNow();
    }

    /// <summary>The grant of a journal entry left pending, with no pop-up or purchase event: the purchase was made in an earlier run.</summary>
    private void GrantRecorded(PurchaseJournal.Entry entry)
    {
        var inApp = inApps.FirstOrDefault(p => p.item.ToString() == entry.Product);
        if (inApp is null)
            Log.Error($"{LogTag}the purchase {entry.Transaction} of '{entry.Product}' is not a product of the catalogue; nothing is granted.");
        else
        {
            Log.Info($"{LogTag}the purchase {entry.Transaction} of '{entry.Product}' was not granted before the game stopped; it is granted now.");
            if (ManagerPlayerData.instance?.profilePlayerInfo.playerPersistentData is { } player) player.hasBoughtSomething = true;
            inApp.GrantRecorded(entry.Currency);
        }
        journal!.Set(entry, inApp is null ? PurchaseJournal.State.Done : PurchaseJournal.State.Granted);
    }

    /// <summary>
    /// Once the store is ready: a granted purchase that the store no longer holds for delivery was confirmed
    /// before the game stopped, and is done.
    /// </summary>
    private void CloseConfirmedPurchases()
    {
        if (journal is null || controller is null) return;
        var unconfirmed = new HashSet<string>(controller.GetUnconfirmedTransactionIDs(), StringComparer.Ordinal);
        bool any = false;
        foreach (var entry in journal.Entries)
            if (entry is { State: PurchaseJournal.State.Granted, Ahead: false } && !unconfirmed.Contains(entry.Transaction)
                && !grantedNotConfirmed.Any(g => ReferenceEquals(g.entry, entry)))
            {
                journal.Set(entry, PurchaseJournal.State.Done);
                any = true;
            }
        if (any) ManagerSaveGame.instance?.SaveGame(false);
    }

    public void OnPurchaseFailed(Product product, PurchaseFailureReason failureReason)
    {
        flagPurchasingProduct = false;
        CloseLoading();
        TurnOffPaymentProcess();

        var reason = (PurchaseFailureReasonCustom)(int)failureReason;
        if (failureReason == PurchaseFailureReason.DuplicateTransaction)
        {
            switch (product.definition.type)
            {
                case ProductType.Subscription:
                    return;
                case ProductType.Consumable:
                    if (journal?.FindAhead(product.definition.id) != null || product.hasReceipt)
                    {
                        reason = PurchaseFailureReasonCustom.ProductUnavailable;
                        break;
                    }
                    // An earlier purchase of it is on its way: grant it now, and let its delivery grant nothing.
                    InternalProcessPurchase(product, aheadOfDelivery: true);
                    return;
            }
        }
        ManagePurchasingFailure(reason);
    }

    public void ManagePurchasingFailure(PurchaseFailureReasonCustom reason)
    {
        CloseLoading();
        LaunchPurchaseFailed(reason);
        ManagerAnalytics.instance?.FirePurchaseError(reason, IAP_Placement, IAP_StoreItem);
    }

    public void LaunchPurchaseFailed(PurchaseFailureReasonCustom reason) => pendingPurchaseFailed.Raise(reason, hold: true);

    public void ResetPaymentProcess() => paymentCooldownTimer = 0f;
    public void ResetPendingProductTimer() => pendingProductCooldownTimer = 0f;

    public void TurnOffPaymentProcess()
    {
        isProcessingPayment = false;
        paymentCooldownTimer = 0f;
    }

    public void TurnOffPendingProduct()
    {
        isPurchaseProcessing = false;
        pendingProductCooldownTimer = 0f;
    }

    private void CloseLoading()
    {
        if (!uiLoading) return;
        uiLoading = false;
        UINavigationManager.instance?.ForceUnstackPopUp<UILoadingProcess>();
    }
}

using System.Text.Json;
using Zorq.Engine;

namespace Zorq.Packages.Store;

/// <summary>
/// The desktop stand-in for the platform store. It lists the registered products with a price text in the
/// player's currency, answers purchases after a short delay (completed, failed, never, or waiting for a deferred
/// payment, as its settings say), remembers the purchases the player holds in a small file under the data
/// directory, and delivers purchases that were not confirmed again when it next starts. It takes no money.
/// Every answer arrives on the main thread from a frame update.
/// </summary>
public sealed class SandboxStore : IStoreController, IExtensionProvider, IAppleExtensions, IGooglePlayStoreExtensions
{
    public const string Tag = "#STORE# ";

    private readonly IStoreListener _listener;
    private readonly SandboxStoreSettings _settings;
    private readonly string _purchasesFile;
    private readonly List<Product> _products = new();
    private readonly List<(double due, Action action)> _scheduled = new();
    private readonly HashSet<string> _deferred = new(StringComparer.Ordinal);
    private ProductCollection? _collection;
    private double _clock;
    private Product? _purchaseInProgress;
    private int _transactionCounter;

    internal SandboxStore(IStoreListener listener, ConfigurationBuilder builder, SandboxStoreSettings settings, string dataDirectory)
    {
        _listener = listener;
        _settings = settings;
        _purchasesFile = settings.PurchasesFile ?? Path.Combine(dataDirectory, SandboxStoreSettings.DefaultPurchasesFileName);

        foreach (var definition in builder.products)
        {
            if (settings.Unlisted.Contains(definition.id)) continue;
            definition.storeSpecificId = definition.storeIds.TryGetValue(StoreNames.GooglePlay, out var sid) && !string.IsNullOrEmpty(sid) ? sid : definition.id;
            decimal price = settings.Prices.TryGetValue(definition.id, out var p) ? p : 0.99m;
            var metadata = new ProductMetadata(price.ToString("C", System.Globalization.CultureInfo.CurrentCulture),
                definition.id, "", System.Globalization.RegionInfo.CurrentRegion.ISOCurrencySymbol, price);
            _products.Add(new Product(definition, metadata) { availableToPurchase = !settings.Unavailable.Contains(definition.id) });
        }

        Schedule(settings.Delay, Start);
    }

    /// <summary>True once the store has reported itself ready.</summary>
    public bool IsReady => _collection != null;

    public ProductCollection products => _collection ?? new ProductCollection(new List<Product>());

    // ---- clock --------------------------------------------------------------------------------------------

    /// <summary>Moves the sandbox's clock and runs the answers that are due (called each frame).</summary>
    public void Tick(double seconds)
    {
        _clock += Math.Max(0, seconds);
        while (true)
        {
            int index = _scheduled.FindIndex(s => s.due <= _clock + 1e-9);
            if (index < 0) return;
            var (_, action) = _scheduled[index];
            _scheduled.RemoveAt(index);
            action();
        }
    }

    private void Schedule(double delay, Action action) => _scheduled.Add((_clock + delay, action));

    // ---- start --------------------------------------------------------------------------------------------

    private void Start()
    {
        switch (_settings.Init)
        {
            case SandboxInitMode.Never:
                Log.Info(Tag + "the sandbox store is set never to start.");
                return;
            case SandboxInitMode.Fail:
                _listener.OnInitializeFailed(_settings.InitFailReason, "the sandbox store is set to fail at start");
                return;
        }

        var held = ReadHeld();
        foreach (var p in _products)
            if (held.TryGetValue(p.definition.id, out var transaction))
            {
                p.hasReceipt = true;
                p.transactionID = transaction.id;
                p.receipt = transaction.id;
            }
        _collection = new ProductCollection(_products);
        _listener.OnInitialized(this, this);

        // Purchases answered pending, or never answered, come again at every start until they are confirmed.
        foreach (var p in _products)
            if (held.TryGetValue(p.definition.id, out var t) && !t.confirmed)
                Deliver(p);
    }

    // ---- purchases ----------------------------------------------------------------------------------------

    public void InitiatePurchase(string productId)
    {
        var p = products.WithID(productId);
        if (p is null)
        {
            Log.Warning($"{Tag}'{productId}' is not a product of the sandbox store.");
            return;
        }
        InitiatePurchase(p);
    }

    public void InitiatePurchase(Product product)
    {
        if (!IsReady) return;
        if (_purchaseInProgress != null)
        {
            Schedule(0, () => _listener.OnPurchaseFailed(product, PurchaseFailureReason.ExistingPurchasePending));
            return;
        }
        if (!product.availableToPurchase)
        {
            Schedule(_settings.Delay, () => _listener.OnPurchaseFailed(product, PurchaseFailureReason.ProductUnavailable));
            return;
        }

        _purchaseInProgress = product;
        switch (_settings.Purchase)
        {
            case SandboxPurchaseMode.Never:
                Log.Info($"{Tag}the purchase of '{product.definition.id}' will not be answered.");
                break;
            case SandboxPurchaseMode.Fail:
                Schedule(_settings.Delay, () =>
                {
                    _purchaseInProgress = null;
                    var reason = _settings.FailReason;
                    _listener.OnPurchaseFailed(product, reason);
                    // A duplicate transaction means an earlier purchase of the product is still on its way: it arrives later.
                    if (reason == PurchaseFailureReason.DuplicateTransaction && product.definition.type == ProductType.Consumable)
                        Schedule(_settings.Delay, () => { Record(product); Deliver(product); });
                });
                break;
            case SandboxPurchaseMode.Deferred:
                _deferred.Add(product.definition.id);
                Schedule(_settings.Delay, () =>
                {
                    _purchaseInProgress = null;
                    Record(product);
                    Deliver(product);
                    Schedule(_settings.DeferredDelay, () =>
                    {
                        _deferred.Remove(product.definition.id);
                        if (product.hasReceipt && !IsConfirmed(product)) Deliver(product);
                    });
                });
                break;
            default:
                Schedule(_settings.Delay, () =>
                {
                    _purchaseInProgress = null;
                    Record(product);
                    Deliver(product);
                });
                break;
        }
    }

    public void ConfirmPendingPurchase(Product product)
    {
        if (_deferred.Contains(product.definition.id)) return;
        var held = ReadHeld();
        if (product.definition.type == ProductType.Consumable)
        {
            held.Remove(product.definition.id);
            product.hasReceipt = false;
        }
        else if (held.TryGetValue(product.definition.id, out var t)) held[product.definition.id] = t with { confirmed = true };
        WriteHeld(held);
    }

    public bool IsPurchasedProductDeferred(Product product) => _deferred.Contains(product.definition.id);

    public void RestoreTransactions(Action<bool> callback)
    {
        Schedule(_settings.Delay, () =>
        {
            if (!IsReady) { callback(false); return; }
            foreach (var p in _products)
                if (p.hasReceipt && p.definition.type != ProductType.Consumable) Deliver(p);
            callback(true);
        });
    }

    public T? GetExtension<T>() where T : class => this as T;

    private void Record(Product product)
    {
        product.hasReceipt = true;
        product.transactionID = "sandbox-" + DateTime.UtcNow.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + (++_transactionCounter).ToString(System.Globalization.CultureInfo.InvariantCulture);
        product.receipt = product.transactionID;
        var held = ReadHeld();
        held[product.definition.id] = new HeldPurchase(product.transactionID, false);
        WriteHeld(held);
    }

    private void Deliver(Product product)
    {
        var result = _listener.ProcessPurchase(new PurchaseEventArgs(product));
        if (result == PurchaseProcessingResult.Complete && !_deferred.Contains(product.definition.id)) ConfirmPendingPurchase(product);
    }

    private bool IsConfirmed(Product product) => ReadHeld().TryGetValue(product.definition.id, out var t) && t.confirmed;

    // ---- held purchases file ------------------------------------------------------------------------------

    private sealed record HeldPurchase(string id, bool confirmed);

    private Dictionary<string, HeldPurchase> ReadHeld()
    {
        try
        {
            using var read = SafeFileRead.Text(_purchasesFile, SafeFileRead.SettingsMaxBytes);
            if (read.Status == FileReadStatus.Missing) return new();
            if (read.IsRefused) throw new IOException("the file " + read.Problem);
            return JsonSerializer.Deserialize<Dictionary<string, HeldPurchase>>(read.Text!) ?? new();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            Log.Warning($"{Tag}the sandbox purchases file '{_purchasesFile}' could not be read ({e.Message}); no purchase is held.");
            return new();
        }
    }

    private void WriteHeld(Dictionary<string, HeldPurchase> held)
    {
        try
        {
            var dir = Path.GetDirectoryName(_purchasesFile);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(_purchasesFile, JsonSerializer.Serialize(held));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{Tag}the sandbox purchases file '{_purchasesFile}' could not be written ({e.Message}).");
        }
    }
}

/// <summary>Runs the sandbox store's clock on the real-time frame step.</summary>
internal sealed class SandboxStoreDriver : Behaviour
{
    public SandboxStore? store;

    protected override void Update() => store?.Tick(Time.unscaledDeltaTime);
}

/// <summary>The store entry point: registers the products and starts the store with a listener.</summary>
public static class PurchasingService
{
    /// <summary>Settings of the next store started; null reads them from the environment.</summary>
    public static SandboxStoreSettings? Settings { get; set; }

    /// <summary>The store started last (the sandbox).</summary>
    public static SandboxStore? Current { get; private set; }

    static PurchasingService() => EngineContext.RegisterStaticReset(() => { Settings = null; Current = null; });

    public static void Initialize(IStoreListener listener, ConfigurationBuilder builder)
    {
        var settings = Settings ?? SandboxStoreSettings.FromEnvironment();
        var store = new SandboxStore(listener, builder, settings, Application.persistentDataPath);
        Current = store;
        var go = new GameObject("SandboxStore");
        EngineObject.DontDestroyOnLoad(go);
        go.AddComponent<SandboxStoreDriver>().store = store;
    }
}

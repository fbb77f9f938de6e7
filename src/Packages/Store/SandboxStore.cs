using System.Text.Json;
using Zorq.Engine;

namespace Zorq.Packages.Store;

/// <summary>
/// The desktop stand-in for the platform store. It lists the registered products with a price text in the
/// player's currency, answers purchases after a short delay (completed, failed, never, or waiting for a deferred
/// payment, as its settings say), gives every purchase a transaction of its own,
/// keeps every transaction (confirmed or not) in a small file under the data directory, and delivers the ones
/// that were not confirmed again when it next starts. It takes no money.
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
            var (text, price, currency) = PriceOf(definition, settings);
            var metadata = new ProductMetadata(text, definition.id, "", currency, price);
            _products.Add(new Product(definition, metadata) { availableToPurchase = !settings.Unavailable.Contains(definition.id) });
        }

        Schedule(settings.Delay, Start);
    }

    /// <summary>
    /// The price of a product: the one its settings give, in the player's currency (in dollars where the culture
    /// names no currency); else the price the game lists it at, as the game writes it; else 0.99 dollars.
    /// </summary>
    internal static (string text, decimal price, string currency) PriceOf(ProductDefinition definition, SandboxStoreSettings settings)
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        if (settings.Prices.TryGetValue(definition.id, out var set))
        {
            bool named = culture.NumberFormat.CurrencySymbol != "\u00A4" && !string.IsNullOrEmpty(culture.NumberFormat.CurrencySymbol);
            var shown = named ? culture : Dollars;
            return (set.ToString("C", shown), set, named ? SafeRegionCurrency() : "USD");
        }
        if (definition.listedPrice is { } listed)
            return (listed, ParseAmount(listed), listed.Contains('$') ? "USD" : SafeRegionCurrency());
        return (0.99m.ToString("C", Dollars), 0.99m, "USD");
    }

    private static readonly System.Globalization.CultureInfo Dollars = System.Globalization.CultureInfo.GetCultureInfo("en-US");

    private static string SafeRegionCurrency()
    {
        try { return System.Globalization.RegionInfo.CurrentRegion.ISOCurrencySymbol; }
        catch (ArgumentException) { return "USD"; }
    }

    /// <summary>The amount in a price text ("$4.99" gives 4.99, "4,99 €" gives 4.99); 0 when it holds none.</summary>
    private static decimal ParseAmount(string text)
    {
        var digits = new string(text.Where(c => char.IsDigit(c) || c is '.' or ',').ToArray()).Replace(',', '.');
        int last = digits.LastIndexOf('.');
        if (last >= 0) digits = digits[..last].Replace(".", "") + digits[last..];
        return decimal.TryParse(digits, System.Globalization.NumberStyles.Number, System.Globalization.CultureInfo.InvariantCulture, out var amount) ? amount : 0m;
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
        foreach (var p in _products) RefreshReceipt(p, held);
        _collection = new ProductCollection(_products);
        _listener.OnInitialized(this, this);

        // Purchases answered pending, or never answered, come again at every start until they are confirmed.
        foreach (var t in held)
            if (!t.confirmed && products.WithID(t.product) is { } p)
                Deliver(p, t.id);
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
                        Schedule(_settings.Delay, () => Deliver(product, Record(product)));
                });
                break;
            case SandboxPurchaseMode.Deferred:
                _deferred.Add(product.definition.id);
                Schedule(_settings.Delay, () =>
                {
                    _purchaseInProgress = null;
                    string transaction = Record(product);
                    Deliver(product, transaction);
                    Schedule(_settings.DeferredDelay, () =>
                    {
                        _deferred.Remove(product.definition.id);
                        if (IsUnconfirmed(transaction)) Deliver(product, transaction);
                    });
                });
                break;
            default:
                Schedule(_settings.Delay, () =>
                {
                    _purchaseInProgress = null;
                    Deliver(product, Record(product));
                });
                break;
        }
    }

    /// <summary>Confirms the product's transaction delivered last.</summary>
    public void ConfirmPendingPurchase(Product product)
    {
        if (product.transactionID is { } transaction) ConfirmPendingPurchase(product, transaction);
    }

    /// <summary>Confirms one transaction of the product: the store forgets it as a purchase to deliver (its record stays).</summary>
    public void ConfirmPendingPurchase(Product product, string transactionID)
    {
        if (_deferred.Contains(product.definition.id)) return;
        var held = ReadHeld();
        int index = held.FindIndex(t => t.id == transactionID && t.product == product.definition.id);
        if (index < 0 || held[index].confirmed) return;
        held[index] = held[index] with { confirmed = true };
        WriteHeld(held);
        RefreshReceipt(product, held);
    }

    /// <summary>The transactions the store has delivered, or is to deliver, that were never confirmed, oldest first.</summary>
    public IReadOnlyList<string> GetUnconfirmedTransactionIDs() => ReadHeld().Where(t => !t.confirmed).Select(t => t.id).ToArray();

    public bool IsPurchasedProductDeferred(Product product) => _deferred.Contains(product.definition.id);

    public void RestoreTransactions(Action<bool> callback)
    {
        Schedule(_settings.Delay, () =>
        {
            if (!IsReady) { callback(false); return; }
            var held = ReadHeld();
            foreach (var p in _products)
                if (p.definition.type != ProductType.Consumable && held.LastOrDefault(t => t.product == p.definition.id) is { } t)
                    Deliver(p, t.id);
            callback(true);
        });
    }

    public T? GetExtension<T>() where T : class => this as T;

    /// <summary>Takes the payment: a new transaction of the product, with an identifier of its own, not confirmed yet.</summary>
    private string Record(Product product)
    {
        string id = "sandbox-" + DateTime.UtcNow.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-"
                    + (++_transactionCounter).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var held = ReadHeld();
        held.Add(new HeldPurchase(id, product.definition.id, false));
        WriteHeld(held);
        RefreshReceipt(product, held);
        return id;
    }

    private void Deliver(Product product, string transactionID)
    {
        product.transactionID = transactionID;
        product.receipt = transactionID;
        var result = _listener.ProcessPurchase(new PurchaseEventArgs(product));
        if (result == PurchaseProcessingResult.Complete && !_deferred.Contains(product.definition.id)) ConfirmPendingPurchase(product, transactionID);
    }

    private bool IsUnconfirmed(string transactionID) => ReadHeld().Any(t => t.id == transactionID && !t.confirmed);

    /// <summary>A consumable is held while a transaction of it waits for its confirmation; any other product once bought.</summary>
    private static void RefreshReceipt(Product product, List<HeldPurchase> held)
    {
        var mine = held.Where(t => t.product == product.definition.id).ToList();
        var current = product.definition.type == ProductType.Consumable ? mine.LastOrDefault(t => !t.confirmed) : mine.LastOrDefault();
        product.hasReceipt = current != null;
        if (current is null) return;
        product.transactionID ??= current.id;
        product.receipt ??= current.id;
    }

    // ---- held purchases file ------------------------------------------------------------------------------

    /// <summary>One transaction: its identifier, the product and whether the game confirmed it.</summary>
    private sealed record HeldPurchase(string id, string product, bool confirmed);

    /// <summary>
    /// Every transaction, oldest first (the file is a JSON list of them). A file of the earlier form, one
    /// transaction per product keyed by the product, is read as that list.
    /// </summary>
    private List<HeldPurchase> ReadHeld()
    {
        try
        {
            using var read = SafeFileRead.Text(_purchasesFile, SafeFileRead.SettingsMaxBytes);
            if (read.Status == FileReadStatus.Missing) return new();
            if (read.IsRefused) throw new IOException("the file " + read.Problem);
            using var doc = JsonDocument.Parse(read.Text!);
            var held = new List<HeldPurchase>();
            if (doc.RootElement.ValueKind == JsonValueKind.Array)
            {
                foreach (var t in doc.RootElement.EnumerateArray())
                    held.Add(new HeldPurchase(t.GetProperty("id").GetString()!, t.GetProperty("product").GetString()!, t.GetProperty("confirmed").GetBoolean()));
            }
            else
            {
                foreach (var p in doc.RootElement.EnumerateObject())
                    held.Add(new HeldPurchase(p.Value.GetProperty("id").GetString()!, p.Name, p.Value.GetProperty("confirmed").GetBoolean()));
            }
            return held;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException
                                      or KeyNotFoundException or NullReferenceException)
        {
            Log.Warning($"{Tag}the sandbox purchases file '{_purchasesFile}' could not be read ({e.Message}); no purchase is held.");
            return new();
        }
    }

    /// <summary>Written beside the file, flushed, then renamed over it: a stop never leaves it half written.</summary>
    private void WriteHeld(List<HeldPurchase> held)
    {
        try
        {
            var dir = Path.GetDirectoryName(_purchasesFile);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            string temp = _purchasesFile + ".tmp";
            FileOperations.Notify("create", temp);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                FileOperations.Notify("write", temp);
                JsonSerializer.Serialize(fs, held);
                fs.Flush(flushToDisk: true);
            }
            FileOperations.Notify("move", _purchasesFile);
            File.Move(temp, _purchasesFile, overwrite: true);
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

namespace Zorq.Packages.Store;

/// <summary>How a product is sold: used up once granted, kept for good, or renewed.</summary>
public enum ProductType { Consumable = 0, NonConsumable = 1, Subscription = 2 }

/// <summary>Why a purchase did not go through.</summary>
public enum PurchaseFailureReason
{
    PurchasingUnavailable = 0,
    ExistingPurchasePending = 1,
    ProductUnavailable = 2,
    SignatureInvalid = 3,
    UserCancelled = 4,
    PaymentDeclined = 5,
    DuplicateTransaction = 6,
    Unknown = 7,
}

/// <summary>Why the store could not start.</summary>
public enum InitializationFailureReason { PurchasingUnavailable = 0, NoProductsAvailable = 1, AppNotKnown = 2 }

/// <summary>The listener's answer to a completed purchase.</summary>
public enum PurchaseProcessingResult
{
    /// <summary>The purchase has been handled; the store may forget it (a consumable can be bought again).</summary>
    Complete = 0,
    /// <summary>Not handled yet; the store delivers it again until it is confirmed.</summary>
    Pending = 1,
}

/// <summary>The store names under which a product's store-specific identifiers are registered.</summary>
public static class StoreNames
{
    public const string GooglePlay = "GooglePlay";
    public const string AppleAppStore = "AppleAppStore";
}

/// <summary>One product as the game registers it: its catalogue identifier, kind and store-specific identifiers.</summary>
public sealed class ProductDefinition
{
    public ProductDefinition(string id, ProductType type, IReadOnlyDictionary<string, string>? storeIds = null, string? listedPrice = null)
    {
        this.id = id;
        this.type = type;
        this.storeIds = storeIds ?? new Dictionary<string, string>();
        this.listedPrice = string.IsNullOrWhiteSpace(listedPrice) ? null : listedPrice.Trim();
    }

    /// <summary>The price text the game lists the product at (a store of its own, the sandbox, sells at it), or none.</summary>
    public string? listedPrice { get; }

    public string id { get; }
    public ProductType type { get; }
    public IReadOnlyDictionary<string, string> storeIds { get; }

    /// <summary>The identifier in the running store, or the catalogue identifier when none was given.</summary>
    public string storeSpecificId { get; internal set; } = "";
}

/// <summary>What the store tells about a product: its price text in the player's currency, title and description.</summary>
public sealed class ProductMetadata
{
    public ProductMetadata(string localizedPriceString, string localizedTitle, string localizedDescription, string isoCurrencyCode, decimal localizedPrice)
    {
        this.localizedPriceString = localizedPriceString;
        this.localizedTitle = localizedTitle;
        this.localizedDescription = localizedDescription;
        this.isoCurrencyCode = isoCurrencyCode;
        this.localizedPrice = localizedPrice;
    }

    public string localizedPriceString { get; }
    public string localizedTitle { get; }
    public string localizedDescription { get; }
    public string isoCurrencyCode { get; }
    public decimal localizedPrice { get; }
}

/// <summary>A product of the ready store.</summary>
public sealed class Product
{
    internal Product(ProductDefinition definition, ProductMetadata metadata)
    {
        this.definition = definition;
        this.metadata = metadata;
    }

    public ProductDefinition definition { get; }
    public ProductMetadata metadata { get; }
    public bool availableToPurchase { get; internal set; } = true;

    /// <summary>The player holds a purchase of it: a non-consumable or subscription bought, or a consumable not confirmed yet.</summary>
    public bool hasReceipt { get; internal set; }

    /// <summary>The transaction of the purchase being delivered (each purchase has its own), or the one held.</summary>
    public string? transactionID { get; internal set; }
    public string? receipt { get; internal set; }
}

/// <summary>The ready store's products.</summary>
public sealed class ProductCollection
{
    private readonly List<Product> _all;

    internal ProductCollection(List<Product> all) => _all = all;

    public Product[] all => _all.ToArray();

    /// <summary>The product whose catalogue identifier is <paramref name="id"/>, or null.</summary>
    public Product? WithID(string id) => _all.FirstOrDefault(p => p.definition.id == id);

    /// <summary>The product whose store-specific identifier is <paramref name="id"/>, or null.</summary>
    public Product? WithStoreSpecificID(string id) => _all.FirstOrDefault(p => p.definition.storeSpecificId == id);
}

/// <summary>A completed purchase handed to the listener.</summary>
public sealed class PurchaseEventArgs
{
    internal PurchaseEventArgs(Product product) => purchasedProduct = product;

    public Product purchasedProduct { get; }
}

/// <summary>The products to register, collected before the store starts.</summary>
public sealed class ConfigurationBuilder
{
    private readonly List<ProductDefinition> _products = new();

    public IReadOnlyList<ProductDefinition> products => _products;

    public ConfigurationBuilder AddProduct(string id, ProductType type, IReadOnlyDictionary<string, string>? storeIds = null, string? listedPrice = null)
    {
        _products.RemoveAll(p => p.id == id);
        _products.Add(new ProductDefinition(id, type, storeIds, listedPrice));
        return this;
    }
}

/// <summary>The game's side of the store: told when the store is ready or failed, and of each purchase's end.</summary>
public interface IStoreListener
{
    void OnInitializeFailed(InitializationFailureReason error);
    void OnInitializeFailed(InitializationFailureReason error, string? message);
    PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs purchaseEvent);
    void OnPurchaseFailed(Product product, PurchaseFailureReason failureReason);
    void OnInitialized(IStoreController controller, IExtensionProvider extensions);
}

/// <summary>The ready store: its products, purchases, and the confirmation of purchases answered pending.</summary>
public interface IStoreController
{
    ProductCollection products { get; }
    void InitiatePurchase(Product product);
    void InitiatePurchase(string productId);
    /// <summary>Confirms the transaction of the product delivered last.</summary>
    void ConfirmPendingPurchase(Product product);
    /// <summary>Confirms one transaction of the product, by its identifier.</summary>
    void ConfirmPendingPurchase(Product product, string transactionID);
    /// <summary>The transactions the store holds for delivery because they were never confirmed.</summary>
    IReadOnlyList<string> GetUnconfirmedTransactionIDs();
}

/// <summary>The Apple store's extension: restoring earlier transactions.</summary>
public interface IAppleExtensions
{
    /// <summary>Delivers again every purchase the player holds, then answers whether the restore worked.</summary>
    void RestoreTransactions(Action<bool> callback);
}

/// <summary>The Android store's extension: whether a purchase waits for its payment.</summary>
public interface IGooglePlayStoreExtensions
{
    bool IsPurchasedProductDeferred(Product product);
}

/// <summary>The store-specific extensions of the ready store.</summary>
public interface IExtensionProvider
{
    T? GetExtension<T>() where T : class;
}

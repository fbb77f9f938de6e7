/*
 * Checks which price the sandbox store puts in a product's metadata: a price from the settings
 * wins, then the listed one, then 0.99 dollars. Each case starts a new host and store under a
 * given culture, waits for the controller and reads the metadata back. Dispose restores the
 * culture and deletes the folder, so no case affects the next.
 */
using System.Globalization;
using Zorq.Engine;
using Zorq.Packages.Store;

namespace Zorq.Packages.Tests.Store;

/// <summary>What the sandbox store asks for each product.</summary>
public sealed class SandboxPricesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zorq-prices-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read when the instance is built, before a case changes the culture; xUnit builds a new
    /// instance for each case.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException, so it is ignored here too.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private sealed class Listener : IStoreListener
    {
        public IStoreController? Controller;
        public void OnInitializeFailed(InitializationFailureReason error) { }
        public void OnInitializeFailed(InitializationFailureReason error, string? message) { }
        public void OnPurchaseFailed(Product product, PurchaseFailureReason failureReason) { }
        public void OnInitialized(IStoreController controller, IExtensionProvider extensions) => Controller = controller;
        public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs purchaseEvent) => PurchaseProcessingResult.Complete;
    }

    private ProductMetadata Price(string culture, IReadOnlyDictionary<string, decimal>? prices, string? listed)
    {
        // Must come before the store starts, so that the price text is formed under this culture.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = _dir, SystemLanguage = "en" });
        var listener = new Listener();
        PurchasingService.Settings = new SandboxStoreSettings { Delay = 0.1, PurchasesFile = Path.Combine(_dir, "store.json"), Prices = prices ?? new Dictionary<string, decimal>() };
        PurchasingService.Initialize(listener, new ConfigurationBuilder().AddProduct("mediumpack", ProductType.Consumable, listedPrice: listed));
        // The store answers only after its delay, while the host steps; the limit turns a store
        // that never answers into a failure.
        Assert.True(host.StepUntil(() => listener.Controller != null, 100));
        return listener.Controller!.products.WithID("mediumpack")!.metadata;
    }

    [Theory]
    // the game's listed price, as the game writes it, whatever the player's culture
    [InlineData("", null, "$4.99", "$4.99", 4.99)]
    [InlineData("de-DE", null, "$4.99", "$4.99", 4.99)]
    // a price of the settings, in the player's currency; in dollars where the culture names none
    [InlineData("", 1.23, "$4.99", "$1.23", 1.23)]
    [InlineData("en-US", 2.5, null, "$2.50", 2.5)]
    // nothing listed and nothing set
    [InlineData("", null, null, "$0.99", 0.99)]
    public void A_product_costs_its_set_price_else_the_price_the_game_lists_it_at(string culture, double? set, string? listed, string text, double amount)
    {
        // Attribute arguments cannot be decimal, so the rows carry doubles; the cast rounds to
        // about 15 significant digits, which turns 1.23 into exactly 1.23.
        var prices = set is { } p ? new Dictionary<string, decimal> { ["mediumpack"] = (decimal)p } : null;
        var metadata = Price(culture, prices, listed);
        Assert.Equal(text, metadata.localizedPriceString);
        Assert.Equal((decimal)amount, metadata.localizedPrice);
        // This is the generic currency sign, which .NET's invariant culture uses as its symbol;
        // plain formatting of 1.23 under "" would show it in place of the dollar sign.
        Assert.DoesNotContain("\u00A4", metadata.localizedPriceString);
    }
}

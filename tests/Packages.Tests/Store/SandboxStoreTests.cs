/*
 * Checks that the sandbox store gives each purchase its own transaction, keeps it in a JSON file
 * and delivers it again at the next start until it is confirmed. Start builds a host and a store
 * over the same file, so a second call within a test acts as a restart. Buy steps the host until
 * the listener has one more delivery. The listener's answer settles the rest: Pending leaves the
 * transaction open for ConfirmPendingPurchase, Complete closes it at once.
 */
using Zorq.Engine;
using Zorq.Packages.Store;

namespace Zorq.Packages.Tests.Store;

/// <summary>The sandbox store's transactions: one per purchase, confirmed one by one, delivered again until confirmed.</summary>
public sealed class SandboxStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zorq-sandbox-" + Guid.NewGuid().ToString("N"));
    private string File_ => Path.Combine(_dir, "store.json");

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>A listener that answers every delivery as told and remembers the transactions delivered.</summary>
    private sealed class Listener : IStoreListener
    {
        public PurchaseProcessingResult Answer = PurchaseProcessingResult.Pending;
        public readonly List<string> Delivered = new();
        public IStoreController? Controller;

        public void OnInitializeFailed(InitializationFailureReason error) { }
        public void OnInitializeFailed(InitializationFailureReason error, string? message) { }
        public void OnPurchaseFailed(Product product, PurchaseFailureReason failureReason) { }
        public void OnInitialized(IStoreController controller, IExtensionProvider extensions) => Controller = controller;

        public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs purchaseEvent)
        {
            Delivered.Add(purchaseEvent.purchasedProduct.transactionID!);
            return Answer;
        }
    }

    private (HeadlessHost host, Listener listener, SandboxStore store) Start(PurchaseProcessingResult answer = PurchaseProcessingResult.Pending)
    {
        var host = new HeadlessHost(new EngineOptions { PersistentDataPath = _dir, SystemLanguage = "en" });
        var listener = new Listener { Answer = answer };
        PurchasingService.Settings = new SandboxStoreSettings { Delay = 0.1, PurchasesFile = File_ };
        PurchasingService.Initialize(listener, new ConfigurationBuilder().AddProduct("minipack", ProductType.Consumable).AddProduct("remove_ads", ProductType.NonConsumable));
        // Tests read Delivered straight after Start, so transactions left from an earlier run must
        // have reached the listener by the time the controller arrives.
        Assert.True(host.StepUntil(() => listener.Controller != null, 100));
        return (host, listener, PurchasingService.Current!);
    }

    private static void Buy(HeadlessHost host, IStoreController store, Listener listener, string product)
    {
        // Counted before the purchase, so the wait ends on a new delivery and not on one already
        // in the list.
        int before = listener.Delivered.Count;
        store.InitiatePurchase(product);
        Assert.True(host.StepUntil(() => listener.Delivered.Count > before, 100));
    }

    [Fact]
    public void Each_purchase_has_its_own_transaction_and_each_unconfirmed_one_is_delivered_again_at_the_next_start()
    {
        // Declared outside the blocks because the second run is checked against ids made in the
        // first.
        string first, second;
        {
            var (host, listener, store) = Start();
            Buy(host, store, listener, "minipack");
            Buy(host, store, listener, "minipack");
            Assert.Equal(2, listener.Delivered.Distinct().Count());
            (first, second) = (listener.Delivered[0], listener.Delivered[1]);
            Assert.Equal([first, second], store.GetUnconfirmedTransactionIDs());

            var product = store.products.WithID("minipack")!;
            // Both transactions belong to the same product, so the id decides which one is closed.
            store.ConfirmPendingPurchase(product, first);
            Assert.Equal([second], store.GetUnconfirmedTransactionIDs());
            Assert.True(product.hasReceipt); // the second still waits
        }
        {
            // Nothing is bought in this run: what is delivered can only come from the file the
            // first run left.
            var (_, listener, store) = Start(PurchaseProcessingResult.Complete);
            Assert.Equal([second], listener.Delivered); // the confirmed one is not delivered again
            Assert.Empty(store.GetUnconfirmedTransactionIDs());
            // A consumable loses its receipt once its last open transaction is confirmed.
            Assert.False(store.products.WithID("minipack")!.hasReceipt);
        }
    }

    [Fact]
    public void A_purchases_file_of_the_earlier_form_is_read_as_its_transactions()
    {
        // WriteAllText does not create folders, and the store has not run yet to make this one.
        Directory.CreateDirectory(_dir);
        // This form holds one record per product, with an id and a confirmed flag. The unconfirmed
        // minipack is delivered under its stored id, and the confirmed remove_ads is not
        // delivered.
        File.WriteAllText(File_, """{"minipack":{"id":"sandbox-1-1","confirmed":false},"remove_ads":{"id":"sandbox-2-2","confirmed":true}}""");

        var (_, listener, store) = Start();
        Assert.Equal(["sandbox-1-1"], listener.Delivered);
        Assert.Equal(["sandbox-1-1"], store.GetUnconfirmedTransactionIDs());
        // Unlike a consumable, a non-consumable keeps its receipt after confirmation, since it
        // stays owned.
        Assert.True(store.products.WithID("remove_ads")!.hasReceipt);
    }
}

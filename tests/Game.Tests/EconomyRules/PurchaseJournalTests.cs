/*
 * Checks that a paid transaction is granted once, even when the game stops in the middle of it.
 * Most tests buy in one EconomyWorld, dispose it, and start another on the same folder or on a
 * snapshot taken during the purchase. They then compare three records: the player's currency, the
 * sandbox store's store.json and the journal. A journal entry goes from Pending to Granted to
 * Done, and several tests pick the snapshot that shows a given state. Worlds on one folder follow
 * each other and do not overlap.
 */
using System.Text.Json.Nodes;
using Zorq.Engine;
using Zorq.Game.Tests.Persistence;
using Zorq.Packages.Store;

namespace Zorq.Game.Tests.EconomyRules;

/// <summary>
/// Every store purchase goes through the journal by its own transaction: granted exactly once whatever moment the
/// game stops, never again once done, and a second purchase of the same product is a purchase of its own.
/// </summary>
[Collection("Game")]
public sealed class PurchaseJournalTests : IDisposable
{
    /// <summary>
    /// The new Guid gives each test a folder of its own, so no journal or store file is carried
    /// over from another test.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zorq-journal-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A missing folder raises a kind of IOException, so it is passed over just like one that
        // is still in use. A failed clean-up does not fail the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static readonly SandboxStoreSettings Quick = new() { Delay = 0.1 };

    /// <summary>The game started on <paramref name="dir"/> with the store up (it delivers what it holds unconfirmed as it starts).</summary>
    private static EconomyWorld Started(string dir)
    {
        var w = new EconomyWorld(store: Quick, dataDir: dir);
        w.Store.Initialize(null);
        Assert.True(w.Host.StepUntil(() => InAppsManager.IsReady, 200));
        // A ready store has not yet dealt with the transactions it holds. Half a second, five
        // times its delay, leaves time for their delivery, grant and confirmation before a test
        // reads the currency.
        w.Host.StepSeconds(0.5);
        return w;
    }

    private static void Buy(EconomyWorld w, StoreItem item = StoreItem.minipack)
    {
        int done = 0;
        // Counts the answer whatever ok says, because it is just a signal to stop waiting; the
        // callers judge the result by the currency. The event is static, so the handler is removed
        // below.
        void OnDone(StoreItem i, bool ok) => done++;
        InAppsManager.PurchaseDone += OnDone;
        w.Store.BuyProduct(InAppsManager.Placements_Purchase.IAP_shop, item);
        Assert.True(w.Host.StepUntil(() => done > 0, 200));
        InAppsManager.PurchaseDone -= OnDone;
        w.Host.StepSeconds(0.5); // the delayed save that writes the entry done
        // Waits for the writes, so the folder is complete when the caller reads it or starts
        // another world on it.
        w.Save.WaitForPendingWrites();
    }

    /// <summary>The sandbox store's transactions: identifier, product, confirmed.</summary>
    private static (string id, string product, bool confirmed)[] Ledger(string dir)
    {
        var file = Path.Combine(dir, "store.json");
        // Without a store file no transaction has been recorded, which is the normal result for a
        // stop before the payment.
        if (!File.Exists(file)) return [];
        return JsonNode.Parse(File.ReadAllText(file))!.AsArray()
            .Select(t => (t!["id"]!.GetValue<string>(), t["product"]!.GetValue<string>(), t["confirmed"]!.GetValue<bool>())).ToArray();
    }

    /// <summary>Rewrites the store's file so that it delivers its transactions again at the next start (a store that forgot its confirmations).</summary>
    private static void StoreForgetsConfirmations(string dir)
    {
        var file = Path.Combine(dir, "store.json");
        var ledger = JsonNode.Parse(File.ReadAllText(file))!.AsArray();
        // The identifiers stay as they are, so the journal can recognise the redelivered
        // transactions. It runs between two worlds, when no store is working on the file.
        foreach (var t in ledger) t!["confirmed"] = false;
        File.WriteAllText(file, ledger.ToJsonString());
    }

    [Fact]
    public void A_pack_purchase_stopped_at_any_file_operation_is_granted_exactly_once_after_the_restart()
    {
        StopSnapshots stops;
        using (var w = Started(_dir))
        {
            // Watching starts once the world is up, so the stops cover the purchase and not the
            // start.
            stops = new StopSnapshots(_dir);
            Buy(w);
            stops.Stop();
            Assert.Equal(10000, w.Currency);
        }
        using var _ = stops;
        // Guards the loop below: with too few snapshots it would pass without having tried the
        // steps of the purchase.
        Assert.True(stops.Count > 15, $"{stops.Count} operations");

        var wrong = new List<string>();
        var journals = new List<(int stop, string[] ledger, PurchaseJournal.Entry[] entries)>();
        int asBefore = 0, asAfter = 0;
        for (int n = 1; n <= stops.Count; n++)
        {
            using var w = Started(stops[n]);
            // Read after the restart, so the confirmations made while starting are included. The
            // pack was either not paid for, with 0 granted, or paid for once, with 10000 granted.
            var ledger = Ledger(stops[n]);
            int paid = ledger.Count(t => t.product == "minipack");
            // Failures are gathered instead of asserted here, so one run names every stop that
            // goes wrong.
            if (paid > 1 || w.Currency != 10000 * paid) wrong.Add($"stop at {n}: {paid} pack(s) paid for and {w.Currency} granted");
            wrong.AddRange(ledger.Where(t => !t.confirmed).Select(t => $"stop at {n}: {t.id} is never confirmed"));
            journals.Add((n, ledger.Select(t => t.id).Order().ToArray(), w.Store.journal?.Entries.ToArray() ?? []));
            if (paid == 0) asBefore++;
            else asAfter++;
        }
        Assert.Empty(wrong);
        // Both outcomes must occur, which proves that the stops reach from before the payment was
        // recorded to after it.
        Assert.True(asBefore > 0 && asAfter > 0);
        foreach (var (n, ledger, entries) in journals)
        {
            Assert.True(entries.All(e => e.State == PurchaseJournal.State.Done), $"stop at {n}: an entry is not done");
            // Both sides are sorted, so this compares sets: each store transaction has its journal
            // entry and no entry lacks a transaction. For an unpaid stop both are empty.
            Assert.Equal(ledger, entries.Select(e => e.Transaction).Order());
        }
    }

    [Fact]
    public void A_second_purchase_of_a_product_is_a_transaction_of_its_own_and_grants_again()
    {
        using var w = Started(_dir);
        Buy(w);
        Buy(w);

        Assert.Equal(20000, w.Currency);
        var ledger = Ledger(_dir);
        Assert.Equal(2, ledger.Select(t => t.id).Distinct().Count());
        Assert.All(ledger, t => Assert.True(t.confirmed));
        // Compared without sorting, so the journal must also hold the two purchases in the order
        // in which the store took them.
        Assert.Equal(ledger.Select(t => t.id), w.Store.journal!.Entries.Select(e => e.Transaction));
        Assert.All(w.Store.journal.Entries, e => Assert.Equal(PurchaseJournal.State.Done, e.State));
    }

    [Fact]
    public void A_done_purchase_delivered_again_is_confirmed_and_grants_nothing()
    {
        using (var w = Started(_dir)) Buy(w);
        // The first world is disposed by now. Its journal entry is already Done, and that is what
        // must stop the second grant when the transaction is delivered again.
        StoreForgetsConfirmations(_dir);

        using (var w = Started(_dir))
        {
            Assert.Equal(10000, w.Currency);
            Assert.All(Ledger(_dir), t => Assert.True(t.confirmed));
            Buy(w); // and the next purchase of the same pack grants in full
            Assert.Equal(20000, w.Currency);
        }
    }

    [Fact]
    public void A_purchase_whose_grant_never_reached_the_disk_is_granted_at_start_from_its_journal_entry_once()
    {
        // Stopped right after the entry was written as pending: the store took the payment, nothing was granted.
        StopSnapshots stops;
        using (var w = Started(_dir))
        {
            stops = new StopSnapshots(_dir);
            Buy(w);
            stops.Stop();
        }
        using var _ = stops;
        // Takes the first snapshot whose journal holds a single Pending entry. A null here would
        // mean that the entry was not written ahead of the grant.
        string? pendingOnly = Enumerable.Range(1, stops.Count).Select(n => stops[n]).FirstOrDefault(d =>
        {
            var journal = PurchaseJournal.Load(d);
            return journal.Entries.Count == 1 && journal.Entries[0].State == PurchaseJournal.State.Pending;
        });
        Assert.NotNull(pendingOnly);

        using var restarted = new EconomyWorld(store: Quick with { Init = SandboxInitMode.Never }, dataDir: pendingOnly);
        restarted.Store.Initialize(null); // the store never comes up: the journal alone grants it
        restarted.Host.StepSeconds(0.5);
        Assert.Equal(10000, restarted.Currency);
        Assert.True(restarted.PlayerRecord.hasRemoveAds);
        // The entry stops at Granted, because Done also needs the store and this one does not
        // start.
        Assert.Equal(PurchaseJournal.State.Granted, Assert.Single(restarted.Store.journal!.Entries).State);
        Assert.True(restarted.Host.Log.Contains("was not granted before the game stopped", LogLevel.Info));
        Assert.Equal(PurchaseJournal.State.Granted, Assert.Single(PurchaseJournal.Load(pendingOnly).Entries).State); // on the disk with the grant
    }

    [Fact]
    public void A_granted_purchase_the_store_no_longer_holds_is_done_once_the_store_is_up()
    {
        // Stopped after the store was told, before the entry was written done.
        StopSnapshots stops;
        using (var w = Started(_dir))
        {
            stops = new StopSnapshots(_dir);
            Buy(w);
            stops.Stop();
        }
        using var _ = stops;
        // The list patterns ask for exactly one entry that is Granted and exactly one transaction
        // that is confirmed. The store will not deliver it again, so the restart itself has to
        // move the entry to Done.
        string? grantedConfirmed = Enumerable.Range(1, stops.Count).Select(n => stops[n]).FirstOrDefault(d =>
            PurchaseJournal.Load(d).Entries is [{ State: PurchaseJournal.State.Granted }] && Ledger(d) is [{ confirmed: true }]);
        Assert.NotNull(grantedConfirmed);

        using var restarted = Started(grantedConfirmed);
        Assert.Equal(10000, restarted.Currency);
        Assert.Equal(PurchaseJournal.State.Done, Assert.Single(restarted.Store.journal!.Entries).State);
    }

    [Fact]
    public void A_damaged_journal_is_kept_aside_and_a_new_one_started()
    {
        Directory.CreateDirectory(_dir);
        // Written before the start, so the game meets a file that it cannot read as a journal. It
        // must report that, rename the file and still be able to record a purchase.
        File.WriteAllBytes(Path.Combine(_dir, PurchaseJournal.FileName), [1, 2, 3, 4, 5, 6, 7, 8]);

        using var w = Started(_dir);
        Assert.Empty(w.Store.journal!.Entries);
        Assert.Single(Directory.GetFiles(_dir, PurchaseJournal.FileName + ".*" + ManagerSaveGame.UnreadableExtension));
        Assert.Contains(w.Errors, m => m.Contains("the purchase journal could not be read", StringComparison.Ordinal));
        Buy(w);
        Assert.Equal(10000, w.Currency);
        Assert.Single(PurchaseJournal.Load(_dir).Entries);
    }
}

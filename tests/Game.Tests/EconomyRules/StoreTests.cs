/*
 * Runs purchases through InAppsManager against a sandbox store whose answers are set by
 * SandboxStoreSettings. World starts a game with such a store, Watch records the announced
 * results, and a test then buys, steps time past the store's delay and checks currency, pop-ups,
 * journal and files. Watch is made after the world where the test is about a purchase alone, and
 * before the store starts where restored purchases must stay silent. Tests about prices, saving
 * and restoring start several worlds one after another on the same folder, so what was written by
 * one is what the next one finds.
 */
using Zorq.Engine;
using Zorq.Packages.Store;

namespace Zorq.Game.Tests.EconomyRules;

/// <summary>The store: failures and their reasons, duplicate transactions, grants, pauses, prices and restores.</summary>
[Collection("Game")]
public sealed class StoreTests
{
    private sealed class Watch : IDisposable
    {
        public readonly List<PurchaseFailureReasonCustom> Failed = new();
        public readonly List<StoreItem> Done = new();

        public Watch()
        {
            // The events are static, so a Watch has to be disposed. Removing Failed.Add works
            // because two delegates with the same list and method are equal.
            InAppsManager.PurchaseFailed += Failed.Add;
            InAppsManager.PurchaseDone += OnDone;
        }

        /// <summary>
        /// Leaves out completions with ok false, so Done lists successful purchases and an empty
        /// Done does not rule out a failed one.
        /// </summary>
        private void OnDone(StoreItem item, bool ok) { if (ok) Done.Add(item); }

        public void Dispose()
        {
            InAppsManager.PurchaseFailed -= Failed.Add;
            InAppsManager.PurchaseDone -= OnDone;
        }
    }

    /// <summary>
    /// Tests change single values with a with expression. An ordinary answer takes 0.1 s and a
    /// deferred payment clears after 1 s, so stepping 1 s covers the first and 2 s covers both.
    /// </summary>
    private static readonly SandboxStoreSettings Quick = new() { Delay = 0.1, DeferredDelay = 1.0 };

    private static EconomyWorld World(SandboxStoreSettings? settings = null, bool network = true, string? dataDir = null, bool start = true)
    {
        var w = new EconomyWorld(network: network, store: settings ?? Quick, dataDir: dataDir);
        if (start)
        {
            w.Store.Initialize(null);
            // A store set to fail or stay silent would not become ready, so waiting for IsReady
            // would fail the helper itself. Those worlds get a fixed half second instead.
            if ((settings ?? Quick).Init == SandboxInitMode.Ready) Assert.True(w.Host.StepUntil(() => InAppsManager.IsReady, 200));
            else w.Host.StepSeconds(0.5);
            w.Host.Step(2);
        }
        return w;
    }

    /// <summary>
    /// The last value tells whether an iap_error event is expected. The first four cases fail
    /// before a payment is tried and send none; the others fail at or after the store's answer and
    /// send one.
    /// </summary>
    public static TheoryData<string, PurchaseFailureReasonCustom, bool> FailureCases => new()
    {
        { "no network", PurchaseFailureReasonCustom.ConnectionError, false },
        { "store not ready", PurchaseFailureReasonCustom.PurchasingUnavailable, false },
        { "product not listed", PurchaseFailureReasonCustom.ProductUnavailable, false },
        { "product not for sale", PurchaseFailureReasonCustom.ProductUnavailable, false },
        { "cancelled", PurchaseFailureReasonCustom.UserCancelled, true },
        { "declined", PurchaseFailureReasonCustom.PaymentDeclined, true },
        { "signature", PurchaseFailureReasonCustom.SignatureInvalid, true },
        { "no answer for 30 s", PurchaseFailureReasonCustom.ConnectionError, true },
        { "duplicate of a non-consumable", PurchaseFailureReasonCustom.DuplicateTransaction, true },
    };

    [Theory]
    [MemberData(nameof(FailureCases))]
    public void A_failed_purchase_is_announced_once_with_its_reason_and_grants_nothing(string scenario, PurchaseFailureReasonCustom reason, bool reported)
    {
        // The scenario names are keys here and in the checks below, so a renamed case must be
        // changed in all places. "no network" falls through to the ordinary settings and takes
        // effect through the world's network flag.
        var settings = scenario switch
        {
            "store not ready" => Quick with { Init = SandboxInitMode.Never },
            "product not listed" => Quick with { Unlisted = ["minipack"] },
            "product not for sale" => Quick with { Unavailable = ["minipack"] },
            "cancelled" => Quick with { Purchase = SandboxPurchaseMode.Fail, FailReason = PurchaseFailureReason.UserCancelled },
            "declined" => Quick with { Purchase = SandboxPurchaseMode.Fail, FailReason = PurchaseFailureReason.PaymentDeclined },
            "signature" => Quick with { Purchase = SandboxPurchaseMode.Fail, FailReason = PurchaseFailureReason.SignatureInvalid },
            "no answer for 30 s" => Quick with { Purchase = SandboxPurchaseMode.Never },
            "duplicate of a non-consumable" => Quick with { Purchase = SandboxPurchaseMode.Fail, FailReason = PurchaseFailureReason.DuplicateTransaction },
            _ => Quick,
        };
        var item = scenario.Contains("non-consumable") ? StoreItem.remove_ads : StoreItem.minipack;
        using var w = World(settings, network: scenario != "no network");
        using var watch = new Watch();

        w.Store.BuyProduct(InAppsManager.Placements_Purchase.IAP_shop, item);
        // The time-out case needs more than 30 s, so it runs for 31; the others have their answer
        // well within one second.
        w.Host.StepSeconds(scenario.Contains("30 s") ? 31 : 1);

        // Compares the whole list, so a second announcement of the same failure would also fail
        // the test.
        Assert.Equal([reason], watch.Failed);
        Assert.Empty(watch.Done);
        Assert.Equal(0, w.Currency);
        Assert.False(w.PlayerRecord.hasRemoveAds);
        // The predicate is false for the product that is not for sale, so its pop-up is not judged
        // here; the next test covers that case.
        Assert.DoesNotContain(w.ShownPopUps, p => p is UILoadingProcess && !scenario.Contains("for sale"));
        // The event names the reason, the product and the placement. When no report is expected,
        // the filtered list must be empty.
        Assert.Equal(reported ? [$"iap_error {reason} {item} IAP_shop"] : [], w.Analytics.firedEvents.Where(e => e.StartsWith("iap_error", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("no answer, game paused at time scale 0", 31)]
    [InlineData("listed but not for sale", 0.5)]
    public void A_purchase_that_cannot_complete_closes_the_loading_pop_up_with_its_failure(string scenario, double realSeconds)
    {
        bool paused = scenario.Contains("time scale 0");
        using var w = World(paused ? Quick with { Purchase = SandboxPurchaseMode.Never } : Quick with { Unavailable = ["minipack"] });
        using var watch = new Watch();
        // Time is stopped after the world has started. The 31 seconds stepped below are real ones,
        // so the time-out must count real time to end a purchase made from the pause menu.
        if (paused) w.Host.SetTimeScale(0f);

        w.Store.BuyProduct(InAppsManager.Placements_Purchase.pause, StoreItem.minipack);
        w.Host.StepSeconds(realSeconds);

        Assert.Equal([paused ? PurchaseFailureReasonCustom.ConnectionError : PurchaseFailureReasonCustom.ProductUnavailable], watch.Failed);
        Assert.DoesNotContain(w.ShownPopUps, p => p is UILoadingProcess);
        Assert.False(w.Store.uiLoading);
        Assert.False(w.Store.isProcessingPayment);
    }

    public static TheoryData<StoreItem, int> GrantCases => new()
    {
        { StoreItem.minipack, 10000 },
        { StoreItem.supermegapack, 1000000 },
        { StoreItem.remove_ads, 0 },
        { StoreItem.remove_ads_offer, 0 },
        { StoreItem.vip_subscription, 105000 },
        { StoreItem.starter_no_discount, 85000 },
        { StoreItem.starter_pack, 25000 },
    };

    [Theory]
    [MemberData(nameof(GrantCases))]
    public void Each_product_grants_its_currency_and_removes_ads(StoreItem item, int currency)
    {
        using var w = World();
        using var watch = new Watch();
        // The pop-up and the banner are set up before the purchase, so the test can show that the
        // completion clears both and not that they were absent all along.
        w.Navigator.ShowPopUp(w.Bonification); // a pop-up the completion closes
        w.Ads.ActivateBanner(ManagerAds.BannerAdUnit.Common); // a screen wanted the banner

        w.Store.BuyProduct(InAppsManager.Placements_Purchase.garage, item);
        // Checked before a step is made: the loading pop-up opens within the call itself.
        Assert.Contains(w.ShownPopUps, p => p is UILoadingProcess);
        w.Host.StepSeconds(1);

        Assert.Equal([item], watch.Done);
        Assert.Empty(watch.Failed);
        Assert.Equal(currency, w.Currency);
        Assert.True(w.PlayerRecord.hasRemoveAds);
        Assert.True(w.PlayerRecord.hasBoughtSomething);
        Assert.Empty(w.ShownPopUps);
        if (item == StoreItem.starter_pack)
        {
            Assert.True(w.CarRecord(CarID.car_010).readyToClaim);
            Assert.Equal(CarInfo_DAO.UnlockReason.StarterPack, w.CarRecord(CarID.car_010).unlockReason);
            Assert.Equal(10, w.Blueprints.GetBlueprintsAmountOwnedByCarID(CarID.car_010));
            Assert.True(w.PlayerRecord.starterPackConsumed);
            // Neither a banner on show nor one waiting to be shown may remain, or the requested
            // banner could still appear after ads were removed.
            Assert.Empty(ManagerAds.activeBanners);
            Assert.Empty(w.Ads.pendingActivations);
        }
    }

    [Fact]
    public void The_starter_pack_for_a_player_who_owns_its_car_gives_the_rest_and_its_currency_only_once()
    {
        using var w = World();
        // An owned car is not offered for claiming again, so readyToClaim stays false, while the
        // blueprints, the currency and the ad removal are still given.
        w.CarRecord(CarID.car_010).owned = true;
        var pack = w.Data.inappsQuery!.GetStarterPack()!;
        pack.RestoreStarterPack(true);
        Assert.Equal(25000, w.Currency);
        Assert.False(w.CarRecord(CarID.car_010).readyToClaim);
        Assert.Equal(10, w.Blueprints.GetBlueprintsAmountOwnedByCarID(CarID.car_010));
        Assert.True(w.PlayerRecord.hasRemoveAds);
        // The second call goes through the other value of the flag and must leave the currency at
        // 25000, because the pack has already been consumed.
        pack.RestoreStarterPack(false);
        Assert.Equal(25000, w.Currency);
    }

    [Fact]
    public void A_consumable_duplicate_is_granted_once_and_its_later_delivery_grants_nothing()
    {
        using var w = World(Quick with { Purchase = SandboxPurchaseMode.Fail, FailReason = PurchaseFailureReason.DuplicateTransaction });
        using var watch = new Watch();

        w.Store.BuyProduct(InAppsManager.Placements_Purchase.IAP_shop, StoreItem.minipack);
        // Stops just after the 0.1 s answer and before the earlier purchase is delivered. The
        // duplicate is granted straight away, and a marker in the journal remembers that its
        // delivery is already paid out.
        w.Host.StepSeconds(0.15);
        Assert.Equal(10000, w.Currency);
        Assert.NotNull(w.Store.journal!.FindAhead("minipack"));

        w.Host.StepSeconds(1); // the earlier purchase arrives
        Assert.Equal(10000, w.Currency);
        // The delivery uses up the marker instead of adding to it, so a single Done entry is left
        // and the total stays at 10000.
        Assert.Null(w.Store.journal.FindAhead("minipack"));
        Assert.Equal(PurchaseJournal.State.Done, Assert.Single(w.Store.journal.Entries).State);
        Assert.Equal([StoreItem.minipack], watch.Done);
        Assert.Empty(watch.Failed);
    }

    [Fact]
    public void A_consumable_duplicate_with_a_marker_already_stored_fails_as_unavailable()
    {
        using var w = World(Quick with { Purchase = SandboxPurchaseMode.Fail, FailReason = PurchaseFailureReason.DuplicateTransaction });
        using var watch = new Watch();
        // Puts a marker for the product in place first and then calls the failure handler
        // directly. With one grant already given ahead of its delivery, a second duplicate must
        // not grant again and is announced as unavailable.
        w.Store.journal!.Add("ahead-1", "minipack", 10000, CarID.none, ahead: true);
        var product = PurchasingService.Current!.products.WithID("minipack")!;
        w.Store.OnPurchaseFailed(product, PurchaseFailureReason.DuplicateTransaction);
        w.Host.Step(1);
        Assert.Equal([PurchaseFailureReasonCustom.ProductUnavailable], watch.Failed);
        Assert.Equal(0, w.Currency);
    }

    /// <summary>
    /// The third outcome for a duplicate: a consumable is granted ahead, a non-consumable fails
    /// with DuplicateTransaction, and a subscription ends without either announcement.
    /// </summary>
    [Fact]
    public void A_duplicate_subscription_is_neither_granted_nor_reported()
    {
        using var w = World(Quick with { Purchase = SandboxPurchaseMode.Fail, FailReason = PurchaseFailureReason.DuplicateTransaction });
        using var watch = new Watch();
        w.Store.BuyProduct(InAppsManager.Placements_Purchase.IAP_shop, StoreItem.vip_subscription);
        w.Host.StepSeconds(1);
        Assert.Empty(watch.Failed);
        Assert.Empty(watch.Done);
        Assert.Equal(0, w.Currency);
    }

    [Fact]
    public void A_purchase_completed_while_paused_is_announced_after_the_resume()
    {
        using var w = World();
        using var watch = new Watch();
        w.Store.BuyProduct(InAppsManager.Placements_Purchase.IAP_shop, StoreItem.smallpack);
        w.Store.ApplicationPause();
        w.Host.StepSeconds(1);
        // The grant does not wait for the resume; just the announcement does. Listeners therefore
        // hear of the purchase after the currency has already changed.
        Assert.Equal(25000, w.Currency);
        Assert.Empty(watch.Done);
        w.Store.ApplicationResume();
        w.Host.Step(1);
        Assert.Equal([StoreItem.smallpack], watch.Done);
    }

    [Fact]
    public void A_deferred_payment_closes_the_loading_pop_up_and_grants_once_the_payment_clears()
    {
        using var w = World(Quick with { Purchase = SandboxPurchaseMode.Deferred });
        using var watch = new Watch();
        w.Store.BuyProduct(InAppsManager.Placements_Purchase.IAP_shop, StoreItem.minipack);
        // Half a second lies between the store's answer at 0.1 s and the clearing of the payment
        // at 1 s, so the purchase is open but the player is no longer held up by it.
        w.Host.StepSeconds(0.5);
        Assert.DoesNotContain(w.ShownPopUps, p => p is UILoadingProcess);
        Assert.Equal(0, w.Currency);
        Assert.False(w.Store.isProcessingPayment);

        w.Host.StepSeconds(1.5);
        Assert.Equal(10000, w.Currency);
        Assert.Equal([StoreItem.minipack], watch.Done);
        // Runs well past the 30 s limit for an unanswered purchase, so a time-out left running
        // from the deferred one would show up as a failure.
        w.Host.StepSeconds(40);
        Assert.Empty(watch.Failed);
    }

    [Fact]
    public void Price_texts_come_from_the_table_then_the_store_then_the_cache()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zorq-store-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The order of the three worlds matters, because they share the folder. With no store
            // and no cache the text comes from the table; the second world's store then leaves the
            // text that the third one falls back on.
            using (var w = World(Quick with { Init = SandboxInitMode.Never }, dataDir: dir))
                Assert.Equal("$0.99", w.Store.GetInappByItemID(StoreItem.minipack)!.GetPrice());

            string storeText;
            using (var w = World(Quick with { Prices = new Dictionary<string, decimal> { ["minipack"] = 1.23m } }, dataDir: dir))
            {
                storeText = w.Store.GetInappByItemID(StoreItem.minipack)!.GetPrice()!;
                // in the player's currency; in dollars where the culture names none
                var culture = System.Globalization.CultureInfo.CurrentCulture;
                Assert.Equal(culture.NumberFormat.CurrencySymbol == "\u00A4" ? "$1.23" : 1.23m.ToString("C", culture), storeText);
            }

            using (var w = World(Quick with { Init = SandboxInitMode.Fail }, dataDir: dir))
            {
                Assert.Equal(storeText, w.Store.GetInappByItemID(StoreItem.minipack)!.GetPrice());
                Assert.Contains(w.Warnings, m => m.Contains("the store could not start: PurchasingUnavailable", StringComparison.Ordinal));
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static string NewDir() => Path.Combine(Path.GetTempPath(), "zorq-store-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Reads the saved player record from its file, so a grant that exists in memory alone does not
    /// count.
    /// </summary>
    private static int CurrencyOnDisk(string dir)
        => Data_Persistent.DecodeRecord<PlayerInfo_DAO>(File.ReadAllBytes(Path.Combine(dir, "PlayerInfo_DAO_.txt"))).totalCurrency;

    /// <summary>Whether the sandbox store still holds a purchase of the product that was never confirmed.</summary>
    private static bool StoreHoldsUnconfirmed(string dir, string product)
    {
        var file = Path.Combine(dir, "store.json");
        // No store file means that no purchase is held.
        if (!File.Exists(file)) return false;
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
        return doc.RootElement.EnumerateArray().Any(t => t.GetProperty("product").GetString() == product && !t.GetProperty("confirmed").GetBoolean());
    }

    [Fact]
    public void A_completed_purchase_is_written_to_disk_before_the_store_is_told_so_stopping_right_after_loses_nothing()
    {
        var dir = NewDir();
        try
        {
            using var w = World(dataDir: dir);
            using var watch = new Watch();
            w.Store.BuyProduct(InAppsManager.Placements_Purchase.IAP_shop, StoreItem.minipack);
            // Stepping ends as soon as the purchase is announced, with no wait for later saves, so
            // the files are checked as they stand at that moment.
            Assert.True(w.Host.StepUntil(() => watch.Done.Count > 0, 200));

            // The game stops here, before the delayed save: the grant is already in its file and the store has forgotten the purchase.
            Assert.Equal(10000, CurrencyOnDisk(dir));
            Assert.False(StoreHoldsUnconfirmed(dir, "minipack"));
            Assert.Equal(PurchaseJournal.State.Done, Assert.Single(w.Store.journal!.Entries).State);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_purchase_whose_grant_cannot_be_written_stays_unconfirmed_and_is_granted_once_only(bool writableLaterInTheRun)
    {
        var dir = NewDir();
        // A write to a path taken by a folder fails, so saving the player record fails while the
        // rest of the folder stays writable.
        var blocker = Path.Combine(dir, "PlayerInfo_DAO_.temp_txt"); // a folder where the player record's new file goes
        try
        {
            using (var w = World(dataDir: dir))
            {
                // Made after the world has started, so the saves of the start are not affected and
                // the purchase is the first to meet the blocked path.
                Directory.CreateDirectory(blocker);
                w.Store.BuyProduct(InAppsManager.Placements_Purchase.IAP_shop, StoreItem.minipack);
                w.Host.StepSeconds(1.5);
                Assert.Equal(10000, w.Currency);
                // The player has the currency in memory, but the store is not told. Confirming now
                // would lose the purchase if the game stopped before the record could be saved.
                Assert.True(StoreHoldsUnconfirmed(dir, "minipack"));
                Assert.Contains(w.Warnings, m => m.Contains("could not be saved yet", StringComparison.Ordinal));

                if (writableLaterInTheRun)
                {
                    // With the path free again, the same run must retry by itself: the record
                    // reaches the disk and the store is then told.
                    Directory.Delete(blocker);
                    w.Host.StepSeconds(1.5);
                    Assert.Equal(10000, CurrencyOnDisk(dir));
                    Assert.False(StoreHoldsUnconfirmed(dir, "minipack"));
                }
            }
            // In the other case the folder is still there and would block the next start as well.
            if (Directory.Exists(blocker)) Directory.Delete(blocker);

            // The next start: the store delivers what was never confirmed, and what was already granted on disk is not granted again.
            using (var w = World(dataDir: dir))
            {
                w.Host.StepSeconds(1);
                Assert.Equal(10000, w.Currency);
                Assert.False(StoreHoldsUnconfirmed(dir, "minipack"));
            }
            // A third start shows that the second left both the grant and the confirmation on
            // disk: the currency is 10000 again, neither lost nor doubled.
            using (var w = World(dataDir: dir))
            {
                w.Host.StepSeconds(1);
                Assert.Equal(10000, w.Currency);
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Ad_removal_and_the_starter_pack_bought_earlier_come_back_from_the_store()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zorq-store-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var w = World(dataDir: dir))
            {
                w.Store.BuyProduct(InAppsManager.Placements_Purchase.IAP_shop, StoreItem.remove_ads);
                w.Host.StepSeconds(1);
                w.Store.BuyProduct(InAppsManager.Placements_Purchase.IAP_shop, StoreItem.starter_pack);
                w.Host.StepSeconds(1);
                Assert.True(w.PlayerRecord.hasRemoveAds);
            }
            // A new install: the save records are gone, the store still knows the purchases.
            foreach (var f in Directory.GetFiles(dir, "*.txt")) File.Delete(f);

            // The store is not started by the helper, so the test can first see that the ad
            // removal is gone and can be listening before the restore begins.
            using (var w = World(dataDir: dir, start: false))
            {
                Assert.False(w.PlayerRecord.hasRemoveAds);
                using var watch = new Watch();
                w.Store.Initialize(null);
                w.Host.StepSeconds(1);
                Assert.True(w.PlayerRecord.hasRemoveAds);
                Assert.True(w.PlayerRecord.starterPackConsumed);
                Assert.Equal(25000, w.Currency);
                Assert.True(w.CarRecord(CarID.car_010).readyToClaim);
                Assert.Empty(watch.Done); // a restore is not a purchase
                // The car is given back, but no unlock event is sent, so restored purchases are
                // not counted as new unlocks.
                Assert.DoesNotContain(w.CarUnlockedEvents, e => e.Contains("starter_pack", StringComparison.Ordinal));
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// With a store the request stays open until the store answers; without one the flag is not
    /// raised and false is announced within two frames. The last check proves that no second reply
    /// follows.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Restoring_purchases_is_answered_once_by_the_store_or_at_once_without_one(bool storeReady)
    {
        using var w = World(storeReady ? Quick : Quick with { Init = SandboxInitMode.Never });
        var replies = new List<bool>();
        InAppsManager.RestorePurchaseDone += replies.Add;
        w.Store.RestorePurchases();
        Assert.Equal(storeReady, w.Store.restoringPurchases);
        w.Host.Step(2);
        if (!storeReady) Assert.Equal([false], replies);
        w.Host.StepSeconds(1);
        Assert.False(w.Store.restoringPurchases);
        Assert.Equal([!storeReady ? false : true], replies);
    }

    [Fact]
    public void A_restore_the_store_never_answers_is_reported_failed_after_its_time_out_and_a_late_answer_is_ignored()
    {
        using var w = World(Quick with { Delay = 0.1 });
        var replies = new List<bool>();
        InAppsManager.RestorePurchaseDone += replies.Add;
        // the store is slow: its answer comes after the time-out
        var late = new SlowRestore();
        // The field is private, so it is set by reflection, and its name is a string that the
        // compiler does not check. This comes after the world has started, so the replacement is
        // not overwritten by the start.
        typeof(InAppsManager).GetField("appleExtensions", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(w.Store, late);
        w.Store.RestorePurchases();
        w.Store.RestorePurchases(); // one restore at a time
        Assert.Equal(1, late.Requests);
        // Measured from the constant, so the test follows a change of the time-out: still open one
        // second before it, given up one second after it.
        w.Host.StepSeconds(InAppsManager.restoreTimeout - 1);
        Assert.True(w.Store.restoringPurchases);
        Assert.Empty(replies);
        w.Host.StepSeconds(2);
        Assert.False(w.Store.restoringPurchases);
        Assert.Equal([false], replies);
        // The late true must not turn the announced failure into a success or add a second reply,
        // so the list stays as it was.
        late.Answer(true);
        w.Host.Step(3);
        Assert.Equal([false], replies);
    }

    private sealed class SlowRestore : IAppleExtensions
    {
        /// <summary>
        /// Keeps the callback so that the test decides when the answer comes; Answer does nothing
        /// before a request was made.
        /// </summary>
        private Action<bool>? _callback;
        public int Requests;
        public void RestoreTransactions(Action<bool> callback)
        {
            Requests++;
            _callback = callback;
        }
        public void Answer(bool ok) => _callback?.Invoke(ok);
    }

    [Fact]
    public void The_sandbox_settings_are_read_from_the_environment()
    {
        var env = new Dictionary<string, string>
        {
            [SandboxStoreSettings.PurchaseVariable] = "fail",
            [SandboxStoreSettings.FailReasonVariable] = "PaymentDeclined",
            [SandboxStoreSettings.DelayVariable] = "0.25",
            [SandboxStoreSettings.UnavailableVariable] = "minipack, bigpack",
            [SandboxStoreSettings.InitVariable] = "sometimes",
        };
        // The host comes first, because its log must exist when the unreadable value is warned
        // about.
        using var host = new HeadlessHost();
        // Reading goes through a lookup function, so the test needs no real environment variables.
        // An unset name gives null, and the setting keeps its default.
        var s = SandboxStoreSettings.FromEnvironment(k => env.GetValueOrDefault(k));
        Assert.Equal(SandboxPurchaseMode.Fail, s.Purchase);
        Assert.Equal(PurchaseFailureReason.PaymentDeclined, s.FailReason);
        Assert.Equal(0.25, s.Delay);
        // The list is split at the comma and the space after it is dropped.
        Assert.Equal(["minipack", "bigpack"], s.Unavailable);
        // "sometimes" is not a known mode, so Init falls back to Ready, and the warning names the
        // variable and the value.
        Assert.Equal(SandboxInitMode.Ready, s.Init);
        Assert.True(host.Log.Contains("ZORQ_STORE_INIT='sometimes'", LogLevel.Warning));
    }
}

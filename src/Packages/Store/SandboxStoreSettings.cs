using System.Globalization;
using System.Text.Json;
using Zorq.Engine;

namespace Zorq.Packages.Store;

/// <summary>How the sandbox store answers purchases.</summary>
public enum SandboxPurchaseMode
{
    /// <summary>Purchases complete after the delay.</summary>
    Complete = 0,
    /// <summary>Purchases fail after the delay with <see cref="SandboxStoreSettings.FailReason"/>.</summary>
    Fail = 1,
    /// <summary>Purchases are never answered.</summary>
    Never = 2,
    /// <summary>Purchases wait for their payment: reported deferred, delivered, then completed once the payment clears.</summary>
    Deferred = 3,
}

/// <summary>How the sandbox store starts.</summary>
public enum SandboxInitMode
{
    Ready = 0,
    Fail = 1,
    Never = 2,
}

/// <summary>
/// Settings of the desktop sandbox store, which takes no money. Read from the environment variables below, or
/// from the JSON file named by <see cref="SettingsFileVariable"/> (same names without the prefix, in lower camel
/// case: "purchase", "failReason", ...); a variable wins over the file.
/// </summary>
public sealed record SandboxStoreSettings
{
    public const string SettingsFileVariable = "ZORQ_STORE_SETTINGS";
    /// <summary>"complete" (default), "fail", "never" or "deferred".</summary>
    public const string PurchaseVariable = "ZORQ_STORE_PURCHASE";
    /// <summary>A failure reason name (default UserCancelled) used when purchases fail.</summary>
    public const string FailReasonVariable = "ZORQ_STORE_FAIL_REASON";
    /// <summary>"ready" (default), "fail" or "never".</summary>
    public const string InitVariable = "ZORQ_STORE_INIT";
    /// <summary>An initialization failure reason name (default PurchasingUnavailable).</summary>
    public const string InitFailReasonVariable = "ZORQ_STORE_INIT_FAIL_REASON";
    /// <summary>Seconds (real time) before the store is ready and before a purchase is answered; default 1.</summary>
    public const string DelayVariable = "ZORQ_STORE_DELAY";
    /// <summary>Seconds a deferred payment waits before it clears; default 10.</summary>
    public const string DeferredDelayVariable = "ZORQ_STORE_DEFERRED_DELAY";
    /// <summary>Comma-separated product ids that are listed but not available to purchase.</summary>
    public const string UnavailableVariable = "ZORQ_STORE_UNAVAILABLE";
    /// <summary>Comma-separated product ids that the store does not list at all.</summary>
    public const string UnlistedVariable = "ZORQ_STORE_UNLISTED";

    public SandboxPurchaseMode Purchase { get; init; } = SandboxPurchaseMode.Complete;
    public PurchaseFailureReason FailReason { get; init; } = PurchaseFailureReason.UserCancelled;
    public SandboxInitMode Init { get; init; } = SandboxInitMode.Ready;
    public InitializationFailureReason InitFailReason { get; init; } = InitializationFailureReason.PurchasingUnavailable;
    public double Delay { get; init; } = 1.0;
    public double DeferredDelay { get; init; } = 10.0;
    public IReadOnlyCollection<string> Unavailable { get; init; } = Array.Empty<string>();
    public IReadOnlyCollection<string> Unlisted { get; init; } = Array.Empty<string>();

    /// <summary>Price per product id (in the player's currency); a product not named costs the price the game lists it at.</summary>
    public IReadOnlyDictionary<string, decimal> Prices { get; init; } = new Dictionary<string, decimal>();

    /// <summary>Where the sandbox keeps the purchases the player holds; null means &lt;data&gt;/store-sandbox.json.</summary>
    public string? PurchasesFile { get; init; }

    public const string DefaultPurchasesFileName = "store-sandbox.json";

    /// <summary>Settings from the file and variables above; <paramref name="read"/> replaces the process environment (tests).</summary>
    public static SandboxStoreSettings FromEnvironment(Func<string, string?>? read = null)
    {
        read ??= Environment.GetEnvironmentVariable;
        var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var prices = new Dictionary<string, decimal>(StringComparer.Ordinal);

        var file = read(SettingsFileVariable);
        if (!string.IsNullOrWhiteSpace(file)) ReadFile(file.Trim(), values, prices);

        foreach (var (key, variable) in Keys)
        {
            var v = read(variable);
            if (!string.IsNullOrWhiteSpace(v)) values[key] = v.Trim();
        }

        var s = new SandboxStoreSettings { Prices = prices };
        if (values.TryGetValue("purchase", out var purchase))
            s = Enum.TryParse<SandboxPurchaseMode>(purchase, true, out var m) ? s with { Purchase = m } : Warn(s, PurchaseVariable, purchase);
        if (values.TryGetValue("failReason", out var reason))
            s = Enum.TryParse<PurchaseFailureReason>(reason, true, out var r) && Enum.IsDefined(r) ? s with { FailReason = r } : Warn(s, FailReasonVariable, reason);
        if (values.TryGetValue("init", out var init))
            s = Enum.TryParse<SandboxInitMode>(init, true, out var i) ? s with { Init = i } : Warn(s, InitVariable, init);
        if (values.TryGetValue("initFailReason", out var initReason))
            s = Enum.TryParse<InitializationFailureReason>(initReason, true, out var ir) && Enum.IsDefined(ir) ? s with { InitFailReason = ir } : Warn(s, InitFailReasonVariable, initReason);
        if (values.TryGetValue("delay", out var delay))
            s = TryParseSeconds(delay, out var d) ? s with { Delay = d } : Warn(s, DelayVariable, delay);
        if (values.TryGetValue("deferredDelay", out var deferred))
            s = TryParseSeconds(deferred, out var dd) ? s with { DeferredDelay = dd } : Warn(s, DeferredDelayVariable, deferred);
        if (values.TryGetValue("unavailable", out var unavailable)) s = s with { Unavailable = SplitList(unavailable) };
        if (values.TryGetValue("unlisted", out var unlisted)) s = s with { Unlisted = SplitList(unlisted) };
        return s;
    }

    private static readonly (string key, string variable)[] Keys =
    [
        ("purchase", PurchaseVariable), ("failReason", FailReasonVariable), ("init", InitVariable),
        ("initFailReason", InitFailReasonVariable), ("delay", DelayVariable), ("deferredDelay", DeferredDelayVariable),
        ("unavailable", UnavailableVariable), ("unlisted", UnlistedVariable),
    ];

    private static void ReadFile(string path, Dictionary<string, string> values, Dictionary<string, decimal> prices)
    {
        using var read = SafeFileRead.JsonObject(path, SafeFileRead.SettingsMaxBytes);
        if (!read.IsRead)
        {
            Log.Warning($"{SandboxStore.Tag}the settings file '{path}' {(read.IsRefused ? read.Problem : "does not exist")}; its settings are not used.");
            return;
        }
        try
        {
            foreach (var p in read.Json!.RootElement.EnumerateObject())
            {
                if (p.NameEquals("prices") && p.Value.ValueKind == JsonValueKind.Object)
                {
                    foreach (var price in p.Value.EnumerateObject())
                        if (price.Value.TryGetDecimal(out var amount) && amount >= 0) prices[price.Name] = amount;
                    continue;
                }
                values[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString() ?? "",
                    JsonValueKind.Array => string.Join(",", p.Value.EnumerateArray().Select(e => e.ToString())),
                    _ => p.Value.GetRawText(),
                };
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Log.Warning($"{SandboxStore.Tag}the settings file '{path}' could not be read ({e.Message}); its settings are not used.");
        }
    }

    private static bool TryParseSeconds(string text, out double seconds)
        => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && seconds >= 0 && double.IsFinite(seconds);

    private static string[] SplitList(string text)
        => text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    private static SandboxStoreSettings Warn(SandboxStoreSettings s, string name, string value)
    {
        Log.Warning($"{SandboxStore.Tag}{name}='{value}' is not a value the sandbox store knows; the default is kept.");
        return s;
    }
}

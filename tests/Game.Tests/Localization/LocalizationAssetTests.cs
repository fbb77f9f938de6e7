/*
 * Checks the packaged localization.json against the rules for its entries and against the keys
 * named in the game's sources. Entries registers the game content, loads the asset and parses it
 * anew on each call, and Keys reduces that to a set of key names. Two tests walk the entries for
 * key shape, missing texts and placeholders. The others start from key names, either a fixed list
 * or the string literals found under src/Game, and look them up in the set.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Zorq.Engine;
using Zorq.Game;

namespace Zorq.Game.Tests.Localization;

/// <summary>The packaged texts: complete in six languages and covering every key the game's code names.</summary>
public partial class LocalizationAssetTests
{
    private static readonly string[] Languages = { "ES", "EN", "PT", "DE", "IT", "FR" };

    private static List<Dictionary<string, JsonElement>> Entries()
    {
        GameContent.RegisterAll();
        var json = Resources.LoadText("localization.json");
        Assert.NotNull(json);
        using var doc = JsonDocument.Parse(json);
        // The values are cloned because the document is disposed on return, and an uncloned
        // JsonElement could not be read after that. ToDictionary throws if one entry names the
        // same member twice.
        return doc.RootElement.GetProperty("localizationData").EnumerateArray()
            .Select(e => e.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone())).ToList();
    }

    private static HashSet<string> Keys() => Entries().Select(e => e["key"].GetString()!).ToHashSet(StringComparer.Ordinal);

    [Fact]
    public void Every_entry_has_a_key_once_and_a_text_in_all_six_languages()
    {
        var entries = Entries();
        Assert.NotEmpty(entries);
        var seen = new HashSet<string>();
        foreach (var e in entries)
        {
            var key = e["key"].GetString()!;
            // "str_" an area and a name; the garage's, the store's and the settings' titles, the drive button, the loading text and the blueprints-left line are keys of one word, the series screen's title a key of its own
            if (key is not ("str_garage" or "str_driveit" or "str_store" or "str_loading" or "str_settings" or "SERIES_" or "str_collectablesleft")) Assert.Matches("^str_[a-z0-9]+(_[a-z0-9]+)+$", key);
            Assert.True(seen.Add(key), $"{key} appears twice");
            foreach (var lang in Languages)
            {
                Assert.True(e.TryGetValue(lang, out var t) && t.ValueKind == JsonValueKind.String, $"{key} has no {lang} text");
                Assert.False(string.IsNullOrWhiteSpace(t.GetString()), $"{key} has an empty {lang} text");
            }
        }
    }

    /// <summary>
    /// Captures only the index of a format item, so "{0}" and "{0:N0}" both count as placeholder 0.
    /// </summary>
    [GeneratedRegex(@"\{(\d+)[^}]*\}")]
    private static partial Regex Placeholder();

    [Fact]
    public void Every_language_has_the_same_placeholders_and_no_stray_brace()
    {
        foreach (var e in Entries())
        {
            var key = e["key"].GetString()!;
            // Repeats are dropped and the indices sorted, so a translation may reorder or repeat
            // them: "{1} of {0}, {0}" gives "0,1", the same as "{0} of {1}".
            string Holes(string lang) => string.Join(",", Placeholder().Matches(e[lang].GetString()!).Select(m => m.Groups[1].Value).Distinct().Order());
            var en = Holes("EN");
            foreach (var lang in Languages)
            {
                var text = e[lang].GetString()!;
                Assert.True(en == Holes(lang), $"{key} {lang} has placeholders [{Holes(lang)}], EN has [{en}]");
                // Ten arguments cover indices 0 to 9. A stray brace or an index of 10 or more
                // makes string.Format throw, and the exception is recorded so that the failure can
                // name key and language.
                var args = Enumerable.Range(0, 10).Select(i => (object)i.ToString()).ToArray();
                var ex = Record.Exception(() => string.Format(text, args));
                Assert.True(ex is null, $"{key} {lang} does not format: {ex?.Message}");
            }
        }
    }

    public static TheoryData<string> QuotedKeys => new()
    {
        "str_general_claim",
        "str_cloud_advanced_game_detected",
        "str_cloud_new_user",
        "str_garage_discount_tag",
        "str_notification_reward_ready_title",
    };

    [Theory]
    [MemberData(nameof(QuotedKeys))]
    public void The_keys_of_the_core_areas_are_present(string key) => Assert.Contains(key, Keys());

    /// <summary>
    /// Upper-case letters are matched too, so a literal in the wrong case is reported as missing
    /// instead of being passed over.
    /// </summary>
    [GeneratedRegex("\"(str_[A-Za-z0-9_]*)\"")]
    private static partial Regex KeyLiteral();

    [Fact]
    public void Every_key_literal_in_the_game_code_has_texts()
    {
        // Climbs from the test output folder to the one holding the solution file.
        // GetDirectoryName gives null above the drive root, which ends the loop and fails the next
        // assertion.
        var root = AppContext.BaseDirectory;
        while (root != null && !File.Exists(Path.Combine(root, "Zorq.slnx"))) root = Path.GetDirectoryName(root);
        Assert.NotNull(root);
        var keys = Keys();
        var missing = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "src", "Game"), "*.cs", SearchOption.AllDirectories))
        {
            // Skips build output. The separators on both sides keep a folder such as "objects" in
            // the search.
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") || file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}")) continue;
            foreach (Match m in KeyLiteral().Matches(File.ReadAllText(file)))
            {
                var literal = m.Groups[1].Value;
                // A literal ending in "_" is a prefix the code completes (or queries by): some key must start with it.
                bool ok = literal.EndsWith('_') ? keys.Any(k => k.StartsWith(literal, StringComparison.Ordinal)) : keys.Contains(literal);
                if (!ok) missing.Add($"{literal} ({Path.GetRelativePath(root, file)})");
            }
        }
        // Misses are collected first so that one run names them all, each once per source file.
        Assert.True(missing.Count == 0, "Keys without texts: " + string.Join(", ", missing.Distinct()));
    }
}

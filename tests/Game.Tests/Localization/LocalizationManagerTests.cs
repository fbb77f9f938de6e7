/*
 * Checks the language choice, key lookup, change events and start-up of the localization manager.
 * Most tests feed it a small JSON asset through Loc.Manager, set a language and read a text back.
 * The texts begin with their language code, so the result shows which language was used. The
 * device language comes from the host, which therefore has to exist before the manager. The last
 * test reads the packaged asset instead.
 */
using Zorq.Engine;
using Zorq.Game;
using Language = Zorq.Game.LocalizationManager.Language;

namespace Zorq.Game.Tests.Localization;

[Collection("Game")]
public class LocalizationManagerTests
{
    /// <summary>
    /// Gives texts such as "EN claim" and "DE back" for the two keys.
    /// </summary>
    private static readonly string TwoKeys = Loc.Asset(Loc.Entry("str_general_claim", "claim"), Loc.Entry("str_general_back", "back"));

    /// <summary>
    /// A region is ignored, so "es-MX" counts as Spanish. German, Italian and French devices get
    /// English although the asset has their texts; those languages need an explicit choice.
    /// </summary>
    [Theory]
    [InlineData("en", "EN claim")]
    [InlineData("pt", "PT claim")]
    [InlineData("es", "ES claim")]
    [InlineData("es-MX", "ES claim")]
    [InlineData("de", "EN claim")]
    [InlineData("it", "EN claim")]
    [InlineData("fr", "EN claim")]
    [InlineData("ja", "EN claim")]
    public void None_follows_the_device_language_and_only_English_Portuguese_and_Spanish_devices_keep_theirs(string device, string expected)
    {
        using var host = Loc.Host(device);
        var m = Loc.Manager(TwoKeys);
        m.SetLanguage(Language.NONE);
        Assert.Equal(expected, m.GetLocalizedText("str_general_claim"));
    }

    [Theory]
    [InlineData(Language.ES, "ES claim")]
    [InlineData(Language.EN, "EN claim")]
    [InlineData(Language.PT, "PT claim")]
    [InlineData(Language.DE, "DE claim")]
    [InlineData(Language.IT, "IT claim")]
    [InlineData(Language.FR, "FR claim")]
    public void An_explicit_choice_reaches_every_language(Language language, string expected)
    {
        // The device stays English, so any other language in the result can only come from the
        // explicit choice.
        using var host = Loc.Host("en");
        var m = Loc.Manager(TwoKeys);
        m.SetLanguage(language);
        Assert.Equal(expected, m.GetLocalizedText("str_general_claim"));
    }

    /// <summary>Each step is a language set; expected: the text after the last step and how many change events fired.</summary>
    [Theory]
    [InlineData("en", new[] { Language.DE, Language.DE }, "DE claim", 1)]
    [InlineData("en", new[] { Language.DE, Language.NONE }, "DE claim", 2)]
    [InlineData("es", new[] { Language.NONE, Language.ES }, "ES claim", 1)]
    [InlineData("es", new[] { Language.NONE, Language.NONE }, "ES claim", 2)]
    [InlineData("pt", new[] { Language.FR, Language.NONE, Language.PT }, "PT claim", 3)]
    [InlineData("en", new[] { (Language)42 }, "EN claim", 1)]
    public void Language_changes_and_their_events(string device, Language[] steps, string expected, int events)
    {
        using var host = Loc.Host(device);
        var m = Loc.Manager(TwoKeys);
        int raised = 0;
        LocalizationManager.OnLocalized += () => raised++;
        // A concrete language raises the event only when it differs from the stored one, while
        // NONE raises it each time. NONE takes the device language only if nothing is stored: on
        // "pt", FR then NONE stays French, so PT is a third change. On "es", a first NONE stores
        // ES, so a following ES is silent.
        foreach (var l in steps) m.SetLanguage(l);
        Assert.Equal(expected, m.GetLocalizedText("str_general_claim"));
        Assert.Equal(events, raised);
    }

    [Fact]
    public void A_lookup_before_any_choice_uses_the_device_language_without_storing_it()
    {
        using var host = Loc.Host("es");
        var m = Loc.Manager(TwoKeys);
        int raised = 0;
        LocalizationManager.OnLocalized += () => raised++;

        Assert.Equal("ES claim", m.GetLocalizedText("str_general_claim"));
        m.SetLanguage(Language.ES); // not yet stored: this is a change and is announced
        Assert.Equal(1, raised);
        m.SetLanguage(Language.ES);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void A_missing_key_gives_the_key_itself_without_a_log_in_the_game()
    {
        using var host = Loc.Host();
        var m = Loc.Manager(TwoKeys);
        m.SetLanguage(Language.IT);
        Assert.Equal("str_nowhere", m.GetLocalizedText("str_nowhere"));
        Assert.Equal("", m.GetLocalizedText(null!));
        // Looks at entries of every level, so even a warning about the missing or null key would
        // fail here.
        Assert.Empty(host.Log.Entries);
    }

    [Fact]
    public void A_later_entry_with_the_same_key_wins_in_every_language()
    {
        using var host = Loc.Host();
        // The two "str_a" entries are kept apart by "str_b", so the later one must win without
        // being next to the first.
        var m = Loc.Manager(Loc.Asset(Loc.Entry("str_a", "first"), Loc.Entry("str_b", "b"), Loc.Entry("str_a", "second")));
        foreach (var l in Loc.Concrete)
        {
            m.SetLanguage(l);
            Assert.Equal($"{l} second", m.GetLocalizedText("str_a"));
        }
    }

    [Fact]
    public void Prefix_query_lists_entries_in_asset_order_as_a_new_array()
    {
        using var host = Loc.Host();
        // The "b" key stands before the "a" key, so a result sorted by name would fail.
        var m = Loc.Manager(Loc.Asset(Loc.Entry("str_iap_shop_b", "1"), Loc.Entry("str_other", "2"), Loc.Entry("str_iap_shop_a", "3")));
        var found = m.GetLocalizationElementsByKeyPrefix("str_iap_shop_");
        Assert.Equal(new[] { "str_iap_shop_b", "str_iap_shop_a" }, found.Select(e => e.key));
        // Each query builds its own array, so a caller that changes its result does not alter the
        // next one.
        Assert.NotSame(found, m.GetLocalizationElementsByKeyPrefix("str_iap_shop_"));
        Assert.Empty(m.GetLocalizationElementsByKeyPrefix("str_none_"));
        Assert.Empty(m.GetLocalizationElementsByKeyPrefix(null!));
    }

    [Fact]
    public void The_asset_is_parsed_once_even_when_used_before_wake_up()
    {
        using var host = Loc.Host();
        var m = Loc.Manager(TwoKeys);
        m.GetLocalizedText("str_general_claim");
        m.SetLanguage(Language.FR);
        m.Initialize(null);
        // Waking, the lookup, the language change and Initialize together read the asset once.
        // Initialize also accepts a null callback.
        Assert.Equal(1, m.AssetReads);
    }

    [Fact]
    public void Start_up_waits_for_player_data_then_applies_the_stored_language_and_completes_once()
    {
        using var host = Loc.Host("en");
        var m = Loc.Manager(TwoKeys);
        Assert.False(m.CanInitialize());
        var pd = Loc.PlayerData(Language.DE);
        // PlayerData returns an initialized manager. The flag is cleared to show that its mere
        // presence is not enough for start-up.
        pd.initialized = false;
        Assert.False(m.CanInitialize());
        pd.initialized = true;
        Assert.True(m.CanInitialize());

        int done = 0;
        m.Initialize(() => done++);
        Assert.True(m.initialized);
        Assert.Equal(1, done);
        Assert.False(m.CoppaDependency);
        // No SetLanguage call was made and the device is English, so German can only come from the
        // player data.
        Assert.Equal("DE claim", m.GetLocalizedText("str_general_claim"));
        Assert.Same(m, LocalizationManager.instance);
    }

    [Fact]
    public void The_packaged_asset_is_found_by_name()
    {
        GameContent.RegisterAll();
        using var host = Loc.Host("en");
        // Uses the real implementation, whose asset text is not replaced, so no field has to be
        // set before it wakes. The empty error list below also shows that the packaged entries
        // parse without faults.
        var m = new GameObject("Localization").AddComponent<LocalizationManagerImpl>();
        m.SetLanguage(Language.ES);
        Assert.Equal("Reclamar", m.GetLocalizedText("str_general_claim"));
        Assert.Empty(Loc.Errors(host));
    }
}

/*
 * Feeds damaged JSON to the localization manager and checks what is logged and what lookups
 * return. Loc.Manager sets the text before the component wakes, and parsing happens on waking. One
 * group of cases breaks the asset as a whole and also runs Initialize, the other breaks single
 * entries and looks them up in a chosen language. The log is read last, so an error repeated by a
 * later lookup or language change would be counted too.
 */
using Zorq.Engine;
using Zorq.Game;
using Language = Zorq.Game.LocalizationManager.Language;

namespace Zorq.Game.Tests.Localization;

/// <summary>A broken asset never throws or blocks start-up: it logs one clear error and the texts fall back to keys.</summary>
[Collection("Game")]
public class MalformedAssetTests
{
    /// <summary>
    /// Each row holds a name for the case, the asset text and a fragment of the expected error. A
    /// null text makes ReadAssetText return null, as for an asset that is not there.
    /// </summary>
    public static TheoryData<string, string?, string> WholeAssetFaults => new()
    {
        { "not JSON", "{ \"localizationData\": [", "is not valid JSON" },
        { "root is an array", "[]", "must be a JSON object" },
        { "member missing", "{ \"texts\": [] }", "has no \"localizationData\" member" },
        { "member of the wrong type", "{ \"localizationData\": { \"key\": \"str_a\" } }", "must be an array" },
        { "empty array", "{ \"localizationData\": [] }", "\"localizationData\" is empty" },
        { "asset not packaged", null, "was not found" },
    };

    [Theory]
    [MemberData(nameof(WholeAssetFaults))]
    public void A_broken_asset_leaves_every_text_as_its_key_and_start_up_goes_on(string _, string? json, string error)
    {
        using var host = Loc.Host();
        var m = Loc.Manager(json);
        Loc.PlayerData(Language.EN);
        int done = 0;
        m.Initialize(() => done++);

        Assert.True(m.initialized);
        // The callback must come exactly once even though no text was loaded, since start-up waits
        // on it.
        Assert.Equal(1, done);
        Assert.Equal("str_general_claim", m.GetLocalizedText("str_general_claim"));
        var errors = Loc.Errors(host);
        // Waking, Initialize and the lookup all came before this, so the fault is logged once and
        // not at each use.
        Assert.Single(errors);
        Assert.StartsWith("#LOCALIZATION# ", errors[0].Message);
        Assert.Contains(error, errors[0].Message);
    }

    /// <summary>
    /// An element that is no object is skipped and the next entry still loads. A numeric key is not
    /// turned into text: if 7 were accepted as "7", the lookup would give "f". A number or null in
    /// place of a text counts as missing.
    /// </summary>
    public static TheoryData<string, string, string, string> EntryFaults => new()
    {
        // entries, the key looked up, the text expected in French, a fragment of the error
        { "[5, {\"key\":\"str_ok\",\"ES\":\"e\",\"EN\":\"n\",\"PT\":\"p\",\"DE\":\"d\",\"IT\":\"i\",\"FR\":\"f\"}]", "str_ok", "f", "entry 0 is Number" },
        { "[{\"ES\":\"e\",\"FR\":\"f\"}]", "str_ok", "str_ok", "entry 0 has no \"key\" text" },
        { "[{\"key\":7,\"FR\":\"f\"}]", "7", "7", "entry 0 has no \"key\" text" },
        { "[{\"key\":\"str_ok\",\"ES\":\"e\",\"EN\":\"n\",\"PT\":\"p\",\"DE\":\"d\",\"IT\":\"i\"}]", "str_ok", "str_ok", "\"str_ok\" has no text for FR" },
        { "[{\"key\":\"str_ok\",\"ES\":\"e\",\"EN\":\"n\",\"PT\":\"p\",\"DE\":\"d\",\"IT\":\"i\",\"FR\":3}]", "str_ok", "str_ok", "\"str_ok\" has no text for FR" },
        { "[{\"key\":\"str_ok\",\"ES\":\"e\",\"EN\":\"n\",\"PT\":\"p\",\"DE\":\"d\",\"IT\":\"i\",\"FR\":null}]", "str_ok", "str_ok", "\"str_ok\" has no text for FR" },
    };

    [Theory]
    [MemberData(nameof(EntryFaults))]
    public void A_faulty_entry_is_reported_and_only_its_texts_fall_back(string entries, string key, string french, string error)
    {
        using var host = Loc.Host();
        var m = Loc.Manager("{ \"localizationData\": " + entries + " }");
        m.SetLanguage(Language.FR);
        Assert.Equal(french, m.GetLocalizedText(key));
        var errors = Loc.Errors(host);
        Assert.Single(errors);
        Assert.Contains(error, errors[0].Message);
    }

    [Fact]
    public void A_missing_text_keeps_the_other_languages_of_its_entry()
    {
        using var host = Loc.Host();
        // The unknown member "extra" is passed over. The one error names only the five absent
        // languages, in the order ES, PT, DE, IT, FR.
        var m = Loc.Manager("{ \"localizationData\": [{\"key\":\"str_ok\",\"EN\":\"Fine\",\"extra\":true}] }");
        m.SetLanguage(Language.EN);
        Assert.Equal("Fine", m.GetLocalizedText("str_ok"));
        m.SetLanguage(Language.DE);
        Assert.Equal("str_ok", m.GetLocalizedText("str_ok"));
        Assert.Contains("has no text for ES, PT, DE, IT, FR", Loc.Errors(host).Single().Message);
    }

    [Fact]
    public void Many_faulty_entries_make_one_error_with_a_short_list()
    {
        using var host = Loc.Host();
        // Doubled braces give literal ones, so the first entry is {"key":"str_0"}, with no text in
        // any language.
        var entries = string.Join(",", Enumerable.Range(0, 25).Select(i => $"{{\"key\":\"str_{i}\"}}"));
        var m = Loc.Manager("{ \"localizationData\": [" + entries + "] }");
        m.SetLanguage(Language.EN);
        var error = Loc.Errors(host).Single().Message;
        // Faults are counted by entry, not by missing text: 25, not 150. With 15 summed up as
        // "more", 10 are left to be listed.
        Assert.Contains("has 25 faulty entries", error);
        Assert.Contains("and 15 more", error);
    }
}

/*
 * Checks how a LocalizationItem turns its key and tags into the text of the label on the same game
 * object, and when it refreshes that text. Each test creates a host, then a manager with a
 * language set, and then the labels. ManagerWith supplies a single entry, "str_t", and Label
 * builds an object with a plain label and an item bound to a key. The tests then read the label's
 * text directly and, where errors matter, the host's log.
 */
using Zorq.Engine;
using Zorq.Game;
using Language = Zorq.Game.LocalizationManager.Language;

namespace Zorq.Game.Tests.Localization;

/// <summary>
/// xUnit does not run classes of one collection in parallel. These tests share static state such as
/// LocalizationManager.OnLocalized and EngineContext.Current.
/// </summary>
[Collection("Game")]
public class LocalizationItemTests
{
    private static LocalizationItem Label(string key, string[] tags, out UILabel plain)
    {
        var go = new GameObject("Label");
        LocalizationItem item;
        // Activation is held back until key and tags are set, so the item wakes with its final
        // values and the label has its text once the block ends.
        using (EngineContext.Current.SuspendActivation())
        {
            plain = go.AddComponent<UILabel>();
            item = go.AddComponent<LocalizationItem>();
            item.Reset();
            item.key = key;
            item.tags = tags;
        }
        return item;
    }

    private static TextLocalizationManager ManagerWith(string text)
    {
        // All six languages are filled in because an entry lacking one is logged as an error,
        // which would upset the error counts of the formatting test.
        var m = Loc.Manager(Loc.Asset(new Dictionary<string, string>
        {
            ["key"] = "str_t", ["ES"] = text, ["EN"] = text, ["PT"] = text, ["DE"] = text, ["IT"] = text, ["FR"] = text,
        }));
        m.SetLanguage(Language.EN);
        return m;
    }

    /// <summary>
    /// Without tags the text is not formatted, so "{0}" stays as written. In the last row index 1
    /// has no tag, and the whole raw text is shown, not a half-filled "3 of".
    /// </summary>
    [Theory]
    [InlineData("Win {0} credits", new string[0], "Win {0} credits", false)]
    [InlineData("{0} km, {0} left", new[] { "12" }, "12 km, 12 left", false)]
    [InlineData("{0} of {1}", new[] { "3", "5" }, "3 of 5", false)]
    [InlineData("Stray { brace {0}", new[] { "7" }, "Stray { brace {0}", true)]
    [InlineData("Closing } only", new[] { "7" }, "Closing } only", true)]
    [InlineData("{0} of {1}", new[] { "3" }, "{0} of {1}", true)]
    public void Tags_format_the_text_and_a_faulty_text_shows_as_written(string text, string[] tags, string shown, bool logged)
    {
        using var host = Loc.Host();
        ManagerWith(text);
        Label("str_t", tags, out var plain);
        Assert.Equal(shown, plain.text);
        var errors = Loc.Errors(host);
        Assert.Equal(logged, errors.Length == 1);
        if (logged) Assert.Contains("key \"str_t\" could not be formatted", errors[0].Message);
    }

    [Fact]
    public void A_label_bound_to_a_missing_key_shows_the_key()
    {
        using var host = Loc.Host();
        ManagerWith("x");
        Label("str_missing", Array.Empty<string>(), out var plain);
        Assert.Equal("str_missing", plain.text);
    }

    [Fact]
    public void With_both_labels_only_the_plain_one_is_written()
    {
        using var host = Loc.Host();
        ManagerWith("Hello");
        var go = new GameObject("Label");
        UILabel plain;
        RichTextLabel rich;
        using (EngineContext.Current.SuspendActivation())
        {
            plain = go.AddComponent<UILabel>();
            rich = go.AddComponent<RichTextLabel>();
            var item = go.AddComponent<LocalizationItem>();
            item.Reset();
            item.key = "str_t";
        }
        Assert.Equal("Hello", plain.text);
        Assert.Equal("", rich.text);

        // The plain label must be gone before UpdateText runs. Only then does the same item write
        // to the rich label.
        EngineObject.DestroyImmediate(plain);
        go.GetComponent<LocalizationItem>()!.UpdateText();
        Assert.Equal("Hello", rich.text);
    }

    [Fact]
    public void Enabled_labels_follow_language_changes_and_disabled_ones_do_not()
    {
        using var host = Loc.Host();
        var m = Loc.Manager(Loc.Asset(Loc.Entry("str_t", "hi")));
        m.SetLanguage(Language.EN);
        var live = Label("str_t", Array.Empty<string>(), out var livePlain);
        var asleep = Label("str_t", Array.Empty<string>(), out var asleepPlain);
        // Disabling leaves "EN hi" in the label and only stops it from following later changes.
        asleep.Enabled = false;

        m.SetLanguage(Language.IT);
        Assert.Equal("IT hi", livePlain.text);
        Assert.Equal("EN hi", asleepPlain.text);

        asleep.Enabled = true; // refreshes at once when enabled again
        Assert.Equal("IT hi", asleepPlain.text);
        Assert.True(live.Enabled);
    }

    [Fact]
    public void A_throwing_subscriber_does_not_stop_the_other_labels()
    {
        using var host = Loc.Host();
        var m = Loc.Manager(Loc.Asset(Loc.Entry("str_t", "hi")));
        m.SetLanguage(Language.EN);
        // Subscribed before the label exists, so it comes ahead of the label's own handling. If
        // its exception ended the round, the label would still read "EN hi".
        LocalizationManager.OnLocalized += () => throw new InvalidOperationException("boom");
        Label("str_t", Array.Empty<string>(), out var plain);
        m.SetLanguage(Language.PT);
        Assert.Equal("PT hi", plain.text);
        Assert.Contains(Loc.Errors(host), e => e.Message.Contains("boom"));
    }
}

using System.Globalization;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// Keeps a label's text in the current language: it refreshes when enabled and on every language change. With
/// <see cref="tags"/> the text is composite-formatted ({0}, {1} ...); without, it is used as it stands, braces included.
/// </summary>
public sealed class LocalizationItem : Behaviour
{
    public UILabel? text;
    public RichTextLabel? richTextLabel;
    public string[] tags = Array.Empty<string>();
    public string key = "";

    protected override void OnEnable()
    {
        LocalizationManager.OnLocalized += OnLocalized;
        UpdateText();
    }

    protected override void OnDisable() => LocalizationManager.OnLocalized -= OnLocalized;

    public void OnLocalized() => UpdateText();

    public void UpdateText()
    {
        var manager = LocalizationManager.instance;
        string localized = manager != null ? manager.GetLocalizedText(key) : key ?? "";
        if (EngineObject.Alive(text)) text!.text = Format(localized);
        else if (EngineObject.Alive(richTextLabel)) richTextLabel!.text = Format(localized);
    }

    private string Format(string localized)
    {
        if (tags is null || tags.Length == 0) return localized;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, localized, (object[])tags);
        }
        catch (FormatException e)
        {
            // A stray brace or a placeholder without a tag is a fault of the text, not of the screen: show it as written.
            Log.Error($"{LocalizationManager.LogTag}Text of key \"{key}\" could not be formatted with {tags.Length} tag(s) ({e.Message}); shown unformatted: \"{localized}\"");
            return localized;
        }
    }

    /// <summary>Editor reset: picks up the labels on the same object and clears the key.</summary>
    public void Reset()
    {
        text = GetComponent<UILabel>();
        richTextLabel = GetComponent<RichTextLabel>();
        key = "";
    }
}

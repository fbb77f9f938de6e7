using Zorq.Engine;

namespace Zorq.Game;

// The two label kinds the screens name: a plain label (tags shown as written) and the rich-text label. Both are
// the engine's text label; `text` is the name the screens use for its text.

public sealed class UILabel : TextLabel
{
    public UILabel() => RichText = false;

    public string text { get => Text; set => Text = value; }
}

public sealed class RichTextLabel : TextLabel
{
    public string text { get => Text; set => Text = value; }
}

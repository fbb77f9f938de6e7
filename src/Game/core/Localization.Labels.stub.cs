using Zorq.Engine;

namespace Zorq.Game;

// Stand-ins for the UI system's plain label and the rich-text label: only the settable text is used here.

public sealed class UILabel : Behaviour
{
    public string text = "";
}

public sealed class RichTextLabel : Behaviour
{
    public string text = "";
}

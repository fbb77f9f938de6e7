/*
 * Builds one small panel per case, lays it out at 1280 by 720 and checks what LayoutCheck.Run
 * reports about it. The constructor makes the canvas and its panel, each theory row adds labels
 * and cards through the two helpers, and one host step comes before the check. Elements are added
 * in drawing order, which decides whether a card counts as over or under a text. Positions and
 * sizes are canvas units around the panel's centre.
 */
using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game.Tests.UI;

/// <summary>The layout check finds each kind of fault in a small screen made for it, and nothing in a clean one.</summary>
[Collection("Game")]
public sealed class LayoutCheckTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Transform _canvas;

    /// <summary>
    /// xUnit makes a new instance for each theory row, so a case starts from an empty panel. The
    /// host field is initialised before this body runs, and the canvas is built while that host is
    /// alive.
    /// </summary>
    public LayoutCheckTests()
    {
        // one screen over the whole canvas: the panel the elements below belong to
        var panel = ContentKit.Fill("Panel", ContentKit.Canvas("Canvas").Transform);
        panel.AddComponent<UIBlankScreen>();
        _canvas = panel.Transform;
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    private TextLabel Label(string name, string text, float size, Vector2 position, Vector2 box)
        => UIKit.Text(name, _canvas, text, size, Middle, Middle, Middle, position, box, TextAnchor.MiddleCenter, bold: true);

    private Image Card(string name, Vector2 position, Vector2 size)
        => UIKit.RoundedPanel(name, _canvas, Middle, Middle, Middle, position, size);

    /// <summary>
    /// The second string is only the start of a finding, because some messages go on with measured
    /// sizes or rectangles. Paths begin at the root canvas, which is why the title placed beside
    /// the panel reads 'Canvas/Title'.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        // what the screen holds, what the finding says (empty: none)
        { "a title that fits and a card", "" },
        { "a count wider than its box", "label 'Canvas/Panel/Count' \"10/30\" does not fit its 60x40 rectangle" },
        { "a card half off the screen", "'Canvas/Panel/Card' is cut by the screen's edge" },
        { "two texts into each other", "label 'Canvas/Panel/Title' \"GARAGE\" runs into label 'Canvas/Panel/Other' \"GARAGE\"" },
        { "a pill over half of a title", "label 'Canvas/Panel/Title' \"GARAGE\" is partly covered by 'Canvas/Panel/Pill'" },
        { "a title across the edge of a card under it", "label 'Canvas/Panel/Title' \"GARAGE\" runs across the edge of 'Canvas/Panel/Card'" },
        { "a title on the canvas over a card", "label 'Canvas/Title' \"GARAGE\" lies over 'Canvas/Panel/Card'" },
        { "two cards into each other", "'Canvas/Panel/Card' and 'Canvas/Panel/Other card' run into each other" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_kind_of_fault_is_found_and_named(string screen, string finding)
    {
        switch (screen)
        {
            case "a title that fits and a card":
                Card("Card", Vector2.Zero, new Vector2(400, 200));
                // The card reaches up to y 100 and this box starts at y 170, so the two stay 70
                // units apart.
                Label("Title", "GARAGE", 40, new Vector2(0, 200), new Vector2(400, 60));
                break;
            case "a count wider than its box":
                Label("Count", "10/30", 28, Vector2.Zero, new Vector2(60, 40));
                break;
            case "a card half off the screen":
                // Spans x -790 to -490 from the centre, so the left edge of a canvas 1280 units
                // wide, at -640, runs through its middle.
                Card("Card", new Vector2(-640, 0), new Vector2(300, 200));
                break;
            case "two texts into each other":
                Label("Title", "GARAGE", 40, Vector2.Zero, new Vector2(400, 60));
                // Each pair of texts in a panel is reported once, under the one drawn first, so
                // Title has to be added before Other.
                Label("Other", "GARAGE", 40, new Vector2(60, 10), new Vector2(400, 60));
                break;
            case "a pill over half of a title":
                Label("Title", "GARAGE", 40, Vector2.Zero, new Vector2(400, 60));
                // Covers x -140 to -20, only the left part of the centred text, and is added after
                // the title so that it is drawn over it.
                Card("Pill", new Vector2(-80, 0), new Vector2(120, 52));
                break;
            case "a title across the edge of a card under it":
                // Added before the title, so it lies under it. Its right edge at x -40 cuts
                // through the centred text, which therefore does not lie wholly on the card.
                Card("Card", new Vector2(-100, 0), new Vector2(120, 80));
                Label("Title", "GARAGE", 40, Vector2.Zero, new Vector2(400, 60));
                break;
            case "a title on the canvas over a card":
                Card("Card", Vector2.Zero, new Vector2(300, 200));
                // Its parent is the canvas itself, so it belongs to no panel and may not touch any
                // element, whichever is drawn first.
                UIKit.Text("Title", _canvas.Parent!, "GARAGE", 40, Middle, Middle, Middle, Vector2.Zero, new Vector2(400, 60), TextAnchor.MiddleCenter);
                break;
            case "two cards into each other":
                Card("Card", Vector2.Zero, new Vector2(300, 200));
                // Shares x 50 to 150 and y -50 to 100 with the first card, and neither holds the
                // other whole, which would be allowed.
                Card("Other card", new Vector2(200, 50), new Vector2(300, 200));
                break;
        }
        _host.Step();
        var faults = LayoutCheck.Run(new Vector2(1280, 720), out int labels);
        if (finding.Length == 0) Assert.Empty(faults);
        else Assert.Contains(faults, f => f.StartsWith(finding, StringComparison.Ordinal));
        // The two card cases hold no text, the colliding texts are two and the other cases have
        // one. A label the check skipped would show up here even if the finding matched.
        Assert.Equal(screen.Contains("card half") || screen.Contains("two cards") ? 0 : screen.Contains("two texts") ? 2 : 1, labels);
    }
}

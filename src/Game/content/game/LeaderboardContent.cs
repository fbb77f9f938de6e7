/*
 * Builds the panel that lists the challenge boards and registers that builder under the template
 * path of UILeaderboards. Build creates the frame, title, close button and rows, and hands the
 * labels to the component. Name and value labels start empty; they share the index of
 * UILeaderboards.Challenges, so a row's text must be written at its board's index.
 */
using System.Numerics;
using Zorq.Engine;
using static Zorq.Game.ContentKit;

namespace Zorq.Game.Content;

/// <summary>The board panel's template: a title, one row per challenge board (name and the player's best) and a close button.</summary>
internal static class LeaderboardContent
{
    public static void RegisterTemplates() => Resources.RegisterTemplate(UINavigationManager.TemplatePath(typeof(UILeaderboards)), Build);

    /// <summary>
    /// Rows are 100 narrower than the box, which leaves 50 free on each side.
    /// </summary>
    private const float Width = 760f, Column = 660f;

    private static void Build(GameObject root)
    {
        UIContent.PanelRoot(root, nameof(UILeaderboards));
        var popUp = root.AddComponent<UILeaderboards>();
        var box = UIContent.PopUpFrame(popUp, new Vector2(Width, UILeaderboards.AllHeight));
        popUp.box = box;
        popUp.lbTitle = UIKit.Fit(UIKit.Text("Title", box.Transform, "", 34f, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1),
            new Vector2(0, -34), new Vector2(Width - 200, 56), TextAnchor.MiddleCenter, bold: true), 18f);
        popUp.lbTitle.UpperCase = true;
        UIContent.ActionButton(box.Transform, "Close", "X", false, new Vector2(1f, 1f), new Vector2(-40, -40), new Vector2(48, 48), popUp.ClosePopup, out _);

        int count = UILeaderboards.Challenges.Length;
        popUp.rowNames = new TextLabel[count];
        popUp.rowValues = new TextLabel[count];
        for (int i = 0; i < count; i++)
        {
            // Rows hang from the top of the box: row 0 starts right below the header and row 2 two
            // row heights further down.
            var row = Rect("Row_" + UILeaderboards.Challenges[i], box.Transform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1),
                new Vector2(0, -UILeaderboards.HeaderHeight - i * UILeaderboards.RowHeight), new Vector2(Column, UILeaderboards.RowHeight));
            if (i % 2 == 0) Fill("Band", row.Transform).AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.04f);
            popUp.rowNames[i] = UIKit.Fit(UIKit.Text("Name", row.Transform, "", 22f, new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f),
                new Vector2(12, 0), new Vector2(Column * 0.62f, 0)), 13f);
            // The name ends at 12 + 409.2 = 421.2 and the value starts at 660 - 12 - 224.4 =
            // 423.6, so the shares 0.62 and 0.34 leave hardly any room to grow.
            popUp.rowValues[i] = UIKit.Fit(UIKit.Text("Best", row.Transform, "", 22f, new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f),
                new Vector2(-12, 0), new Vector2(Column * 0.34f, 0), TextAnchor.MiddleRight, bold: true, color: UIStyle.Accent), 13f);
        }
        // This comes last so that it also reaches the row labels made in the loop; presses then go
        // to what lies behind the text.
        foreach (var l in root.GetComponentsInChildren<TextLabel>()) l.RaycastTarget = false;
    }
}

using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game.Tests.UI;

/// <summary>
/// Looks at what the UI draws on a screen of a given size, as a player would: every label's text fits its rectangle
/// (not taller, no word broken, no unwrapped line wider), nothing that is seen is cut by the screen's edge, no
/// screen's element slides under the top bar, no panel's element lies under the banner, and within one panel (a screen, pop-up, top bar or toast) no text is
/// partly covered by an element drawn after it or runs across the edge of one under it, no two texts run into each
/// other, and no two framed elements (panels, cards, buttons, pills, scroll areas) partly overlap. Text that belongs
/// to no panel must stay clear of everything. Only what shows counts: objects that are switched off, canvases that
/// are off and canvas groups faded out are left out, and what a mask clips is cut where the mask is; an element over
/// the whole of a label's parent (a lock over a card) is an overlay, not a collision. Each finding names the label
/// or element by its path under the root canvas.
/// </summary>
internal static class LayoutCheck
{
    private const float Tolerance = 1f;   // screen pixels
    private const float Visible = 0.02f;  // alpha below which an element does not show

    private sealed class Item
    {
        public required Graphic Graphic;
        public required Rect Rect;      // on screen, before the masks
        public required Rect Shown;     // the part the masks let through
        public Rect Text;               // a label's laid-out text on screen
        public required Component? Panel;   // the navigator panel or toast it belongs to; none for the canvas's own decorations
        public required string Path;
        public bool IsLabel => Graphic is TextLabel;
    }

    /// <summary>
    /// The faults on a screen of <paramref name="screen"/> pixels; empty when the layout is clean.
    /// <paramref name="labels"/> tells how many texts were looked at.
    /// </summary>
    public static List<string> Run(Vector2 screen, out int labels)
    {
        var items = new List<Item>();
        var masks = new List<Area>();
        // in drawing order: the root canvases by their sort order, each from the top of its tree
        foreach (var canvas in EngineObject.FindObjectsOfType<Canvas>().OrderBy(c => c.SortOrder))
        {
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas || canvas.RenderMode == RenderMode.WorldSpace) continue;
            canvas.LayOutForScreen(screen);
            Walk(canvas.Transform, canvas.Name, screen, null, 1f, null, items, masks);
        }
        labels = items.Count(i => i.IsLabel);
        var faults = new List<string>();
        var screenRect = new Rect(0, 0, screen.X, screen.Y);

        foreach (var m in masks)
            if (!Inside(m.Rect, screenRect)) faults.Add($"'{m.Path}' (a scroll area) is cut by the screen's edge: {Show(m.Rect)}");

        foreach (var it in items)
        {
            if (it.Graphic is TextLabel label)
            {
                if (label.IsOverflowing)
                    faults.Add($"label '{it.Path}' \"{Plain(label.Text)}\" does not fit its {label.RectTransform!.Size.X:0}x{label.RectTransform.Size.Y:0} rectangle " +
                        $"(text {label.TextSize.X:0}x{label.TextSize.Y:0} at {label.FittedFontSize:0} px, {label.LineCount} lines)");
                var shownText = Intersect(it.Text, it.Shown);
                if (!Inside(shownText, screenRect))
                    faults.Add($"label '{it.Path}' \"{Plain(label.Text)}\" is cut by the screen's edge: {Show(shownText)}");
            }
            else if (!Inside(it.Shown, screenRect) && !Covers(it.Rect, screenRect))
                faults.Add($"'{it.Path}' is cut by the screen's edge: {Show(it.Shown)}");
        }

        // the top bar: what the screens show stays below it
        var bars = UINavigationManager.instance?.activeTopBars.Where(b => b != null && !b.IsDestroyed && b.IsShowed()).ToList() ?? [];
        foreach (var bar in bars)
        {
            var barRect = ((RectTransform)bar.Transform).GetScreenRect(screen);
            foreach (var it in items)
            {
                if (it.Panel is not NavScreen || Covers(it.Rect, screenRect)) continue;
                var r = it.IsLabel ? Intersect(it.Text, it.Shown) : it.Shown;
                if (Overlap(r, barRect))
                    faults.Add($"'{it.Path}' slides under the top bar: {Show(r)} against the bar's {Show(barRect)}");
            }
        }

        // the banner: what the panels show stays above it (the banner veil keeps their area clear of it)
        var banners = items.Select(i => i.Panel).OfType<Brontel.Ads.VisualFakeAd>().Where(v => !v.fullScreen).Distinct().ToList();
        foreach (var banner in banners)
        {
            var bannerRect = ((RectTransform)banner.Transform).GetScreenRect(screen);
            foreach (var it in items)
            {
                if (it.Panel is null or Brontel.Ads.VisualFakeAd || Covers(it.Rect, screenRect)) continue;
                var r = it.IsLabel ? Intersect(it.Text, it.Shown) : it.Shown;
                if (Overlap(r, bannerRect))
                    faults.Add($"'{it.Path}' lies under the banner: {Show(r)} against the banner's {Show(bannerRect)}");
            }
        }

        // within one panel: no text partly covered by an element drawn after it, no two texts into each other
        for (int i = 0; i < items.Count; i++)
        {
            var a = items[i];
            if (!a.IsLabel) continue;
            var textA = Intersect(a.Text, a.Shown);
            if (textA.width <= 0 || textA.height <= 0) continue;
            for (int j = 0; j < items.Count; j++)
            {
                if (j == i) continue;
                var b = items[j];
                bool decoration = a.Panel is null; // the canvas's own text must stay clear of everything
                if (!decoration && b.Panel != a.Panel) continue;
                if (b.IsLabel && j < i && b.Panel == a.Panel) continue; // each pair of texts once
                if (Related(a.Graphic.Transform, b.Graphic.Transform) || Covers(b.Rect, screenRect)) continue;
                var rb = b.IsLabel ? Intersect(b.Text, b.Shown) : b.Shown;
                if (!Overlap(textA, rb)) continue;
                string text = $"label '{a.Path}' \"{Plain(((TextLabel)a.Graphic).Text)}\"";
                if (b.IsLabel) faults.Add($"{text} runs into label '{b.Path}' \"{Plain(((TextLabel)b.Graphic).Text)}\"");
                else if (decoration) faults.Add($"{text} lies over '{b.Path}'");
                else if (j > i && !IsOverlayOf(b.Graphic.Transform, a.Graphic.Transform, screen)) faults.Add($"{text} is partly covered by '{b.Path}'");
                // drawn over something that is not its own background: it must lie wholly on it, not across its edge
                else if (j < i && !Covers(b.Shown, textA)) faults.Add($"{text} runs across the edge of '{b.Path}'");
            }
        }

        // within one panel: no two framed elements (panels, cards, buttons, pills) run into each other
        for (int i = 0; i < items.Count; i++)
        {
            if (!IsFrame(items[i])) continue;
            for (int j = i + 1; j < items.Count; j++)
            {
                var a = items[i]; var b = items[j];
                if (!IsFrame(b) || a.Panel != b.Panel || Related(a.Graphic.Transform, b.Graphic.Transform)) continue;
                if (!Overlap(a.Shown, b.Shown) || Covers(a.Shown, b.Shown) || Covers(b.Shown, a.Shown)) continue;
                if (IsOverlayOf(b.Graphic.Transform, a.Graphic.Transform, screen)) continue;
                faults.Add($"'{a.Path}' and '{b.Path}' run into each other: {Show(a.Shown)} and {Show(b.Shown)}");
            }
        }
        // a scroll area (even an empty one) is a panel of its own: no framed element of its panel runs into it
        foreach (var m in masks)
            foreach (var it in items)
            {
                if (!IsFrame(it) || it.Panel != m.Panel || Related(it.Graphic.Transform, m.Transform)) continue;
                if (Overlap(it.Shown, m.Rect) && !Covers(it.Shown, m.Rect) && !Covers(m.Rect, it.Shown))
                    faults.Add($"'{it.Path}' and the scroll area '{m.Path}' run into each other: {Show(it.Shown)} and {Show(m.Rect)}");
            }
        return faults;
    }

    private sealed record Area(string Path, Rect Rect, Transform Transform, Component? Panel);

    /// <summary>A panel, card, pill or button: a sliced (rounded) image.</summary>
    private static bool IsFrame(Item it) => it.Graphic is Image { Type: ImageType.Sliced, Sprite: not null };

    private static void Walk(Transform t, string path, Vector2 screen, Rect? clip, float alpha, Component? panel,
        List<Item> items, List<Area> masks)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed) return;
        foreach (var c in go.GetComponents<Component>())
        {
            switch (c)
            {
                case Canvas { Enabled: false }: return;
                case CanvasGroup { IsActiveAndEnabled: true } g: alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha; break;
                // a beacon's on-screen marker follows its goal under the HUD: a panel of its own
                case NavPanel or AdvancedToast or Brontel.Ads.VisualFakeAd or ScreenBeacon: panel = c; break;
            }
        }
        if (alpha < Visible) return;
        var rt = t as RectTransform;
        Rect rect = rt?.GetScreenRect(screen) ?? default;
        foreach (var c in go.GetComponents<Component>())
        {
            if (c is RectMask2D { IsActiveAndEnabled: true } && rt != null)
            {
                masks.Add(new Area(path, rect, t, panel));
                clip = clip is { } outer ? Intersect(outer, rect) : rect;
            }
        }
        foreach (var c in go.GetComponents<Component>())
        {
            if (c is not Graphic { Enabled: true, IsDestroyed: false } g || rt is null) continue;
            if (g.Color.a * alpha < Visible) continue;
            if (g is TextLabel l && string.IsNullOrWhiteSpace(Plain(l.Text))) continue;
            if (g is Image { Sprite: null } && g.Color.a < 0.99f) continue; // a hit area or a tint
            if (g is RawImage { Texture: null }) continue;                  // draws nothing
            var item = new Item { Graphic = g, Rect = rect, Shown = clip is { } cl ? Intersect(rect, cl) : rect, Panel = panel, Path = path };
            if (g is TextLabel label) item.Text = TextBox(label, rect);
            if (item.Shown.width <= 0 || item.Shown.height <= 0) continue;
            items.Add(item);
        }
        foreach (var child in t.Children) Walk(child, path + "/" + child.Name, screen, clip, alpha, panel, items, masks);
    }

    /// <summary>Where a label's laid-out text block sits on screen, by its alignment (it may stand out of the rectangle).</summary>
    private static Rect TextBox(TextLabel label, Rect rect)
    {
        var size = label.RectTransform!.Size;
        var text = label.TextSize;
        float kx = size.X > 0 ? rect.width / size.X : 1f, ky = size.Y > 0 ? rect.height / size.Y : 1f;
        int a = (int)label.Alignment, col = a % 3, row = a / 3;
        float x0 = col switch { 0 => 0, 1 => (size.X - text.X) * 0.5f, _ => size.X - text.X };
        float y0 = row switch { 0 => size.Y - text.Y, 1 => (size.Y - text.Y) * 0.5f, _ => 0 };
        return new Rect(rect.x + x0 * kx, rect.y + y0 * ky, text.X * kx, text.Y * ky);
    }

    /// <summary>One is above the other in the hierarchy (a label on its own button or card).</summary>
    private static bool Related(Transform a, Transform b) => a.IsChildOf(b) || b.IsChildOf(a);

    /// <summary>
    /// <paramref name="cover"/>, or one of its parents below the nearest common parent, shows something over the whole
    /// of <paramref name="label"/>'s parent: a deliberate overlay (a lock over a whole card), not a collision.
    /// </summary>
    private static bool IsOverlayOf(Transform cover, Transform label, Vector2 screen)
    {
        if (label.Parent is not RectTransform container) return false;
        var whole = container.GetScreenRect(screen);
        for (var t = cover; t != null && !label.IsChildOf(t); t = t.Parent)
            if (t is RectTransform rt && t.GameObject.GetComponent<Graphic>() is { Enabled: true } g && g.Color.a >= Visible
                && Covers(rt.GetScreenRect(screen), whole)) return true;
        return false;
    }

    private static bool Inside(Rect r, Rect outer)
        => r.width <= 0 || r.height <= 0 || (r.x >= outer.x - Tolerance && r.y >= outer.y - Tolerance && r.xMax <= outer.xMax + Tolerance && r.yMax <= outer.yMax + Tolerance);

    private static bool Covers(Rect r, Rect inner)
        => r.x <= inner.x + Tolerance && r.y <= inner.y + Tolerance && r.xMax >= inner.xMax - Tolerance && r.yMax >= inner.yMax - Tolerance;

    private static bool Overlap(Rect a, Rect b)
        => a.width > 0 && a.height > 0 && b.width > 0 && b.height > 0
           && MathF.Min(a.xMax, b.xMax) - MathF.Max(a.x, b.x) > Tolerance && MathF.Min(a.yMax, b.yMax) - MathF.Max(a.y, b.y) > Tolerance;

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y), x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return Rect.MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    private static string Show(Rect r) => $"({r.x:0},{r.y:0})-({r.xMax:0},{r.yMax:0})";

    /// <summary>The text without its rich-text tags.</summary>
    private static string Plain(string text) => System.Text.RegularExpressions.Regex.Replace(text, "<[^>]*>", "");
}

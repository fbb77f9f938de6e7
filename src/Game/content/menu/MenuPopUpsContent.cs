/*
 * Builds four of the menu's pop-ups in code: progress to the next car, the exit question, the car
 * that is also sold in a bundle, and the notice of an added car. RegisterTemplates only ties each
 * builder to the template path of its pop-up class; a builder runs later, on the root object it is
 * given. Each one prepares the root, adds the pop-up component, gets a framed box for it and fills
 * that box, binding the buttons to the component's methods.
 */
using System.Numerics;
using Zorq.Engine;
using static Zorq.Game.ContentKit;
using static Zorq.Game.Menu.MenuKit;

namespace Zorq.Game.Menu;

/// <summary>The menu's pop-ups, made by the navigator from their templates ("P_UI_" and the class name) when first shown.</summary>
internal static class MenuPopUpsContent
{
    /// <summary>
    /// The type in each path has to be the component its builder adds, since the path is the only
    /// link between the two. The builders are passed as delegates, so nothing is built here.
    /// </summary>
    public static void RegisterTemplates()
    {
        Resources.RegisterTemplate(UINavigationManager.TemplatePath(typeof(UIProgressPopup)), BuildProgress);
        Resources.RegisterTemplate(UINavigationManager.TemplatePath(typeof(UIExit)), BuildExit);
        Resources.RegisterTemplate(UINavigationManager.TemplatePath(typeof(UIGarageCarAlsoInBundle)), BuildAlsoInBundle);
        Resources.RegisterTemplate(UINavigationManager.TemplatePath(typeof(UIGarageCarAdded)), BuildCarAdded);
    }

    private static void BuildProgress(GameObject root)
    {
        UIContent.PanelRoot(root, "UIProgressPopup");
        // The component is added before the frame and the buttons because both need it: the frame
        // is made for it, and the close button runs its method.
        var popUp = root.AddComponent<UIProgressPopup>();
        var box = UIContent.PopUpFrame(popUp, new Vector2(640, 460));
        var title = Text(box, "Title", "str_progress_next_car", 40f, new Vector2(0.5f, 1), new Vector2(0, -56), new Vector2(560, 56), TextAnchor.MiddleCenter, bold: true);
        title.UpperCase = true;
        UIKit.Fit(title, 24f);
        // the car between the title and the list
        UIKit.Icon("Silhouette", box, UISprites.Car, new Vector2(0.5f, 1), new Vector2(0, -146), 116f, UIStyle.TextMuted);
        // Shares the silhouette's centre and is added after it, so the car's picture is drawn over
        // the silhouette. It ends 201 below the top of the box, and the list starts at 460 - 96 -
        // 150 = 214.
        var raw = Rect("Car", box, new Vector2(0.5f, 1), new Vector2(0.5f, 1), Centre, new Vector2(0, -146), new Vector2(240, 110)).AddComponent<RawImage>();
        raw.RaycastTarget = false;
        popUp.unlockCarRaw = raw;
        // Stretched across the box with 24 units free on each side, so it is 592 wide, and it
        // grows upwards from 96 above the bottom edge.
        var list = Rect("Requirements", box, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(-48, 150));
        var requirements = list.AddComponent<UIGarageRequirements>();
        requirements.lbStatus = UIKit.Fit(Value(list.Transform, "Status", 22f, new Vector2(1, 1), new Vector2(-110, -14), new Vector2(220, 30), TextAnchor.MiddleRight, bold: true), 12f);
        // Room for two requirements, 60 units apart. A third row at the same spacing would sit at
        // -174, outside the list's height of 150.
        requirements.requirements =
        [
            MenuScreensContent.RequirementRow(list.Transform, new Vector2(0, -54)),
            MenuScreensContent.RequirementRow(list.Transform, new Vector2(0, -114)),
        ];
        popUp.unlockRequirements = requirements;
        Button(box, "Close", "str_general_continue", true, new Vector2(0.5f, 0), new Vector2(0, 52), new Vector2(260, 64), popUp.ClosePopup);
    }

    private static void BuildExit(GameObject root)
    {
        UIContent.PanelRoot(root, "UIExit");
        var popUp = root.AddComponent<UIExit>();
        var box = UIContent.PopUpFrame(popUp, new Vector2(640, 300));
        UIKit.Fit(Text(box, "Question", "str_exit_question", 30f, Centre, new Vector2(0, 50), new Vector2(560, 100), TextAnchor.MiddleCenter, bold: true), 18f, wrap: true);
        // Both buttons are given position zero, so it is the row that sets them apart. They take
        // 480 of its 560 units.
        var options = UIKit.ButtonRow(box, "Options", new Vector2(0.5f, 0), new Vector2(0, 64), new Vector2(560, 64), 40f);
        Button(options, "Stay", "str_general_no", false, Centre, Vector2.Zero, new Vector2(240, 64), popUp.ClosePopup);
        Button(options, "Quit", "str_general_yes", true, Centre, Vector2.Zero, new Vector2(240, 64), popUp.AcceptButton);
    }

    private static void BuildAlsoInBundle(GameObject root)
    {
        UIContent.PanelRoot(root, "UIGarageCarAlsoInBundle");
        var popUp = root.AddComponent<UIGarageCarAlsoInBundle>();
        // The title below is stretched between the box's two sides, which Text cannot do because
        // it uses one anchor for both corners. Its width is 700 - 160 = 540.
        var box = UIContent.PopUpFrame(popUp, new Vector2(700, 380));
        // the title keeps clear of the close button on both sides
        var title = UIKit.LocalizedText("Title", box, "str_garage_also_in_bundle_title", 38f, new Vector2(0, 1), new Vector2(1, 1), Centre, new Vector2(0, -56),
            new Vector2(-2 * 80, 52), TextAnchor.MiddleCenter, bold: true);
        title.UpperCase = true;
        UIKit.Fit(title, 22f);
        UIKit.Fit(Text(box, "Body", "str_garage_also_in_bundle", 24f, new Vector2(0.5f, 1), new Vector2(0, -136), new Vector2(620, 90), TextAnchor.UpperCenter, color: UIStyle.TextMuted), 16f, wrap: true);
        popUp.lbPrice = UIKit.Fit(Value(box, "Price", 30f, new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(400, 44), TextAnchor.MiddleCenter, bold: true), 18f);
        // without the bundle screen "buy car" stands alone in the middle
        var options = UIKit.ButtonRow(box, "Options", new Vector2(0.5f, 0), new Vector2(0, 64), new Vector2(620, 64), 40f);
        // The pop-up keeps the button's object rather than the button, so it can take the whole
        // choice out of the row.
        popUp.btnBundle = Button(options, "SeeBundle", "str_garage_see_bundle", false, Centre, Vector2.Zero, new Vector2(260, 64), popUp.GoToBundle).GameObject;
        Button(options, "BuyCar", "str_garage_buy_car", true, Centre, Vector2.Zero, new Vector2(260, 64), popUp.BuyCar);
        IconButton(box, "Close", UISprites.Back, new Vector2(1, 1), new Vector2(-40, -40), 52f, popUp.ClosePopup);
    }

    private static void BuildCarAdded(GameObject root)
    {
        UIContent.PanelRoot(root, "UIGarageCarAdded");
        var popUp = root.AddComponent<UIGarageCarAdded>();
        var box = UIContent.PopUpFrame(popUp, new Vector2(600, 280));
        // Filled in by the pop-up's code, unlike the localized texts above, so it stays empty
        // until the component sets it.
        popUp.lbCarAdded = UIKit.Fit(Value(box, "Text", 30f, Centre, new Vector2(0, 40), new Vector2(540, 90), TextAnchor.MiddleCenter), 18f, wrap: true);
        Button(box, "Ok", "str_general_continue", true, new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(260, 64), popUp.ClosePopup);
    }
}

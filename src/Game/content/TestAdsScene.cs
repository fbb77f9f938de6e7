/*
 * Builds a scene for trying the ad stack by hand: a camera, a sun and one canvas holding a title,
 * a status line and a card for each of four ad units. Registration only stores the builder, and
 * the objects are made when the catalogue runs it. The builder adds the TestAds driver first,
 * because the buttons of each card call back into it with that card's ad unit key. The finished
 * rows and the status label are then handed to the driver, so this code only does layout and
 * wiring.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.DevTools;
using static Zorq.Game.ContentKit;

namespace Zorq.Game;

/// <summary>
/// "TestAds": the ad stack over the simulated ad network (open it with --scene TestAds). A row per ad unit with its
/// activate, show and deactivate controls and its state lines; the ads themselves come on the simulated ads' own
/// canvas above it.
/// </summary>
internal static class TestAdsScene
{
    /// <summary>
    /// Taken from the member's name at compile time, so renaming that member also changes the name
    /// the scene is opened by.
    /// </summary>
    public const string SceneName = nameof(Scenes.TestAds);

    private static readonly Color Background = new(0.07f, 0.09f, 0.13f);
    private static readonly Color Card = new(0.12f, 0.145f, 0.195f);

    public static void RegisterScenes() => SceneCatalog.Register(SceneName, _ => Build());

    private static void Build()
    {
        MainCamera(Background, new Vector3(0, 2, -10), Vector3.Zero);
        // the simulated ads' cars are lit by the scene's sun
        Sun(new Vector3(48f, 150f, 0f), new Color(1f, 0.97f, 0.92f), 1.0f);
        RenderSettings.ambientLight = new Color(0.42f, 0.45f, 0.52f);

        var canvas = Canvas("TestAdsCanvas", 10);
        var backdrop = Fill("Backdrop", canvas.Transform);
        backdrop.AddComponent<Image>().Color = Background;

        var driver = new GameObject("TestAds").AddComponent<TestAds>();
        // The position is the box's centre, so half the width is added to the margin: 24 + 200
        // puts the left edge of a 400 wide box at 24. The note and the status line use the same
        // sum.
        var title = Label("Title", canvas.Transform, "AD STACK", 44f, new Vector2(0, 1), new Vector2(24 + 200, -50), new Vector2(400, 56), FontStyle.Bold);
        title.Alignment = TextAnchor.MiddleLeft;
        title.Color = UIStyle.Text;
        var note = Label("Note", canvas.Transform, "Simulated ad network: nothing is requested from or sent to the internet", 20f, new Vector2(0, 1),
            new Vector2(24 + 400, -88), new Vector2(800, 28));
        note.Alignment = TextAnchor.MiddleLeft;
        note.Color = UIStyle.TextMuted;
        var status = Label("Status", canvas.Transform, "", 20f, new Vector2(1, 1), new Vector2(-24 - 280, -50), new Vector2(560, 28));
        status.Alignment = TextAnchor.MiddleRight;
        status.Color = UIStyle.Accent;
        driver.statusLine = status;

        (string key, string title)[] units =
        [
            (ManagerAds.AdUnitKey(ManagerAds.InterstitialAdUnit.Common), "Interstitial · common"),
            (ManagerAds.AdUnitKey(ManagerAds.InterstitialAdUnit.Countdown), "Interstitial · countdown"),
            (ManagerAds.AdUnitKey(ManagerAds.RewardedAdUnit.Common), "Rewarded · common"),
            (ManagerAds.AdUnitKey(ManagerAds.BannerAdUnit.Common), "Banner · common"),
        ];
        var rows = new TestAds.Row[units.Length];
        // The index only sets a card's place from the top; the key ties its buttons and labels to
        // the ad unit.
        for (int i = 0; i < units.Length; i++) rows[i] = BuildRow(canvas.Transform, i, units[i].key, units[i].title, driver);
        driver.rows = rows;
    }

    private static TestAds.Row BuildRow(Transform parent, int index, string key, string heading, TestAds driver)
    {
        // Cards are 100 high at a step of 110, which leaves gaps of 10: index 0 starts 116 below
        // the top, index 3 at 446.
        var card = UIKit.RoundedPanel("Unit" + index, parent, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1),
            new Vector2(0, -116 - index * 110), new Vector2(1232, 100), Card);
        var name = UIKit.Text("Name", card.Transform, heading, 26f, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(20, -10), new Vector2(600, 34),
            bold: true, color: UIStyle.Text);
        name.UpperCase = true;
        var state = UIKit.Text("State", card.Transform, "", 20f, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(20, -44), new Vector2(640, 24),
            color: UIStyle.Accent);
        var detail = UIKit.Text("Detail", card.Transform, "", 18f, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(20, -70), new Vector2(600, 22),
            color: UIStyle.TextMuted);
        // One line that shrinks from 18 to 12 instead of wrapping: the box ends at x 620, just
        // before the Activate button at 636.
        detail.WordWrap = false;
        detail.AutoSize = true;
        detail.FontSizeMin = 12;
        detail.FontSizeMax = 18;
        // Centres step by 196 for buttons 180 wide, a gap of 16: 506, 310 and 114 in from the
        // card's right edge.
        var activate = UIKit.Button("Activate", card.Transform, "Activate", new Vector2(-24 - 90 - 2 * 196, 0), new Vector2(180, 56), anchor: new Vector2(1, 0.5f));
        activate.OnClick.AddPersistentListener(() => driver.Activate(key));
        var show = UIKit.Button("Show", card.Transform, "Show", new Vector2(-24 - 90 - 196, 0), new Vector2(180, 56), primary: true, anchor: new Vector2(1, 0.5f));
        show.OnClick.AddPersistentListener(() => driver.Show(key));
        var deactivate = UIKit.Button("Deactivate", card.Transform, "Deactivate", new Vector2(-24 - 90, 0), new Vector2(180, 56), anchor: new Vector2(1, 0.5f));
        deactivate.OnClick.AddPersistentListener(() => driver.Deactivate(key));
        // Carries the same key the buttons pass, so the driver can match a call to its row.
        return new TestAds.Row { key = key, title = heading, stateLine = state, detailLine = detail };
    }
}

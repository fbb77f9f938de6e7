using System.Numerics;
using Brontel.Ads;
using Zorq.Engine;
using Zorq.Game.Cars;
using static Zorq.Game.ContentKit;

namespace Zorq.Game;

/// <summary>
/// The game's own simulated ads: a full-screen interstitial (a catalogue car on a plain backdrop, a 5 s countdown,
/// then the close control top right), a rewarded ad (the same car, closable at any time, a claim control once its
/// 5 s have run) and a banner strip along the bottom, as high as the banner veil. Each is clearly marked as an
/// advertisement; every label sits on a plate that keeps its random colour readable.
/// </summary>
internal static class FakeAdsContent
{
    public const string AdvertisementKey = "str_ads_advertisement";
    public const string HeadlineKey = "str_ads_headline";
    public const string SublineKey = "str_ads_subline";
    public const string RewardInKey = "str_ads_reward_in";
    public const string ClaimKey = "str_general_claim";

    private static readonly Color Backdrop = new(0.10f, 0.12f, 0.17f, 1f);
    /// <summary>The stage behind the car, the same in the picture and around it.</summary>
    internal static readonly Color StageColor = new(0.84f, 0.88f, 0.93f, 1f);

    public static void RegisterTemplates()
    {
        Resources.RegisterTemplate(FakeAdsManager.InterstitialTemplatePath, root => BuildFullScreen(root, rewarded: false));
        Resources.RegisterTemplate(FakeAdsManager.RewardedTemplatePath, root => BuildFullScreen(root, rewarded: true));
        Resources.RegisterTemplate(FakeAdsManager.BannerTemplatePath, BuildBanner);
    }

    private static RectTransform Root(GameObject root, string name)
    {
        root.Name = name;
        root.Layer = 5;
        var rt = (RectTransform)root.AddComponent(typeof(RectTransform));
        rt.StretchToParent();
        return rt;
    }

    /// <summary>A label on its own plate; returns the label.</summary>
    private static TextLabel PlatedLabel(string name, Transform parent, string key, float size, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 box, bool bold)
    {
        var plate = UIKit.RoundedPanel(name, parent, anchor, anchor, pivot, position, box, FakeAdLabelPlate.Dark);
        plate.RaycastTarget = false;
        plate.GameObject.AddComponent<FakeAdLabelPlate>().plate = plate;
        var label = key.StartsWith("str_", StringComparison.Ordinal)
            ? UIKit.LocalizedText("Label", plate.Transform, key, size, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-24, 0), TextAnchor.MiddleCenter, bold)
            : UIKit.Text("Label", plate.Transform, key, size, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-24, 0), TextAnchor.MiddleCenter, bold);
        label.UpperCase = bold;
        label.AutoSize = true;
        label.FontSizeMin = 14;
        label.FontSizeMax = size;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A control whose label takes a random colour at each show and whose fill is its plate.</summary>
    private static Button PlatedButton(string name, Transform parent, string text, string? key, Vector2 anchor, Vector2 position, Vector2 size, params Action[] onClick)
    {
        var button = UIKit.Button(name, parent, text, position, size, primary: false, anchor: anchor, textKey: key);
        var plate = button.GameObject.AddComponent<FakeAdLabelPlate>();
        plate.plate = button.TargetGraphic;
        foreach (var action in onClick) button.OnClick.AddPersistentListener(action);
        return button;
    }

    private static void BuildFullScreen(GameObject root, bool rewarded)
    {
        var rt = Root(root, rewarded ? "FakeRewarded" : "FakeInterstitial");
        var visual = root.AddComponent<VisualFakeAd>();
        visual.rewardTime = 5f;
        visual.fullScreen = true;

        // an opaque backdrop that takes every tap: nothing of the game shows or reacts under the ad
        var backdrop = Fill("Backdrop", rt);
        backdrop.AddComponent<Image>().Color = Backdrop;

        // the car on its plain stage
        var stage = UIKit.RoundedPanel("Stage", rt, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 40), new Vector2(848, 477), StageColor);
        stage.RaycastTarget = false;
        var picture = Rect("Car", stage.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-16, -16)).AddComponent<RawImage>();
        picture.RaycastTarget = false;
        var preview = root.AddComponent<FakeAdCarPreview>();
        preview.picture = picture;

        PlatedLabel("Tag", rt, AdvertisementKey, 22f, new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -24), new Vector2(260, 44), bold: true);
        PlatedLabel("Headline", rt, HeadlineKey, 34f, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, rewarded ? 96 : 70), new Vector2(640, 54), bold: true);

        if (!rewarded)
        {
            PlatedLabel("Subline", rt, SublineKey, 22f, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(560, 40), bold: false);
            // the countdown top right, where the close control takes its place once the time is up
            visual.countdownTimer = PlatedLabel("Countdown", rt, "5.0", 28f, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-24, -24), new Vector2(76, 64), bold: true);
            var close = PlatedButton("Close", rt, "X", null, new Vector2(1, 1), new Vector2(-24 - 32, -24 - 32), new Vector2(64, 64), visual.CloseAd);
            visual.claimRewardButton = close.GameObject;
            visual.closeControl = close;
            return;
        }

        // closing early pays nothing; the claim pays and closes
        visual.closeControl = PlatedButton("Close", rt, "X", null, new Vector2(1, 1), new Vector2(-24 - 32, -24 - 32), new Vector2(64, 64), visual.CloseAd);
        var countdown = Rect("CountdownGroup", rt, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(420, 60));
        PlatedLabel("RewardIn", countdown.Transform, RewardInKey, 26f, new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(300, 60), bold: true);
        visual.countdownTimer = PlatedLabel("Countdown", countdown.Transform, "5.0", 30f, new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(108, 60), bold: true);
        visual.countdownGroup = countdown;
        var claim = PlatedButton("Claim", rt, "", ClaimKey, new Vector2(0.5f, 0), new Vector2(0, 24 + 32), new Vector2(320, 64), visual.GotReward, visual.CloseAd);
        visual.claimRewardButton = claim.GameObject;
    }

    private static void BuildBanner(GameObject root)
    {
        var rt = Root(root, "FakeBanner");
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = new Vector2(1, FakeAdBannerStrip.HeightFraction(720));
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
        root.AddComponent<FakeAdBannerStrip>();
        var visual = root.AddComponent<VisualFakeAd>();
        visual.fullScreen = false;

        root.AddComponent<Image>().Color = new Color(Backdrop.r, Backdrop.g, Backdrop.b, 0.97f);
        var line = Rect("Line", rt, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 3));
        line.AddComponent<Image>().Color = UIStyle.Accent;

        // the car small on the left, then the words
        var stage = UIKit.RoundedPanel("Stage", rt, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(24, -1), new Vector2(150, 84), StageColor);
        stage.RaycastTarget = false;
        var picture = Rect("Car", stage.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-8, -8)).AddComponent<RawImage>();
        picture.RaycastTarget = false;
        var preview = root.AddComponent<FakeAdCarPreview>();
        preview.picture = picture;
        preview.width = 384;
        preview.height = 216;

        PlatedLabel("Tag", rt, AdvertisementKey, 18f, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(192, 0), new Vector2(190, 40), bold: true);
        // the words end by x 840, inside the narrowest window the game lays out for (900x1100 gives 869 wide)
        PlatedLabel("Headline", rt, HeadlineKey, 28f, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(400, 18), new Vector2(440, 44), bold: true);
        PlatedLabel("Subline", rt, SublineKey, 18f, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(400, -26), new Vector2(440, 32), bold: false);
    }
}

/// <summary>Keeps the banner strip as high as the banner veil: 0.1558 of the screen height up to 1080 px, 0.1143 above.</summary>
public class FakeAdBannerStrip : Behaviour
{
    private int _height = -1;

    public static float HeightFraction(int screenHeight) => BannerVeil.TopFor(screenHeight);

    protected override void OnEnable() => Fit();

    protected override void Update() => Fit();

    private void Fit()
    {
        int h = Screen.height;
        if (h == _height || Transform is not RectTransform rt) return;
        _height = h;
        rt.AnchorMax = new Vector2(1, HeightFraction(h));
    }
}

/// <summary>
/// The catalogue car of a simulated ad, in its paint on a plain stage far from everything, seen three-quarter front
/// by a camera of its own. The car is picked, built and drawn into the ad's picture once, when the ad is made, and
/// then put away: showing the ad draws nothing more than its panel.
/// </summary>
public class FakeAdCarPreview : Behaviour
{
    /// <summary>The stage's layer: no other camera draws it.</summary>
    public const int StageLayer = 29;
    // the nose about 50 degrees off the camera's line: a three-quarter front view
    private const float Yaw = 12f;

    public RawImage? picture;
    /// <summary>The car shown; none picks one of the catalogue at random.</summary>
    public CarID car = CarID.none;
    public int width = 640, height = 360;

    private GameObject? _stage;
    private RenderTexture? _target;
    private static int _slot;

    static FakeAdCarPreview() => EngineContext.RegisterStaticReset(() => _slot = 0);

    public CarID ShownCar { get; private set; } = CarID.none;

    /// <summary>The car has been drawn into the picture.</summary>
    public bool Drawn => _stage?.GetComponentInChildren<FakeAdSnapshot>(true) is { drawn: true };

    protected override void Awake()
    {
        if (picture is null) return;
        var cars = CarDesigns.Cars.Where(c => c != CarID.car_extra).ToArray();
        ShownCar = car != CarID.none && CarDesigns.Get(car) != null
            ? car
            : cars[Math.Clamp((int)(FakeAdsRandom.Draw() * cars.Length), 0, cars.Length - 1)];
        var design = CarDesigns.Get(ShownCar)!;

        // each preview on a spot of its own, far below the world
        var origin = new Vector3(4000f + 60f * (_slot++ % 64), -9000f, 0f);
        _stage = new GameObject("FakeAdStage") { Layer = StageLayer };
        EngineObject.DontDestroyOnLoad(_stage);
        _stage.Transform.Position = origin;
        var floor = Solid("Floor", Mesh.Cylinder(design.Length * 0.6f, 0.06f, 48), new Color(0.70f, 0.74f, 0.80f), new Vector3(0, -0.03f, 0), parent: _stage.Transform);
        floor.Layer = StageLayer;
        var turntable = new GameObject("Turntable") { Layer = StageLayer };
        turntable.Transform.SetParent(_stage.Transform, false);
        turntable.Transform.LocalEulerAngles = new Vector3(0, Yaw, 0);
        CarModelFactory.BuildVisual(ShownCar, turntable, CarModelKind.Display);
        foreach (var t in turntable.GetComponentsInChildren<Transform>(true)) t.GameObject.Layer = StageLayer;

        _target = new RenderTexture(width, height) { Name = "FakeAdCar" };
        var cam = new GameObject("FakeAdCamera") { Layer = StageLayer };
        cam.Transform.SetParent(_stage.Transform, false);
        var camera = cam.AddComponent<Camera>();
        camera.BackgroundColor = FakeAdsContent.StageColor;
        camera.CullingMask = 1 << StageLayer;
        camera.FieldOfView = 24f;
        camera.NearClipPlane = 0.5f;
        camera.FarClipPlane = 60f;
        camera.TargetTexture = _target;
        float distance = design.Length * 1.6f + 2.2f;
        cam.Transform.LocalPosition = new Vector3(-0.62f * distance, 0.32f * distance, 0.78f * distance);
        cam.Transform.LookAt(origin + new Vector3(0, design.Height * 0.42f, 0));
        cam.AddComponent<FakeAdSnapshot>();
        picture.Texture = _target;
    }

    protected override void OnDestroy()
    {
        if (EngineObject.Alive(_stage)) EngineObject.Destroy(_stage);
        _target?.Release();
    }
}

/// <summary>Lets its camera draw once, then puts the stage away: the picture it drew stays.</summary>
public class FakeAdSnapshot : Behaviour, IPostRenderHandler
{
    public bool drawn;

    public void OnPostRender(Camera camera)
    {
        drawn = true;
        camera.Enabled = false;
    }

    protected override void Update()
    {
        if (drawn && Transform.Parent is { } stage) stage.GameObject.SetActive(false);
    }
}

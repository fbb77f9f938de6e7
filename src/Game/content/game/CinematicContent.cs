using System.Numerics;
using Zorq.Engine;
using Zorq.Packages.Tweening;
using static Zorq.Game.ContentKit;

namespace Zorq.Game.Content;

/// <summary>
/// The driving scene's cinematic set, left idle as the game has it: the controller with its animated camera (a 6 s
/// swing round its reference point, <see cref="AnimationEndsListener"/> on it) and the screen "P_UI_CinematicCanvas"
/// with the zone's and the garage's titles and the skip button.
/// </summary>
internal static class CinematicContent
{
    public const float FlySeconds = 6f;

    public static void RegisterTemplates() => Resources.RegisterTemplate(UINavigationManager.TemplatePath(typeof(CinematicCanvas)), BuildCanvas);

    /// <summary>The controller and its camera in the scene being built (the camera off until a cinematic plays).</summary>
    public static CinematicController Build(Transform thirdPersonCamera)
    {
        var go = new GameObject("CinematicController");
        var controller = go.AddComponent<CinematicController>();
        controller.thirdPersonCamera = thirdPersonCamera;
        var camGo = new GameObject("CinematicCamera");
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = World.WorldScenes.FarClip;
        cam.ClearFlags = CameraClearFlags.Sky;
        var animator = camGo.AddComponent<Animator>();
        animator.Controller = FlyOver();
        animator.Enabled = false;
        camGo.SetActive(false);
        controller.cinematicCameraAnimator = animator;
        return controller;
    }

    /// <summary>
    /// Idle until the controller's trigger, then "Fly": round the reference point at 14 m, rising, looking in; leaving
    /// it (after its length) tells the controller, and the machine waits in Idle for the next one.
    /// </summary>
    public static AnimatorController FlyOver()
    {
        var c = new AnimatorController();
        c.Parameters[""] = AnimatorParameterType.Trigger;
        var fly = c.AddState("Fly", FlySeconds);
        var keys = new List<TransformKey>();
        for (int i = 0; i <= 6; i++)
        {
            float t = i / 6f, a = MathF.PI * (0.25f + 1.1f * t);
            var p = new Vector3(MathF.Sin(a) * 14f, 4f + 6f * t, MathF.Cos(a) * 14f);
            var look = MathUtil.ToEuler(MathUtil.LookRotation(Vector3.Normalize(new Vector3(0, 1, 0) - p), Vector3.UnitY));
            keys.Add(new TransformKey(t * FlySeconds, p, look));
        }
        fly.Tracks.Add(new TransformTrack("", keys.ToArray()));
        fly.Behaviours.Add(new AnimationEndsListener());
        c.AddState("Idle");
        c.AddTransition("Fly", "Idle").AfterExitTime();
        c.AddTransition("Idle", "Fly").When("");
        c.DefaultState = "Idle";
        return c;
    }

    private static void BuildCanvas(GameObject root)
    {
        UIContent.PanelRoot(root, nameof(CinematicCanvas));
        var screen = root.AddComponent<CinematicCanvas>();
        // letterbox bars
        foreach (var (name, anchor) in new[] { ("BarTop", 1f), ("BarBottom", 0f) })
            Rect(name, root.Transform, new Vector2(0, anchor), new Vector2(1, anchor), new Vector2(0.5f, anchor), Vector2.Zero, new Vector2(0, 72)).AddComponent<Image>().Color = new Color(0, 0, 0, 0.92f);

        var zone = Rect("RootZone", root.Transform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(48, 120), new Vector2(720, 140));
        var group = zone.AddComponent<CanvasGroup>();
        var sub = UIKit.Text("NewZone", zone.Transform, CinematicCanvas.NewZone, 26f, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(700, 36), bold: true, color: UIStyle.Accent);
        sub.RaycastTarget = false;
        screen.txtZone = UIKit.Text("Title", zone.Transform, "", 56f, new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), Vector2.Zero, new Vector2(700, 80), bold: true);
        screen.txtZone.UpperCase = true;
        screen.rootZone = zone;
        screen.inSequenceZone = FadeIn(root, zone, screen);

        var garage = Rect("RootGarage", root.Transform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(48, 120), new Vector2(720, 100));
        garage.AddComponent<CanvasGroup>();
        var garageTitle = UIKit.LocalizedText("Title", garage.Transform, "str_cinematic_garage", 56f, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero, bold: true);
        garageTitle.UpperCase = true;
        screen.rootGarage = garage;
        screen.inSequenceGarage = FadeIn(root, garage, screen);
        zone.SetActive(false);
        garage.SetActive(false);

        var skip = UIKit.Button("Skip", root.Transform, "", new Vector2(-24 - 100, 72 + 24 + 30), new Vector2(200, 60), anchor: new Vector2(1, 0), textKey: "str_cinematic_skip");
        skip.OnClick.AddPersistentListener(screen.SkipCinematic);
    }

    /// <summary>The title fading and sliding in; the skip is offered once it is in.</summary>
    private static ZorqSequence FadeIn(GameObject holder, GameObject target, CinematicCanvas screen)
    {
        var seq = holder.AddComponent<ZorqSequence>();
        seq.sequenceSteps.Add(new ZorqSequenceStep { target = target, animationType = AnimType.Fade, duration = 0.6f, targetFloat = 0f, from = true });
        seq.sequenceSteps.Add(new ZorqSequenceStep { target = target, animationType = AnimType.Move, duration = 0.6f, targetVector2 = new Vector2(-60, 0), relative = true, from = true, join = true, ease = Ease.OutCubic });
        seq.OnSequenceComplete.AddPersistentListener(screen.SkipMessageShown);
        return seq;
    }
}

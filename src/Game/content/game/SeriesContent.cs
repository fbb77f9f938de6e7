/*
 * Supplies what the fifteen series need to run: catalogue entries and star rewards, the stage
 * layouts, the scenes that present them and the result panel. RegisterScenes ties scene names to
 * builders, and a scene is built from there when it is opened. GetStage turns a route into a
 * start, gates and a finish and caches it, so the series scene's camera, the terrain and the stage
 * all work from the same layout. The camera and the terrain pick their series from the manager's
 * currentSerie, so that has to be set before loading; SeriesStageStart at the end does this in
 * that order for development runs.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Audio.ManagerAudio;
using Zorq.Game.Vehicle;
using Zorq.Game.World;
using static Zorq.Game.ContentKit;
using static Zorq.Game.Menu.MenuKit;

namespace Zorq.Game.Content;

/// <summary>
/// The series' content: the catalogue's fifteen series and its star rewards, the series scene "LV_03Series", the
/// three walled terrains made from the sectors, the fifteen stages with their routes, and the result panel.
/// </summary>
internal static class SeriesContent
{
    /// <summary>
    /// Bounds the catalogue, the scene registration and the checks of a requested number. Raising
    /// it takes more than this line: Routes needs an entry for each new number, TerrainOf decides
    /// its terrain, and StageScenes has to know its scene.
    /// </summary>
    public const int SeriesCount = 15;
    /// <summary>The developer scene that opens the stage <see cref="SeriesVariable"/> names (1-15).</summary>
    public const string StageScene = "SeriesStage", SeriesVariable = "ZORQ_SERIES";
    public const string TransportScene = "TransportMission", PanelsScene = "ResultPanels";

    /// <summary>The stars each reward waits for, and the currency it gives.</summary>
    public static readonly (int stars, int currency)[] StarRewards =
        [(3, 1000), (9, 2500), (15, 4000), (24, 6000), (36, 8000), (45, 12000)];

    /// <summary>
    /// Appends to the manager's lists without clearing them, so a second call on the same manager
    /// would enter the series and rewards twice. The IDs run from 1, not 0.
    /// </summary>
    public static void Catalogue(ManagerSeries manager)
    {
        for (int i = 1; i <= SeriesCount; i++) manager.serieInfoList.Add(new SerieInfo { serieID = i });
        // With three stars a series the catalogue holds 15 × 3 = 45, so the last reward, at 45,
        // takes full marks everywhere. Raising a threshold beyond that would put its reward out of
        // reach.
        foreach (var (stars, currency) in StarRewards)
            manager.serieRewardsList.Add(new ManagerSeries.SerieStarReward
            {
                starsRequired = stars, rewardType = ManagerSeries.SerieStarReward.starRewardType.currency, rewardIdOrAmount = currency,
            });
        // The thresholds match full marks on the terrains before: five forest series give 5 × 3 =
        // 15 stars, forest and mountain together 30. Stars from any series can make up the number
        // if the manager compares totals.
        manager.starsForMountain = 15;
        manager.starsForDesert = 30;
    }

    // ---- the stages ------------------------------------------------------------------------------------------------

    private static Vector2 P(float x, float z) => new(x, z);

    /// <summary>Each stage's route (its legs and waypoints); the kind is the row's. Trials run the sectors' roads, cargo runs their roughest.</summary>
    private static readonly Dictionary<int, (CourseLeg[] legs, int gates)> Routes = new()
    {
        // forest: the lake and the village
        [1] = ([new RoadLeg("F_VillageWest", 17, 345), new RoadLeg("F_ForestRoad", 0, 528), new RoadLeg("F_LakeNorth", 247, 40)], 8),
        [2] = ([new RoadLeg("F_LakeEastRoad", 20, 258), new RoadLeg("F_LakeNorth", 0, 247)], 4),
        [3] = ([new RoadLeg("F_LakeWest", 12, 786), new RoadLeg("F_LakeEastRoad", 258, 17), new RoadLeg("F_VillageWest", 0, 200)], 9),
        [4] = ([new RoadLeg("F_SawmillRoad", 136, 8), new RoadLeg("F_LakeSouthRoad", 18, 290)], 4),
        [5] = ([new RoadLeg("F_ForestRoad", 528, 12), new RoadLeg("F_VillageWest", 345, 17), new RoadLeg("F_LakeWest", 10, 480)], 10),
        // mountain: the switchbacks, the bridge, the city
        [6] = ([new RoadLeg("M_Switchbacks", 300, 860)], 5),
        [7] = ([new RoadLeg("M_Switchbacks", 320, 1372), new RoadLeg("M_CitySouth", 0, 160)], 10),
        [8] = ([new RoadLeg("M_BridgeRoad", 160, 700)], 5),
        [9] = ([new RoadLeg("M_BridgeRoad", 150, 917), new RoadLeg("M_CityEastStreet", 0, 140), new RoadLeg("M_CityNorth", 170, 0), new RoadLeg("M_LookoutRoad", 0, 167)], 11),
        [10] = ([new RoadLeg("M_LookoutRoad", 167, 0), new RoadLeg("M_CityNorth", 0, 170), new RoadLeg("M_GarageRoad", 0, 171)], 5),
        // desert: the canyon, the dunes, the airfield
        [11] = ([new RoadLeg("D_CanyonRoad", 21, 824), new RoadLeg("D_AirfieldNorth", 381, 20)], 10),
        [12] = ([new RoadLeg("D_TownStreet", 8, 170), new RoadLeg("D_MotelRoad", 0, 120),
            new GroundLeg([P(1690, 290), P(1720, 330), P(1760, 350), P(1800, 335), P(1830, 300)], 9f), new RoadLeg("D_MotelRoad", 240, 264)], 5),
        [13] = ([new RoadLeg("Highway", 360, 686, 4.25f), new RoadLeg("D_TownStreet", 0, 170), new RoadLeg("D_AirfieldRoad", 0, 347), new RoadLeg("D_Apron", 0, 280)], 11),
        [14] = ([new RoadLeg("D_AirfieldRoad", 9, 347), new RoadLeg("D_Apron", 0, 120),
            new GroundLeg([P(1770, 690), P(1820, 722), P(1860, 735), P(1900, 745)], 12f)], 5),
        [15] = ([new RoadLeg("D_CanyonRoad", 815, 21), new RoadLeg("D_TownStreet", 0, 170), new RoadLeg("D_MotelRoad", 0, 264)], 12),
    };

    /// <summary>A stage laid out: its start (the route's first point), its waypoints, its finish and the whole driving line.</summary>
    public sealed record Stage(int Serie, Series.SeriesTerrain Terrain, Zone Zone, WorldPose Start, CoursePoint[] Waypoints, CoursePoint Finish, CoursePoint[] Line);

    /// <summary>
    /// Layouts made so far, by series number. GetStage is the one place that reads or fills it,
    /// under a lock on the dictionary itself, and entries stay for the life of the process. Callers
    /// share the record and its arrays, so they must not alter them.
    /// </summary>
    private static readonly Dictionary<int, Stage> Laid = new();

    /// <summary>
    /// Splits by number alone: 1-5 forest, 6-10 mountain, the rest desert. There is no range check,
    /// so 0 counts as forest and 16 as desert; callers are expected to pass 1-15.
    /// </summary>
    public static Series.SeriesTerrain TerrainOf(int serie) => serie <= 5 ? Series.SeriesTerrain.FOREST : serie <= 10 ? Series.SeriesTerrain.MOUNTAIN : Series.SeriesTerrain.DESERT;

    /// <summary>
    /// Forest is the default arm, so a terrain added later would use the forest's sector until it
    /// gets its own line.
    /// </summary>
    public static Zone ZoneOf(Series.SeriesTerrain terrain) => terrain switch
    {
        Series.SeriesTerrain.MOUNTAIN => Zone.Mountain,
        Series.SeriesTerrain.DESERT => Zone.Desert,
        _ => Zone.Forest,
    };

    /// <summary>
    /// Returns the cached layout or makes it on first use. A number without a route throws
    /// KeyNotFoundException at the Routes lookup, before anything is stored, so a failed call
    /// leaves no half-made entry.
    /// </summary>
    public static Stage GetStage(int serie)
    {
        // Held during the whole layout, so two callers asking for the same new series do not both
        // compute it and both receive the same record.
        lock (Laid)
        {
            if (Laid.TryGetValue(serie, out var s)) return s;
            // The gate count belongs to the route and is passed on as the number to place: series
            // 2 asks for 4 gates along its two lake roads.
            var (legs, gates) = Routes[serie];
            // The legs are joined into one driving line in the order they are listed, so the order
            // in Routes is the driving order, and the first leg's beginning and the last leg's end
            // become start and finish.
            var line = ChallengeCourses.BuildLine(legs);
            var terrain = TerrainOf(serie);
            var start = line[0];
            // The heading comes from the line's direction at its first point, so the car faces
            // along the route. Start and finish are simply the line's two ends; an empty line
            // would already have failed at line[0].
            s = new Stage(serie, terrain, ZoneOf(terrain), WorldPose.At(start.Position, WorldPlacement.Heading(start.Tangent)),
                ChallengeCourses.PlaceGates(line, gates, false), line[^1], line);
            Laid[serie] = s;
            return s;
        }
    }

    // ---- the scenes ------------------------------------------------------------------------------------------------

    public static void RegisterScenes()
    {
        // Scenes are registered under the text of their enum member. The name here and the
        // ToString calls below must agree with what the loader asks for.
        SceneCatalog.Register(nameof(Scenes.LV_03Series), _ => BuildSeriesScene());
        foreach (var terrain in Enum.GetValues<Series.SeriesTerrain>())
        {
            var t = terrain;
            // StageScenes wants a series number even when just the terrain's scene is needed, so
            // the first of each group stands for it: 1, 6 or 11. The stage half is dropped. A null
            // answer throws here, at registration, and not later when the scene is opened.
            var (scene, _) = ActionPhaseSerieLogic.StageScenes(t, t switch { Series.SeriesTerrain.FOREST => 1, Series.SeriesTerrain.MOUNTAIN => 6, _ => 11 })!.Value;
            SceneCatalog.Register(scene.ToString(), _ => BuildTerrain(t));
        }
        for (int i = 1; i <= SeriesCount; i++)
        {
            // The copy is needed because a for loop has one i that its lambdas share. Without it,
            // each stage builder would run with the value after the loop, 16, for which Routes has
            // no entry.
            int serie = i;
            var (_, stage) = ActionPhaseSerieLogic.StageScenes(TerrainOf(serie), serie)!.Value;
            SceneCatalog.Register(stage.ToString(), _ => BuildStage(serie));
        }
        // These developer scenes hold one object whose component does the rest once it starts.
        SceneCatalog.Register(StageScene, _ => new GameObject(StageScene).AddComponent<SeriesStageStart>());
        SceneCatalog.Register(TransportScene, _ => new GameObject(TransportScene).AddComponent<TransportMissionStart>());
        SceneCatalog.Register(PanelsScene, _ => new GameObject(PanelsScene).AddComponent<PanelsDriveStart>());
    }

    /// <summary>The series being started (the catalogue's, else the first): the stage the scene's camera starts over.</summary>
    private static int CurrentSerie() => ManagerSeries.instance is { currentSerie: >= 1 and <= SeriesCount } m ? m.currentSerie : 1;

    /// <summary>
    /// "LV_03Series": the sun and sky, the lighting, the action phase (its car comes from the stage), the chase
    /// camera, the HUD with its navigator and top bar, and the series counter under the pause button.
    /// </summary>
    private static void BuildSeriesScene()
    {
        GameLayers.SetUpCollisions();
        WorldScenes.DayLighting();
        // One sun serves several systems: the day and night switcher, the light cycle and the
        // action phase all receive this same light, so it has to exist before they are set up.
        var sun = ContentKit.Sun(WorldScenes.SunEuler, WorldScenes.SunColor, 1.1f);
        var lighting = new GameObject("LightMapGlobalSwitcher").AddComponent<LightMapGlobalSwitcher>();
        lighting.DirectionalLightDay = sun.Transform;
        var sky = new GameObject("WorldSky").AddComponent<WorldSkyLighting>();
        sky.dayHorizon = WorldScenes.DayHorizon; sky.dayZenith = WorldScenes.DayZenith; sky.dayAmbient = WorldScenes.DayAmbient;
        // The night's ambient light comes from DriveScene, while the other sky and fog values are
        // those of WorldScenes.
        sky.nightHorizon = WorldScenes.NightHorizon; sky.nightZenith = WorldScenes.NightZenith; sky.nightAmbient = DriveScene.NightAmbient;
        sky.fogStart = WorldScenes.FogStart; sky.fogEnd = WorldScenes.FogEnd;
        // the series run under the eight-state light cycle: day, afternoon, night and sunrise, 10 s a state
        World.DayNightHDContent.MainSet(sun);

        var phaseGo = new GameObject("ActionPhaseLogic");
        var phase = phaseGo.AddComponent<ActionPhaseLogic>();
        phase.SpawnSelectedCarAtStart = true;
        phase.lightDayTransform = sun.Transform;
        var music = phaseGo.AddComponent<Music_AudioEvent>();
        music.music = MUSIC_ZONE.Gameplay;
        phase.gameMusic = music;
        // The camera needs the start before the stage scene has supplied its spawn point, so it
        // asks GetStage directly. BuildStage later takes the same cached record, which keeps
        // camera and car at one place.
        phase.vehicleCamera = DriveScene.ChaseCamera(GetStage(CurrentSerie()).Start);
        foreach (var effect in new[] { Effects.ParticlePresets.CarParticlesTemplate, Effects.ParticlePresets.TireSmokeTemplate })
            if (Resources.LoadTemplate(effect) is { } template)
            {
                // Both templates are searched for both components, including on inactive children,
                // and ??= keeps the first one found. A template that cannot be loaded is skipped,
                // and a component found in neither leaves its field unset.
                var fx = EngineObject.Instantiate(template);
                phase.zorq_TireSmoke ??= fx.GetComponentInChildren<ZORQ_TireSmoke>(true);
                phase.car_Particles ??= fx.GetComponentInChildren<CarParticles>(true);
            }

        var canvas = ContentKit.Canvas("DriveCanvas", 10);
        // Returns the parent for what has to lie within the navigator's area; the top bar goes
        // there, while the veil is put on the canvas itself.
        var safe = UIContent.AddNavigator(canvas);
        // the top bar the pause and the store show over the stage, as in the driving scene
        Menu.MenuScreensContent.TopBar(safe);
        UIContent.AddBannerVeil(canvas);
        new GameObject("AdvancedToastsManager").AddComponent<AdvancedToastsManager>();
        new GameObject("UIGameLogic").AddComponent<UIGameLogic>();
        BuildCounter();
    }

    /// <summary>The run's counter: the clock or the cargo left, in a card under the pause button.</summary>
    private static void BuildCounter()
    {
        // A canvas of its own, so the counter has its sort order apart from the drive canvas,
        // which uses 10.
        var canvas = ContentKit.Canvas("SeriesHUD", TransporterContent.HudSortOrder);
        // The counter is for reading only. With its raycaster off, this canvas takes no touches
        // from the controls it may lie over.
        canvas.GetComponent<GraphicRaycaster>()!.Enabled = false;
        // Measured from the top left corner: 24 margin, 84 for the button and a gap of 16 put the
        // card's top 124 below the screen's edge.
        var panel = Rect("SeriesCounter", canvas.Transform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -24 - 84 - 16), new Vector2(260, 84));
        // A nested canvas on the counter's own panel can be switched on and off without
        // deactivating the object, so UIHudSeries on the same object keeps running while the card
        // is hidden.
        var inner = panel.AddComponent<Canvas>();
        var card = UIKit.RoundedPanel("Card", panel.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero, UIStyle.Panel);
        card.RaycastTarget = false;
        var edge = Rect("Edge", card.Transform, new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(6, -24));
        edge.AddComponent<Image>().Color = UIStyle.Accent;
        var hud = panel.AddComponent<UIHudSeries>();
        hud.canvas = inner;
        hud.lbTimer = TransporterContent.Rich(card.Transform, "Counter", 36f, new Vector2(0.5f), Vector2.Zero, new Vector2(220, 64), TextAnchor.MiddleLeft, UIStyle.Text);
        hud.lbTimer.FontStyle = FontStyle.Bold;
        // Gives the label a defined text before the run writes a time or a cargo count.
        hud.lbTimer.Text = SeriesTrialManager.NoTime;
        // Starts hidden; the HUD component holds this canvas and so has the means to show it when
        // a run begins.
        inner.Enabled = false;
    }

    /// <summary>A terrain: the sector's world with walls along its bounds.</summary>
    private static GameObject BuildTerrain(Series.SeriesTerrain terrain)
    {
        var zone = ZoneOf(terrain);
        var (scene, _) = ActionPhaseSerieLogic.StageScenes(terrain, terrain switch { Series.SeriesTerrain.FOREST => 1, Series.SeriesTerrain.MOUNTAIN => 6, _ => 11 })!.Value;
        // Uses the current series if it belongs to this terrain, else the terrain's first. With
        // series 8 current, the mountain is built for 8 and the desert for 11. The check keeps a
        // start position from another sector out of this one.
        int serie = ManagerSeries.instance is { currentSerie: >= 1 and <= SeriesCount } m && TerrainOf(m.currentSerie) == terrain ? m.currentSerie
            : terrain switch { Series.SeriesTerrain.FOREST => 1, Series.SeriesTerrain.MOUNTAIN => 6, _ => 11 };
        var root = WorldScenes.BuildSeriesTerrain(zone, scene.ToString(), GetStage(serie).Start.Position);
        var b = WorldSectors.Get(zone).Bounds;
        var walls = new GameObject("Walls");
        walls.Transform.SetParent(root.Transform, false);
        // Wall height and thickness. The walls are centred on y = 0, so a height of 400 reaches
        // from -200 to 200 and covers slopes and jumps within that range.
        const float H = 400f, T = 4f;
        void Wall(string name, Vector3 centre, Vector3 size)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(walls.Transform, false);
            // Set as a world position after the parent is assigned, because the sector's bounds
            // are world coordinates too. The collider has no visible mesh, so the wall stops the
            // car without being seen.
            go.Transform.Position = centre;
            go.AddComponent<BoxCollider>().Size = size;
        }
        // The centre lies half a thickness outside the bounds, so the inner face falls exactly on
        // MinX and no drivable ground is lost. The length adds a thickness at both ends to close
        // the corners: a depth of 1000 gives a wall of 1008. Center.Y is the ground plan's second
        // axis, which is z in the world.
        Wall("West", new Vector3(b.MinX - T / 2, 0, b.Center.Y), new Vector3(T, H, b.Depth + 2 * T));
        Wall("East", new Vector3(b.MaxX + T / 2, 0, b.Center.Y), new Vector3(T, H, b.Depth + 2 * T));
        Wall("South", new Vector3(b.Center.X, 0, b.MinZ - T / 2), new Vector3(b.Width + 2 * T, H, T));
        Wall("North", new Vector3(b.Center.X, 0, b.MaxZ + T / 2), new Vector3(b.Width + 2 * T, H, T));
        // the terrain's own lightmaps for the other three states of the cycle
        World.DayNightHDContent.AdditiveSet(root);
        return root;
    }

    /// <summary>A stage: its start, the controller, the run of the row's kind with its waypoints in order, and the finish.</summary>
    private static GameObject BuildStage(int serie)
    {
        // Everything below hangs under one root named after the stage's scene, at the positions of
        // the cached layout.
        var stage = GetStage(serie);
        var (_, sceneName) = ActionPhaseSerieLogic.StageScenes(stage.Terrain, serie)!.Value;
        var root = new GameObject(sceneName.ToString());
        var spawn = new GameObject("SpawnPoint");
        spawn.Transform.SetParent(root.Transform, false);
        // Lifts the start 0.3 above the driving line, so the car settles onto the road and does
        // not begin inside it. The rotation stays that of the route.
        spawn.Transform.SetPositionAndRotation(stage.Start.Position + Vector3.UnitY * 0.3f, stage.Start.Rotation);
        var logic = root.AddComponent<ActionPhaseSerieLogic>();
        logic.spawnPoint = spawn;
        // The kind comes from the series data. If the manager, its query or the row is missing,
        // the number decides: even is cargo, odd is a trial, so 4 becomes TRANSPORTER. The routes
        // follow the same pattern, with 4 or 5 gates on even numbers and 8 to 12 on odd ones, so
        // data that breaks it gets an unsuitable gate count.
        var kind = ManagerData.instance?.seriesQuery?.GetChallenge(serie)?.challengeType ?? (serie % 2 == 0 ? Series.SeriesChallenge.TRANSPORTER : Series.SeriesChallenge.TRIAL);
        var elements = new List<ZORQ_WaypointElement>();
        for (int i = 0; i < stage.Waypoints.Length; i++)
        {
            var g = stage.Waypoints[i];
            var gate = ChallengeScenes.Gate(root.Transform, $"Waypoint_{i + 1}", g, finish: false);
            // The trigger is a child of the gate, so switching the gate off also switches off the
            // waypoint and its sound.
            var trigger = ChallengeScenes.GateTrigger(gate.Transform, g);
            var element = trigger.AddComponent<ZORQ_WaypointElement>();
            element.series = true;
            trigger.AddComponent<GameplayFX_AudioEvent>().gameplayFXSoundType = GAMEPLAY_FX_SOUND_TYPE.GameplayFX_Challenge_checkpoint;
            // The list keeps the route's order, which is the order the run's manager works with.
            elements.Add(element);
            // Just the first gate starts active. The later ones have to be switched on as the run
            // proceeds, so a driver cannot trigger a waypoint out of turn.
            gate.SetActive(i == 0);
        }
        var finish = ChallengeScenes.Gate(root.Transform, "Finish", stage.Finish, finish: true);
        ChallengeScenes.GateTrigger(finish.Transform, stage.Finish).AddComponent<ZORQ_WaypointFinal>().series = true;
        // Exactly one manager is added. Any kind other than TRANSPORTER runs as a trial, so a new
        // kind needs its own branch here.
        if (kind == Series.SeriesChallenge.TRANSPORTER) root.AddComponent<SeriesTransporterManager>().wayPointList = elements.ToArray();
        else root.AddComponent<SeriesTrialManager>().wayPointList = elements.ToArray();
        return root;
    }

    // ---- the result panel ------------------------------------------------------------------------------------------

    /// <summary>The series' result over the result pop-up's box: three stars with their thresholds, score and best, the reward and the buttons.</summary>
    public static SeriesPostChallenge BuildResultPanel(GameObject panel, UIPostChallenge popUp)
    {
        var t = panel.Transform;
        // The panel colour is forced to full alpha, so the pop-up's own box does not shine
        // through, and the back catches touches so that they do not reach what lies behind it.
        var back = UIKit.RoundedPanel("Back", t, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero, UIStyle.PanelSolid with { a = 1f });
        back.RaycastTarget = true;
        var result = panel.AddComponent<SeriesPostChallenge>();
        result.lbTitle = TransporterContent.Rich(t, "Title", 38f, new Vector2(0.5f, 1), new Vector2(0, -46), new Vector2(700, 52), TextAnchor.MiddleCenter, UIStyle.Text);
        result.lbTitle.FontStyle = FontStyle.Bold;
        result.lbTitle.UpperCase = true;
        var stars = new GameObject[3];
        var thresholds = new TextLabel[3];
        for (int i = 0; i < 3; i++)
        {
            // Centres the three columns around the middle: x is -200, 0 and 200. Thresholds and
            // barrels use the same spacing, so change it in all of them.
            float x = (i - 1) * 200f;
            var slot = Rect("StarSlot" + (i + 1), t, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f), new Vector2(x, -124), new Vector2(110, 110));
            // The faint star stays in place and the golden one lies over it at the same size. The
            // golden one alone goes into the stars array, so hiding it reveals the empty star.
            UIKit.Icon("Empty", slot.Transform, UISprites.Star, new Vector2(0.5f), Vector2.Zero, 96f, new Color(1f, 1f, 1f, 0.18f));
            stars[i] = UIKit.Icon("Star", slot.Transform, UISprites.Star, new Vector2(0.5f), Vector2.Zero, 96f, new Color(1.0f, 0.78f, 0.18f)).GameObject;
            thresholds[i] = TransporterContent.Rich(t, "Threshold" + (i + 1), 22f, new Vector2(0.5f, 1), new Vector2(x, -192), new Vector2(190, 30), TextAnchor.MiddleCenter, UIStyle.TextMuted);
        }
        result.stars = stars;
        (result.lbStar_one, result.lbStar_two, result.lbStar_three) = (thresholds[0], thresholds[1], thresholds[2]);
        var barrels = new List<GameObject>();
        // Each barrel stands 52 left of its threshold's centre and at the same height: x is -252,
        // -52 and 148. They are kept as objects of their own, so they can be hidden when the
        // thresholds are not cargo.
        for (int i = 0; i < 3; i++)
            barrels.Add(UIKit.Icon("Barrel" + (i + 1), t, UISprites.Transport, new Vector2(0.5f, 1), new Vector2((i - 1) * 200f - 52, -192), 26f, UIStyle.TextMuted).GameObject);
        result.barrels = barrels.ToArray();
        result.lbScore = TransporterContent.Rich(t, "Score", 44f, new Vector2(0.5f, 1), new Vector2(0, -238), new Vector2(600, 54), TextAnchor.MiddleCenter, UIStyle.Accent);
        result.lbScore.FontStyle = FontStyle.Bold;
        result.lbBestScore = TransporterContent.Rich(t, "BestScore", 22f, new Vector2(0.5f, 1), new Vector2(0, -278), new Vector2(600, 30), TextAnchor.MiddleCenter, UIStyle.TextMuted);
        result.lbReward = TransporterContent.Rich(t, "Reward", 34f, new Vector2(0.5f, 1), new Vector2(0, -318), new Vector2(400, 44), TextAnchor.MiddleCenter, new Color(1.0f, 0.78f, 0.18f));
        result.lbReward.FontStyle = FontStyle.Bold;

        // Success and failure have separate button groups over the same area. The result keeps
        // both and is expected to show one of them; they would overlap if both were active.
        var ok = Fill("SuccessButtons", t);
        Button(ok.Transform, "Restart", "str_challenge_retry", false, new Vector2(0.5f, 0), new Vector2(-250, 56), new Vector2(230, 72), result.Restart);
        Button(ok.Transform, "Claim", "str_general_claim", true, new Vector2(0.5f, 0), new Vector2(0, 56), new Vector2(230, 72), result.ClaimPlain);
        // The button's object is kept separately, so that the result can hide the doubled claim
        // and leave the other two buttons in place.
        var video = Button(ok.Transform, "ClaimDouble", "str_general_double", false, new Vector2(0.5f, 0), new Vector2(250, 56), new Vector2(230, 72), result.ClaimVideoReward, UISprites.Video);
        result.videoButton = video.GameObject;
        // on the panel, not the button: the button hides while its video plays, and the reward still has to reach it
        result.buttonVideoReward = result.GameObject.AddComponent<UIRewardButtonTransporter>();
        result.buttonVideoReward.rewardedPlacement = UIRewardButton.CurrencyRewardPlacement.serie_transporter_x2;
        result.successButtons = ok;
        var fail = Fill("FailButtons", t);
        Button(fail.Transform, "Restart", "str_challenge_retry", true, new Vector2(0.5f, 0), new Vector2(-130, 56), new Vector2(240, 72), result.Restart);
        Button(fail.Transform, "Leave", "str_general_continue", false, new Vector2(0.5f, 0), new Vector2(130, 56), new Vector2(240, 72), result.Continue);
        result.failButtons = fail;
        // The success group is therefore the one showing until the result says otherwise.
        fail.SetActive(false);
        return result;
    }
}

/// <summary>
/// The developer scene "SeriesStage": start-up as usual, then the series <see cref="SeriesContent.SeriesVariable"/>
/// names (1-15, default 1) loaded as the series screen would.
/// </summary>
public sealed class SeriesStageStart : Behaviour
{
    /// <summary>
    /// Reads the wanted series from the environment and always returns a number from 1 to 15. Unset
    /// or blank gives 1 silently; other text that is no number in range gives 1 with a warning. So
    /// " 7 " opens 7, while "16" and "abc" open 1.
    /// </summary>
    public static int Requested()
    {
        var text = Environment.GetEnvironmentVariable(SeriesContent.SeriesVariable);
        if (string.IsNullOrWhiteSpace(text)) return 1;
        // Parsed with the invariant culture, so the machine's regional settings do not affect the
        // result.
        if (int.TryParse(text.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n) && n is >= 1 and <= SeriesContent.SeriesCount) return n;
        Log.Warning($"{SeriesContent.SeriesVariable}=\"{text}\" is not a series number 1-{SeriesContent.SeriesCount}; series 1 opens.");
        return 1;
    }

    protected override void Start() => StartRoutine(Open());

    /// <summary>
    /// Runs as a routine because the managers come up over several frames. It checks once a frame
    /// until the series manager is initialized and a scene manager exists, with no time limit, so
    /// it goes on waiting if start-up never finishes.
    /// </summary>
    private System.Collections.IEnumerator Open()
    {
        while (ManagerSeries.instance is not { initialized: true } || ManagerScenes.instance is null) yield return null;
        int serie = Requested();
        var series = ManagerSeries.instance!;
        // Must be set before LoadSeries: the scene builders read currentSerie for the camera's
        // start and the terrain's start position, and would otherwise use another series.
        series.currentSerie = serie;
        series.lastSerie = serie;
        var row = series.GetSerieByID(serie)?.serie;
        // The terrain comes from the catalogue's row, not from TerrainOf. The pattern fails on a
        // null answer, so past this check both scene names are set; a missing row or unknown
        // pairing ends the routine with an error and loads nothing.
        if (row is null || ActionPhaseSerieLogic.StageScenes(row.terrainType, serie) is not var (terrain, stage))
        {
            Log.Error($"{SeriesContent.SeriesVariable}: series {serie} has no row or no scenes.");
            yield break;
        }
        ManagerScenes.instance!.LoadSeries(terrain, stage);
    }
}

using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game.World;

/// <summary>
/// The scenes of the open world: the three map sectors, the world part of the driving scene (its border strips
/// of ground, the sun and sky, and the placement objects the game's logic wires up), the checkpoint circuit and
/// reference-light templates, and a developer preview per sector.
/// </summary>
public static class WorldScenes
{
    public const string CheckpointCircuitTemplate = "World/CheckpointCircuit";
    public const string RealTimeLightTemplate = "RealTimeLight/Scenes/RealTimeLight";
    public const string CarRealTimeLightTemplate = "RealTimeLight/Cars/RealTimeLight_Cars";
    public const string PreviewPrefix = "WorldPreview_";

    /// <summary>Day light and sky of the open world.</summary>
    public static readonly Color DayZenith = new(0.36f, 0.60f, 0.90f), DayHorizon = new(0.75f, 0.85f, 0.95f);
    public static readonly Color DayAmbient = new(0.47f, 0.50f, 0.57f), SunColor = new(1.0f, 0.95f, 0.86f);
    public static readonly Vector3 SunEuler = new(42f, -38f, 0f);
    public static readonly Color NightZenith = new(0.02f, 0.03f, 0.09f), NightHorizon = new(0.06f, 0.09f, 0.18f);
    public const float FogStart = 120f, FogEnd = 480f, FarClip = 800f;

    public static void RegisterScenes()
    {
        foreach (var sector in WorldSectors.All)
        {
            var zone = sector.Zone;
            SceneCatalog.Register(sector.SceneName, _ => BuildSector(zone));
            SceneCatalog.Register(PreviewPrefix + zone.ToString().ToUpperInvariant(), _ => BuildPreview(zone));
        }
        SceneCatalog.Register(nameof(Scenes.LV_02Game), Content.DriveScene.Build);
    }

    public static void RegisterTemplates()
    {
        Resources.RegisterTemplate(CheckpointCircuitTemplate, BuildCheckpointCircuit);
        Resources.RegisterTemplate(RealTimeLightTemplate, root => BuildReferenceLights(root, SunColor, 1.1f));
        Resources.RegisterTemplate(CarRealTimeLightTemplate, root => BuildReferenceLights(root, new Color(1f, 0.97f, 0.92f), 1.0f));
    }

    // ---- a sector --------------------------------------------------------------------------------------------

    /// <summary>A map sector: its chunks of ground, roads and scenery, the lake, and its props, pickups, loops and garage.</summary>
    public static GameObject BuildSector(Zone zone)
    {
        var world = WorldCache.World;
        var root = new GameObject(WorldSectors.Get(zone).SceneName);
        var culling = root.AddComponent<WorldChunkCulling>();
        AddLightmaps(root, world.Textures);
        var materials = new Materials(world.Textures);
        BuildChunks(root.Transform, WorldCache.Scenery(zone), materials, culling);

        var layout = world.Layout;
        var crashables = Group("Crashables", root.Transform);
        foreach (var g in layout.CrashableGroups.Where(g => g.Sector == zone))
        {
            var group = Group(g.Name, crashables.Transform);
            group.Transform.Position = g.Pose.Position;
            var heap = new List<(GameObject, PropKind)>();
            foreach (var p in g.Props)
            {
                var prop = LooseProp(p, group.Transform, materials);
                culling.AddProp(prop);
                heap.Add((prop.GameObject, p.Kind));
            }
            // knocked over, the props tumble and come back once the car has gone
            Content.CrashableHeaps.MakeWorldHeap(heap);
        }
        var breakables = Group("Breakables", root.Transform);
        foreach (var (sector, prop) in layout.Breakables)
            if (sector == zone) culling.AddProp(LooseProp(prop, breakables.Transform, materials));

        var blueprints = Group("Blueprints", root.Transform);
        var pickup = BlueprintMesh;
        foreach (var b in layout.Blueprints.Where(b => b.Sector == zone))
        {
            // the visible pickup is the parent of its trigger
            var go = Drawn(b.ObjectName, pickup, materials.Props, WorldTextureSet.PaletteIndex, blueprints.Transform);
            go.Transform.Position = b.Pose.Position;
            go.Transform.Rotation = b.Pose.Rotation;
            var trigger = Group(b.ObjectName + "_Trigger", go.Transform);
            trigger.Transform.LocalPosition = Vector3.Zero;
            culling.AddProp(go.GetComponent<MeshRenderer>()!);
        }

        var loops = Group("Loops", root.Transform);
        foreach (var l in layout.Loops.Where(l => l.Sector == zone))
        {
            var go = Drawn(l.Name, LoopMesh, materials.Palette, WorldTextureSet.PaletteIndex, loops.Transform);
            Place(go, l.Structure);
            culling.AddStructure(go.GetComponent<MeshRenderer>()!, culling.sceneryDistance);
            MeshCollider.AddStatic(go, LoopTrackMesh, Asphalt);
            foreach (var (x, z, h) in LoopShape.LegPositions)
            {
                var leg = go.AddComponent<BoxCollider>();
                leg.Center = new Vector3(x, h * 0.5f - 0.5f, z);
                leg.Size = new Vector3(1.2f, h + 0.5f, 1.2f);
            }
            for (int i = 0; i < l.Sensors.Count; i++) Place(Group($"{l.Name}_Sensor{i}", go.Transform), l.Sensors[i].Pose);
        }

        BuildGarage(layout.Garage(zone), root.Transform, materials, culling);
        Content.TrafficPaints.AddPaintPool(root, zone);
        culling.Apply(layout.DefaultSpawn.Position);
        culling.focus = SpawnFocus(layout);
        return root;
    }

    /// <summary>
    /// A series' terrain: a sector's ground, roads and scenery with the shared ground round it, on its own (no
    /// streaming, no traffic); its colliders come up round <paramref name="focus"/> first.
    /// </summary>
    public static GameObject BuildSeriesTerrain(Zone zone, string name, Vector3 focus)
    {
        var world = WorldCache.World;
        var root = BuildSector(zone);
        root.Name = name;
        var shared = Group("SharedGround", root.Transform);
        var culling = root.GetComponent<WorldChunkCulling>()!;
        BuildChunks(shared.Transform, WorldCache.Scenery(Zone.None), new Materials(world.Textures), culling);
        culling.Apply(focus);
        culling.focus = focus;
        return root;
    }

    private static void BuildGarage(GaragePlacement g, Transform parent, Materials materials, WorldChunkCulling culling)
    {
        var root = Group("WorldGarage_" + g.Id, parent);
        root.Transform.Position = g.Building.Position;
        root.Transform.Rotation = g.Building.Rotation;
        var building = Drawn("Building", GarageMeshes.Value.shell, materials.Palette, WorldTextureSet.PaletteIndex, root.Transform);
        foreach (var (centre, size) in GarageWalls())
        {
            var wall = building.AddComponent<BoxCollider>();
            wall.Center = centre;
            wall.Size = size;
        }
        var interior = Drawn("Interior", GarageMeshes.Value.interior, materials.Palette, WorldTextureSet.PaletteIndex, root.Transform);
        interior.GetComponent<MeshRenderer>()!.Enabled = false;
        culling.AddStructure(building.GetComponent<MeshRenderer>()!, culling.sceneryDistance);
        var door = Drawn("Door", GarageMeshes.Value.door, materials.Palette, WorldTextureSet.PaletteIndex, root.Transform);
        culling.AddStructure(door.GetComponent<MeshRenderer>()!, culling.propDistance);
        door.Transform.Position = g.Door.Position;
        door.Transform.Rotation = g.Door.Rotation;
        var panel = door.AddComponent<BoxCollider>();
        panel.Center = new Vector3(0, WorldPlacement.GarageDoorHeight / 2, 0);
        panel.Size = new Vector3(WorldPlacement.GarageDoorWidth, WorldPlacement.GarageDoorHeight, 0.2f);
        Place(Group("DoorTrigger", root.Transform), g.DoorTrigger.Pose);
        Place(Group("GarageSceneTrigger", root.Transform), g.SceneTrigger.Pose);
        Place(Group("HideInteriorTrigger", root.Transform), g.ExitTrigger.Pose);
        Place(Group("ReturnSpawnPoint", root.Transform), g.ReturnSpawn);
    }

    /// <summary>Where the car will appear: the handed-over spawn point when the scene manager holds one, else the default spawn.</summary>
    private static Vector3 SpawnFocus(WorldLayout layout)
        => ManagerScenes.instance is { overrideSpawnPoint: true, spawnPoint: { } sp } ? sp.globalPosition : layout.DefaultSpawn.Position;

    /// <summary>The garage's walls and roof as boxes in its own space (the opening left free).</summary>
    private static IEnumerable<(Vector3 centre, Vector3 size)> GarageWalls()
    {
        float w = WorldPlacement.GarageWidth, d = WorldPlacement.GarageDepth, h = WorldPlacement.GarageHeight;
        float dw = WorldPlacement.GarageDoorWidth, dh = WorldPlacement.GarageDoorHeight, t = 0.4f;
        float side = (w - dw) / 2;
        yield return (new Vector3(0, h / 2, -d / 2 + t / 2), new Vector3(w, h, t));
        yield return (new Vector3(w / 2 - t / 2, h / 2, 0), new Vector3(t, h, d));
        yield return (new Vector3(-w / 2 + t / 2, h / 2, 0), new Vector3(t, h, d));
        yield return (new Vector3(-w / 2 + side / 2, h / 2, d / 2 - t / 2), new Vector3(side, h, t));
        yield return (new Vector3(w / 2 - side / 2, h / 2, d / 2 - t / 2), new Vector3(side, h, t));
        yield return (new Vector3(0, (dh + h) / 2, d / 2 - t / 2), new Vector3(dw, h - dh, t));
        yield return (new Vector3(0, h + 0.25f, 0), new Vector3(w + 0.8f, 0.5f, d + 0.8f));
    }

    // ---- the driving scene's world part ---------------------------------------------------------------------

    /// <summary>
    /// The world part of the driving scene: the ground, roads and scenery of the border strips (loaded all the
    /// time, so the car never drops while one sector unloads and the next loads), the sun, fog and sky, the default
    /// spawn, the challenge entry points, the LifeGuard volumes and safe points, and the sector streaming volumes.
    /// </summary>
    public static GameObject BuildDriveWorld()
    {
        var world = WorldCache.World;
        var layout = world.Layout;
        DayLighting();
        var sun = ContentKit.Sun(SunEuler, SunColor, 1.1f);
        var root = new GameObject("World");
        sun.Transform.SetParent(root.Transform, true);
        var culling = root.AddComponent<WorldChunkCulling>();
        AddLightmaps(root, world.Textures);
        BuildChunks(Group("SharedGround", root.Transform).Transform, WorldCache.Scenery(Zone.None), new Materials(world.Textures), culling);

        Place(Group("CityPositionSpawnPoint", root.Transform), layout.DefaultSpawn);

        var entries = Group("ChallengeEntryPoints", root.Transform);
        entries.AddComponent<EntryPointGroup>();
        var markerHolder = Resources.LoadTemplate(Content.ChallengeContent.MarkerHolderTemplate);
        foreach (var e in layout.EntryPoints)
        {
            var go = Place(Group(e.ObjectName, entries.Transform), e.Volume.Pose);
            if (e.StartPoint is { } start) Place(Group("startPoint", go.Transform), start);
            if (e.FinishPoint is { } finish) Place(Group("finishPoint", go.Transform), finish);
            Content.ChallengeContent.WireEntryPoint(go, e.Challenge, e.Type, e.Volume.Size, markerHolder);
        }

        var guard = Group("LifeGuard", root.Transform);
        foreach (var (name, volume) in layout.LifeGuard.Volumes) Place(Group(name, guard.Transform), volume.Pose);
        Place(Group("cityPoint", guard.Transform), layout.LifeGuard.CityPoint);
        Place(Group("airportPoint", guard.Transform), layout.LifeGuard.AirportPoint);
        Place(Group("forestPoint", guard.Transform), layout.LifeGuard.ForestPoint);

        var triggers = Group("SectorTriggers", root.Transform);
        foreach (var t in layout.SectorTriggers) Place(Group(t.Name, triggers.Transform), t.Volume.Pose);
        culling.Apply(layout.DefaultSpawn.Position);
        culling.focus = SpawnFocus(layout);
        // the driven car's collision particles and tyre smoke (one of each in the driving scene)
        foreach (var effect in new[] { Effects.ParticlePresets.CarParticlesTemplate, Effects.ParticlePresets.TireSmokeTemplate })
            if (Resources.LoadTemplate(effect) is { } template) EngineObject.Instantiate(template, root.Transform);
        return root;
    }

    /// <summary>The open world's day: the sun's light, the fog closing the view at about half a kilometre, the sky.</summary>
    public static void DayLighting()
    {
        ContentKit.LinearFog(DayHorizon, FogStart, FogEnd, DayAmbient);
        RenderSettings.skyZenithColor = DayZenith;
    }

    /// <summary>The checkpoint circuit: a gate per checkpoint, 0 the start gate, in circuit order under the root.</summary>
    private static void BuildCheckpointCircuit(GameObject root)
    {
        root.Name = "CheckpointCircuit";
        var materials = new Materials(WorldCache.World.Textures);
        foreach (var c in WorldCache.World.Layout.Checkpoints)
        {
            var gate = Drawn($"Checkpoint_{c.Order}", CheckpointMeshes.Value[c.Order == 0 ? 0 : 1], materials.Palette, WorldTextureSet.PaletteIndex, root.Transform);
            gate.Transform.Position = c.Pose.Position;
            gate.Transform.Rotation = c.Pose.Rotation;
        }
    }

    /// <summary>Reference lights: a day sun and a dim blue night light (their objects are references only).</summary>
    private static void BuildReferenceLights(GameObject root, Color day, float dayIntensity)
    {
        var dayGo = new GameObject("DayLight");
        dayGo.Transform.SetParent(root.Transform, false);
        dayGo.Transform.EulerAngles = SunEuler;
        var dayLight = dayGo.AddComponent<Light>();
        dayLight.Color = day; dayLight.Intensity = dayIntensity;
        var nightGo = new GameObject("NightLight");
        nightGo.Transform.SetParent(root.Transform, false);
        nightGo.Transform.EulerAngles = new Vector3(60f, 140f, 0f);
        var nightLight = nightGo.AddComponent<Light>();
        nightLight.Color = new Color(0.45f, 0.55f, 0.85f); nightLight.Intensity = 0.35f;
        var settings = root.AddComponent<RealTimeLightSettings>();
        settings.dayLight = dayLight;
        settings.nightLight = nightLight;
    }

    // ---- the developer preview -----------------------------------------------------------------------------

    /// <summary>A sector with the driving scene's world part and a free camera at the sector's viewpoints.</summary>
    private static void BuildPreview(Zone zone)
    {
        BuildDriveWorld();
        BuildSector(zone);
        var cam = ContentKit.MainCamera(DayHorizon, Vector3.Zero, Vector3.UnitZ, 60f);
        cam.ClearFlags = CameraClearFlags.Sky;
        cam.FarClipPlane = FarClip;
        cam.NearClipPlane = 0.5f;
        var preview = cam.GameObject.AddComponent<WorldPreviewCamera>();
        // viewpoint heights are metres above the ground under them
        var ground = WorldCache.World.Ground;
        Vector3 Lift(Vector3 p) => ground.TryGetGround(p.X, p.Z, out var hit) ? p with { Y = hit.Point.Y + p.Y } : p;
        preview.viewpoints = WorldPlan.Viewpoints.Where(v => v.Sector == zone).Select(v => (Lift(v.Eye), Lift(v.Target))).ToArray();
    }

    // ---- building blocks -----------------------------------------------------------------------------------

    /// <summary>The materials of one scene (its own, so the lighting can swap textures per scene).</summary>
    private sealed class Materials(WorldTextureSet t)
    {
        public readonly Material Land = new() { Name = "Land", MainTexture = t.LandDay };
        public readonly Material Road = new() { Name = "Road", MainTexture = t.RoadDay };
        public readonly Material Palette = new() { Name = "Scenery", MainTexture = t.PaletteDay };
        public readonly Material Windows = new() { Name = "Windows", MainTexture = t.WindowsDay };
        /// <summary>Loose props and pickups: many copies of a few meshes, drawn instanced.</summary>
        public readonly Material Props = new() { Name = "Props", MainTexture = t.PaletteDay, EnableInstancing = true };
    }

    private static void AddLightmaps(GameObject root, WorldTextureSet t)
    {
        var set = t.Lightmaps;
        var lm = root.AddComponent<SceneLightmaps>();
        lm.dayLightmaps = set.Day.ToArray();
        lm.nightLightmaps = set.Night.ToArray();
    }

    /// <summary>
    /// The chunks of one scene: ground (three levels, the fine one also its collider), roads (with their collider),
    /// scenery near and far (what a car runs into of it merged per tile into one collider, switched with the tile's
    /// ground), windows; the lake; and the solid blocks (buildings, barriers) standing on its ground.
    /// </summary>
    private static void BuildChunks(Transform parent, SceneryContent content, Materials m, WorldChunkCulling culling)
    {
        var world = WorldCache.World;
        foreach (var c in content.Chunks)
        {
            var chunk = Group($"Chunk_{(int)c.Chunk.Bounds.MinX}_{(int)c.Chunk.Bounds.MinZ}", parent);
            foreach (var tile in c.Collision)
            {
                var go = Group($"Collision_{(int)tile.Bounds.MinX}_{(int)tile.Bounds.MinZ}", chunk.Transform);
                var colliders = new List<Behaviour>();
                if (tile.Ground is { } g) colliders.Add(MeshCollider.AddStatic(go, g, GroundMaterial(c.Chunk)));
                if (tile.Roads is { } r) colliders.Add(MeshCollider.AddStatic(go, r, Asphalt));
                if (tile.Solids.Length > 0)
                {
                    // what a car runs into is no ground for its wheels: raycast wheels would climb a rock like a ramp
                    var standing = Group("Solids", go.Transform);
                    standing.Layer = Physics.IgnoreRaycastLayer;
                    colliders.Add(CompoundCollider.AddStatic(standing, tile.Solids));
                }
                // off until the car comes near (see the culling's collider focus)
                foreach (var col in colliders) col.Enabled = false;
                culling.AddColliderTile(tile.Bounds, colliders);
            }
            // the chunk's meshes are merged already, per material and tile, when the world is built (off the main
            // thread): the engine's static batching would merge them again at every load for few draws saved
            Renderer R(string name, Mesh mesh, Material material, int index) => Drawn(name, mesh, material, index, chunk.Transform).GetComponent<MeshRenderer>()!;
            var ground = c.Ground.Select((g, l) => g is null ? null : R("Ground" + l, g, m.Land, WorldTextureSet.LandIndex)).ToArray();
            var (minY, maxY) = c.HeightRange;
            culling.AddChunk(new WorldChunkCulling.Chunk(new WorldChunkCulling.Area(c.Chunk.Bounds, minY, maxY), ground,
                c.Roads.Select(r => R("Roads", r, m.Road, WorldTextureSet.RoadIndex)).ToList()));
            foreach (var t in c.SceneryTiles)
            {
                var (lo, hi) = t.HeightRange;
                culling.AddScenery(new WorldChunkCulling.SceneryTile(new WorldChunkCulling.Area(t.Bounds, lo, hi),
                    t.Near.Select(s => R("Scenery", s, m.Palette, WorldTextureSet.PaletteIndex)).ToList(),
                    t.Far.Select(s => R("SceneryFar", s, m.Palette, WorldTextureSet.PaletteIndex)).ToList(),
                    t.Windows.Select(w => R("Windows", w, m.Windows, WorldTextureSet.WindowsIndex)).ToList()));
            }
        }
        if (content.Water is { } water) Drawn("Lake", water, m.Palette, WorldTextureSet.PaletteIndex, parent);

        var solids = Group("Solids", parent);
        foreach (var f in world.Ground.Buildings)
        {
            if (world.ChunkAt(f.Center.X, f.Center.Y)?.Owner != content.Owner) continue;
            var go = Group(f.Name, solids.Transform);
            go.Transform.Position = new Vector3(f.Center.X, (f.Base + f.Top) * 0.5f - 1f, f.Center.Y);
            go.Transform.Rotation = MathUtil.FromEuler(0, f.YawDegrees, 0);
            go.AddComponent<BoxCollider>().Size = new Vector3(f.HalfSize.X * 2f, f.Top - f.Base + 2f, f.HalfSize.Y * 2f);
        }
        foreach (var b in world.Barriers)
        {
            if (world.ChunkAt(b.Center.X, b.Center.Z)?.Owner != content.Owner) continue;
            var go = Group("Barrier", solids.Transform);
            go.Transform.Position = b.Center;
            go.Transform.Rotation = MathUtil.FromEuler(0, b.YawDegrees, 0);
            go.AddComponent<BoxCollider>().Size = b.Size;
        }
    }

    // surfaces the cars feel
    private static readonly PhysicsMaterial Asphalt = new("Asphalt") { DynamicFriction = 1f, StaticFriction = 1f };
    private static readonly PhysicsMaterial Grass = new("Grass") { DynamicFriction = 0.8f, StaticFriction = 0.8f };
    private static readonly PhysicsMaterial Sand = new("Sand") { DynamicFriction = 0.7f, StaticFriction = 0.7f };

    private static PhysicsMaterial GroundMaterial(WorldChunk chunk)
        => WorldSectors.ZoneAt(chunk.Bounds.Center.X, chunk.Bounds.Center.Y) == Zone.Desert ? Sand : Grass;

    private static Renderer LooseProp(PropPlacement p, Transform parent, Materials m)
    {
        var go = Drawn(p.Kind.ToString(), LooseMeshes[p.Kind], m.Props, WorldTextureSet.PaletteIndex, parent);
        go.Transform.Position = p.Pose.Position;
        go.Transform.Rotation = p.Pose.Rotation;
        return go.GetComponent<MeshRenderer>()!;
    }

    private static GameObject Drawn(string name, Mesh mesh, Material material, int lightmapIndex, Transform parent)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.AddComponent<MeshFilter>().Mesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        r.LightmapIndex = lightmapIndex;
        return go;
    }

    private static GameObject Group(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        return go;
    }

    private static GameObject Place(GameObject go, WorldPose pose)
    {
        go.Transform.Position = pose.Position;
        go.Transform.Rotation = pose.Rotation;
        return go;
    }

    // meshes shared by every load
    private static readonly Dictionary<PropKind, Mesh> LooseMeshes = Enum.GetValues<PropKind>()
        .Where(k => k >= PropKind.Crate).ToDictionary(k => k, k => PropModels.Get(k, 0).ToMesh());
    private static readonly Lazy<Mesh> BlueprintMeshLazy = new(() => BuildingModels.BlueprintPickup().ToMesh());
    private static Mesh BlueprintMesh => BlueprintMeshLazy.Value;
    private static readonly Lazy<Mesh> LoopMeshLazy = new(() => LoopShape.Build().ToMesh());
    private static Mesh LoopMesh => LoopMeshLazy.Value;
    private static readonly Lazy<Mesh> LoopTrackLazy = new(LoopShape.Track);
    private static Mesh LoopTrackMesh => LoopTrackLazy.Value;
    private static readonly Lazy<(Mesh shell, Mesh interior, Mesh door)> GarageMeshes = new(() => (
        BuildingModels.GarageShell(WorldPlacement.GarageWidth, WorldPlacement.GarageDepth, WorldPlacement.GarageHeight, WorldPlacement.GarageDoorWidth, WorldPlacement.GarageDoorHeight).ToMesh(),
        BuildingModels.GarageInterior(WorldPlacement.GarageWidth, WorldPlacement.GarageDepth, WorldPlacement.GarageHeight).ToMesh(),
        BuildingModels.GarageDoorPanel(WorldPlacement.GarageDoorWidth, WorldPlacement.GarageDoorHeight).ToMesh()));
    private static readonly Lazy<Mesh[]> CheckpointMeshes = new(() =>
    {
        float w = WorldCache.World.Layout.Checkpoints.Max(c => c.Width);
        return new[] { BuildingModels.CheckpointGate(w, true).ToMesh(), BuildingModels.CheckpointGate(w, false).ToMesh() };
    });
}

/*
 * Builds car and wheel models through the game's libraries and factory and measures the result:
 * named parts, sizes against the design, wheel placement, which materials and meshes are shared,
 * and whether the geometry is sound. Tests that need game objects call NewHost first and keep the
 * host until they end, then take a CarVisual from Build or instantiate a library template.
 * WorldBounds and Union measure renderers in world space, which compares directly with design
 * figures because the cars stand at the origin. The tests of the lofted shell, of repeated bodies
 * and of generation time work on mesh data alone and create no host.
 */
using System.Diagnostics;
using System.Numerics;
using Xunit.Abstractions;
using Zorq.Engine;
using Zorq.Game.Cars;
using Zorq.Game.Vehicle;

namespace Zorq.Game.Tests.Cars;

/// <summary>The shipped car models: built from the library, with their slots and anchors, to the design's size, sound meshes.</summary>
[Collection("Game")]
public class CarModelTests(ITestOutputHelper output)
{
    public static TheoryData<CarID> AllCars()
    {
        var data = new TheoryData<CarID>();
        foreach (var id in CarDesigns.Cars) data.Add(id);
        return data;
    }

    public static TheoryData<CarID, CarModelKind> AllCarsBothKinds()
    {
        var data = new TheoryData<CarID, CarModelKind>();
        // The kinds are read from the enum, so a new CarModelKind joins these theories without
        // further edits.
        foreach (var id in CarDesigns.Cars)
            foreach (var kind in Enum.GetValues<CarModelKind>()) data.Add(id, kind);
        return data;
    }

    private static HeadlessHost NewHost()
    {
        // Registered on every call, so each test can run alone or in any order. RegisterAll
        // therefore has to tolerate being called again in the same process.
        GameContent.RegisterAll();
        return new HeadlessHost();
    }

    /// <summary>
    /// The null-forgiving mark relies on an identifier that has a design; for one without,
    /// BuildVisual returns null and logs an error.
    /// </summary>
    private static CarVisual Build(CarID id, CarModelKind kind = CarModelKind.Display)
        => CarModelFactory.BuildVisual(id, new GameObject(id.ToString()), kind)!;

    /// <summary>The world-space box round a renderer's mesh vertices.</summary>
    private static (Vector3 min, Vector3 max) WorldBounds(MeshRenderer r)
    {
        var mesh = r.GetComponent<MeshFilter>()!.Mesh!;
        var m = r.Transform.LocalToWorldMatrix;
        // Starts from an inverted box, so the first vertex replaces both corners.
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        // Each vertex is transformed before it is measured. Transforming the corners of the mesh's
        // own box would give too large a result for a rotated part.
        foreach (var v in mesh.Vertices) { var w = Vector3.Transform(v, m); min = Vector3.Min(min, w); max = Vector3.Max(max, w); }
        return (min, max);
    }

    private static (Vector3 min, Vector3 max) Union(IEnumerable<MeshRenderer> renderers)
    {
        // With no renderers the box stays inverted, and a range check on its size fails instead of
        // passing by chance.
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var r in renderers) { var (a, b) = WorldBounds(r); min = Vector3.Min(min, a); max = Vector3.Max(max, b); }
        return (min, max);
    }

    [Theory]
    [MemberData(nameof(AllCars))]
    public void Every_car_of_the_library_resolves_to_its_display_template_and_two_body_materials(CarID id)
    {
        using var host = NewHost();
        var lib = PrefabLibraryManager.CarLibrary!;
        // Single also fails when the library lists a car twice.
        var entry = lib.Objects.Single(e => e.carID == id);
        Assert.Equal($"Vehicles/{id}", entry.mainPrefab.path);
        Assert.Equal($"Vehicles/Dummies/{id}_Dummy", entry.dummyPrefab.path);
        var standard = lib.GetCarStandardMaterial(id)!;
        var skin = lib.GetCarSkinMaterial(id)!;
        Assert.NotSame(standard, skin);
        Assert.Equal(CarDesigns.Get(id)!.DefaultPaint, standard.GetColor(CarMaterials.PaintColor));
        Assert.Equal(standard.Color, standard.GetColor(CarMaterials.PaintColor));
        Assert.True(skin.HasProperty("_StickerCutout"));

        var car = EngineObject.Instantiate(lib.GetCarPrefabDummy(id)!);
        Assert.Equal($"{id}_Dummy", car.Name);
        // the display car's body wears the library's paint material itself (customization copies it)
        var body = car.Transform.Find(CarModelNames.Exterior)!.Find(CarModelNames.Body)!.GetComponent<MeshRenderer>()!;
        Assert.Same(standard, body.SharedMaterial);
        // its car status knows the car, its renderer groups, slots and thumbnail camera poses
        var status = car.GetComponent<CarStatus>()!;
        Assert.Equal(id, status.carID);
        // Both references lead to one renderer, so code that paints through either of them reaches
        // the same body.
        Assert.Same(body, status.colorMesh);
        Assert.Same(body, status.references.body[0]);
        Assert.Equal(CarModelNames.WheelSlots, status.references.wheels.Select(w => w.Name));
        Assert.Equal(CarModelNames.CalliperSlots, status.references.callipers.Select(w => w.Name));
        Assert.NotEmpty(status.references.details);
        Assert.NotEmpty(status.references.shadow);
        Assert.Equal(CarModelNames.MiniatureCamera, status.minatureCameraPosition!.GameObject.Name);
        Assert.Equal(CarModelNames.SkinThumbnailCamera, status.skinThumbnailCameraPos!.GameObject.Name);
        Assert.Equal(CarModelNames.CustomSkinThumbnailCamera, status.customSkinThumbCamPos!.GameObject.Name);
        // Runs a frame, so that errors logged while the new car's components run are caught as
        // well as those from building it.
        host.Step();
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Every_wheel_of_the_library_resolves_to_its_two_wheel_models_calliper_and_icon()
    {
        using var host = NewHost();
        var lib = PrefabLibraryManager.WheelLibrary!;
        // The names must match in the enum's order, not just as a set.
        Assert.Equal(Enum.GetNames<WheelID>(), lib.GetWheelNames());
        foreach (var id in Enum.GetValues<WheelID>())
        {
            foreach (var template in new[] { lib.GetWheelPrefab(id), lib.GetWheelPrefabDummy(id), lib.GetCalliperPrefab(id) })
            {
                var go = EngineObject.Instantiate(template!);
                Assert.NotNull(go.GetComponent<MeshFilter>()?.Mesh);
                Assert.NotNull(go.GetComponent<MeshRenderer>()?.SharedMaterial);
            }
            var icon = lib.GetWheelThumbnailSprite(id)!;
            Assert.Equal((WheelThumbnails.Size, WheelThumbnails.Size), (icon.Width, icon.Height));
        }
        // the wheel and its calliper share one material, so one wheel paint reaches both
        var set = WheelModels.Get(WheelID.WHEEL_004);
        // Same asks for one shared object. Two equal copies would look alike here, but painting
        // one would leave the other unchanged.
        Assert.Same(EngineObject.Instantiate(lib.GetWheelPrefabDummy(WheelID.WHEEL_004)!).GetComponent<MeshRenderer>()!.SharedMaterial,
            EngineObject.Instantiate(lib.GetCalliperPrefab(WheelID.WHEEL_004)!).GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Same(set.Material, EngineObject.Instantiate(lib.GetWheelPrefab(WheelID.WHEEL_004)!).GetComponent<MeshRenderer>()!.SharedMaterial);
    }

    [Theory]
    [MemberData(nameof(AllCars))]
    public void From_the_drivers_seat_the_instrument_cluster_shows_through_the_upper_half_of_the_steering_wheel(CarID id)
    {
        using var host = NewHost();
        var v = Build(id, CarModelKind.Drivable);
        var eye = v.Anchor(CarModelNames.CameraInterior)!.Position;
        var cluster = v.Anchor(CarModelNames.InstrumentCluster)!;
        var wheel = v.SteeringWheel!;
        // Forward is +Z, so the eyes must be more than 0.3 m behind the wheel. This also puts the
        // wheel's plane ahead of them, as the sight lines below need.
        Assert.True(eye.Y > wheel.Position.Y && eye.Z < wheel.Position.Z - 0.3f, $"{id}: the driver's eyes at {eye} are not above and behind the wheel at {wheel.Position}");
        // where the sight line to a point of the cluster crosses the wheel's plane, along the wheel's up from its hub
        float Through(Vector3 p)
        {
            var dir = p - eye;
            // The share of the way from eye to point at which the line meets the wheel's plane:
            // the hub's distance along the wheel's forward axis over the point's. With the hub 0.6
            // m ahead and the point 0.9 m, t is 2/3. A sight line parallel to the plane would
            // divide by zero.
            float t = Vector3.Dot(wheel.Position - eye, wheel.Forward) / Vector3.Dot(dir, wheel.Forward);
            return Vector3.Dot(eye + dir * t - wheel.Position, wheel.Up);
        }
        float half = CarParts.ClusterHeight * 0.5f;
        // The edges are found along the cluster's own up axis, so its tilt is taken into account.
        float centre = Through(cluster.Position), top = Through(cluster.Position + cluster.Up * half), bottom = Through(cluster.Position - cluster.Up * half);
        output.WriteLine($"{id}: bottom {bottom:0.000} centre {centre:0.000} top {top:0.000} m up the wheel");
        Assert.InRange(centre, 0.07f, 0.14f);    // between the hub and the rim (radius 0.18)
        // The hub reaches 0.02 m up from its centre, so a lower limit of 0.025 keeps the cluster's
        // bottom edge clear of it, as 0.175 keeps the top edge inside the 0.18 rim.
        Assert.InRange(bottom, 0.025f, centre);  // the hub is 0.04 across
        Assert.InRange(top, centre, 0.175f);
        Assert.True(cluster.Forward.Z > 0.99f, $"{id}: the cluster does not face the driver");
    }

    [Theory]
    [MemberData(nameof(AllCarsBothKinds))]
    public void Each_model_has_the_named_groups_slots_and_anchors(CarID id, CarModelKind kind)
    {
        using var host = NewHost();
        var v = Build(id, kind);
        var root = v.Root.Transform;
        Assert.NotNull(root.Find(CarModelNames.Exterior));
        var anchors = root.Find(CarModelNames.Anchors)!;
        foreach (var name in CarModelNames.AllAnchors)
        {
            Assert.NotNull(anchors.Find(name));
            Assert.Same(anchors.Find(name), v.Anchor(name));
        }
        var wheels = root.Find(CarModelNames.Wheels)!;
        // The order is compared as well: other tests find a wheel by using its WheelSlot value as
        // an index.
        Assert.Equal(CarModelNames.WheelSlots, wheels.Children.Select(c => c.GameObject.Name));
        Assert.Equal(v.Wheels, wheels.Children.Select(c => c.GameObject));
        var callipers = root.Find(CarModelNames.Callipers)!;
        Assert.Equal(CarModelNames.CalliperSlots, callipers.Children.Select(c => c.GameObject.Name));
        foreach (var slot in v.Wheels.Concat(v.Callipers))
        {
            // Exactly one child per slot is a rule other tests build on, as they take GetChild(0)
            // to be the wheel or calliper model.
            Assert.Equal(1, slot.Transform.ChildCount);
            Assert.NotNull(slot.Transform.GetChild(0).GameObject.GetComponent<MeshRenderer>());
        }
        Assert.Contains("Body", v.Body[0].GameObject.Name);
        // All body panels wear one material object, so a single change of paint reaches every
        // panel.
        Assert.All(v.Body, r => Assert.Same(v.Body[0].SharedMaterial, r.SharedMaterial));
        bool open = v.Design.BodyType is CarBodyType.Roadster or CarBodyType.Buggy;
        bool buggy = v.Design.BodyType == CarBodyType.Buggy;
        // the buggy has neither glass nor plates
        Assert.Equal(buggy, v.Glass.Length == 0);
        Assert.Equal(buggy, v.LicensePlate.Length == 0);
        Assert.NotEmpty(v.Details);
        Assert.NotEmpty(v.Shadow);
        // An open car shows its cabin from outside and so has a steering wheel in both kinds; a
        // closed car has one only when drivable.
        Assert.Equal(open || kind == CarModelKind.Drivable, v.SteeringWheel != null);
        if (kind == CarModelKind.Drivable && !open)
        {
            // The cabin of a closed drivable car is built along with it but starts switched off,
            // so whoever shows the inside view has to activate it.
            Assert.False(v.Interior!.ActiveSelf);
            Assert.True(v.SteeringWheel!.IsChildOf(v.Interior.Transform));
        }
        else Assert.Null(v.Interior);
    }

    [Theory]
    [MemberData(nameof(AllCars))]
    public void The_model_fills_the_design_dimensions(CarID id)
    {
        using var host = NewHost();
        var v = Build(id);
        var d = v.Design;
        // Take(1) keeps the main body mesh and leaves out bolted-on panels, which may stand beyond
        // the design's size.
        var (bmin, bmax) = Union(v.Body.Take(1).Concat(v.Glass));
        // the body spans the design's length; its width and height, but where open wheels, a roll cage or
        // bolted-on racks stand beyond it (the body is then narrower or lower)
        Assert.InRange(bmax.Z - bmin.Z, d.Length * 0.985f, d.Length * 1.01f);
        // The sum of both ends is twice the offset of the middle, so ±0.02 keeps the body centred
        // within 1 cm. The width check below works the same way, within 5 mm.
        Assert.InRange(bmax.Z + bmin.Z, -0.02f, 0.02f);
        // The wheels are included because on an open-wheeled car they, not the body, reach the
        // design width.
        var (wmin, wmax) = Union(v.Body.Take(1).Concat(v.Wheels.Select(w => w.Transform.GetChild(0).GameObject.GetComponent<MeshRenderer>()!)));
        Assert.InRange(wmax.X - wmin.X, d.Width * 0.98f, d.Width * 1.01f);
        Assert.InRange(wmax.X + wmin.X, -0.01f, 0.01f);
        // A buggy's body ends below its design height, so its first detail mesh is measured in its
        // place.
        float height = d.BodyType == CarBodyType.Buggy ? Union(v.Details.Take(1)).max.Y : bmax.Y;
        Assert.InRange(height, d.Height * 0.97f, d.Height * 1.015f);
        // the underside, along the middle, sits at the ride height
        float underside = v.Body.Take(1).Concat(v.Details.Take(1)).SelectMany(r => r.GetComponent<MeshFilter>()!.Mesh!.Vertices)
            .Where(p => MathF.Abs(p.X) < 0.05f).Min(p => p.Y);
        // The vertices are taken in mesh space without a transform, so this holds only while the
        // body and the first detail mesh sit unmoved at the car's root. The 10 cm strip along the
        // middle leaves out the sides.
        Assert.InRange(underside, d.RideHeight - 0.005f, d.RideHeight + 0.005f);
        // mirrors and add-ons stay close to the body
        var (amin, amax) = Union(v.Body.Concat(v.Glass).Concat(v.Details));
        // The allowance of 0.5 m is for both sides together, so about 25 cm for each mirror.
        Assert.True(amax.X - amin.X < d.Width + 0.5f && amax.Y < d.Height + 0.35f, $"{id}'s parts stand far off the body");
    }

    [Theory]
    [MemberData(nameof(AllCarsBothKinds))]
    public void Wheels_stand_on_the_ground_at_the_design_centres_and_face_outward(CarID id, CarModelKind kind)
    {
        using var host = NewHost();
        var v = Build(id, kind);
        var d = v.Design;
        foreach (var slot in Enum.GetValues<WheelSlot>())
        {
            var slotObject = v.Wheels[(int)slot].Transform;
            // Compared without a tolerance: the slot has to sit at the very value the design
            // gives.
            Assert.Equal(d.WheelCentre(slot), slotObject.Position);
            var tyre = slotObject.GetChild(0).GameObject.GetComponent<MeshRenderer>()!;
            var (min, max) = WorldBounds(tyre);
            Assert.InRange(min.Y, -0.003f, 0.003f);
            // The centre is one radius above the ground, so the tyre's top is at two: a radius of
            // 0.33 m gives 0.66 m, within 3 mm.
            Assert.InRange(max.Y, 2f * d.WheelRadius - 0.003f, 2f * d.WheelRadius + 0.003f);
            Assert.InRange(max.X - min.X, d.WheelWidth(slot) * 0.98f, d.WheelWidth(slot) * 1.02f);
            // the rim's face (the wheel model's +X) points away from the car
            var outward = slotObject.GetChild(0).TransformDirection(Vector3.UnitX);
            // Multiplying by the sign of the wheel's side makes outward positive on both: on the
            // left, -1 × -1 = 1. The limit of 0.99 lets the axle lean by about 8 degrees at most.
            Assert.True(outward.X * MathF.Sign(d.WheelCentre(slot).X) > 0.99f, $"{slot} faces inward");
            // Slots 0 and 1 are the front wheels, the only ones with a calliper.
            if ((int)slot < 2) Assert.Equal(d.WheelCentre(slot), v.Callipers[(int)slot].Transform.Position);
        }
    }

    [Fact]
    public void The_drivable_car_wears_its_model_with_its_groups_handed_to_its_status_and_callipers_to_its_front_wheels()
    {
        using var host = NewHost();
        var car = EngineObject.Instantiate(PrefabLibraryManager.CarLibrary!.GetCarPrefab(CarID.car_005)!);
        var status = car.GetComponent<CarStatus_ActionPhase>()!;
        Assert.Equal(CarModelNames.Body, status.references.body[0].GameObject.Name);
        Assert.Same(status.references.body[0], status.colorMesh);
        Assert.NotEmpty(status.references.interior);
        Assert.Same(car.Transform.Find(CarModelNames.Interior)!.GameObject, status.InteriorMesh);
        var wheels = car.GetComponent<ZORQ_VehicleControllerCustom>()!.wheels;
        // Compares the transforms themselves, in order, so the controller turns the very wheels
        // that the car status lists for customization.
        Assert.Equal(status.references.wheels.Select(w => w.Transform), wheels.Select(w => w.wheelTransform));
        Assert.Equal(status.references.callipers.Select(c => c.Transform), wheels.Take(2).Select(w => w.caliperTransform));
        // The rear wheels have no calliper, so code that walks all wheels has to expect null here.
        Assert.All(wheels.Skip(2), w => Assert.Null(w.caliperTransform));
    }

    [Fact]
    public void A_wheel_swap_puts_the_new_rims_at_the_car_s_own_wheel_size_and_facing()
    {
        using var host = NewHost();
        // This car is the truck, whose wheels are larger than any other type's, so a swap that
        // ignored the car's own wheel size would show.
        var v = Build(CarID.car_017, CarModelKind.Display);
        // ToArray measures now. Left lazy, the query would run after the swap and no longer
        // describe the old wheels.
        var before = v.Wheels.Select(w => WorldBounds(w.Transform.GetChild(0).GameObject.GetComponent<MeshRenderer>()!)).ToArray();
        var lib = PrefabLibraryManager.WheelLibrary!;
        var (wheels, callipers) = Customizator.SwapWheelModels(v.Wheels.Select(w => w.Transform).ToArray(), v.Callipers.Select(c => c.Transform).ToArray(),
            lib.GetWheelPrefabDummy(WheelID.WHEEL_010), lib.GetCalliperPrefab(WheelID.WHEEL_010));
        Assert.Equal(4, wheels.Count);
        Assert.Equal(2, callipers.Count);
        for (int i = 0; i < 4; i++)
        {
            var (min, max) = WorldBounds(wheels[i].GetComponent<MeshRenderer>()!);
            // Both corners of the box may move by less than 2 mm, which checks size and position
            // at once.
            Assert.True(Vector3.Distance(before[i].min, min) < 0.002f && Vector3.Distance(before[i].max, max) < 0.002f, $"wheel {i} changed size or place");
            Assert.True(wheels[i].Transform.TransformDirection(Vector3.UnitX).X * MathF.Sign(v.Design.WheelCentre((WheelSlot)i).X) > 0.99f);
        }
    }

    /// <summary>Every mesh a car model draws: body parts, cabin, wheels and callipers.</summary>
    private static IEnumerable<Mesh> MeshesOf(CarVisual v)
        => v.Root.GetComponentsInChildren<MeshFilter>(includeInactive: true).Select(f => f.Mesh!);

    [Theory]
    [MemberData(nameof(AllCars))]
    public void Every_mesh_is_sound(CarID id)
    {
        using var host = NewHost();
        // The drivable kind is used because it also has the cabin of closed cars. Distinct checks
        // a mesh used by several parts just once.
        foreach (var mesh in MeshesOf(Build(id, CarModelKind.Drivable)).Distinct())
        {
            // Validate returns null when it finds nothing wrong; otherwise the failed assertion
            // shows what it returned.
            Assert.Null(mesh.Validate());
            Assert.True(mesh.TriangleCount > 0, $"{mesh.Name} is empty");
            Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
            // Lighting expects normals of length 1; the margin of 0.001 is for float rounding.
            Assert.All(mesh.Normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));
            var v = mesh.Vertices; var t = mesh.Triangles;
            for (int i = 0; i < t.Length; i += 3)
            {
                // Half the length of the cross product of two edges is the triangle's area. The
                // limit, 1e-8 square metres, is a square with sides of 0.1 mm, so slivers fail as
                // well as triangles with repeated corners.
                float area = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Length() * 0.5f;
                Assert.True(area > 1e-8f, $"{mesh.Name} has a degenerate triangle at {i / 3}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(AllCars))]
    public void The_lofted_body_is_closed_and_faces_outward(CarID id)
    {
        var d = CarDesigns.Get(id)!;
        var shell = new BodyShell(d);
        // a closed surface whose faces point outward encloses a positive volume (the divergence theorem);
        // a face turned inward or a hole would break the sum
        double volume = 0;
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var b in shell.Loft.All)
        {
            var c = b.Corners;
            // Each triangle spans a tetrahedron with the origin, whose signed volume is a · (b ×
            // c) / 6: corners one unit along X, Y and Z give 1/6. Parts outside the shell cancel
            // out, whatever the origin, as long as the surface is closed. The sum is kept in
            // double because many small terms of both signs are added.
            for (int i = 0; i < c.Count; i += 3) volume += Vector3.Dot(c[i], Vector3.Cross(c[i + 1], c[i + 2])) / 6.0;
            foreach (var p in c) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        }
        var size = max - min;
        // The share of its bounding box that the body fills. A shell turned inside out gives a
        // negative share and fails at the lower limit.
        Assert.InRange(volume / (size.X * size.Y * size.Z), 0.25, 0.95);

        // and the shell closes: every edge is shared by exactly two triangles, once each way
        var edges = new Dictionary<(Vector3, Vector3), int>();
        // Rounds to 0.1 mm, so that corners worked out separately for neighbouring patches become
        // the same key; otherwise tiny float differences would look like gaps.
        static Vector3 Q(Vector3 p) => new(MathF.Round(p.X, 4), MathF.Round(p.Y, 4), MathF.Round(p.Z, 4));
        foreach (var b in shell.Loft.All)
        {
            var c = b.Corners;
            for (int i = 0; i < c.Count; i += 3)
                for (int k = 0; k < 3; k++)
                {
                    // The remainder closes the triangle: k = 0, 1, 2 gives the edges 0-1, 1-2 and
                    // 2-0. The direction is part of the key.
                    var e = (Q(c[i + k]), Q(c[i + (k + 1) % 3]));
                    edges[e] = edges.GetValueOrDefault(e) + 1;
                }
        }
        // Two neighbours wound the same way run along their common edge in opposite directions, so
        // A to B must occur as often as B to A. A missing reverse edge counts as 0 and makes the
        // edge open.
        int open = edges.Count(e => edges.GetValueOrDefault((e.Key.Item2, e.Key.Item1)) != e.Value);
        // Under 1% is allowed, since two nearly equal corners can still round to different keys:
        // of 5000 edges, at most 49 may be unmatched.
        Assert.True(open < edges.Count * 0.01, $"{open} of {edges.Count} edges are not matched");
    }

    [Fact]
    public void No_two_cars_share_a_body()
    {
        var bodies = CarDesigns.Cars.Select(id => CarMeshes.Get(id).Body).ToArray();
        // Vertex count and bounds stand in for the whole shape. This is the stricter test, as two
        // different bodies that agree in both would fail as well.
        var shapes = bodies.Select(m => (m.VertexCount, m.GetBounds())).ToArray();
        Assert.Equal(shapes.Length, shapes.Distinct().Count());
    }

    [Fact]
    public void A_drivable_copy_has_its_own_body_meshes_and_display_copies_share_theirs()
    {
        using var host = NewHost();
        var a = Build(CarID.car_010, CarModelKind.Drivable);
        var b = Build(CarID.car_010, CarModelKind.Drivable);
        var c = Build(CarID.car_010);
        var d = Build(CarID.car_010);
        Mesh BodyMesh(CarVisual v) => v.Body[0].GetComponent<MeshFilter>()!.Mesh!;
        // Each drivable car dents its own mesh, so it needs a copy, while display cars never
        // deform and can share one.
        Assert.NotSame(BodyMesh(a), BodyMesh(b));
        Assert.Same(BodyMesh(c), BodyMesh(d));
        // The list of deformable meshes must hold the body's own copy, and stay empty for a
        // display car, where a dent would appear on every copy.
        Assert.Contains(BodyMesh(a), a.DeformableMeshes);
        Assert.Empty(c.DeformableMeshes);
        // denting one drivable car leaves the other and the display cars untouched
        BodyMesh(a).Vertices[0] += Vector3.One;
        Assert.NotEqual(BodyMesh(a).Vertices[0], BodyMesh(b).Vertices[0]);
        Assert.Equal(BodyMesh(b).Vertices[0], BodyMesh(c).Vertices[0]);
    }

    [Fact]
    public void An_identifier_without_a_car_builds_nothing_and_says_so()
    {
        using var host = NewHost();
        var root = new GameObject("none");
        Assert.Null(CarModelFactory.BuildVisual(CarID.none, root, CarModelKind.Display));
        // The root is left without children, so a caller that gets null has no half-built car to
        // clear away.
        Assert.Equal(0, root.Transform.ChildCount);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("none"));
    }

    [Fact]
    public void Generating_every_car_is_quick()
    {
        // Measures generation alone, through Create and without game objects or a host.
        var sw = Stopwatch.StartNew();
        // Only reported in the output; no limit is set on the triangle count.
        int triangles = 0;
        foreach (var id in CarDesigns.Cars)
        {
            var m = CarMeshes.Create(CarDesigns.Get(id)!);
            triangles += m.Body.TriangleCount + m.Glass.TriangleCount + m.Trim.TriangleCount + m.Chrome.TriangleCount + m.Lights.TriangleCount;
        }
        sw.Stop();
        output.WriteLine($"{CarDesigns.Cars.Count} cars generated in {sw.ElapsedMilliseconds} ms, {triangles} triangles");
        // A wall-clock limit for the whole catalogue, about 0.3 s for each of the 33 cars, so the
        // result also depends on how busy the machine is.
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(10), $"generating the cars took {sw.ElapsedMilliseconds} ms");
    }
}

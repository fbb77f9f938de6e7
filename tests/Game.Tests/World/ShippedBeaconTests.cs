/*
 * Plays the zone tour on the shipped game in a headless host, checks where its beacons stand, and
 * opens the two developer scenes made for beacons. The playing tests load a scene, step the host
 * until the car is there, and then read the tour from its status, the beacons registered with
 * BeaconManager and their markers. The full tour teleports the car into the beacons, while the
 * preview has it drive into the first one under its own power. States are read after some steps,
 * since the game reacts while the host steps.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Content;
using Zorq.Game.Tests.Challenges;
using Zorq.Game.Tests.Core;
using Zorq.Game.World;
using Zorq.Packages.ProtectedPrefs;

namespace Zorq.Game.Tests.World;

/// <summary>The zone tour and the beacon developer scenes on the shipped game.</summary>
[Collection("Game")]
public sealed class ShippedBeaconTests
{
    /// <summary>
    /// Reads the prefs anew at each use. -1 comes back both for a missing key and as the read's own
    /// default, and stands for a tour with no beacon reached.
    /// </summary>
    private static int SavedStatus => ZORQ_LegacyPrefs.HasKey(ZoneBeacons.StatusKey) ? ZORQ_LegacyPrefs.GetInt(ZoneBeacons.StatusKey, true, -1) : -1;

    /// <summary>
    /// A snapshot of the names in list order, so a loop over it is not disturbed when driving into
    /// a beacon changes the list.
    /// </summary>
    private static string[] Registered => BeaconManager.instance!.beacons!.Select(b => b.GameObject.Name).ToArray();

    private static void StartFreeDrive(ChallengePlayer p)
    {
        var scenes = ManagerScenes.instance!;
        scenes.currentGameMode = GameMode.Free;
        scenes.overrideSpawnPoint = false;
        scenes.LoadActionPhase();
        p.WaitForDrive();
        // the tour starts 1 s after the drive, its markers follow the camera after their set-up
        p.Host.StepSeconds(1.6);
    }

    /// <summary>The car put into the beacon's volume, standing still.</summary>
    private static void DriveInto(HeadlessHost host, Beacon beacon)
    {
        var rb = ActionPhaseLogic.instance!.currentActionPhaseCarStatus!.carRigidbody!;
        var at = beacon.Transform.Position;
        DriveSceneTests.FocusColliders(at);
        ChallengePlayer.Teleport(rb, at, beacon.Transform.Rotation, Vector3.Zero);
        // The callers read the status straight after this, so the beacon has these three steps to
        // notice the car.
        host.Step(3);
    }

    [Fact]
    public void A_new_player_is_led_through_the_six_beacons_in_order_to_the_end_and_later_drives_show_no_tour()
    {
        var p = ChallengePlayer.FreshInstall();
        using var host = p.Host;
        StartFreeDrive(p);
        var tour = ActionPhaseLogic.instance!.zoneBeacons!;
        Assert.Equal(-1, SavedStatus);
        Assert.Equal([ZoneBeacons.OffroadToDesertName], Registered);
        var gate = tour.offroadToDesert!.screenBeacon!;
        Assert.True(gate.ready);
        Assert.Same(gate.Transform.Parent, BeaconManager.instance!.canvasParent);
        Assert.True(gate.beaconIconFront!.GameObject.ActiveSelf || gate.beaconIconBehind!.GameObject.ActiveSelf);

        // Keyed by object name so that the names in TourOrder and Registered find their beacons;
        // two beacons of one name would make ToDictionary throw.
        var byName = new[] { tour.offroadToDesert, tour.desertToOffroad, tour.desertPOI, tour.offroadToMountain, tour.mountainToOffroad, tour.mountainPOI }
            .ToDictionary(b => b!.GameObject.Name, b => b!);
        Assert.Equal(6, byName.Count);
        // The value the save must hold: -1 before the first beacon, then the number of beacons
        // reached, with Finished in place of the last number. In a tour of six, i = 0 gives 1, i =
        // 4 gives 5 and i = 5 gives Finished.
        int status = -1;
        for (int i = 0; i < ZoneBeaconPlaces.TourOrder.Length; i++)
        {
            var due = ZoneBeaconPlaces.TourOrder[i];
            // the beacons reached before stay marked; driving through them again does nothing
            foreach (var other in Registered.Where(n => n != due).ToArray())
            {
                DriveInto(host, byName[other]);
                // The expected status is still that of the step before, so a beacon out of turn
                // that advances the tour fails here by name.
                Assert.True(status == SavedStatus, $"{other} moved the tour on at step {i + 1}");
            }
            DriveInto(host, byName[due]);
            status = i + 1 == ZoneBeaconPlaces.TourOrder.Length ? ZoneBeacons.Finished : i + 1;
            Assert.True(status == SavedStatus, $"after {due} (step {i + 1}) the tour is at {SavedStatus}");
        }
        host.Step(2);
        Assert.Empty(Registered);
        Assert.All(byName.Values, b => Assert.False(b.screenBeacon!.Enabled));

        // written with the next full save
        ManagerSaveGame.instance!.SaveGame(false);
        host.StepSeconds(0.5);
        // Keys are stored encrypted, so the file is searched for the encrypted form; the value
        // itself is checked after the next drive has loaded.
        Assert.Contains(ObscuredPrefsCodec.EncryptKey(ZoneBeacons.StatusKey), File.ReadAllText(ZORQ_LegacyPrefs.filePath));

        StartFreeDrive(p);
        Assert.Equal(ZoneBeacons.Finished, SavedStatus);
        Assert.Empty(Registered);
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<ScreenBeacon>(), m => m.Enabled);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_tour_beacons_stand_on_their_roads_in_their_sectors_across_the_whole_road()
    {
        var places = ZoneBeaconPlaces.All;
        var world = WorldCache.World;
        // A gate belongs to the sector it leads out of: OffroadToDesert stands in the Forest,
        // DesertToOffroad in the Desert.
        Assert.Equal(Zone.Forest, places[ZoneBeacons.OffroadToDesertName].Sector);
        Assert.Equal(Zone.Desert, places[ZoneBeacons.DesertToOffroadName].Sector);
        Assert.Equal(Zone.Desert, places[ZoneBeacons.DesertPOIName].Sector);
        Assert.Equal(Zone.Forest, places[ZoneBeacons.OffroadToMountainName].Sector);
        Assert.Equal(Zone.Mountain, places[ZoneBeacons.MountainToOffroadName].Sector);
        Assert.Equal(Zone.Mountain, places[ZoneBeacons.MountainPOIName].Sector);
        foreach (var place in places.Values)
        {
            var p = place.Road.Position;
            Assert.True(world.Ground.TryGetGround(p.X, p.Z, out var hit), place.Name);
            Assert.InRange(p.Y - hit.Point.Y, -0.5f, 0.5f);
            // the volume reaches from the road up past a car's roof, and the car cannot drive round it on the road
            var v = place.Volume;
            Assert.True(v.Contains(p + Vector3.UnitY * 0.3f) && v.Contains(p + Vector3.UnitY * 2.5f), place.Name);
            Assert.True(v.Size.X >= 12f, place.Name);
        }
        // the gates stand either side of their borders
        Assert.True(places[ZoneBeacons.OffroadToDesertName].Road.Position.X < WorldSectors.Size);
        // The desert side lies past Size in X; the next pair tests the mountain border the same
        // way in Z.
        Assert.True(places[ZoneBeacons.DesertToOffroadName].Road.Position.X > WorldSectors.Size);
        Assert.True(places[ZoneBeacons.OffroadToMountainName].Road.Position.Z < WorldSectors.Size);
        Assert.True(places[ZoneBeacons.MountainToOffroadName].Road.Position.Z > WorldSectors.Size);
    }

    [Fact]
    public void BeaconMarkers_shows_front_markers_for_the_goals_ahead_and_edge_markers_for_the_others()
    {
        using var host = GameStart.NewHost();
        // The start scene learns from this static name what to open, so it has to be set before
        // the load.
        DeveloperStartScene.Name = BeaconContent.MarkersScene;
        host.LoadScene(GameContent.StartScene);
        Assert.True(host.StepUntil(() => ActionPhaseLogic.instance?.currentActionPhaseCarStatus is { } s && s.GetGroundedWheels() == 4, 3000), "the car did not come");
        var preview = EngineObject.FindFirstObjectOfType<BeaconMarkersPreview>()!;
        Assert.True(host.StepUntil(() => preview.beacons.All(b => b.screenBeacon!.ready), 120));
        host.Step(2);
        var shown = preview.beacons.ToDictionary(b => b.GameObject.Name, b => b.screenBeacon!.beaconIconFront!.GameObject.ActiveSelf);
        Assert.Equal(new Dictionary<string, bool> { ["Ahead"] = true, ["FarLeft"] = true, ["Behind"] = false, ["Right"] = false, ["BehindLeft"] = false }, shown);
        // A goal without a front marker must have its edge marker, so none of the five is left
        // unmarked.
        Assert.All(preview.beacons.Where(b => !shown[b.GameObject.Name]), b => Assert.True(b.screenBeacon!.beaconIconBehind!.GameObject.ActiveSelf));
        Assert.Equal(5, BeaconManager.instance!.beacons!.Count);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void ZoneTour_runs_the_tour_from_its_start_without_saving_it_and_N_puts_the_car_before_the_next_beacon()
    {
        using var host = GameStart.NewHost();
        // A finished tour is saved first, so the test can tell the preview's own status, which
        // starts at -1, from the saved one, which must still read Finished at the end.
        ZORQ_LegacyPrefs.SetInt(ZoneBeacons.StatusKey, ZoneBeacons.Finished, true);
        DeveloperStartScene.Name = BeaconContent.TourScene;
        host.LoadScene(GameContent.StartScene);
        var p = new ChallengePlayer(host);
        p.WaitForDrive();
        host.StepSeconds(1.6);
        var tour = Assert.IsType<ZoneTourPreview>(ActionPhaseLogic.instance!.zoneBeacons);
        Assert.Equal(-1, tour.GetStatus());
        Assert.Equal([ZoneBeacons.OffroadToDesertName], Registered);

        host.Pointer.HoldKey(KeyCode.N);
        host.Step();
        host.Pointer.ReleaseKey(KeyCode.N);
        host.Step(5);
        var car = ActionPhaseLogic.instance.currentActionPhaseCarStatus!.carRigidbody!;
        var gate = tour.offroadToDesert!.Transform.Position;
        // Height is left out: the car must stand 25 to 35 m from the gate on the map, which leaves
        // it a run to drive.
        Assert.InRange(Vector2.Distance(new Vector2(car.Position.X, car.Position.Z), new Vector2(gate.X, gate.Z)), 25f, 35f);

        host.Input.SetKey(KeyCode.UpArrow, true);
        bool reached = host.StepUntil(() => tour.GetStatus() == 1, 600);
        host.Input.SetKey(KeyCode.UpArrow, false);
        Assert.True(reached, $"the car did not reach the gate (it is at {car.Position}, the gate at {gate})");
        Assert.Equal(ZoneBeacons.Finished, SavedStatus);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }
}

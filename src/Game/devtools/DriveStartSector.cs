using Zorq.Engine;
using Zorq.Game.World;

namespace Zorq.Game;

/// <summary>
/// Developer setting for a drive opened on its own (<c>--scene LV_02Game</c>): ZORQ_DRIVE_SECTOR names the sector
/// to start in ("FOREST", "DESERT" or "MOUNTAIN"); the car then starts at that sector's safe point instead of the
/// default spawn. A drive that already has a hand-over (one the menu or a challenge set up) keeps it.
/// </summary>
public static class DriveStartSector
{
    public const string Variable = "ZORQ_DRIVE_SECTOR";

    /// <summary>Sets the scene manager's hand-over for the named sector, when the setting names one and no hand-over is set.</summary>
    public static void Apply(string? value, WorldLayout layout)
    {
        if (string.IsNullOrWhiteSpace(value) || ManagerScenes.instance is not { overrideSpawnPoint: false } scenes) return;
        if (!Enum.TryParse<Zone>(value, ignoreCase: true, out var zone) || zone is not (Zone.Forest or Zone.Desert or Zone.Mountain))
        {
            Log.Warning($"{Variable}: \"{value}\" is no map sector (FOREST, DESERT or MOUNTAIN); the drive starts at the default spawn.");
            return;
        }
        var point = zone switch { Zone.Desert => layout.LifeGuard.CityPoint, Zone.Mountain => layout.LifeGuard.AirportPoint, _ => layout.LifeGuard.ForestPoint };
        scenes.spawnPoint = new CarSpawnPoint
        {
            loadMapSector = true, cameFrom = CarSpawnPointType.Default, mapSector = WorldSectors.Get(zone).Scene,
            globalPosition = point.Position, globalRotation = point.Rotation,
        };
        scenes.overrideSpawnPoint = true;
    }
}

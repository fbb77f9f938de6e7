using System.Numerics;

namespace Zorq.Game;

/// <summary>Why a spawn point was stored.</summary>
public enum CarSpawnPointType { Default = 0, ChangeCar = 1, ActionPhase = 2, GaragePaint = 3, Challenge = 4, ChallengeReset = 5, LifeGuard = 6 }

/// <summary>
/// The car's pose handed from one scene load to the next through the scene manager's <c>spawnPoint</c>; the
/// scene manager reads <see cref="loadMapSector"/> and <see cref="mapSector"/>, the driving scene the pose.
/// </summary>
public partial class CarSpawnPoint
{
    /// <summary>The driving scene must be loaded with <see cref="mapSector"/>.</summary>
    public bool loadMapSector;
    public CarSpawnPointType cameFrom;
    /// <summary>The map-sector scene to load.</summary>
    public Scenes mapSector;
    public Vector3 position;
    public Quaternion rotation = Quaternion.Identity;
    public Vector3 globalPosition;
    public Quaternion globalRotation = Quaternion.Identity;
}

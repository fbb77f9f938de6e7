namespace Zorq.Game.World;

/// <summary>The props of the world: scenery drawn merged per chunk, and the loose props cars can knock about.</summary>
public enum PropKind
{
    PineSmall, PineMedium, PineLarge,
    BroadleafSmall, BroadleafMedium, BroadleafLarge,
    BushSmall,
    FirSmall, FirMedium, FirLarge,
    CactusSmall, CactusTall, DryBush,
    RockSmall, RockMedium, RockLarge,
    RockRedSmall, RockRedMedium, RockRedLarge,
    CliffRock,
    // loose props
    Crate, Barrel, Cone,
    FenceSection, HayBale, CardboardBox, RoadBarrier,
}

using Zorq.Game.Vehicle;

namespace Zorq.Game;

// Stand-ins for the menu panels that later work brings (cheats). Each holds only
// what the menu's flows call; none has an object template yet, so the navigator cannot make them, the flows that
// would show one go on without it and the buttons that lead to one are hidden.

/// <summary>Stand-in for the developer cheats screen.</summary>
public class UICheats : NavScreen
{
    public override void ConfigureTopBars() { }
}

using Zorq.Game.Vehicle;

namespace Zorq.Game;

// Stand-ins for the menu panels that later work brings (settings, photo mode, cheats). Each holds only
// what the menu's flows call; none has an object template yet, so the navigator cannot make them, the flows that
// would show one go on without it and the buttons that lead to one are hidden.

/// <summary>Stand-in for the settings screen.</summary>
public class UISettings : NavScreen
{
    public override void ConfigureTopBars() { }
}

/// <summary>Stand-in for the menu photo mode.</summary>
public class UIFreeCamMode : NavScreen
{
    public enum AccessPlacement { home = 0, garage = 1, customization = 2 }

    public override void ConfigureTopBars() { }
}

/// <summary>Stand-in for the developer cheats screen.</summary>
public class UICheats : NavScreen
{
    public override void ConfigureTopBars() { }
}

using Zorq.Engine;

namespace Zorq.Game.Vehicle;

/// <summary>
/// Stand-in for the display-car physics until the vehicle work gives display cars their own: whether the display
/// car re-places its wheels on the ground each frame. The display models have no rigid body yet, so the flag is
/// only kept.
/// </summary>
public class CarDummyPhysics : Behaviour
{
    public bool updateRenderWheels;

    public void SetUpdateRenderWheels(bool update) => updateRenderWheels = update;
}

using Zorq.Engine;

namespace Zorq.Game;

/// <summary>The entrance of a world garage.</summary>
public partial class ZORQ_ExteriorPaintGarage_SceneTrigger : Behaviour
{
    /// <summary>Which world garage the player came through.</summary>
    public enum Garage_ID { no_assigned = 0, forest = 1, desert = 2, mountain = 3 }
}

using Zorq.Engine;
using Zorq.Game.Vehicle;

namespace Zorq.Game
{
    // Stand-ins for the car effects the driving scene hands the driven car; the car-looks work replaces them.

    /// <summary>The scene's collision particles.</summary>
    public sealed class CarParticles : Behaviour
    {
        public int enters;
        public void Init() { }
        public void CollisionEnter(Collision c) => enters++;
        public void CollisionStay(Collision c) { }
        public void CollisionExit(Collision c) { }
        public void Deinitialize() { }
    }
}

namespace Zorq.Game.Vehicle
{
    /// <summary>Body damage of the driven car.</summary>
    public sealed class ZORQVP_VehicleDamage : Behaviour
    {
        public int bounces;
        public void DoBounce() => bounces++;
    }

    /// <summary>The scene's tyre smoke: which terrain's particles it emits.</summary>
    public sealed class ZORQ_TireSmoke : Behaviour
    {
        public ZORQ_TerrainsBehaviour.TerrainType particle;
        public void SetParticle(ZORQ_TerrainsBehaviour.TerrainType type) => particle = type;
        /// <summary>Detaches the emitter from its car (before the car goes).</summary>
        public void Deinitialize_TireSmoke() { }
    }

    /// <summary>Applies a car's saved customization (the customization work fills this in; the car keeps its own paint).</summary>
    public static class ManagerCustomization
    {
        public static void LoadAndApplyCarCustomization(CarStatus status, bool dummycar) { }
    }
}

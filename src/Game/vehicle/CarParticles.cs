using System.Numerics;
using Zorq.Engine;

namespace Zorq.Game
{
    /// <summary>
    /// The driving scene's collision effects: dust thrown back when the driven car hits something hard, sparks and
    /// bodywork fragments while it scrapes along. The three particle systems ride on the current car, take its body
    /// colour and are put at each contact point, aimed along the car's motion. Only impacts faster than
    /// <see cref="thresholdParticlesCarVelocity"/> along the car count.
    /// </summary>
    public sealed class CarParticles : Behaviour
    {
        public BodyworkParticles? bodyworkParticles;
        public ParticleSystem? dustParticleSystem;
        public ParticleSystem? sparksParticleSystem;
        public Vehicle.CarStatus? carStatus;
        /// <summary>The car's velocity at the last impact.</summary>
        public Vector3 impactVelocityVector;
        /// <summary>m/s along the car.</summary>
        public float thresholdParticlesCarVelocity = 10f;
        /// <summary>The last contact's speed along the car (m/s).</summary>
        public float impactVelocity;

        private ActionPhaseLogic? _phase;

        /// <summary>Takes the action phase's current car, colours the fragments, follows the next cars and rides on this one.</summary>
        public void Init()
        {
            var phase = ActionPhaseLogic.instance;
            carStatus = phase?.currentActionPhaseCarStatus;
            if (carStatus != null) ColorBodywork();
            Follow(phase);
            if (carStatus is { IsDestroyed: false } car)
            {
                bodyworkParticles?.Transform.SetParent(car.Transform, true);
                dustParticleSystem?.Transform.SetParent(car.Transform, true);
                sparksParticleSystem?.Transform.SetParent(car.Transform, true);
            }
        }

        /// <summary>Forgets the car and takes the particle systems back (before the car is destroyed).</summary>
        public void Deinitialize()
        {
            carStatus = null;
            bodyworkParticles?.Transform.SetParent(Transform, true);
            dustParticleSystem?.Transform.SetParent(Transform, true);
            sparksParticleSystem?.Transform.SetParent(Transform, true);
        }

        public void OnNewCarInput(Vehicle.ZORQ_CarInput input)
        {
            carStatus = ActionPhaseLogic.instance?.currentActionPhaseCarStatus;
            ColorBodywork();
        }

        private void Follow(ActionPhaseLogic? phase)
        {
            if (ReferenceEquals(phase, _phase)) return;
            if (_phase != null) _phase.NewCarInput -= OnNewCarInput;
            _phase = phase;
            if (phase != null) phase.NewCarInput += OnNewCarInput;
        }

        protected override void OnDisable() => Follow(null);

        /// <summary>The fragments take the car record's body colour.</summary>
        public void ColorBodywork()
        {
            if (carStatus?.carInfo?.carPersistentData is { } record) bodyworkParticles?.Init(record.carBodyColor);
        }

        /// <summary>The speed of <paramref name="v"/> along the car's forward direction.</summary>
        public float GetSpeedMS(Vector3 v) => carStatus is { IsDestroyed: false } car ? Vector3.Dot(v, car.Transform.Forward) : 0f;

        private Vector3 ImpactDirection => impactVelocityVector.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(impactVelocityVector);

        public void CollisionEnter(Collision collision)
        {
            if (collision.ContactCount == 0 || carStatus is not { IsDestroyed: false } car) return;
            impactVelocityVector = car.carRigidbody?.Velocity ?? Vector3.Zero;
            impactVelocity = MathF.Abs(GetSpeedMS(collision.RelativeVelocity));
            if (impactVelocity <= thresholdParticlesCarVelocity || dustParticleSystem is not { } dust) return;
            var point = collision.GetContact(0).Point;
            Place(dust.Transform, point, point - 4f * ImpactDirection);
            dust.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
            if (!dust.isPlaying) dust.Play();
        }

        public void CollisionStay(Collision collision)
        {
            if (impactVelocity <= thresholdParticlesCarVelocity || collision.ContactCount == 0) return;
            var contact = collision.GetContact(0);
            var point = contact.Point;
            if (bodyworkParticles?.particles is { } fragments)
            {
                Place(fragments.Transform, point, point + 4f * contact.Normal);
                if (!fragments.isPlaying) fragments.Play();
            }
            if (sparksParticleSystem is not { } sparks) return;
            sparks.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
            if (sparks.isPlaying) return;
            Place(sparks.Transform, point, point - 4f * ImpactDirection);
            sparks.Play();
            impactVelocity = MathF.Abs(GetSpeedMS(collision.RelativeVelocity));
            sparks.Transform.Position = point;
        }

        /// <summary>Scraping effects need a new hard impact before they show again.</summary>
        public void CollisionExit(Collision collision)
        {
            impactVelocity = 0f;
            impactVelocityVector = Vector3.Zero;
        }

        private static void Place(Transform t, Vector3 at, Vector3 lookAt)
        {
            t.Position = at;
            if ((lookAt - at).LengthSquared() > 1e-10f) t.LookAt(lookAt);
        }
    }

    /// <summary>The bodywork fragments' particle system and its colouring.</summary>
    public sealed class BodyworkParticles : Behaviour
    {
        public ParticleSystem? particles;

        protected override void Awake() => particles ??= GetComponent<ParticleSystem>();

        /// <summary>The fragments start in <paramref name="color"/>.</summary>
        public void Init(Color color)
        {
            particles ??= GetComponent<ParticleSystem>();
            if (particles != null) particles.startColor = color;
        }
    }

    /// <summary>Hands the collisions of a car model that carries it to the scene's <see cref="CarParticles"/>.</summary>
    public sealed class CarCollisionController : Behaviour, ICollisionListener
    {
        public CarParticles? carParticles;

        protected override void Start()
        {
            carParticles = EngineObject.FindFirstObjectOfType<CarParticles>();
            carParticles?.Init();
        }

        public void OnCollisionEnter(Collision collision) => carParticles?.CollisionEnter(collision);
        public void OnCollisionStay(Collision collision) => carParticles?.CollisionStay(collision);
        public void OnCollisionExit(Collision collision) => carParticles?.CollisionExit(collision);
    }
}

using Zorq.Engine;

namespace Zorq.Game
{
    /// <summary>Plain singleton: the instance is found lazily by type; no duplicate or lifetime handling.</summary>
    public abstract class Singleton<T> : Behaviour where T : Singleton<T>
    {
        private static T? _instance;

        static Singleton() => EngineContext.RegisterStaticReset(() => _instance = null);

        /// <summary>The registered instance; when none is registered (or it was destroyed) the first active one in the loaded scenes.</summary>
        public static T? instance
        {
            get
            {
                if (_instance is null || _instance.IsDestroyed)
                    _instance = EngineObject.FindFirstObjectOfType<T>();
                return _instance;
            }
        }
    }

    /// <summary>
    /// Scene-scoped singleton: the component that wakes last becomes the instance; destruction clears it.
    /// </summary>
    public abstract class SceneSingleton<T> : Behaviour where T : SceneSingleton<T>
    {
        private static T? _instance;

        static SceneSingleton() => EngineContext.RegisterStaticReset(() => _instance = null);

        public static T? instance
        {
            get
            {
                if (_instance is null || _instance.IsDestroyed)
                    _instance = EngineObject.FindFirstObjectOfType<T>();
                return _instance;
            }
        }

        protected override void Awake()
        {
            if (_instance != this) _instance = (T)this;
        }

        protected sealed override void OnDestroy()
        {
            _instance = null;
            OnSingletonDestroy();
        }

        /// <summary>Destruction hook for subclasses (the registration is already cleared).</summary>
        protected virtual void OnSingletonDestroy() { }

        /// <summary>Clears the registration and destroys the registered component (not its object).</summary>
        public static void RemoveInstance()
        {
            if (_instance is null) return;
            var i = _instance;
            _instance = null;
            EngineObject.Destroy(i);
        }
    }
}

namespace PLTX
{
    using Zorq.Engine;

    /// <summary>
    /// Application-wide manager base: a second copy destroys its own component on wake-up, a root object survives
    /// scene loads, and destroying any copy clears the registration.
    /// </summary>
    public abstract class Singleton<T> : Behaviour where T : Singleton<T>
    {
        private static T? _instance;

        static Singleton() => EngineContext.RegisterStaticReset(() => { _instance = null; instanced = false; });

        /// <summary>True once an instance has been looked up and found; false after the registered one is destroyed.</summary>
        public static bool instanced;

        public static T? instance
        {
            get
            {
                if (_instance is null || _instance.IsDestroyed)
                    _instance = EngineObject.FindFirstObjectOfType<T>();
                if (_instance != null) instanced = true;
                return _instance;
            }
        }

        /// <summary>
        /// Wake-up: registers this component by lookup; a second copy destroys its own component (its object stays)
        /// and takes no further part. Subclasses that override it call the base first and stop when
        /// <see cref="IsDuplicate"/> is set.
        /// </summary>
        protected override void Awake()
        {
            var current = instance;
            if (current != null && current != this)
            {
                IsDuplicate = true;
                // A copy that is about to go must not run its enable, start or frame hooks meanwhile.
                Enabled = false;
                EngineObject.Destroy(this);
                return;
            }
            if (current is null)
            {
                // The lookup only sees objects that are already part of a loaded scene.
                _instance = (T)this;
                instanced = true;
            }
            if (Transform.Parent is null) EngineObject.DontDestroyOnLoad(GameObject);
        }

        /// <summary>True when this component found another registered copy at wake-up and destroyed itself.</summary>
        protected bool IsDuplicate { get; private set; }

        /// <summary>Destroying any copy, the duplicate included, clears the registration; the next read looks the live one up again.</summary>
        protected sealed override void OnDestroy()
        {
            _instance = null;
            instanced = false;
            OnSingletonDestroy();
        }

        /// <summary>Destruction hook for subclasses (the registration is already cleared).</summary>
        protected virtual void OnSingletonDestroy() { }
    }
}

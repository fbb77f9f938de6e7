using Zorq.Engine;

namespace Pellux.PelluxCommon.API
{
    /// <summary>Something a pool can hand out again: it is reset before each use.</summary>
    public interface IRecyclable
    {
        void Reset();
    }

    /// <summary>Makes new items for a pool.</summary>
    public interface IFactory<out T>
    {
        T Create();
    }
}

namespace Pellux.PelluxCommon.EventArguments
{
    /// <summary>Event data carrying one payload.</summary>
    public class EventArg<T>(T data) : EventArgs
    {
        public readonly T data = data;
    }
}

namespace Pellux.PelluxCommon.Abstract
{
    using Pellux.PelluxCommon.API;
    using Pellux.PelluxCommon.EventArguments;

    /// <summary>
    /// A component with child helpers and frame events: each frame it raises <see cref="OnUpdateEvent"/> and
    /// passes update to its children, each physics step it raises <see cref="OnFixedUpdateEvent"/>, a collision
    /// of its body raises <see cref="OnCollisionEnterEvent"/>, and enable, disable, destruction and reset reach the
    /// children too. Its camera, collider, transform, rigid body and renderer are looked up on its object the first
    /// time they are read (again once the cached one is destroyed).
    /// </summary>
    public abstract class PelluxBehaviour : Behaviour, IRecyclable, ICollisionListener, ITriggerListener
    {
        public event EventHandler? OnUpdateEvent;
        public event EventHandler? OnFixedUpdateEvent;
        public event EventHandler<EventArg<Collision>>? OnCollisionEnterEvent;

        protected List<PelluxBehaviourChild>? m_Children;
        private Camera? m_Camera;
        private Collider? m_Collider;
        private Rigidbody? m_Rigidbody;
        private Renderer? m_Renderer;

        public Camera? cachedCamera => Cached(ref m_Camera);
        public Collider? cachedCollider => Cached(ref m_Collider);
        public Transform cachedTransform => Transform;
        public Rigidbody? cachedRigidbody => Cached(ref m_Rigidbody);
        public Renderer? cachedRenderer => Cached(ref m_Renderer);

        public virtual void OnCollisionEnter(Collision collision) => OnCollisionEnterEvent?.Invoke(this, new EventArg<Collision>(collision));
        public virtual void OnTriggerStay(Collider other) { }
        public virtual void OnTriggerEnter(Collider other) { }
        public virtual void OnTriggerExit(Collider other) { }

        private T? Cached<T>(ref T? field) where T : Component
        {
            if (field is null || field.IsDestroyed) field = GetComponent<T>();
            return field;
        }

        void IRecyclable.Reset() => Reset();

        /// <summary>Sends reset to the children.</summary>
        public virtual void Reset() => ProcessMessage(PelluxBehaviourChild.Message.reset);

        protected override void Update()
        {
            OnUpdateEvent?.Invoke(this, EventArgs.Empty);
            ProcessMessage(PelluxBehaviourChild.Message.update);
        }

        protected override void FixedUpdate() => OnFixedUpdateEvent?.Invoke(this, EventArgs.Empty);
        protected override void OnEnable() => ProcessMessage(PelluxBehaviourChild.Message.enable);
        protected override void OnDisable() => ProcessMessage(PelluxBehaviourChild.Message.disable);
        protected override void OnDestroy() => ProcessMessage(PelluxBehaviourChild.Message.destroy);

        /// <summary>Sends a message to the children.</summary>
        public void ProcessMessage(PelluxBehaviourChild.Message message)
            => PelluxBehaviourChild.ProcessMessage(GetBehaviourChildren(), this, message);

        /// <summary>The own child list, created when missing and emptied; subclasses add their children to it.</summary>
        public virtual List<PelluxBehaviourChild> GetBehaviourChildren()
        {
            m_Children ??= new List<PelluxBehaviourChild>();
            m_Children.Clear();
            return m_Children;
        }
    }

    /// <summary>A helper owned by a <see cref="PelluxBehaviour"/>; it receives its parent's messages and passes them on to its own children.</summary>
    public class PelluxBehaviourChild
    {
        public enum Message { update = 0, enable = 1, disable = 2, destroy = 3, reset = 4 }

        protected List<PelluxBehaviourChild>? m_Children;

        protected virtual void UpdateHandler(PelluxBehaviour parent) => ProcessMessage(parent, Message.update);
        protected virtual void ResetHandler(PelluxBehaviour parent) => ProcessMessage(parent, Message.reset);
        protected virtual void DestroyHandler(PelluxBehaviour parent) => ProcessMessage(parent, Message.destroy);
        protected virtual void EnableHandler(PelluxBehaviour parent) => ProcessMessage(parent, Message.enable);
        protected virtual void DisableHandler(PelluxBehaviour parent) => ProcessMessage(parent, Message.disable);

        public virtual List<PelluxBehaviourChild> GetBehaviourChildren()
        {
            m_Children ??= new List<PelluxBehaviourChild>();
            m_Children.Clear();
            return m_Children;
        }

        public void Update(PelluxBehaviour parent) => UpdateHandler(parent);
        public void Reset(PelluxBehaviour parent) => ResetHandler(parent);
        public void Enable(PelluxBehaviour parent) => EnableHandler(parent);
        public void Disable(PelluxBehaviour parent) => DisableHandler(parent);
        public void Destroy(PelluxBehaviour parent) => DestroyHandler(parent);

        /// <summary>Passes the message to this helper's own children.</summary>
        public void ProcessMessage(PelluxBehaviour parent, Message message) => ProcessMessage(GetBehaviourChildren(), parent, message);

        /// <summary>Calls the handler of <paramref name="message"/> on each child present, in list order.</summary>
        public static void ProcessMessage(List<PelluxBehaviourChild>? children, PelluxBehaviour parent, Message message)
        {
            if (children is null) return;
            foreach (var child in children.ToArray())
            {
                if (child is null) continue;
                switch (message)
                {
                    case Message.update: child.UpdateHandler(parent); break;
                    case Message.enable: child.EnableHandler(parent); break;
                    case Message.disable: child.DisableHandler(parent); break;
                    case Message.destroy: child.DestroyHandler(parent); break;
                    case Message.reset: child.ResetHandler(parent); break;
                    default: throw new ArgumentOutOfRangeException(nameof(message), message, "Not a child message.");
                }
            }
        }

        /// <summary>A new helper, enabled with its parent.</summary>
        public static T CreateInstance<T>(PelluxBehaviour parent) where T : PelluxBehaviourChild, new()
        {
            var child = new T();
            child.Enable(parent);
            return child;
        }
    }

    /// <summary>
    /// A component of which one instance exists: the first loaded one, or a new object "T(Singleton)" kept across
    /// loads when none is loaded. Once the instance is destroyed nothing is handed out until another level loads.
    /// </summary>
    public abstract class SingletonPelluxBehaviour<T> : PelluxBehaviour where T : PelluxBehaviour, new()
    {
        private static T? s_Instance;
        private static readonly object s_Lock = new();
        private static bool s_ApplicationIsQuitting;
        private static bool s_ListeningForLoads;

        static SingletonPelluxBehaviour() => EngineContext.RegisterStaticReset(() =>
        {
            s_Instance = null;
            s_ApplicationIsQuitting = false;
            s_ListeningForLoads = false;
        });

        public static T? instance
        {
            get
            {
                if (s_ApplicationIsQuitting) return null;
                lock (s_Lock)
                {
                    if (s_Instance != null && !s_Instance.IsDestroyed) return s_Instance;
                    ListenForLoads();
                    var all = EngineObject.FindObjectsOfType<T>();
                    if (all.Length > 0)
                    {
                        if (all.Length > 1)
                            Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                        return s_Instance = all[0];
                    }
                    var go = new GameObject(typeof(T).Name + "(Singleton)");
                    s_Instance = go.AddComponent<T>();
                    EngineObject.DontDestroyOnLoad(go);
                    return s_Instance;
                }
            }
        }

        private static void ListenForLoads()
        {
            if (s_ListeningForLoads) return;
            s_ListeningForLoads = true;
            SceneManager.sceneLoaded += (_, _) => s_ApplicationIsQuitting = false;
        }

        protected override void OnDestroy()
        {
            base.OnDestroy();
            s_ApplicationIsQuitting = true;
        }
    }

    /// <summary>Base of the library's data assets: empty destruction, enable and disable hooks.</summary>
    public abstract class PelluxDataAsset
    {
        protected virtual void OnDestroy() { }
        protected virtual void OnEnable() { }
        protected virtual void OnDisable() { }
    }
}

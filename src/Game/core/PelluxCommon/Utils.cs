using System.Numerics;
using System.Text;
using Pellux.PelluxCommon.API;
using Pellux.PelluxCommon.Extensions;
using Zorq.Engine;

namespace Pellux.PelluxCommon.Utils
{
    /// <summary>An axis-aligned box by centre and size.</summary>
    public readonly record struct Bounds(Vector3 center, Vector3 size)
    {
        public Vector3 extents => size * 0.5f;
        public Vector3 min => center - extents;
        public Vector3 max => center + extents;

        /// <summary>The smallest box holding this one and <paramref name="point"/>.</summary>
        public Bounds Encapsulate(Vector3 point) => BoundsUtils.MinMax(Vector3.Min(min, point), Vector3.Max(max, point));
        public Bounds Encapsulate(Bounds other) => Encapsulate(other.min).Encapsulate(other.max);
    }

    public static class ArrayUtils
    {
        /// <summary>Grows the array by the range's length and copies the range to its end.</summary>
        public static void AddRange<T>(ref T[] array, T[] range)
        {
            int start = array.Length;
            Array.Resize(ref array, start + range.Length);
            Array.Copy(range, 0, array, start, range.Length);
        }

        /// <summary>"[" then each element followed by ", ", then "]"; null for no array.</summary>
        public static string? ToDelimitedString<T>(T[]? array)
        {
            if (array is null) return null;
            var sb = new StringBuilder("[");
            foreach (var item in array) sb.Append(item).Append(", ");
            return sb.Append(']').ToString();
        }
    }

    public static class BoundsUtils
    {
        /// <summary>The box spanning all points; the zero box at the origin for none.</summary>
        public static Bounds GetBounds(IReadOnlyList<Vector3> positions)
        {
            if (positions.Count == 0) return default;
            var lo = positions[0];
            var hi = positions[0];
            for (int i = 1; i < positions.Count; i++) { lo = Vector3.Min(lo, positions[i]); hi = Vector3.Max(hi, positions[i]); }
            return MinMax(lo, hi);
        }

        public static Bounds MinMax(float minX, float minY, float minZ, float maxX, float maxY, float maxZ)
            => MinMax(new Vector3(minX, minY, minZ), new Vector3(maxX, maxY, maxZ));

        public static Bounds MinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

        /// <summary>The eight corners, bottom face first (see the order in the code), into <paramref name="corners"/> (made or resized when needed).</summary>
        public static void GetCorners(Bounds b, ref Vector3[] corners)
        {
            if (corners is null || corners.Length != 8) corners = new Vector3[8];
            Vector3 lo = b.min, hi = b.max;
            corners[0] = new(lo.X, lo.Y, lo.Z);
            corners[1] = new(hi.X, lo.Y, lo.Z);
            corners[2] = new(hi.X, lo.Y, hi.Z);
            corners[3] = new(lo.X, lo.Y, hi.Z);
            corners[4] = new(hi.X, hi.Y, hi.Z);
            corners[5] = new(hi.X, hi.Y, lo.Z);
            corners[6] = new(lo.X, hi.Y, lo.Z);
            corners[7] = new(lo.X, hi.Y, hi.Z);
        }

        /// <summary>The box spanning all boxes; the zero box for none.</summary>
        public static Bounds CombineBounds(Bounds[]? bounds)
        {
            if (bounds is null || bounds.Length == 0) return default;
            var result = bounds[0];
            for (int i = 1; i < bounds.Length; i++) result = result.Encapsulate(bounds[i]);
            return result;
        }

        /// <summary>The mesh's box with its minimum and maximum corners carried through the matrix (a missing mesh is the zero box).</summary>
        public static Bounds AABB(Mesh? mesh, Matrix4x4 matrix)
        {
            if (mesh is null) return AABB(default(Bounds), matrix);
            var (lo, hi) = mesh.GetBounds();
            return AABB(MinMax(lo, hi), matrix);
        }

        public static Bounds AABB(Bounds bounds, Matrix4x4 matrix)
        {
            var a = Vector3.Transform(bounds.min, matrix);
            var b = Vector3.Transform(bounds.max, matrix);
            return MinMax(Vector3.Min(a, b), Vector3.Max(a, b));
        }

        /// <summary>The point under the box's centre at its lowest height.</summary>
        public static Vector3 FindBase(Bounds b) => new(b.center.X, b.min.Y, b.center.Z);
    }

    public static class CameraUtils
    {
        private static Vector3[] s_BoundsCorners = new Vector3[8];
        private static readonly Vector3[] s_ScreenCorners = new Vector3[8];
        private static Camera[] s_Cameras = Array.Empty<Camera>();

        /// <summary>How far the point lies along the camera's forward axis.</summary>
        public static float GetDepth(Camera camera, Vector3 point) => Vector3.Dot(point - camera.Transform.Position, camera.Transform.Forward);

        public static Camera? FindByName(string name)
        {
            foreach (var c in Camera.allCameras) if (c.Name == name) return c;
            return null;
        }

        /// <summary>All cameras of the running game (the game has no editor views, so the flag changes nothing).</summary>
        public static void GetAllCameras(ref Camera[] cameras, bool sceneViewCameras = false) => cameras = Camera.allCameras;

        public static int GetCameraCount(bool sceneViewCameras = false)
        {
            GetAllCameras(ref s_Cameras, sceneViewCameras);
            return s_Cameras.Length;
        }

        /// <summary>The box spanning the screen positions of the box's eight corners.</summary>
        public static Bounds ScreenBounds(Camera camera, Bounds bounds)
        {
            BoundsUtils.GetCorners(bounds, ref s_BoundsCorners);
            for (int i = 0; i < 8; i++) s_ScreenCorners[i] = camera.WorldToScreenPoint(s_BoundsCorners[i]);
            return BoundsUtils.GetBounds(s_ScreenCorners);
        }

        /// <summary>Four world points at <paramref name="distance"/> through the viewport corners: top-left, top-right, bottom-left, bottom-right.</summary>
        public static void GetCorners(Camera camera, float distance, ref Vector3[] corners)
        {
            if (corners is null || corners.Length != 4) corners = new Vector3[4];
            float w = camera.PixelWidth, h = camera.PixelHeight;
            corners[0] = camera.ScreenToWorldPoint(new Vector3(0, h, distance));
            corners[1] = camera.ScreenToWorldPoint(new Vector3(w, h, distance));
            corners[2] = camera.ScreenToWorldPoint(new Vector3(0, 0, distance));
            corners[3] = camera.ScreenToWorldPoint(new Vector3(w, 0, distance));
        }
    }

    public static class SceneObjectUtils
    {
        /// <summary>The objects of the loaded scenes that are not active in the hierarchy.</summary>
        public static void FindInactive(List<GameObject> list)
        {
            for (int i = 0; i < SceneManager.sceneCount; i++)
                foreach (var root in SceneManager.GetSceneAt(i).GetRootGameObjects())
                    root.GetInactiveChildrenRecursive(list);
        }
    }

    public static class LayerMaskUtils
    {
        public const int EMPTY = 0;
        public const int TOTAL_LAYER_COUNT = 32;

        public static bool IsLayerDefined(int index) => !string.IsNullOrEmpty(LayerMask.LayerToName(index));

        public static void GetLayerNames(ref string[] names)
        {
            if (names is null || names.Length != TOTAL_LAYER_COUNT) names = new string[TOTAL_LAYER_COUNT];
            for (int i = 0; i < TOTAL_LAYER_COUNT; i++) names[i] = LayerMask.LayerToName(i);
        }

        public static int GetLayerCount()
        {
            int n = 0;
            for (int i = 0; i < TOTAL_LAYER_COUNT; i++) if (IsLayerDefined(i)) n++;
            return n;
        }

        public static void GetMaskFieldNames(ref string[] names)
        {
            var list = new List<string>();
            for (int i = 0; i < TOTAL_LAYER_COUNT; i++) if (IsLayerDefined(i)) list.Add(LayerMask.LayerToName(i));
            names = list.ToArray();
        }

        /// <summary>A layer mask as bits over the named layers only (unnamed layers squeezed out); 0 or below unchanged.</summary>
        public static int MapToMaskField(int mask)
        {
            if (mask <= 0) return mask;
            int result = 0, field = 0;
            for (int layer = 0; layer < TOTAL_LAYER_COUNT; layer++)
            {
                if (!IsLayerDefined(layer)) continue;
                if ((mask & (1 << layer)) != 0) result |= 1 << field;
                field++;
            }
            return result;
        }

        /// <summary>The inverse of <see cref="MapToMaskField"/>: bit i selects the i-th named layer; 0 or below unchanged.</summary>
        public static int MapFromMaskField(int mask)
        {
            if (mask <= 0) return mask;
            int result = 0, field = 0;
            for (int layer = 0; layer < TOTAL_LAYER_COUNT; layer++)
            {
                if (!IsLayerDefined(layer)) continue;
                if ((mask & (1 << field)) != 0) result |= 1 << layer;
                field++;
            }
            return result;
        }
    }

    public static class ObjectUtils
    {
        public static GameObject Instantiate(GameObject template) => EngineObject.Instantiate(template);
        public static T Instantiate<T>(T template) where T : Component => EngineObject.Instantiate(template);

        /// <summary>Clones into <paramref name="instance"/> only when it is empty; true when it cloned.</summary>
        public static bool LazyInstantiate<T>(T template, ref T? instance) where T : Component
        {
            if (EngineObject.Alive(instance)) return false;
            instance = Instantiate(template);
            return true;
        }

        /// <summary>When <paramref name="instance"/> is empty: the first loaded <typeparamref name="T"/> (true), else a clone; false when it was set.</summary>
        public static bool LazyInstantiateOrFind<T>(T template, ref T? instance) where T : Component
        {
            if (EngineObject.Alive(instance)) return false;
            instance = EngineObject.FindFirstObjectOfType<T>();
            if (instance != null) return true;
            return LazyInstantiate(template, ref instance);
        }

        /// <summary>Destroys the object at the end of the frame (the game never runs in an editor); returns null to assign back.</summary>
        public static T? SafeDestroy<T>(T? obj, bool waitForEndOfFrame = true) where T : EngineObject
        {
            if (obj != null) EngineObject.Destroy(obj);
            return null;
        }

        /// <summary>Destroys the component's scene object; returns null to assign back.</summary>
        public static T? SafeDestroySceneObject<T>(T? component, bool waitForEndOfFrame = true) where T : Component
        {
            if (component != null && !component.IsDestroyed) SafeDestroy(component.GameObject, waitForEndOfFrame);
            return null;
        }
    }

    public static class StringUtils
    {
        public static string ToUnixPath(string path) => path.Replace('\\', '/');

        /// <summary>Removes the first occurrence of <paramref name="remove"/> again and again until nothing changes.</summary>
        public static string RemoveSubstring(string source, string remove)
        {
            if (string.IsNullOrEmpty(remove)) return source;
            int length;
            do
            {
                length = source.Length;
                int at = source.IndexOf(remove, StringComparison.Ordinal);
                if (at >= 0) source = source.Remove(at, remove.Length);
            }
            while (source.Length != length);
            return source;
        }
    }

    /// <summary>Resources loaded once per path and name.</summary>
    public static class ResourceCache
    {
        public const string MATERIAL_PATH = "Materials";
        private static readonly Dictionary<string, Dictionary<string, object>> s_Cache = new(StringComparer.Ordinal);

        static ResourceCache() => EngineContext.RegisterStaticReset(() => { lock (s_Cache) s_Cache.Clear(); });

        public static bool ResourceLoaded(string path, string name)
        {
            lock (s_Cache)
                return s_Cache.TryGetValue(path, out var table) && table.TryGetValue(name, out var o) && o is not EngineObject { IsDestroyed: true };
        }

        public static void StoreResource(object resource, string path, string name)
        {
            lock (s_Cache)
            {
                if (!s_Cache.TryGetValue(path, out var table)) s_Cache[path] = table = new Dictionary<string, object>(StringComparer.Ordinal);
                table[name] = resource;
            }
        }

        /// <summary>The stored object when it is a <typeparamref name="T"/>; an absent path or name is an error.</summary>
        public static T? GetCachedResource<T>(string path, string name) where T : class
        {
            lock (s_Cache) return s_Cache[path][name] as T;
        }

        /// <summary>Loads the resource at path/name the first time; an error "No resource at ..." when nothing is there.</summary>
        public static T? GetResource<T>(string path, string name) where T : class
        {
            if (!ResourceLoaded(path, name))
            {
                string full = StringUtils.ToUnixPath(Path.Combine(path, name));
                var loaded = Resources.Load<T>(full) ?? throw new FileNotFoundException(string.Format("No resource at {0}", full), full);
                StoreResource(loaded, path, name);
            }
            return GetCachedResource<T>(path, name);
        }
    }

    /// <summary>Hands out recycled items (reset before each use), making new ones through the factory; never bounded.</summary>
    public sealed class ObjectPool<TRecyclable, TFactory>
        where TRecyclable : IRecyclable
        where TFactory : IFactory<TRecyclable>
    {
        private readonly TFactory m_Factory;
        private readonly Stack<TRecyclable> m_ObjectStack;
        private readonly Action<TRecyclable>? m_ResetAction, m_OnetimeInitAction;

        public ObjectPool(TFactory factory, Action<TRecyclable>? resetAction = null, Action<TRecyclable>? onetimeInitAction = null, int initialCapacity = 0)
        {
            m_Factory = factory;
            m_ObjectStack = new Stack<TRecyclable>(initialCapacity);
            m_ResetAction = resetAction;
            m_OnetimeInitAction = onetimeInitAction;
        }

        public int Count => m_ObjectStack.Count;

        public TRecyclable New()
        {
            var item = m_ObjectStack.Count > 0 ? m_ObjectStack.Pop() : NewInstance();
            item.Reset();
            m_ResetAction?.Invoke(item);
            return item;
        }

        private TRecyclable NewInstance()
        {
            var item = m_Factory.Create();
            m_OnetimeInitAction?.Invoke(item);
            return item;
        }

        public void Store(TRecyclable item) => m_ObjectStack.Push(item);
    }

    /// <summary>Keeps one copy of a template at a time: a new copy replaces the old one.</summary>
    public sealed class PrefabBuilder<T> where T : Component
    {
        private T? m_Prefab;
        private T? m_Instance;

        public T? prefab { get => m_Prefab; set => m_Prefab = value; }
        public T? instance => m_Instance;

        /// <summary>A copy at the parent's world position and rotation.</summary>
        public T? Instantiate(Transform parent) => Instantiate(parent, parent.Position, parent.Rotation);

        /// <summary>Destroys the previous copy, then places a new one under <paramref name="parent"/> at the world pose given.</summary>
        public T? Instantiate(Transform? parent, Vector3 position, Quaternion rotation)
        {
            DestroyInstance();
            if (m_Prefab is null) return null;
            m_Instance = EngineObject.Instantiate(m_Prefab);
            m_Instance.Transform.SetPositionAndRotation(position, rotation);
            m_Instance.Transform.SetParent(parent, true);
            return m_Instance;
        }

        /// <summary>Destroys the copy at the end of the frame and forgets it; returns null.</summary>
        public T? DestroyInstance()
        {
            if (m_Instance != null) EngineObject.Destroy(m_Instance.GameObject);
            m_Instance = null;
            return null;
        }
    }
}

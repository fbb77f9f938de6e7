using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Zorq.Engine;

namespace Pellux.PelluxCommon.Extensions
{
    public static class ArrayExtensions
    {
        /// <summary>First index of an element equal to <paramref name="item"/>; -1 when none.</summary>
        public static int IndexOf<T>(this T[] array, T item) => Array.IndexOf(array, item);
    }

    public static class IDictionaryExtensions
    {
        public static V? Get<K, V>(this IDictionary<K, V> dictionary, K key) => dictionary.TryGetValue(key, out var v) ? v : default;

        public static V Get<K, V>(this IDictionary<K, V> dictionary, K key, V defaultValue) => dictionary.TryGetValue(key, out var v) ? v : defaultValue;

        /// <summary>The key of the first entry holding <paramref name="value"/>; an error when no entry holds it.</summary>
        public static K GetKeyForValue<K, V>(this IDictionary<K, V> dictionary, V value)
        {
            foreach (var kv in dictionary)
                if (Equals(kv.Value, value)) return kv.Key;
            throw new KeyNotFoundException($"No entry holds the value {value}.");
        }
    }

    public static class ListExtensions
    {
        /// <summary>Empties the list, then sets its capacity.</summary>
        public static void Clear<T>(this List<T> list, int capacity)
        {
            list.Clear();
            list.Capacity = capacity;
        }
    }

    public static class SceneObjectExtensions
    {
        private static readonly List<GameObject> s_Scratch = new();

        /// <summary>Appends the direct children active in the hierarchy, in child order; returns how many.</summary>
        public static int GetChildren(this GameObject go, List<GameObject> list) => go.GetChildren(false, list);

        public static int GetChildren(this GameObject go, bool includeInactive, List<GameObject> list)
        {
            int added = 0;
            foreach (var child in go.Transform.Children)
            {
                if (child.IsDestroyed || (!includeInactive && !child.GameObject.ActiveInHierarchy)) continue;
                list.Add(child.GameObject);
                added++;
            }
            return added;
        }

        /// <summary>Appends the direct children, then each child's own descendants after them (grouped per child); returns how many.</summary>
        public static int GetChildrenRecursive(this GameObject go, List<GameObject> list) => go.GetChildrenRecursive(false, list);

        public static int GetChildrenRecursive(this GameObject go, bool includeInactive, List<GameObject> list)
        {
            int start = list.Count;
            int direct = go.GetChildren(includeInactive, list);
            int added = direct;
            for (int i = start; i < start + direct; i++) added += list[i].GetChildrenRecursive(includeInactive, list);
            return added;
        }

        /// <summary>Appends the object when it is not active in the hierarchy, then does the same for every child, depth first.</summary>
        public static int GetInactiveChildrenRecursive(this GameObject go, List<GameObject> list)
        {
            int added = 0;
            if (!go.ActiveInHierarchy) { list.Add(go); added++; }
            foreach (var child in go.Transform.Children.ToArray())
                if (!child.IsDestroyed) added += child.GameObject.GetInactiveChildrenRecursive(list);
            return added;
        }

        /// <summary>Appends the object's components of type <typeparamref name="T"/>, skipping disabled behaviours unless asked.</summary>
        public static int GetComponents<T>(this GameObject go, bool includeInactive, List<T> list) where T : class
        {
            int added = 0;
            foreach (var c in go.GetComponents<T>())
            {
                if (!includeInactive && c is Behaviour { Enabled: false }) continue;
                list.Add(c);
                added++;
            }
            return added;
        }

        /// <summary>The components of every descendant (not the object itself); returns how many.</summary>
        public static int GetComponentsInChildrenRecursive<T>(this GameObject go, List<T> list) where T : class
            => go.GetComponentsInChildrenRecursive(false, list);

        public static int GetComponentsInChildrenRecursive<T>(this GameObject go, bool includeInactive, List<T> list) where T : class
        {
            s_Scratch.Clear();
            go.GetChildrenRecursive(includeInactive, s_Scratch);
            var descendants = s_Scratch.ToArray();
            s_Scratch.Clear();
            int added = 0;
            foreach (var d in descendants) added += d.GetComponents(includeInactive, list);
            return added;
        }

        public static void SetLayerRecursive(this GameObject go, int layer)
        {
            go.Layer = layer;
            foreach (var child in go.Transform.Children) child.GameObject.SetLayerRecursive(layer);
        }
    }

    public static class BehaviourExtensions
    {
        private static readonly ConditionalWeakTable<Behaviour, Dictionary<string, Routine>> Named = new();

        public static int GetChildren(this Component c, List<GameObject> list) => c.GameObject.GetChildren(list);
        public static int GetChildrenRecursive(this Component c, List<GameObject> list) => c.GameObject.GetChildrenRecursive(list);
        public static int GetComponents<T>(this Component c, bool includeInactive, List<T> list) where T : class => c.GameObject.GetComponents(includeInactive, list);
        public static int GetComponentsInChildrenRecursive<T>(this Component c, List<T> list) where T : class => c.GameObject.GetComponentsInChildrenRecursive(list);

        /// <summary>Starts the routine <paramref name="method"/> under the method's name.</summary>
        public static Routine StartRoutine(this Behaviour b, Func<IEnumerator> method) => Keep(b, method.Method.Name, b.StartRoutine(method()));

        public static Routine StartRoutine<T>(this Behaviour b, Func<T, IEnumerator> method, T value) => Keep(b, method.Method.Name, b.StartRoutine(method(value)));

        /// <summary>Stops the routine started under the method's name.</summary>
        public static void StopRoutine(this Behaviour b, Func<IEnumerator> method) => StopNamed(b, method.Method.Name);

        public static void StopRoutine<T>(this Behaviour b, Func<T, IEnumerator> method) => StopNamed(b, method.Method.Name);

        public static Routine RestartRoutine(this Behaviour b, Func<IEnumerator> method)
        {
            b.StopRoutine(method);
            return b.StartRoutine(method);
        }

        public static Routine RestartRoutine<T>(this Behaviour b, Func<T, IEnumerator> method, T value)
        {
            b.StopRoutine(method);
            return b.StartRoutine(method, value);
        }

        private static Routine Keep(Behaviour b, string name, Routine r)
        {
            Named.GetOrCreateValue(b)[name] = r;
            return r;
        }

        private static void StopNamed(Behaviour b, string name)
        {
            if (Named.TryGetValue(b, out var map) && map.Remove(name, out var r)) r.Stop();
        }
    }

    public static class QuaternionExtensions
    {
        /// <summary>The rotation divided by its length.</summary>
        public static Quaternion Normalized(this Quaternion q) { float l = q.Length(); return new Quaternion(q.X / l, q.Y / l, q.Z / l, q.W / l); }
    }

    public static class RigidbodyExtensions
    {
        /// <summary>Moves the body (a physics move) to <paramref name="localPosition"/> taken in its own transform's space.</summary>
        public static void MoveLocalPosition(this Rigidbody body, Vector3 localPosition) => body.MovePosition(body.Transform.TransformPoint(localPosition));
    }

    /// <summary>Raised when a texture's pixels cannot be read.</summary>
    public sealed class TextureUnreadableException(string message) : Exception(message);

    public static class Texture2DExtensions
    {
        /// <summary>The bilinear sample at <paramref name="uv"/> (0..1 over the texture), wrapped by the texture's wrap mode.</summary>
        public static Color GetPixelBilinear(this Texture2D t, Vector2 uv)
        {
            float x = uv.X * t.Width - 0.5f, y = uv.Y * t.Height - 0.5f;
            int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
            float fx = x - x0, fy = y - y0;
            Color P(int px, int py) => t.GetPixel(Wrap(px, t.Width, t.WrapMode), Wrap(py, t.Height, t.WrapMode));
            var bottom = Color.Lerp(P(x0, y0), P(x0 + 1, y0), fx);
            var top = Color.Lerp(P(x0, y0 + 1), P(x0 + 1, y0 + 1), fx);
            return Color.Lerp(bottom, top, fy);
        }

        private static int Wrap(int i, int size, TextureWrapMode mode)
            => mode == TextureWrapMode.Clamp ? Math.Clamp(i, 0, size - 1) : ((i % size) + size) % size;

        /// <summary>True when pixel (0, 0) can be read (the engine keeps every texture's pixels in memory).</summary>
        public static bool IsReadable(this Texture2D t)
        {
            try { t.GetPixel(0, 0); return true; }
            catch (Exception) { return false; }
        }

        /// <summary>The engine's textures carry one level only.</summary>
        public static bool HasMipMaps(this Texture2D t) => false;

        /// <summary>A new texture of the same size, filtering and wrap mode with the same pixels.</summary>
        public static Texture2D Copy(this Texture2D t)
        {
            if (!t.IsReadable()) throw new TextureUnreadableException($"Texture '{t.Name}' is not readable.");
            var copy = new Texture2D(t.Width, t.Height) { Name = t.Name, FilterMode = t.FilterMode, WrapMode = t.WrapMode };
            Buffer.BlockCopy(t.RawData, 0, copy.RawData, 0, t.RawData.Length);
            copy.Apply();
            return copy;
        }

        public static Texture2D Clamp(this Texture2D t) { var c = t.Copy(); c.WrapMode = TextureWrapMode.Clamp; return c; }
        public static Texture2D Repeat(this Texture2D t) { var c = t.Copy(); c.WrapMode = TextureWrapMode.Repeat; return c; }

        /// <summary>A texture twice as wide and high with the source mirrored into its four quadrants, wrap mode repeat.</summary>
        public static Texture2D PingPong(this Texture2D t)
        {
            if (!t.IsReadable()) throw new TextureUnreadableException($"Texture '{t.Name}' is not readable.");
            int w = t.Width, h = t.Height;
            var result = new Texture2D(2 * w, 2 * h) { Name = t.Name, FilterMode = t.FilterMode, WrapMode = TextureWrapMode.Repeat };
            for (int y = 0; y < 2 * h; y++)
                for (int x = 0; x < 2 * w; x++)
                    result.SetPixel(x, y, t.GetPixel(x < w ? x : 2 * w - x - 1, y < h ? y : 2 * h - y - 1));
            result.Apply();
            return result;
        }
    }

    public static class TransformExtensions
    {
        /// <summary>The transform itself when its name matches, else the first match depth first; null when none.</summary>
        public static Transform? FindRecursive(this Transform t, string name)
        {
            if (t.GameObject.Name == name) return t;
            foreach (var child in t.Children)
                if (child.FindRecursive(name) is { } found) return found;
            return null;
        }

        /// <summary>Appends the component of the transform and of every descendant, depth first, skipping those without one.</summary>
        public static void FindAllRecursive<T>(this Transform t, List<T> list) where T : class
        {
            if (t.GameObject.GetComponent<T>() is { } c) list.Add(c);
            foreach (var child in t.Children) child.FindAllRecursive(list);
        }

        /// <summary>Takes the other's parent and sibling index, then its world position and rotation and its local scale.</summary>
        public static void Copy(this Transform t, Transform other)
        {
            t.SetParent(other.Parent, true);
            t.SetSiblingIndex(other.GetSiblingIndex());
            t.Position = other.Position;
            t.Rotation = other.Rotation;
            t.LocalScale = other.LocalScale;
        }

        public static void Copy(this Transform t, GameObject other) => t.Copy(other.Transform);
        public static void Copy(this Transform t, Component other) => t.Copy(other.Transform);
    }
}

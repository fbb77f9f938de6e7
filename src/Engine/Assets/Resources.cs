using System.Reflection;

namespace Zorq.Engine;

/// <summary>An object template: a named builder that fills a fresh root object with its children and components.</summary>
public sealed class ObjectTemplate
{
    internal ObjectTemplate(string path, Action<GameObject> build) { Path = path; Build = build; }
    public string Path { get; }
    /// <summary>The root object's name (the last path segment).</summary>
    public string Name => Path.Contains('/') ? Path[(Path.LastIndexOf('/') + 1)..] : Path;
    internal Action<GameObject> Build { get; }
}

/// <summary>Marks a private field that is copied when a live object is cloned (public fields always are).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;

/// <summary>
/// Packaged resources loaded by path: object templates and data assets registered by content code, and text
/// assets embedded in registered assemblies.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, ObjectTemplate> Templates = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Func<object>> Assets = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, object> AssetCache = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, AssetBuild> Building = new(StringComparer.Ordinal);
    private static readonly List<Assembly> TextAssemblies = new();
    private static readonly object Gate = new();

    public static void RegisterTemplate(string path, Action<GameObject> build)
    {
        lock (Gate) Templates[path] = new ObjectTemplate(path, build);
    }

    /// <summary>Registers a data asset; the factory runs once, at the first load.</summary>
    public static void RegisterAsset<T>(string path, Func<T> factory) where T : class
    {
        lock (Gate) { Assets[path] = factory; AssetCache.Remove(path); Building.Remove(path); }
    }

    public static void AddTextAssembly(Assembly assembly)
    {
        lock (Gate) if (!TextAssemblies.Contains(assembly)) TextAssemblies.Add(assembly);
    }

    public static ObjectTemplate? LoadTemplate(string path)
    {
        lock (Gate) return Templates.TryGetValue(path, out var t) ? t : null;
    }

    public static IReadOnlyCollection<string> TemplatePaths { get { lock (Gate) return Templates.Keys.ToArray(); } }

    /// <summary>
    /// The data asset at <paramref name="path"/>, built at the first load (null when none is registered). The build
    /// runs outside the registry's lock, so other assets and templates are found meanwhile; a second load of the same
    /// asset waits for the first one's build and gets the same object. A build that fails is not kept: the next load
    /// runs the factory again.
    /// </summary>
    public static T? Load<T>(string path) where T : class
    {
        AssetBuild build;
        lock (Gate)
        {
            if (AssetCache.TryGetValue(path, out var cached)) return cached as T;
            if (!Assets.TryGetValue(path, out var factory)) return null;
            if (!Building.TryGetValue(path, out build!)) Building[path] = build = new AssetBuild(factory);
        }
        var o = build.Get(); // a failure leaves the build unfinished: the next load runs the factory again
        lock (Gate)
        {
            // kept unless the asset was registered again or the cache cleared meanwhile
            if (Building.TryGetValue(path, out var current) && current == build)
            {
                Building.Remove(path);
                AssetCache[path] = o;
            }
        }
        return o as T;
    }

    /// <summary>One asset being built: the first caller runs the factory, the others wait for its object.</summary>
    private sealed class AssetBuild(Func<object> factory)
    {
        private readonly object _gate = new();
        private object? _value;

        public object Get()
        {
            lock (_gate) return _value ??= factory();
        }
    }

    /// <summary>Drops cached data assets so the next load builds them again (tests).</summary>
    public static void ClearAssetCache() { lock (Gate) { AssetCache.Clear(); Building.Clear(); } }

    /// <summary>A text asset by path ("economy" or "economy.json"), or null when none is packaged.</summary>
    public static string? LoadText(string path)
    {
        Assembly[] asms;
        lock (Gate) asms = TextAssemblies.ToArray();
        foreach (var a in asms)
            foreach (var name in new[] { path, path + ".json", path + ".txt" })
            {
                using var s = a.GetManifestResourceStream(name);
                if (s == null) continue;
                using var r = new StreamReader(s);
                return r.ReadToEnd();
            }
        return null;
    }
}

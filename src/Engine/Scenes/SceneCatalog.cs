namespace Zorq.Engine;

/// <summary>
/// Scene builders by name. What an editor would author is built in code: loading a scene runs its builder,
/// which creates the scene's objects (their wake-up runs after the builder returns, with every field set).
/// </summary>
public static class SceneCatalog
{
    private static readonly Dictionary<string, Action<Scene>> Builders = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    public static void Register(string name, Action<Scene> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        lock (Gate) Builders[name] = builder;
    }

    public static bool Contains(string name) { lock (Gate) return Builders.ContainsKey(name); }

    public static IReadOnlyCollection<string> Names { get { lock (Gate) return Builders.Keys.ToArray(); } }

    internal static Action<Scene>? Get(string name) { lock (Gate) return Builders.TryGetValue(name, out var b) ? b : null; }
}

public sealed class SceneLoadException(string message) : Exception(message);

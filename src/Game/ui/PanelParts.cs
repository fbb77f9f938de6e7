using System.Collections.Concurrent;
using Zorq.Engine;

namespace Zorq.Game;

/// <summary>The UI components a panel switches on and off with itself, found among its children when it wakes.</summary>
internal static class PanelParts
{
    /// <summary>Pointer raycasters among the active children.</summary>
    public static Behaviour[] Raycasters(GameObject root) => root.GetComponentsInChildren<GraphicRaycaster>();

    /// <summary>Rect masks among the active children.</summary>
    public static Behaviour[] Masks(GameObject root) => root.GetComponentsInChildren<RectMask2D>();

    /// <summary>Layout groups and fitters among the active children (or all of them).</summary>
    public static Behaviour[] Layouts(GameObject root, bool includeInactive = false)
        => root.GetComponentsInChildren<ILayoutController>(includeInactive).OfType<Behaviour>().ToArray();
}

/// <summary>Panel classes looked up by class name, as authored text fields name them.</summary>
public static class PanelTypes
{
    private static readonly ConcurrentDictionary<string, Type?> Screens = new(StringComparer.Ordinal);

    /// <summary>The screen class (a <see cref="NavScreen"/>) whose class name is <paramref name="name"/>, or null.</summary>
    public static Type? ScreenType(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        return Screens.GetOrAdd(name, static n =>
        {
            // the game's own assembly first, then the others that build on it
            var game = typeof(NavScreen).Assembly;
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies().OrderBy(a => a == game ? 0 : 1))
            {
                if (asm != game && !asm.GetReferencedAssemblies().Any(r => r.Name == game.GetName().Name)) continue;
                Type[] types;
                try { types = asm.GetTypes(); }
                catch (System.Reflection.ReflectionTypeLoadException e) { types = e.Types.OfType<Type>().ToArray(); }
                foreach (var t in types)
                    if (t.Name == n && typeof(NavScreen).IsAssignableFrom(t) && !t.IsAbstract) return t;
            }
            return null;
        });
    }
}

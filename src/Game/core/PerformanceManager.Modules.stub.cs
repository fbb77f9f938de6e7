namespace Zorq.Game;

/// <summary>A feature module of a quality profile.</summary>
public abstract class ProfileModule { }

/// <summary>The UI-sequence module: false switches every UI tween sequence off for its profile.</summary>
public class ZorqSequencerModule : ProfileModule
{
    public bool sequencesEnabled = true;
}

/// <summary>Stand-in for the quality profiles: the selected modules of the current profile as a plain list.</summary>
public abstract partial class PerformanceManager
{
    /// <summary>The modules selected in the current profile (empty: no module of any kind).</summary>
    public readonly List<ProfileModule> currentProfileModules = new();

    /// <summary>The current profile's module of kind <typeparamref name="T"/>, or null when it has none.</summary>
    public T? GetModule<T>() where T : ProfileModule
    {
        foreach (var m in currentProfileModules)
            if (m is T t) return t;
        return null;
    }
}

using Zorq.Engine;
using Zorq.Game.ResourcesLibrary;

namespace Zorq.Game;

/// <summary>
/// The data asset holding the car and wheel libraries, loaded from the packaged resources the first time either
/// library is asked for and kept loaded.
/// </summary>
public sealed class PrefabLibraryManager
{
    /// <summary>Path of the asset in the packaged resources.</summary>
    public const string AssetPath = "PrefabLibraryManager";

    public CarPrefabLibrary carLibrary = new();
    public WheelPrefabLibrary wheelLibrary = new();

    /// <summary>The loaded asset; null until the first use.</summary>
    public static PrefabLibraryManager? instance;

    static PrefabLibraryManager() => EngineContext.RegisterStaticReset(() => instance = null);

    /// <summary>The car library (the asset is loaded first when it is not); null when the asset is missing.</summary>
    public static CarPrefabLibrary? CarLibrary => Loaded()?.carLibrary;

    /// <summary>The wheel library (the asset is loaded first when it is not); null when the asset is missing.</summary>
    public static WheelPrefabLibrary? WheelLibrary => Loaded()?.wheelLibrary;

    /// <summary>Loads the asset from the packaged resources into <see cref="instance"/>.</summary>
    public static void Init()
    {
        instance = Resources.Load<PrefabLibraryManager>(AssetPath);
        if (instance is null)
            Log.Error($"The car and wheel libraries are missing: no asset \"{AssetPath}\" is packaged, so no car or wheel can be loaded.");
    }

    private static PrefabLibraryManager? Loaded()
    {
        if (instance is null) Init();
        return instance;
    }
}

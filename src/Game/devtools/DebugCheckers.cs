using Zorq.Engine;

namespace Zorq.Game;

public partial class ManagerDebug
{
    /// <summary>The overlays the manager itself brings up: the listed feature, the component that stands for the overlay, its template.</summary>
    internal static readonly (DebugFeatures feature, string component, string template)[] SetUpOverlays =
    {
        (DebugFeatures.Log, "ZORQ_IngameLog", "DebugZORQ_Log"),
        (DebugFeatures.Ads, "DebugAds", "DebugAds"),
        (DebugFeatures.MemoryDiag, "DebugMemory", "DebugMemory"),
        (DebugFeatures.ErrorGenerator, "DebugErrorGenerator", "DebugErrorGenerator"),
    };

    /// <summary>For each listed overlay that is not in the loaded scenes yet, its template at the scene root (a missing template spawns nothing).</summary>
    private static void SpawnListedOverlays()
    {
        foreach (var (feature, component, template) in SetUpOverlays)
        {
            if (!IsDebugModuleActived(feature) || DebugSpawn.Exists(component)) continue;
            DebugSpawn.Instantiate(template, null);
        }
    }
}

/// <summary>Spawning of the developer overlays by template path.</summary>
internal static class DebugSpawn
{
    /// <summary>True when a component of a class of that name is anywhere in the loaded scenes.</summary>
    public static bool Exists(string className)
    {
        foreach (var c in EngineObject.FindObjectsOfType<Component>(true))
            if (c.GetType().Name == className && !c.IsDestroyed) return true;
        return false;
    }

    /// <summary>An instance of the template under <paramref name="parent"/> (the scene root when none); nothing when the template is missing.</summary>
    public static GameObject? Instantiate(string templatePath, Transform? parent)
    {
        var template = Resources.LoadTemplate(templatePath);
        if (template is null)
        {
            Log.Warning("#DEBUG# The developer object \"" + templatePath + "\" is not packaged; nothing is shown for it.");
            return null;
        }
        return EngineObject.Instantiate(template, parent);
    }
}

/// <summary>Spawns the cheats button when the cheats feature is listed or its force flag is set.</summary>
public class CheatsChecker : Behaviour
{
    public bool forceCheats;

    protected override void Start()
    {
        if (ManagerDebug.IsDebugModuleActived(DebugFeatures.Coches) || forceCheats) DebugSpawn.Instantiate("CheatsButton", null);
    }
}

/// <summary>Spawns the frame counter beside itself when the feature is listed (or forced) and none exists.</summary>
public class FPSChecker : Behaviour
{
    public bool forceFPS;

    protected override void Start()
    {
        if ((ManagerDebug.IsDebugModuleActived(DebugFeatures.FPS) || forceFPS) && !DebugSpawn.Exists("FPSDrawer"))
            DebugSpawn.Instantiate("FPSCounter", Transform.Parent);
    }
}

/// <summary>Spawns the daily-reward debug panel when the feature is listed.</summary>
public class DebugDailyChecker : Behaviour
{
    public Transform? parentInstantitate;

    protected override void Start()
    {
        if (ManagerDebug.IsDebugModuleActived(DebugFeatures.Daily)) DebugSpawn.Instantiate("DebugDailyRewards", parentInstantitate);
    }
}

/// <summary>Spawns the quality-profile overlay beside itself when the feature is listed and none exists.</summary>
public class PerformanceProfileDebugChecker : Behaviour
{
    public int defaultProfileIndex = 3;

    protected override void Start()
    {
        if (ManagerDebug.IsDebugModuleActived(DebugFeatures.PerformanceProfiles) && !DebugSpawn.Exists("PerformanceProfileDebug"))
            DebugSpawn.Instantiate("PerformanceProfileDebug", Transform.Parent);
    }
}

/// <summary>Shows its object only when there is more than one quality profile to choose from.</summary>
public class GraphicsSettingsDebug : Behaviour
{
    public GameObject? settings;

    protected override void Awake() => settings?.SetActive((PerformanceManager.instance?.performanceTable?.profiles?.Count ?? 0) > 1);
}

/// <summary>Always hides its object.</summary>
public class DisableOnDevice : Behaviour
{
    protected override void Start() => GameObject.SetActive(false);
}

/// <summary>Hides its object unless the build is a development build.</summary>
public class DisableOnRelease : Behaviour
{
    protected override void Awake()
    {
        if (!Application.isDevelopmentBuild) GameObject.SetActive(false);
    }
}

using Zorq.Engine;

namespace Zorq.Game;

/// <summary>Small shared utilities: text joining, device facts and a list shuffle.</summary>
public static class Utils
{
    /// <summary>One shared generator with a time-based seed.</summary>
    public static readonly Random rng = new();

    public static string ConcatenateStrings(string[] strings) => string.Concat(strings);

    /// <summary>The Android API level; 0 where there is no Android runtime.</summary>
    public static int GetSDKInt()
        => AndroidBridge.Available ? AndroidBridge.GetStaticInt("android.os.Build$VERSION", "SDK_INT") : 0;

    /// <summary>The device memory in whole gigabytes (halves to the even neighbour).</summary>
    public static int SystemRamInGB() => SystemRamInGB(SystemMemoryMb());

    internal static int SystemRamInGB(int systemMemoryMb)
        => (int)Math.Round(systemMemoryMb / 1024.0, MidpointRounding.ToEven);

    /// <summary>The memory this process can use, in megabytes (the machine's, or its container's limit).</summary>
    internal static int SystemMemoryMb()
        => EngineContext.HasCurrent ? SystemInfo.systemMemorySize : (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes >> 20);

    /// <summary>Fisher-Yates shuffle in place with <see cref="rng"/>.</summary>
    public static void ShuffleList<T>(IList<T> list)
    {
        int n = list.Count;
        while (n > 1)
        {
            int k = rng.Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }
}

/// <summary>The device's preferred processor ABI, as reported by the game's Android layer.</summary>
public static class GetABITool
{
    private const string AbiClass = "zed.odezivovu.zer.AzuRiredir";

    /// <summary>The preferred ABI, or "none" (with a warning) when the native class can't answer.</summary>
    public static string GetABI()
    {
        try
        {
            var tool = AndroidBridge.NewInstance(AbiClass);
            return AndroidBridge.CallString(tool, "GetPreferedAbiDevice");
        }
        catch (Exception e)
        {
            Log.Warning("ABI Tool failed -> " + e.Message);
            return "none";
        }
    }
}

/// <summary>
/// Bridge to classes of the Android runtime, including the game's own Android classes. The desktop build has no
/// Android runtime: every call reports that.
/// </summary>
public static class AndroidBridge
{
    public static bool Available => false;

    public static object NewInstance(string className)
        => throw new PlatformNotSupportedException("No Android runtime for " + className + ".");

    public static string CallString(object instance, string method)
        => throw new PlatformNotSupportedException("No Android runtime for " + method + ".");

    public static int GetStaticInt(string className, string field)
        => throw new PlatformNotSupportedException("No Android runtime for " + className + "." + field + ".");
}

/// <summary>Marks an object that exists only while editing: outside the editor it switches its object off.</summary>
public class EditorOnly : Behaviour
{
    // The game never runs inside an editor.
    protected override void Awake() => GameObject.SetActive(false);
}

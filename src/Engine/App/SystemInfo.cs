using System.Globalization;

namespace Zorq.Engine;

/// <summary>
/// Facts about the machine the game runs on. Each value is measured once, when first read; the platform (or a test)
/// may set it instead. A value the platform cannot tell reads 0.
/// </summary>
public sealed class DeviceInfo
{
    private int? _systemMemory, _graphicsMemory, _processorFrequency;

    /// <summary>Memory the game may use, in MB (the machine's, or its container's limit).</summary>
    public int SystemMemorySize
    {
        get => _systemMemory ??= (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes >> 20);
        set => _systemMemory = Math.Max(0, value);
    }

    /// <summary>Graphics memory in MB; 0 until the graphics backend reports it.</summary>
    public int GraphicsMemorySize
    {
        get => _graphicsMemory ?? 0;
        set => _graphicsMemory = Math.Max(0, value);
    }

    /// <summary>The processor's top clock in MHz; 0 when the system does not tell.</summary>
    public int ProcessorFrequency
    {
        get => _processorFrequency ??= DetectProcessorFrequency();
        set => _processorFrequency = Math.Max(0, value);
    }

    public int ProcessorCount { get; set; } = Environment.ProcessorCount;

    private static int DetectProcessorFrequency()
    {
        try
        {
            // the rated maximum where the kernel publishes it (kHz), else the fastest current clock (MHz)
            const string MaxFreq = "/sys/devices/system/cpu/cpu0/cpufreq/cpuinfo_max_freq";
            if (File.Exists(MaxFreq) && long.TryParse(File.ReadAllText(MaxFreq).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out long khz) && khz > 0)
                return (int)Math.Min(int.MaxValue, khz / 1000);
            const string CpuInfo = "/proc/cpuinfo";
            if (!File.Exists(CpuInfo)) return 0;
            double best = 0;
            foreach (var line in File.ReadLines(CpuInfo))
            {
                if (!line.StartsWith("cpu MHz", StringComparison.Ordinal)) continue;
                int colon = line.IndexOf(':');
                if (colon > 0 && double.TryParse(line[(colon + 1)..].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double mhz))
                    best = Math.Max(best, mhz);
            }
            return (int)Math.Round(best);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
    }
}

/// <summary>Static view of the current context's device facts.</summary>
public static class SystemInfo
{
    private static DeviceInfo S => EngineContext.Current.App.Device;

    public static int systemMemorySize => S.SystemMemorySize;
    public static int graphicsMemorySize => S.GraphicsMemorySize;
    public static int processorFrequency => S.ProcessorFrequency;
    public static int processorCount => S.ProcessorCount;
}

/// <summary>The engine's memory totals, in bytes.</summary>
public static class Profiler
{
    /// <summary>Managed memory in use by live objects.</summary>
    public static long GetTotalAllocatedMemoryLong() => GC.GetTotalMemory(false);

    /// <summary>Memory the runtime holds from the system for the managed heap (at least the allocated total).</summary>
    public static long GetTotalReservedMemoryLong()
        => Math.Max(GC.GetGCMemoryInfo().TotalCommittedBytes, GetTotalAllocatedMemoryLong());
}

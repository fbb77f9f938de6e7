using System.Runtime.InteropServices;
using Zorq.Engine.Raylib;

namespace Zorq.Engine.Raylib.Tests;

public unsafe class NativeHeapWarmupTests
{
    private const int Page = 4096, ProbeBytes = 8 << 20;

    [DllImport("libc", EntryPoint = "getrusage")]
    private static extern int GetRusage(int who, long* usage);

    /// <summary>Page faults the calling thread has taken so far (its minor faults).</summary>
    private static long ThreadFaults()
    {
        long* usage = stackalloc long[18];
        return GetRusage(1 /* this thread */, usage) == 0 ? usage[8] : -1;
    }

    /// <summary>The faults taken writing every page of a fresh allocation of <see cref="ProbeBytes"/> on this thread.</summary>
    private static long FaultsOfFreshAllocation()
    {
        byte* p = (byte*)NativeMemory.Alloc(ProbeBytes);
        try
        {
            long before = ThreadFaults();
            for (int o = 0; o < ProbeBytes; o += Page) p[o] = 1;
            return ThreadFaults() - before;
        }
        finally { NativeMemory.Free(p); }
    }

    [Fact]
    public void AllocationsAfterTheWarmupFindTheirPagesAlreadyIn()
    {
        bool applies = OperatingSystem.IsLinux() && Environment.ProcessorCount >= 4
                       && NativeLibrary.TryLoad("libc.so.6", out var libc) && NativeLibrary.TryGetExport(libc, "gnu_get_libc_version", out _);
        NativeHeapWarmup.Settle(); // nothing pending: nothing happens
        if (!applies)
        {
            Assert.False(NativeHeapWarmup.Start(24));
            return;
        }

        // each on a thread of its own, both alive at once so that each has its own heap: one warmed, one not
        long cold = -1, warm = -1;
        bool started = false, startedTwice = true;
        using var bothRunning = new Barrier(2);
        var control = new Thread(() => { bothRunning.SignalAndWait(); cold = FaultsOfFreshAllocation(); bothRunning.SignalAndWait(); });
        var warmed = new Thread(() =>
        {
            bothRunning.SignalAndWait();
            started = NativeHeapWarmup.Start(24);
            startedTwice = NativeHeapWarmup.Start(24); // one at a time
            NativeHeapWarmup.Settle();
            warm = FaultsOfFreshAllocation();
            bothRunning.SignalAndWait();
        });
        control.Start();
        warmed.Start();
        Assert.True(control.Join(TimeSpan.FromSeconds(30)) && warmed.Join(TimeSpan.FromSeconds(30)));

        Assert.True(started);
        Assert.False(startedTwice);
        int pages = ProbeBytes / Page;
        Assert.True(cold > pages / 2, $"a fresh allocation took {cold} faults for {pages} pages: the faults are not being counted");
        Assert.True(warm < pages / 10, $"after the warm-up an allocation still took {warm} faults for {pages} pages");
    }
}

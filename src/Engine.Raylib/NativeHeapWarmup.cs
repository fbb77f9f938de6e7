using System.Runtime.InteropServices;

namespace Zorq.Engine.Raylib;

/// <summary>
/// Memory for the window's first frames, made ready ahead. Opening the window and the first frames take some 50 MB
/// of native memory on the main thread (the GL's context, its render targets, shadow map, textures and compiled
/// programs), and the first touch of each fresh page of it stops that thread: on a machine where a page costs
/// microseconds to come in (a virtual machine, a software GL) that was some 60 ms of the start. So, with the C
/// library that can be told how (glibc), the start-up takes a block of heap up front, has spare cores touch every
/// page of it at once (the pages come in side by side), and gives it back to the heap before the window opens: the
/// GL's allocations on the main thread are then served from memory that is already in.
/// <para>
/// The heap keeps what is freed from then on, up to a large bound, instead of handing it back to the system and
/// taking it fresh again, and allocations up to <see cref="MmapThreshold"/> come from the heap (where freed memory
/// is reused) rather than from mappings of their own made and unmade each time.
/// </para>
/// Elsewhere (another C library, another system, too few cores) nothing is done.
/// </summary>
public static unsafe class NativeHeapWarmup
{
    /// <summary>
    /// What is made ready by default, in MB: the window's opening and the game's first frames (measured: some 17 MB and
    /// 35 MB with a software GL), with room to spare.
    /// </summary>
    public const int DefaultMegabytes = 64;

    /// <summary>Allocations up to this size come from the heap (the C library's largest setting for it).</summary>
    public const int MmapThreshold = 32 << 20;

    /// <summary>Freed memory at the heap's top is kept until there is this much of it.</summary>
    public const int TrimThreshold = 512 << 20;

    /// <summary>The heap is taken in blocks of this size, each under <see cref="MmapThreshold"/> so it comes from the heap.</summary>
    internal const int BlockBytes = 16 << 20;

    private const int PageBytes = 4096;
    private const int MOptionTrimThreshold = -1, MOptionMmapThreshold = -3;

    private static readonly object Gate = new();
    private static IntPtr[]? _blocks;
    private static CountdownEvent? _touching;

    /// <summary>
    /// Takes <paramref name="megabytes"/> of heap and starts touching it on spare cores; <see cref="Settle"/> gives it
    /// back once touched. Call it on the thread that will open the window (its heap is the one warmed), as early as
    /// possible. Returns false, doing nothing, where it does not apply or a warm-up is already pending.
    /// </summary>
    public static bool Start(int megabytes = DefaultMegabytes)
    {
        if (megabytes <= 0 || !Applies(out int workers)) return false;
        lock (Gate)
        {
            if (_blocks != null) return false;
            if (!Mallopt(MOptionMmapThreshold, MmapThreshold) || !Mallopt(MOptionTrimThreshold, TrimThreshold)) return false;
            int count = (int)((((long)megabytes << 20) + BlockBytes - 1) / BlockBytes);
            var blocks = new List<IntPtr>(count);
            try
            {
                for (int i = 0; i < count; i++) blocks.Add((IntPtr)NativeMemory.Alloc(BlockBytes));
            }
            catch (OutOfMemoryException)
            {
                // as much as there was: the rest is simply not warmed
            }
            if (blocks.Count == 0) return false;
            var held = blocks.ToArray();
            var touching = new CountdownEvent(workers);
            (_blocks, _touching) = (held, touching);
            long pages = (long)held.Length * (BlockBytes / PageBytes);
            // one thread started from here, which starts the others and touches the first share itself: starting a
            // thread takes a millisecond or two, too long to do eight times on the way to the window
            // (a thread that can't be started leaves its share to the one that starts it: every share is counted)
            void Share(int w) => Touch(held, pages * w / workers, pages * (w + 1) / workers, touching);
            void StartOrDo(ThreadStart run)
            {
                try { new Thread(run, 64 << 10) { IsBackground = true, Name = "heap warm-up" }.Start(); }
                catch (Exception e) when (e is OutOfMemoryException or ThreadStartException) { run(); }
            }
            StartOrDo(() =>
            {
                for (int w = 1; w < workers; w++)
                {
                    int share = w;
                    StartOrDo(() => Share(share));
                }
                Share(0);
            });
            return true;
        }
    }

    /// <summary>
    /// Waits for the touching to finish and gives the warmed memory back to the heap; nothing happens when no
    /// warm-up is pending. Call it on the thread that called <see cref="Start"/>, before that thread's allocations
    /// should be served from it (the window's opening).
    /// </summary>
    public static void Settle()
    {
        IntPtr[]? blocks;
        CountdownEvent? touching;
        lock (Gate)
        {
            (blocks, touching) = (_blocks, _touching);
            (_blocks, _touching) = (null, null);
        }
        if (blocks == null) return;
        touching!.Wait();
        touching.Dispose();
        // last first: freed in that order the blocks join back into one stretch at the heap's top
        for (int i = blocks.Length - 1; i >= 0; i--) NativeMemory.Free((void*)blocks[i]);
    }

    /// <summary>Writes one byte of every page from page <paramref name="from"/> up to <paramref name="to"/> of the blocks (laid end to end).</summary>
    private static void Touch(IntPtr[] blocks, long from, long to, CountdownEvent done)
    {
        const long perBlock = BlockBytes / PageBytes;
        try
        {
            for (long page = from; page < to; page++)
                ((byte*)blocks[page / perBlock])[page % perBlock * PageBytes] = 0;
        }
        finally { done.Signal(); }
    }

    /// <summary>Linux with glibc and at least four cores (with fewer, touching the pages would only move the wait).</summary>
    private static bool Applies(out int workers)
    {
        workers = Math.Min(8, Environment.ProcessorCount - 1);
        if (!OperatingSystem.IsLinux() || workers < 3) return false;
        return NativeLibrary.TryLoad("libc.so.6", out var libc)
               && NativeLibrary.TryGetExport(libc, "gnu_get_libc_version", out _)
               && NativeLibrary.TryGetExport(libc, "mallopt", out _);
    }

    private static bool Mallopt(int option, int value)
    {
        try { return mallopt(option, value) == 1; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [DllImport("libc.so.6", EntryPoint = "mallopt")]
    private static extern int mallopt(int param, int value);
}

using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Zorq.Engine;

/// <summary>
/// Tells the CPU to start loading an object it is about to read. The frame loop walks long lists of components and
/// routines in order, but each of them lies somewhere else on the heap: fetching a few ahead keeps a large scene from
/// waiting on memory for every one. Only a hint: no effect where the CPU has no such instruction.
/// </summary>
internal static unsafe class MemoryHint
{
    /// <summary>How many list entries ahead of the one in hand to fetch.</summary>
    public const int Distance = 16;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Prefetch(object? o)
    {
        // the reference is the object's address; a stale one (the object moved meanwhile) only wastes the hint
        if (Sse.IsSupported && o is not null) Sse.Prefetch0((void*)Unsafe.As<object, nint>(ref o));
    }
}

using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Cloudburst.Platform.Core;

/// <summary>
/// Asks the processor to start loading an object a loop will reach a few iterations later. Passes
/// over tens of thousands of pooled objects (bullets) otherwise wait on memory at every object once
/// the objects no longer fit in cache; a hint costs one instruction and never changes a result
/// (an address gone stale through a collection is only a wasted hint).
/// </summary>
public static class MemoryAhead
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Touch(object? o)
    {
        if (Sse.IsSupported && o is not null) Sse.Prefetch0((void*)Unsafe.As<object, nint>(ref o));
    }

    /// <summary>
    /// Asks for a transform's stored place in the world's transform store. The transform itself is
    /// read for the address, so it should have been asked for a few iterations before.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void TouchPlace(Transform t) => TouchPlace(t.Chunk, t.Slot);

    /// <summary>Asks for the stored place in <paramref name="chunk"/> at <paramref name="slot"/> (both lines when it straddles two).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static unsafe void TouchPlace(TransformData[] chunk, int slot)
    {
        if (!Sse.IsSupported || (uint)slot >= (uint)chunk.Length) return;
        byte* p = (byte*)Unsafe.AsPointer(ref chunk[slot]);
        Sse.Prefetch0(p);
        Sse.Prefetch0(p + (Unsafe.SizeOf<TransformData>() - 1));
    }

    /// <summary>Asks for the first 160 bytes of an object, the lines a component with a bullet's fields spans.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void TouchObject(object? o)
    {
        if (!Sse.IsSupported || o is null) return;
        byte* p = (byte*)Unsafe.As<object, nint>(ref o);
        Sse.Prefetch0(p);
        Sse.Prefetch0(p + 64);
        Sse.Prefetch0(p + 128);
        Sse.Prefetch0(p + 159);
    }
}

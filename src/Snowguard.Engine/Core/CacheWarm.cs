using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Snowguard.Engine;

/// <summary>The frame walks lists of components (every collider, behaviour, animator and sprite) whose
/// objects do not all fit the processor's caches once a crowd is large, and each visit then waits for
/// memory. Walking a list, the engine asks for the component a few places ahead, and for the object and
/// transform of the one just behind that, so they are on their way while this one is handled. Only a hint:
/// where the processor has no such instruction it does nothing, and it never changes what is done.</summary>
internal static class CacheWarm
{
    // A visit takes some ten to twenty nanoseconds and a trip to main memory on a busy machine well over a
    // hundred, so the fetches are sent that many visits ahead: with fewer, ten thousand trolls' colliders
    // and sprites still waited for memory on every visit (a third more per troll than a hundred's).
    private const int Far = 24;
    private const int Near = 12;

    /// <summary>Call while at <paramref name="index"/> of <paramref name="items"/>.</summary>
    public static void Ahead<T>(List<T> items, int index) where T : Component
    {
        if (!Sse.IsSupported) return;
        var n = items.Count;
        if (index + Far < n) Line(items[index + Far], lines: 2);
        if (index + Near >= n) return;
        var near = items[index + Near];
        if (near.GameObjectOrNull is { } o) Line(o, lines: 2);
        if (near.TransformOrNull is { } t) Line(t, lines: 3);
    }

    private static unsafe void Line(object o, int lines)
    {
        var p = (byte*)Unsafe.As<object, nint>(ref o);
        for (var i = 0; i < lines; i++) Sse.Prefetch0(p + i * 64);
    }
}

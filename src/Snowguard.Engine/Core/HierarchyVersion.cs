namespace Snowguard.Engine;

/// <summary>Counts changes to the shape of object trees in every runtime: a parent link, a component added,
/// an active flag switched. What is worked out from a tree's shape (whether an object is active in its
/// hierarchy, which body a collider belongs to) is kept with the number it was worked out under and done
/// again once the number has moved on. Shared by all runtimes, so a change anywhere only costs a fresh look.</summary>
internal static class HierarchyVersion
{
    private static long value = 1;

    public static long Current => Volatile.Read(ref value);

    public static void Changed() => Interlocked.Increment(ref value);
}

namespace Snowguard.Engine;

/// <summary>Storage reused from step to step grows before it is full: once a step has used three quarters
/// of it, it is made twice the size used. A count that wanders around a steady level (the contacts of a
/// walking crowd) then never brushes the limit again, so steady play does not allocate now and then.</summary>
internal static class Headroom
{
    /// <summary>An array that is written afresh each step (its contents need not survive).</summary>
    public static void Ensure<T>(ref T[] array, int used)
    {
        if (used > array.Length / 4 * 3) array = new T[Math.Max(16, used * 2)];
    }

    /// <summary>A list filled afresh each step: keeps room for twice what the last step used.</summary>
    public static void Ensure<T>(List<T> list)
    {
        if (list.Count > list.Capacity / 4 * 3) list.Capacity = Math.Max(16, list.Count * 2);
    }
}

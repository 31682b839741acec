namespace Snowguard.Engine;

/// <summary>Hashes the physics step's 64-bit keys (two collider ids, or a grid cell's two coordinates).
/// The default hash of a long folds its halves with exclusive-or, which sends the pairs of colliders made one
/// after the other (ids close together) and the cells along a diagonal into a handful of buckets; with a crowd
/// of trolls that turned every lookup into a long walk. A multiplicative mix spreads them evenly.</summary>
internal sealed class PairKeyComparer : IEqualityComparer<long>
{
    public static readonly PairKeyComparer Instance = new();

    public bool Equals(long x, long y) => x == y;

    public int GetHashCode(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> 32);
}

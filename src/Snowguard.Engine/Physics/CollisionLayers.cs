namespace Snowguard.Engine;

/// <summary>Which collider layers can meet. Every collider is on its object's layer
/// (<see cref="GameObject.Layer"/>, 0 to 31, 0 unless set); two colliders whose layers cannot meet are never
/// tested against each other, so they never begin a contact and a body of one never rests on a box of the
/// other. A fresh table lets every layer meet every other, which is how physics behaved before layers.
/// The game fills it from its contact rules when it builds a scene.</summary>
public sealed class CollisionLayers
{
    public const int Count = 32;

    private readonly uint[] meets = new uint[Count];

    public CollisionLayers() => MeetAll();

    /// <summary>Off: every layer meets every other whatever the table says (to compare runs with and
    /// without the table). On by default.</summary>
    public bool Enabled { get; set; } = true;

    public bool CanMeet(int a, int b) => !Enabled || (meets[Check(a)] & (1u << Check(b))) != 0;

    /// <summary>The layers that layer <paramref name="layer"/> meets, one bit each.</summary>
    public uint MaskOf(int layer) => Enabled ? meets[Check(layer)] : uint.MaxValue;

    /// <summary>Lets the two layers meet or keeps them apart (both ways).</summary>
    public void Set(int a, int b, bool meet)
    {
        Check(a);
        Check(b);
        if (meet)
        {
            meets[a] |= 1u << b;
            meets[b] |= 1u << a;
        }
        else
        {
            meets[a] &= ~(1u << b);
            meets[b] &= ~(1u << a);
        }
    }

    /// <summary>Only the pairs given meet (both ways); every other pair of layers is kept apart.</summary>
    public void MeetOnly(params ReadOnlySpan<(int A, int B)> pairs)
    {
        Array.Clear(meets);
        foreach (var (a, b) in pairs) Set(a, b, true);
    }

    /// <summary>Every layer meets every other again.</summary>
    public void MeetAll() => Array.Fill(meets, uint.MaxValue);

    internal static int Check(int layer) =>
        (uint)layer < Count ? layer : throw new ArgumentOutOfRangeException(nameof(layer), layer, $"a layer is 0 to {Count - 1}");
}

using System.Numerics;
using Snowguard.Engine;
using Snowguard.Game.Content.Art.Painters;

namespace Snowguard.Game.Content.Art;

/// <summary>The trolls' walks. Facing right, pivot at the feet (bottom centre). At scale 1 kind 0 is about
/// 0.5 units tall, kind 1 about 0.6 and kind 2 about 0.7 (the game scales by 3 × the troll's size factor).
/// Each walk has four frames, meant to loop at about 8 frames a second.</summary>
public sealed class TrollArt
{
    public const int Kinds = 3;
    public const float WalkFps = 8f;

    private readonly Sprite[][] walks;
    private readonly Sprite[] frozen;

    /// <param name="walks">Indexed by <see cref="Index"/>.</param>
    /// <param name="frozen">One picture per walk, by the same index.</param>
    internal TrollArt(Sprite[][] walks, Sprite[] frozen)
    {
        this.walks = walks;
        this.frozen = frozen;
    }

    /// <summary>The troll held by the reindeer's freeze: still, glazed and in a block of ice, the same size
    /// and pivot as the walk frames (the block adds a little around them).</summary>
    public Sprite Frozen(int kind, bool changed, bool carrying)
    {
        if (kind < 0 || kind >= Kinds) throw new ArgumentOutOfRangeException(nameof(kind));
        return frozen[Index(kind, changed, carrying)];
    }

    /// <summary>The four walk frames of a kind (0 small and quick, 1 medium, 2 big). Only kind 2 has a second,
    /// "changed" look (winter hat, scarf, frosty skin); the other kinds ignore <paramref name="changed"/>.
    /// Carrying trolls lean back with both hands up under the present.</summary>
    public Sprite[] Walk(int kind, bool changed, bool carrying)
    {
        if (kind < 0 || kind >= Kinds) throw new ArgumentOutOfRangeException(nameof(kind));
        return walks[Index(kind, changed, carrying)];
    }

    /// <summary>Where a carried present's centre goes, relative to the troll's pivot in local units at scale 1,
    /// facing right: between the raised hands above the head.</summary>
    public static Vector2 CarryAnchorLocal(int kind) => TrollPainter.CarryAnchor(kind);

    internal static int Index(int kind, bool changed, bool carrying) =>
        ((kind == 2 && changed ? 3 : kind) * 2) + (carrying ? 1 : 0);
}

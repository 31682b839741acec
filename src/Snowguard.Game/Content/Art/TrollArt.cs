using System.Numerics;
using Snowguard.Engine;
using Snowguard.Game.Content.Art.Painters;

namespace Snowguard.Game.Content.Art;

/// <summary>The trolls' walks. Facing right, pivot at the feet (bottom centre). At scale 1 each kind is its
/// build's height tall (0.5, 0.6 and 0.7 units; the game scales by 3 × the troll's size factor).
/// Each walk has four frames, meant to loop at about 8 frames a second.</summary>
public sealed class TrollArt
{
    public static int Kinds => TrollKinds.Count;

    /// <summary>Looks there are pictures of: one per kind, and a second for each kind with a changed look.</summary>
    public static int Looks => TrollKinds.Count + TrollKinds.All.Count(k => k.ChangedLook);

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

    /// <summary>The four walk frames of a kind (0 small and quick, 1 medium, 2 big). Only a kind whose row says so
    /// has a second, "changed" look (winter hat, scarf, frosty skin); the others ignore <paramref name="changed"/>.
    /// Carrying trolls lean back with both hands up under the present.</summary>
    public Sprite[] Walk(int kind, bool changed, bool carrying)
    {
        if (kind < 0 || kind >= Kinds) throw new ArgumentOutOfRangeException(nameof(kind));
        return walks[Index(kind, changed, carrying)];
    }

    /// <summary>Where a carried present's centre goes, relative to the troll's pivot in local units at scale 1,
    /// facing right: between the raised hands above the head.</summary>
    public static Vector2 CarryAnchorLocal(int kind) => TrollPainter.CarryAnchor(kind);

    /// <summary>The look's place among the pictures: the kinds' own looks by kind, then the changed looks in the
    /// kinds' order; two places (walking, carrying) each.</summary>
    internal static int Index(int kind, bool changed, bool carrying) => (Look(kind, changed) * 2) + (carrying ? 1 : 0);

    private static int Look(int kind, bool changed)
    {
        if (!changed || !TrollKinds.All[kind].ChangedLook) return kind;
        var look = TrollKinds.Count;
        for (var k = 0; k < kind; k++)
            if (TrollKinds.All[k].ChangedLook) look++;
        return look;
    }
}

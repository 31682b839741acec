using System.Numerics;

namespace Snowguard.Game.Content;

/// <summary>Points of the pictures that the play itself uses, as constants. The painters work them out
/// with the platform's own sine and matrices, which may round differently on another system or build; the
/// play must not, so it takes them from here, and a test holds the pictures to these numbers.</summary>
public static class ArtPoints
{
    /// <summary>The throwing hand at release, relative to the thrower's feet in local units at scale 1,
    /// facing right (<see cref="Art.ThrowerArt.ThrowOriginLocal"/>).</summary>
    public static readonly Vector2 ThrowOrigin = new(0.3830098f, 0.50732344f);

    /// <summary>Where a carried present's centre goes for troll kind <paramref name="kind"/> (its row's
    /// <see cref="TrollKind.CarryAnchor"/>; <see cref="Art.TrollArt.CarryAnchorLocal"/> paints it).</summary>
    public static Vector2 CarryAnchor(int kind) => TrollKinds.All[kind].CarryAnchor;
}

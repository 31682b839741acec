using System.Numerics;

namespace Snowguard.Game.Content.Art.Painters;

/// <summary>The measurements of one kind of troll, in world units with the feet at the origin, facing right;
/// each kind's are in its row of <see cref="TrollKinds"/>.</summary>
public sealed record TrollBuild(
    float Height,
    Vector2 BodyAt,
    Vector2 BodyRadii,
    Vector2 HeadAt,
    float HeadRadius,
    float HipY,
    float HipSpread,
    float LegRadius,
    Vector2 FootRadii,
    Vector2 Shoulder,
    float ArmLength,
    float ArmRadius,
    float HandRadius,
    float Stride,
    float Bob,
    float Hunch)
{
    /// <summary>Where a carried present's centre sits, relative to the feet, at scale 1: above the head,
    /// between the raised hands.</summary>
    public Vector2 CarryPoint => HeadAt + new Vector2(-0.03f, HeadRadius + 0.12f);
}

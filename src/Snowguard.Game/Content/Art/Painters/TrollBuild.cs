using System.Collections.Immutable;
using System.Numerics;

namespace Snowguard.Game.Content.Art.Painters;

/// <summary>The measurements of one kind of troll, in world units with the feet at the origin, facing right.
/// The three kinds differ in outline first: a skinny sprinter with bat ears, a pot-bellied middle one and a
/// hulking brute with long arms.</summary>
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
    public static readonly ImmutableArray<TrollBuild> Kinds =
    [
        new(0.5f, new(0f, 0.215f), new(0.085f, 0.1f), new(0.045f, 0.37f), 0.125f,
            0.16f, 0.035f, 0.032f, new(0.058f, 0.027f), new(0.02f, 0.27f), 0.14f, 0.029f, 0.034f, 0.075f, 0.02f, -0.12f),
        new(0.6f, new(0f, 0.225f), new(0.145f, 0.13f), new(0.035f, 0.445f), 0.14f,
            0.13f, 0.06f, 0.036f, new(0.065f, 0.03f), new(0.03f, 0.29f), 0.15f, 0.03f, 0.036f, 0.055f, 0.014f, -0.04f),
        new(0.7f, new(-0.01f, 0.28f), new(0.2f, 0.18f), new(0.1f, 0.51f), 0.14f,
            0.12f, 0.085f, 0.055f, new(0.085f, 0.038f), new(0.1f, 0.38f), 0.26f, 0.05f, 0.065f, 0.04f, 0.012f, 0.02f),
    ];

    /// <summary>Where a carried present's centre sits, relative to the feet, at scale 1: above the head,
    /// between the raised hands.</summary>
    public Vector2 CarryPoint => HeadAt + new Vector2(-0.03f, HeadRadius + 0.12f);
}

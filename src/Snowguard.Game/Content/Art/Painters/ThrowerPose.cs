using System.Collections.Immutable;
using System.Numerics;

namespace Snowguard.Game.Content.Art.Painters;

/// <summary>One drawing of the thrower: how the body leans and squashes about the feet and where the arms
/// point (radians from facing forward, counter-clockwise).</summary>
public readonly record struct ThrowerPose(
    float Lean,
    Vector2 Squash,
    float HeadLift,
    float FrontArm,
    float BackArm,
    bool HoldsBall,
    float Step = 0f,
    bool Swoosh = false,
    float Reach = 1f)
{
    public static readonly Vector2 FrontShoulder = new(0.095f, 0.415f);
    public static readonly Vector2 BackShoulder = new(-0.105f, 0.415f);
    public const float ArmLength = 0.185f;

    public static readonly ImmutableArray<ThrowerPose> Idle =
    [
        new(0f, new Vector2(1f, 1f), 0f, Deg(-78), Deg(-102), false),
        new(0f, new Vector2(0.994f, 1.012f), 0.004f, Deg(-76), Deg(-104), false),
        new(0f, new Vector2(0.988f, 1.022f), 0.008f, Deg(-74), Deg(-106), false),
        new(0f, new Vector2(0.994f, 1.012f), 0.004f, Deg(-76), Deg(-104), false),
    ];

    /// <summary>Wind-up, drag, release (frame <see cref="ReleaseFrame"/>), follow-through and recovery.</summary>
    public static readonly ImmutableArray<ThrowerPose> Throw =
    [
        new(0.04f, new Vector2(1.05f, 0.94f), -0.004f, Deg(-135), Deg(-80), true),
        new(0.15f, new Vector2(0.98f, 1.03f), 0.004f, Deg(165), Deg(-25), true, 0f, false, 1.5f),
        new(-0.05f, new Vector2(0.95f, 1.07f), 0.008f, Deg(140), Deg(-60), true, 0.02f, false, 1.4f),
        new(-0.15f, new Vector2(0.96f, 1.05f), 0.006f, Deg(28), Deg(-150), false, 0.035f, true, 1.35f),
        new(-0.18f, new Vector2(1.06f, 0.93f), -0.006f, Deg(-40), Deg(-130), false, 0.035f, false, 1.15f),
        new(-0.06f, new Vector2(1.02f, 0.98f), 0f, Deg(-68), Deg(-108), false, 0.015f),
    ];

    public const int ReleaseFrame = 3;

    /// <summary>The lean and squash as a transform about the feet.</summary>
    public Matrix3x2 Body =>
        Matrix3x2.CreateScale(Squash) * Matrix3x2.CreateRotation(Lean);

    public Vector2 FrontHand => FrontShoulder + Direction(FrontArm) * ArmLength * Reach;

    /// <summary>Where the front hand is in the finished picture, relative to the feet.</summary>
    public Vector2 FrontHandWorld => Vector2.Transform(FrontHand, Body);

    public static Vector2 Direction(float angle)
    {
        var (s, c) = MathF.SinCos(angle);
        return new Vector2(c, s);
    }

    private static float Deg(float degrees) => degrees * MathF.PI / 180f;
}

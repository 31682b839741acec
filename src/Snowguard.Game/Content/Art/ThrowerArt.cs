using System.Numerics;
using Snowguard.Engine;
using Snowguard.Game.Content.Art.Painters;

namespace Snowguard.Game.Content.Art;

/// <summary>The thrower's frames for one costume. Facing right, pivot at the feet (bottom centre), about
/// 0.9 units tall at scale 1 (the game draws it at scale 3; flip the horizontal scale to face left).</summary>
/// <param name="Idle">Four frames of breathing, meant to loop at about 6 frames a second.</param>
/// <param name="Throw">Six frames: anticipation, wind-up, drag, release (<see cref="ReleaseFrame"/>),
/// follow-through and recovery; about 20 frames a second makes a snappy 0.3 s throw.</param>
public sealed record ThrowerArt(Sprite[] Idle, Sprite[] Throw)
{
    /// <summary>The throw frame on which the hand lets go: the snowball should appear on this frame.</summary>
    public const int ReleaseFrame = ThrowerPose.ReleaseFrame;

    public const float IdleFps = 6f;
    public const float ThrowFps = 20f;

    /// <summary>The throwing hand at release, relative to the pivot (feet) in local units at scale 1, facing
    /// right (the same point as <see cref="ThrowOriginX"/>, <see cref="ThrowOriginY"/>): multiply by the thrower's scale (mirror x when it faces left) to place the throw origin.</summary>
    public static readonly Vector2 ThrowOriginLocal = ThrowerPose.Throw[ThrowerPose.ReleaseFrame].FrontHandWorld;

    public const float ThrowOriginX = 0.383f;
    public const float ThrowOriginY = 0.507f;
}

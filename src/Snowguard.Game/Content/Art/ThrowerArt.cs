using System.Collections.Immutable;
using System.Numerics;
using Snowguard.Engine;
using Snowguard.Game.Content.Art.Painters;

namespace Snowguard.Game.Content.Art;

/// <summary>The thrower's frames for one costume. Facing right, pivot at the feet (bottom centre), about
/// 0.9 units tall at scale 1 (the game draws it at scale 3; flip the horizontal scale to face left).</summary>
/// <param name="Idle">Four frames of breathing, meant to loop at about 6 frames a second.</param>
/// <param name="Throw">Six frames: anticipation, wind-up, drag, release (<see cref="ReleaseFrame"/>),
/// follow-through and recovery; the game shows them in the order of <see cref="ThrowSequence"/>.</param>
public sealed record ThrowerArt(Sprite[] Idle, Sprite[] Throw)
{
    /// <summary>The throw frame on which the hand lets go: the snowball should appear on this frame.</summary>
    public const int ReleaseFrame = ThrowerPose.ReleaseFrame;

    public const float IdleFps = 6f;
    public const float ThrowFps = 30f;

    /// <summary>The order the throw shows its frames in, one per 1 / <see cref="ThrowFps"/> s: straight into
    /// the wind-up (no anticipation frame), so the hand lets go about 70 ms after the click, then the
    /// release, follow-through and recovery held for two steps each.</summary>
    public static readonly ImmutableArray<int> ThrowSequence = [1, 2, ReleaseFrame, ReleaseFrame, 4, 4, 5, 5];

    /// <summary>Seconds from the start of the throw to the release.</summary>
    public static float ReleaseTime => ThrowSequence.IndexOf(ReleaseFrame) / ThrowFps;

    /// <summary>The throwing hand at release, relative to the pivot (feet) in local units at scale 1, facing
    /// right (the same point as <see cref="ThrowOriginX"/>, <see cref="ThrowOriginY"/>): multiply by the thrower's scale (mirror x when it faces left) to place the throw origin.</summary>
    public static readonly Vector2 ThrowOriginLocal = ThrowerPose.Throw[ThrowerPose.ReleaseFrame].FrontHandWorld;

    public const float ThrowOriginX = 0.383f;
    public const float ThrowOriginY = 0.507f;
}

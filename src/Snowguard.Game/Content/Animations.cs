/*
 * Builds animator controllers of two sorts. Some states play sprite arrays, and their length comes
 * from the frame count divided by the art's frame rate; others have no frames and pass a Pose
 * callback the object and u, the progress through the state from 0 to 1. Events placed at times in
 * seconds tell game code when to act. Each call returns a new controller, and the pose callbacks
 * work only from their arguments, so they overwrite what they set on every call.
 */
using System.Numerics;
using Snowguard.Engine;
using Snowguard.Game.Content.Art;

namespace Snowguard.Game.Content;

/// <summary>The animation controllers, built from the art's frames.</summary>
public static class Animations
{
    /// <summary>A costume: breathing idle, and a quick throw whose release frame launches the snowball.</summary>
    public static AnimatorController Skin(string name, ThrowerArt art)
    {
        // ThrowSequence holds indices into art.Throw, so the length below follows the sequence,
        // not the number of drawings.
        var frames = ThrowerArt.ThrowSequence.Select(i => art.Throw[i]).ToArray();
        var throwLength = frames.Length / ThrowerArt.ThrowFps;
        // The ball leaves a millisecond after ReleaseTime and the sound comes 0.03 s before the
        // ball, so ReleaseTime must stay above 0.029 for both times to be positive.
        var release = ThrowerArt.ReleaseTime + 0.001f;
        return new AnimatorController(name)
            .AddState(new AnimationState("Idle", art.Idle.Length / ThrowerArt.IdleFps, true, art.Idle), isDefault: true)
            .AddState(new AnimationState("Throw", throwLength, false, frames) { Next = "Idle" }
                .WithEvent(release - 0.03f, AnimationEvents.ThrowSound)
                .WithEvent(release, AnimationEvents.ThrowBall))
            .AddTransition(new AnimatorTransition(null, "Throw", Trigger: AnimatorParameters.Throw));
    }

    /// <summary>A troll kind's walk; "change" switches kind 2 to its other look, "carry" to the carrying walk.</summary>
    public static AnimatorController Troll(int kind, TrollArt art)
    {
        float Length(Sprite[] f) => f.Length / TrollArt.WalkFps;
        // All four walks are fetched for every kind, so art.Walk must return an array even for a
        // kind with no changed look.
        var walk = art.Walk(kind, false, false);
        var carry = art.Walk(kind, false, true);
        var walkChanged = art.Walk(kind, true, false);
        var carryChanged = art.Walk(kind, true, true);
        // The transitions run one way: no state leads back to Walk. With both parameters set,
        // either order ends in CarryChanged.
        return new AnimatorController("Troll" + kind)
            .AddState(new AnimationState("Walk", Length(walk), true, walk), isDefault: true)
            .AddState(new AnimationState("Carry", Length(carry), true, carry))
            .AddState(new AnimationState("WalkChanged", Length(walkChanged), true, walkChanged))
            .AddState(new AnimationState("CarryChanged", Length(carryChanged), true, carryChanged))
            .AddTransition(new AnimatorTransition("Walk", "WalkChanged", Bool: AnimatorParameters.Change))
            .AddTransition(new AnimatorTransition("Carry", "CarryChanged", Bool: AnimatorParameters.Change))
            .AddTransition(new AnimatorTransition("Walk", "Carry", Bool: AnimatorParameters.Carry))
            .AddTransition(new AnimatorTransition("WalkChanged", "CarryChanged", Bool: AnimatorParameters.Carry));
    }

    /// <summary>A one-shot effect that plays its frames once.</summary>
    public static AnimatorController OneShot(string name, Sprite[] frames, float fps) =>
        new AnimatorController(name).AddState(new AnimationState("Play", frames.Length / fps, false, frames), isDefault: true);

    /// <summary>The achievement pop-up: pops in, floats a little, fades.</summary>
    public static AnimatorController AchievementPopup() =>
        new AnimatorController("AchievementPopup").AddState(new AnimationState("Pop", 1.6f, false)
        {
            Pose = (o, u) =>
            {
                // Grows from 0 to 1.3 by 0.24 s, then settles to 1 at 0.4 s; u = 0.2 gives 1.15.
                var s = u < 0.15f ? 1.3f * (u / 0.15f) : u < 0.25f ? 1.3f - 0.3f * ((u - 0.15f) / 0.1f) : 1f;
                o.Transform.LocalScale = new Vector3(s, s, 1);
                var a = u < 0.8f ? 1f : 1f - (u - 0.8f) / 0.2f;
                Fade(o, a);
                // Only the first child fades along; further children would stay opaque.
                if (o.Transform.ChildCount > 0) Fade(o.Child(0), a);
            },
        }, isDefault: true);

    /// <summary>The reindeer stands and breathes; every few seconds the loop asks for a freeze.</summary>
    public static AnimatorController Reindeer(ReindeerArt art)
    {
        // The breath is repeated inside one loop so that the freeze event comes once in five
        // breaths instead of at each one.
        const int cycles = 5;
        var frames = Enumerable.Repeat(art.Idle, cycles).SelectMany(f => f).ToArray();
        var length = frames.Length / ReindeerArt.IdleFps;
        return new AnimatorController("Reindeer")
            .AddState(new AnimationState("Idle", length, true, frames).WithEvent(length - 0.05f, AnimationEvents.FreezeEnemies), isDefault: true);
    }

    /// <summary>The menu's present wiggles now and then while there is something to open.</summary>
    public static AnimatorController Wiggle() =>
        new AnimatorController("Wiggle").AddState(new AnimationState("Wiggle", 1.8f, true)
        {
            Pose = (o, u) =>
            {
                // Two full swings in the first 0.72 s, shrinking from 7 to 0, then rest. At u =
                // 0.05 the sine is 1 and the angle 6.125. Ending at 0 avoids a jump into the rest.
                var angle = u < 0.4f ? ExactMath.Sin(u / 0.4f * ExactMath.Tau * 2) * 7f * (1 - u / 0.4f) : 0f;
                o.Transform.LocalRotation = angle;
            },
        }, isDefault: true);

    /// <summary>The free-present offer breathes to catch the eye.</summary>
    public static AnimatorController Bob() =>
        new AnimatorController("Bob").AddState(new AnimationState("Bob", 1.4f, true)
        {
            Pose = (o, u) =>
            {
                // One whole sine per loop, so the end meets the start; the tilt below is shifted
                // by one radian and peaks before the scale does.
                var s = 1f + 0.07f * ExactMath.Sin(u * ExactMath.Tau);
                o.Transform.LocalScale = new Vector3(s, s, 1);
                o.Transform.LocalRotation = 4f * ExactMath.Sin(u * ExactMath.Tau + 1f);
            },
        }, isDefault: true);

    /// <summary>A found piece rises out of the present, pops and fades.</summary>
    public static AnimatorController PieceReveal() =>
        new AnimatorController("PieceReveal").AddState(new AnimationState("Reveal", 1.5f, false)
        {
            Pose = (o, u) =>
            {
                // Peaks at 2.24 (1.6 × 1.4) after 0.3 s and settles at 1.6.
                var s = 1.6f * (u < 0.2f ? 1.4f * (u / 0.2f) : u < 0.3f ? 1.4f - 0.4f * ((u - 0.2f) / 0.1f) : 1f);
                o.Transform.LocalScale = new Vector3(s, s, 1);
                // Sets the local position outright, so any offset must sit on a parent; the rise
                // ends halfway through.
                o.Transform.LocalPosition = new Vector3(0, 1.1f * MathF.Min(1, u * 2f), 0);
                Fade(o, u < 0.75f ? 1f : 1f - (u - 0.75f) / 0.25f);
            },
        }, isDefault: true);

    /// <summary>
    /// Changes only the alpha and keeps the tint; an object without a SpriteRenderer is left alone.
    /// </summary>
    private static void Fade(GameObject o, float a)
    {
        var sr = o.GetComponent<SpriteRenderer>();
        if (sr is not null) sr.Color = sr.Color with { A = Math.Clamp(a, 0, 1) };
    }
}

/*
 * Tests how long battle effects live and whether they sound. An effect is created between two
 * frames with Instantiate, then FramesToRemoval steps the game until the object is destroyed, at
 * 60 frames to the second. The sound setting in Gameinformation is static and is read as the
 * effect is created, so tests set it before Instantiate.
 */
using System.Numerics;
using Snowguard.Engine;
using Snowguard.Game.Battle;
using Snowguard.Game.State;
using Snowguard.Testing;

namespace Snowguard.Tests.Game.Battle;

[Collection("GameState")]
public sealed class EffectTests
{
    private static readonly AudioClip Beep = new("beep", 100, new short[400]);

    /// <summary>
    /// A small effect with round numbers: 0.5 s of animation plus a delay of 1 s makes 1.5 s.
    /// </summary>
    private static Template HalfSecondEffect() => new("Effect", () =>
    {
        var o = new GameObject("Effect");
        o.Add(new Animator { Controller = new AnimatorController("half").AddState(new AnimationState("Play", 0.5f, false)) });
        o.Add(new AudioSource { Clip = Beep, PlayOnAwake = true });
        o.Add(new AnimationAutoDestroy { delay = 1f });
        return o;
    });

    /// <summary>Frames from creation (between two frames) to the end of the frame that removed the object.</summary>
    private static int FramesToRemoval(GameRun run, GameObject o, int maxFrames = 600)
    {
        for (var i = 1; i <= maxFrames; i++)
        {
            run.Step();
            if (o.IsDestroyed) return i;
        }
        // Still there after maxFrames; -1 fails the checks of both callers.
        return -1;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_effect_of_half_a_second_with_delay_1_is_removed_after_1_5_s_and_keeps_quiet_with_effects_off(bool effects)
    {
        using var run = new GameRun().Start();
        run.Step();
        Gameinformation.effectsEnabled = effects;
        var effect = run.Runtime.Instantiate(HalfSecondEffect(), Vector3.Zero);

        Assert.Equal(effects, effect.GetComponent<AudioSource>()!.IsPlaying);
        // 1.5 s at 60 frames a second is 90 frames.
        Assert.Equal(90, FramesToRemoval(run, effect));
    }

    [Theory]
    [InlineData("Splash")]
    [InlineData("Explosion")]
    [InlineData("Achievement")]
    public void The_battle_effects_remove_themselves_after_their_animation_and_delay(string name)
    {
        using var run = new GameRun().Start();
        run.Step();
        var templates = GameRun.Templates;
        var template = name switch { "Splash" => templates.Splash, "Explosion" => templates.Explosion, _ => templates.Achievement };
        var effect = run.Runtime.Instantiate(template, Vector3.Zero);
        // Read from the live object, so the test follows the template when its animation or delay
        // changes.
        var seconds = effect.GetComponent<Animator>()!.CurrentStateDuration + effect.GetComponent<AnimationAutoDestroy>()!.delay;

        var frames = FramesToRemoval(run, effect);
        // Leaves room for rounding to whole frames: 0.98 s is 58.8 frames, so 58 to 60 are
        // accepted.
        Assert.InRange(frames, (int)MathF.Floor(seconds * 60), (int)MathF.Ceiling(seconds * 60) + 1);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_achievement_pop_up_chimes_only_with_effects_on(bool effects)
    {
        using var run = new GameRun().Start();
        Gameinformation.effectsEnabled = effects;
        var popup = run.Runtime.Instantiate(GameRun.Templates.Achievement, Vector3.Zero);
        var sound = popup.GetComponent<AudioSource>()!;
        // A count of 0 shows that the sound was never started, which IsPlaying alone could not
        // tell from one that was stopped.
        Assert.Equal(effects ? 1 : 0, sound.PlayCount);
        Assert.Equal(effects, sound.IsPlaying);
    }

    [Fact]
    public void A_splash_with_effects_off_is_silent_from_its_creation()
    {
        using var run = new GameRun().Start();
        Gameinformation.effectsEnabled = false;
        var splash = run.Runtime.Instantiate(GameRun.Templates.Splash, Vector3.Zero);
        // Checked with no frame in between, so even a brief start of the sound would be noticed.
        Assert.False(splash.GetComponent<AudioSource>()!.IsPlaying);
    }
}

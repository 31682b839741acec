/*
 * Checks how a press turns the thrower, releases a snowball and aims it, by stepping a GameRun
 * frame by frame. A typical test starts the run, presses a world point, lets NextRelease step
 * until a new snowball appears, and hands that ball to AssertPassesThrough, which steps on for
 * SantaController.ThrowTime and compares its position with the target. Values in Gameinformation
 * and Prefs are set before Start, because those tests check what the scene takes from them as it
 * starts. Two tests skip the press and check the numbers from CalculateVelocity directly.
 */
using System.Numerics;
using Snowguard.Engine;
using Snowguard.Game;
using Snowguard.Game.Battle;
using Snowguard.Game.State;
using Snowguard.Testing;
using Snowguard.Tests.Game.Support;

namespace Snowguard.Tests.Game.Battle;

/// <summary>
/// Classes in one xUnit collection do not run side by side. These tests need that because they
/// write static fields of Gameinformation, which a parallel test would see change.
/// </summary>
[Collection("GameState")]
public sealed class ThrowerTests
{
    /// <summary>Steps until the thrower releases a new snowball (at most <paramref name="maxFrames"/>).</summary>
    private static GameObject? NextRelease(GameRun run, int maxFrames = 60)
    {
        // The snapshot is taken on entry, so a ball already flying is not reported. Call this
        // after the press but before the release.
        var before = run.All("Snowball").ToHashSet();
        for (var i = 0; i < maxFrames; i++)
        {
            // Stepping comes before looking, so a ball let go in the first frame is found. Null
            // means that maxFrames frames passed without a release.
            run.Step();
            var fresh = run.All("Snowball").FirstOrDefault(b => !before.Contains(b));
            if (fresh is not null) return fresh;
        }
        return null;
    }

    private static void AssertPassesThrough(GameRun run, GameObject ball, Vector2 target)
    {
        // The release happens in the animation phase; the flight is counted from the next physics step.
        run.StepSeconds(SantaController.ThrowTime);
        // Checked before the position, so a ball that was destroyed on the way fails with this
        // message and not as a distance from the target.
        Assert.False(ball.IsDestroyed, "the snowball is still flying");
        var p = ball.Transform.Position;
        GameAssert.Near(target, new Vector2(p.X, p.Y), 0.02f);
    }

    [Fact]
    public void The_scene_keeps_both_gravities_equal_and_the_snowball_at_full_gravity()
    {
        using var run = new GameRun().Start();
        // The aim is computed from Gravity3D while the ball flies on a Rigidbody2D. If the two
        // pulls differed, the snowball would miss the pressed point; a GravityScale other than 1
        // would bend the arc in the same way.
        Assert.Equal(run.Runtime.Physics.Gravity2D.Y, run.Runtime.Physics.Gravity3D.Y);
        Assert.True(run.Runtime.Physics.Gravity2D.Y < 0);
        var ball = run.Santa.snowBall!.Build();
        Assert.Equal(1f, ball.GetComponent<Rigidbody2D>()!.GravityScale);
        Assert.Equal(Vector3.One, ball.Transform.LocalScale);
    }

    [Theory]
    [InlineData(-4f, 0.5f, -1)]
    [InlineData(4.5f, -1f, 1)]
    [InlineData(-7.5f, -2.5f, -1)]
    [InlineData(2f, 3f, 1)]
    public void A_press_turns_the_thrower_to_its_half_and_the_snowball_passes_the_point_0_3_s_after_release(float x, float y, int facing)
    {
        using var run = new GameRun().Start();
        run.Step();
        // Starts the thrower facing away from the target: for facing 1 the X scale is -3, so the
        // later check for 3 passes only if the press turned it.
        run.Santa.Transform.LocalScale = new Vector3(-3 * facing, 3, 3);
        var target = new Vector2(x, y);
        run.PressWorld(target);

        var ball = NextRelease(run);
        Assert.NotNull(ball);
        Assert.Equal(new Vector3(3 * facing, 3, 3), run.Santa.Transform.LocalScale);
        // Child 1 marks where the ball leaves the thrower. The index depends on the order of the
        // children, so reordering them breaks this check.
        GameAssert.Near(run.Santa.Transform.GetChild(1).Position, ball.Transform.Position, 0.3f);
        AssertPassesThrough(run, ball, target);
    }

    /// <summary>
    /// The middle is the width halved in whole pixels: 1281 gives 640, so 640 does nothing, 640.5
    /// counts as right and 639.5 as left.
    /// </summary>
    [Theory]
    [InlineData(1280, 640f, 0)]
    [InlineData(1281, 640f, 0)]
    [InlineData(1281, 640.5f, 1)]
    [InlineData(1281, 639.5f, -1)]
    [InlineData(1080, 540f, 0)]
    [InlineData(1080, 539f, -1)]
    public void Only_a_press_exactly_on_the_middle_line_neither_turns_nor_throws_but_it_still_moves_the_aim(int width, float x, int facing)
    {
        using var run = new GameRun(width: width).Start();
        run.Step();
        var santa = run.Santa;
        var scaleBefore = santa.Transform.LocalScale;
        run.PressScreen(x, 300);
        run.Step();

        GameAssert.Near(run.Camera.ScreenToWorldPoint(new Vector3(x, 300, 0)), santa.touchPosition);
        // One frame has already run since the press, so NextRelease finds the ball because the
        // release comes in a later frame.
        var ball = NextRelease(run);
        if (facing == 0)
        {
            Assert.Equal(scaleBefore, santa.Transform.LocalScale);
            Assert.Null(ball);
        }
        else
        {
            Assert.Equal(new Vector3(3 * facing, 3, 3), santa.Transform.LocalScale);
            Assert.NotNull(ball);
        }
    }

    // Counted from the frame that takes the click to the frame whose animation lets the snowball go.
    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    public void A_click_lets_the_snowball_go_within_100_ms_and_the_flight_still_takes_0_3_s(int fps)
    {
        using var run = new GameRun().Start();
        run.FrameTime = 1f / fps;
        run.Step();
        var target = new Vector2(5f, 0.5f);
        run.PressWorld(target);
        var before = run.All("Snowball").Count;
        var frames = 0;
        // The cap of 60 frames ends the loop when no ball comes; the time check below then fails.
        while (run.All("Snowball").Count == before && frames < 60)
        {
            run.Step();
            frames++;
        }
        // The limit is 6 frames at 60 fps and 3 at 30 fps, both exactly 0.1 s, so the small margin
        // absorbs float rounding.
        Assert.True(frames * run.FrameTime <= 0.1f + 1e-4f, $"the release came {frames} frames ({frames * 1000 / fps} ms) after the click");
        AssertPassesThrough(run, run.All("Snowball").Single(), target);
    }

    [Fact]
    public void Clicks_130_ms_apart_each_throw_their_own_snowball()
    {
        using var run = new GameRun().Start();
        run.Step();
        var first = new Vector2(-5f, 0f);
        var second = new Vector2(4.5f, 1f);
        run.PressWorld(first);
        // Longer than the 0.1 s a release may take and shorter than the 0.3 s flight, so the first
        // ball is out and still in the air at the second press.
        run.StepSeconds(0.13f);
        var firstBall = Assert.Single(run.All("Snowball"));
        run.PressWorld(second);
        var secondBall = NextRelease(run);
        Assert.NotNull(secondBall);
        Assert.Equal(2, run.All("Snowball").Count);
        // The second press must leave the first ball alone: it is still on the left and moving
        // left.
        Assert.True(firstBall.Transform.Position.X < 0 && firstBall.GetComponent<Rigidbody2D>()!.Velocity.X < 0);
        AssertPassesThrough(run, secondBall, second);
    }

    [Fact]
    public void A_second_press_before_the_release_redirects_the_throw()
    {
        using var run = new GameRun().Start();
        run.Step();
        run.PressWorld(new Vector2(-4f, 0f));
        // A single frame keeps the second press ahead of the release, so it replaces the target
        // instead of starting another throw.
        run.Step();
        var second = new Vector2(5f, 1f);
        run.PressWorld(second);

        var ball = NextRelease(run);
        Assert.NotNull(ball);
        Assert.Equal(new Vector3(3, 3, 3), run.Santa.Transform.LocalScale);
        AssertPassesThrough(run, ball, second);
        Assert.Single(run.All("Snowball"));
    }

    /// <summary>
    /// The rows cover straight up, straight down, level, and targets with a depth offset. In the
    /// fourth, X must still be -3 / 0.3 = -10 whatever the depth of 7.
    /// </summary>
    [Theory]
    [InlineData(0f, 3f, 0f)]
    [InlineData(0f, -2f, 0f)]
    [InlineData(4f, 0f, 0f)]
    [InlineData(-3f, 0f, 7f)]
    [InlineData(2.5f, 1.5f, -4f)]
    public void The_launch_velocity_reaches_the_target_in_the_given_time(float dx, float dy, float dz)
    {
        using var run = new GameRun().Start();
        var origin = new Vector3(0.4f, -1.7f, 0f);
        var g = MathF.Abs(run.Runtime.Physics.Gravity3D.Y);
        var v = run.Santa.CalculateVelocity(origin + new Vector3(dx, dy, dz), origin, 0.3f);

        GameAssert.Near(dx / 0.3f, v.X);
        // Solves dy = v·t - g·t²/2 for v. With dy = 3 and t = 0.3 that is 10 + 0.15·g.
        GameAssert.Near(dy / 0.3f + 0.5f * g * 0.3f, v.Y);
        // A vertical throw has no sideways direction, so the result must be exactly zero, not
        // rounding noise.
        if (dx == 0) Assert.Equal(0f, v.X);
    }

    [Fact]
    public void The_aim_reads_the_general_gravity_at_each_throw()
    {
        using var run = new GameRun().Start();
        // Changed after Start, so a gravity value remembered from start-up would give a different
        // speed. With no height to gain, the expected result is 0.5 · 20 · 0.3 = 3.
        run.Runtime.Physics.Gravity3D = new Vector3(0, -20f, 0);
        var v = run.Santa.CalculateVelocity(new Vector3(1, 0, 0), Vector3.Zero, 0.3f);
        GameAssert.Near(0.5f * 20f * 0.3f, v.Y);
    }

    /// <summary>
    /// Index 7 expects the same costume as index 0.
    /// </summary>
    [Theory]
    [InlineData(0, "Skins/ZevuzAvuvo_0")]
    [InlineData(3, "Skins/PurpleSkin")]
    [InlineData(4, "Skins/YellowSkin")]
    [InlineData(7, "Skins/ZevuzAvuvo_0")]
    public void The_thrower_starts_in_the_costume_of_current_skin(int skin, string path)
    {
        using var run = new GameRun();
        Gameinformation.currentSkin = skin;
        run.Start();
        run.Step();
        Assert.Same(run.Runtime.Resources.Load<AnimatorController>(path), run.Santa.anim!.Controller);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(0, false)]
    public void Only_the_reindeer_preference_1_shows_the_reindeer(int stored, bool shown)
    {
        using var run = new GameRun();
        run.Prefs.SetInt("Rudolph", stored);
        run.Start();
        run.Step();
        Assert.Equal(shown, run.Reindeer.ActiveSelf);
    }

    [Fact]
    public void With_effects_off_the_throw_is_silent_and_the_effects_switch_starts_off()
    {
        using var run = new GameRun();
        Gameinformation.effectsEnabled = false;
        run.Start();
        run.Step();
        Assert.False(run.Santa.effectToogle!.IsOn);
        Assert.True(run.Santa.musicToogle!.IsOn);
        run.PressWorld(new Vector2(4f, 0f));
        Assert.NotNull(NextRelease(run));
        Assert.Equal(0, run.Santa.GetComponent<AudioSource>()!.PlayCount);
        // Putting the switch in its off position at start-up must not write the setting back as
        // on.
        Assert.False(Gameinformation.effectsEnabled);
    }

    [Fact]
    public void Only_the_thrower_of_the_scene_in_play_listens_to_the_fingers()
    {
        using var run = new GameRun().Start();
        run.Step();
        for (var i = 0; i < 3; i++)
        {
            run.Santa.Restart();
            run.Step();
        }
        // Three restarts make four throwers in turn. Any that stayed subscribed would raise this
        // count and answer the press below with a snowball of its own.
        Assert.Equal(1, run.Runtime.Input.Touch.SubscriberCount);
        run.PressWorld(new Vector2(-4f, 0f));
        Assert.NotNull(NextRelease(run));
        Assert.Single(run.All("Snowball"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_press_in_the_first_frame_of_the_game_scene_throws_in_the_costume_worn(int skin)
    {
        using var run = new GameRun();
        Gameinformation.currentSkin = skin;
        run.Start();
        // No frame has run since Start, so the press arrives together with the thrower's first
        // step.
        run.PressWorld(new Vector2(4f, 0f));
        var ball = NextRelease(run);
        Assert.NotNull(ball);
        Assert.Same(run.Runtime.Resources.Load<AnimatorController>(ResourcePaths.Skins[skin]), run.Santa.anim!.Controller);
        AssertPassesThrough(run, ball, new Vector2(4f, 0f));
    }
}

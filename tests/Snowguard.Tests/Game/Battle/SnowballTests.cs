/*
 * Checks what a snowball does when it meets nothing, a collider that is no target, or two trolls
 * at once. Each test places a ball by hand, steps the scene and looks at the ball, the trolls and
 * the effect objects left behind.
 */
using System.Numerics;
using Snowguard.Engine;
using Snowguard.Testing;

namespace Snowguard.Tests.Game.Battle;

[Collection("GameState")]
public sealed class SnowballTests
{
    /// <summary>
    /// Names of the objects a strike could leave in the scene; finding none of them shows that
    /// nothing was hit.
    /// </summary>
    private static readonly string[] Effects = { "Splash", "Explosion", "Achievement" };

    [Fact]
    public void A_snowball_that_misses_everything_is_removed_once_it_leaves_the_view_without_an_effect()
    {
        using var run = new GameRun().Start();
        run.Step();
        var ball = run.Runtime.Instantiate(run.Santa.snowBall!, new Vector3(8f, 2f, 0));
        ball.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(6f, 3f);

        run.StepUntil(() => ball.IsDestroyed, maxFrames: 240, what: "the snowball leaving the view");
        var (min, max) = run.Camera.ViewRect;
        Assert.True(ball.Transform.Position.X > max.X || ball.Transform.Position.Y < min.Y);
        Assert.All(Effects, e => Assert.Empty(run.All(e)));
        Assert.Equal(0, Snowguard.Game.State.Gameinformation.Presents);
    }

    [Theory]
    [InlineData("SnowhillLeft")]
    [InlineData("Present1")]
    public void A_snowball_flies_on_through_colliders_that_are_no_target(string through)
    {
        using var run = new GameRun().Start();
        run.Step();
        var at = run.Find(through).GetComponent<Collider2D>()!.WorldCenter;
        var ball = run.AddSnowball(new Vector3(at, 0));
        var body = ball.GetComponent<Rigidbody2D>()!;
        // Slow enough that the ball is still near the centre of the collider after three frames.
        body.Velocity = new Vector2(0.5f, 0);
        run.Step(3);

        Assert.False(ball.IsDestroyed);
        Assert.Equal(new Vector2(0.5f, 0), body.Velocity);
        Assert.True(ball.GetComponent<Collider2D>()!.Enabled);
        Assert.All(Effects, e => Assert.Empty(run.All(e)));
        // The four presents are still in the holder, so the ball did not knock Present1 out of it.
        Assert.Equal(4, run.PresentHolder.ChildCount);
    }

    [Fact]
    public void One_snowball_strikes_only_one_of_two_trolls_standing_together()
    {
        using var run = new GameRun().Start();
        var a = run.AddTroll(1, 8f);
        var b = run.AddTroll(1, 8.05f);
        run.Step();
        // The trolls stand 0.05 apart, so a ball at the centre of this collider is within reach of
        // both.
        run.AddSnowball(new Vector3(a.Transform.GetChild(1).GameObject.GetComponent<Collider2D>()!.WorldCenter, 0));
        run.Random.Next(50);
        run.Step(2);

        Assert.Equal(1, new[] { a, b }.Count(t => t.IsDestroyed));
        Assert.Single(run.All("Splash"));
        // The single queued draw is gone, used by the one strike.
        Assert.Equal(0, run.Random.Pending);
    }
}

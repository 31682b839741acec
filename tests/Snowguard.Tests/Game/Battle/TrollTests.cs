/*
 * Plays trolls through a started game frame by frame and checks their walk from spawn to snow
 * hill, pick-up and way out, with the hits, retargeting, freezing and wave bonus that can alter
 * it. Each test starts a GameRun of its own, adds trolls or snowballs at chosen places and steps
 * until a status or a destruction shows. Results are read from the troll's status and scale, the
 * spawner's life, which starts at 40, and two views of the presents: the handler's list, which
 * keeps entries of destroyed presents, and the holder's children, which are only those still
 * there.
 */
using System.Numerics;
using Snowguard.Engine;
using Snowguard.Game.Battle;
using Snowguard.Game.Content;
using Snowguard.Game.Scenes;
using Snowguard.Testing;
using Snowguard.Tests.Game.Support;

namespace Snowguard.Tests.Game.Battle;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests do not overlap with
/// others in "GameState".
/// </summary>
[Collection("GameState")]
public sealed class TrollTests
{
    /// <summary>
    /// The scale a troll must have on each axis, without its sign. The sign of X is the facing:
    /// positive looks right, negative left.
    /// </summary>
    private static float Size(TrollBehaviour t) => 3 * t.sizeMultiplier;

    /// <summary>
    /// Side 1 starts on the right and walks left, so X scale begins at -s and turns to +s with the
    /// present in hand; side -1 mirrors this.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void A_troll_walks_to_its_hill_steals_the_first_present_and_costs_ten_life_once_it_is_out_of_view(int side)
    {
        using var run = new GameRun().Start();
        run.Step();
        var troll = run.AddTroll(1, side * Layout.SpawnNearX);
        run.Step();

        var s = Size(troll);
        Assert.Equal(new Vector3(-side * s, s, s), troll.Transform.LocalScale);
        Assert.Same(run.Find(side > 0 ? "TargetPositionRight" : "TargetPositionLeft"), troll.snowHill);
        Assert.Same(run.Find(side > 0 ? "ReturnRight" : "ReturnLeft"), troll.returnPosition);
        var target = run.Presents.myPresents[0];
        Assert.Same(target, troll.targetPresent);
        var colour = TrollBehaviour.ColourOf(target);

        run.StepUntil(() => troll.status == TrollBehaviour.SEEKING, what: "reaching the snow hill");
        Assert.InRange(MathF.Abs(troll.Transform.Position.X), Layout.HillX - 1f, Layout.HillX + 1f);

        run.StepUntil(() => troll.status == TrollBehaviour.CARRYING, what: "picking the present up");
        Assert.Equal(colour, troll.stolenID);
        Assert.True(troll.Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.Same(GameRun.Content.CarriedPresents[colour], troll.Transform.GetChild(0).GameObject.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Equal(side * s, troll.Transform.LocalScale.X);
        // The pick-up shows in the status first; the stolen present is checked one frame later,
        // when three of the four are left under the holder.
        run.Step();
        Assert.False(GameObject.Exists(target));
        Assert.Equal(3, run.PresentHolder.ChildCount);

        var x = troll.Transform.Position.X;
        run.Step(10);
        Assert.True(side * troll.Transform.Position.X > side * x, "a carrying troll heads back out");
        // Life is still whole while the troll is on its way out: the ten are lost when it leaves,
        // not at the theft, so a hit before then can save them.
        Assert.Equal(40, run.Spawner.life);

        run.StepUntil(() => troll.IsDestroyed, what: "leaving the view");
        Assert.Equal(30, run.Spawner.life);
        // Another 120 frames show that the loss is counted once and not again after the troll has
        // gone.
        run.Step(120);
        Assert.Equal(30, run.Spawner.life);
    }

    [Fact]
    public void A_snowball_on_a_carrying_troll_puts_a_present_of_the_carried_colour_where_the_troll_stood()
    {
        using var run = new GameRun().Start();
        var troll = run.AddTroll(0, 8f);
        run.StepUntil(() => troll.status == TrollBehaviour.CARRYING);
        // Twenty frames of walking take the troll away from the pick-up place, so the position
        // check below can tell where it was hit from where it stole.
        run.Step(20);
        var stood = troll.Transform.Position;
        var hitArea = troll.Transform.GetChild(1).GameObject.GetComponent<Collider2D>()!;
        var ball = run.AddSnowball(new Vector3(hitArea.WorldCenter, 0));
        // Queues a number for the game's random source before the frame in which the ball lands;
        // the Pending check at the end shows it was used up.
        run.Random.Next(50);
        run.Step();

        Assert.True(troll.IsDestroyed);
        Assert.True(ball.IsDestroyed);
        var back = run.Presents.myPresents[^1];
        // The list grows from 4 to 5 because the stolen present's entry stays in it; the present
        // put back is the last one.
        Assert.Equal(5, run.Presents.myPresents.Count);
        Assert.Same(run.PresentHolder, back.Transform.Parent);
        Assert.Equal(troll.stolenID.ToString(), back.GetComponent<SpriteRenderer>()!.Sprite!.Name);
        Assert.False(back.Transform.GetChild(0).GameObject.GetComponent<SpriteRenderer>()!.Enabled);
        GameAssert.Near(new Vector3(stood.X, stood.Y, 0), back.Transform.Position);
        var splash = Assert.Single(run.All("Splash"));
        GameAssert.Near(hitArea.Transform.Position, splash.Transform.Position);
        Assert.Equal(0, run.Random.Pending);
    }

    [Fact]
    public void Two_snowballs_on_a_carrying_troll_in_one_frame_put_back_one_present()
    {
        using var run = new GameRun().Start();
        var troll = run.AddTroll(1, 8f);
        run.StepUntil(() => troll.status == TrollBehaviour.CARRYING);
        var at = new Vector3(troll.Transform.GetChild(1).GameObject.GetComponent<Collider2D>()!.WorldCenter, 0);
        var first = run.AddSnowball(at);
        var second = run.AddSnowball(at + new Vector3(0.05f, 0, 0));
        // One number for each of the two balls, queued before both land in the same step.
        run.Random.Next(50, 50);
        run.Step();

        Assert.True(first.IsDestroyed && second.IsDestroyed && troll.IsDestroyed);
        // Four at the start plus one put back make 5 entries, and three left plus one make 4
        // children. A drop for each ball would give 6 and 5.
        Assert.Equal(5, run.Presents.myPresents.Count);
        Assert.Equal(4, run.PresentHolder.ChildCount);
    }

    [Theory]
    [InlineData(TrollBehaviour.APPROACHING)]
    [InlineData(TrollBehaviour.SEEKING)]
    [InlineData(TrollBehaviour.FLEEING)]
    public void A_troll_hit_while_not_carrying_drops_nothing(int status)
    {
        using var run = new GameRun().Start();
        var troll = run.AddTroll(1, 8f);
        // The first step lets the troll finish its start-up, which sets a status itself; only then
        // does the status forced below hold until the hit.
        run.Step();
        troll.status = status;
        troll.GotHit();
        // GotHit only marks the troll at once; it is gone after the following step.
        Assert.Equal(TrollBehaviour.HIT, troll.status);
        run.Step();
        Assert.True(troll.IsDestroyed);
        Assert.Equal(4, run.Presents.myPresents.Count);
        Assert.Equal(4, run.PresentHolder.ChildCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_second_troll_after_the_same_present_retargets_the_next_frame_or_flees(bool othersLeft)
    {
        using var run = new GameRun().Start();
        var handler = run.Presents;
        // Leaves the present at index 0 as the only one, so the second troll has nothing to turn
        // to once the first has taken it.
        if (!othersLeft)
            for (var i = 1; i < 4; i++) run.Runtime.Destroy(handler.myPresents[i]);
        // Two trolls of the same kind one unit apart: the second is already past the hill and
        // seeking when the first picks up, which is the moment the test needs.
        var first = run.AddTroll(1, 7.6f);
        var second = run.AddTroll(1, 8.6f);
        run.StepUntil(() => first.status == TrollBehaviour.CARRYING);
        // In the frame of the theft the second troll still holds the old target; the new choice
        // comes with the next step.
        Assert.Same(handler.myPresents[0], second.targetPresent);
        Assert.Equal(TrollBehaviour.SEEKING, second.status);
        var scale = second.Transform.LocalScale.X;
        run.Step();

        if (othersLeft)
        {
            Assert.Same(handler.myPresents[1], second.targetPresent);
            Assert.Equal(TrollBehaviour.SEEKING, second.status);
            var colour = TrollBehaviour.ColourOf(handler.myPresents[1]);
            // The picture it will carry has to change along with the target, or it would walk off
            // with the wrong colour.
            Assert.Same(GameRun.Content.CarriedPresents[colour], second.Transform.GetChild(0).GameObject.GetComponent<SpriteRenderer>()!.Sprite);
        }
        else
        {
            Assert.Null(second.targetPresent);
            Assert.Equal(TrollBehaviour.FLEEING, second.status);
            Assert.Equal(-scale, second.Transform.LocalScale.X);
        }
    }

    [Fact]
    public void A_troll_that_finds_no_present_turns_round_and_leaves_at_no_cost()
    {
        using var run = new GameRun().Start();
        foreach (var p in run.Presents.myPresents) run.Runtime.Destroy(p);
        // The destroyed presents must be gone before the troll starts and looks for a target.
        run.Step();
        var troll = run.AddTroll(2, 8.5f);
        run.Step();
        Assert.Equal(TrollBehaviour.FLEEING, troll.status);
        // Coming from the right it would face left with a negative scale; the positive one shows
        // it has turned to walk out.
        Assert.Equal(Size(troll), troll.Transform.LocalScale.X);
        run.StepUntil(() => troll.IsDestroyed, what: "leaving empty-handed");
        Assert.Equal(40, run.Spawner.life);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(-1, false)]
    [InlineData(1, true)]
    [InlineData(-1, true)]
    public void A_troll_fleeing_back_through_its_snow_hill_keeps_walking_forwards(int side, bool presentComesBack)
    {
        using var run = new GameRun().Start();
        foreach (var p in run.Presents.myPresents) run.Runtime.Destroy(p);
        run.Step();
        // Starts inside the field, so that its flight leads outwards through the hill's zone.
        var troll = run.AddTroll(1, side * 3f);
        var statuses = new List<int> { TrollBehaviour.APPROACHING };
        var x = troll.Transform.Position.X;
        var walkedIn = false;
        // At most 1800 frames; a troll that never leaves ends the loop and fails the IsDestroyed
        // check after it.
        for (var frame = 0; frame < 60 * 30 && !troll.IsDestroyed; frame++)
        {
            run.Step();
            if (troll.status != statuses[^1])
            {
                statuses.Add(troll.status);
                // Once it flees, a present is put back on the field behind it: the zone makes it seek again.
                if (presentComesBack && statuses.Count == 2)
                    run.Presents.CreatePresent(2, new Vector2(side * 1f, Layout.GroundY));
            }
            var dx = troll.Transform.Position.X - x;
            x = troll.Transform.Position.X;
            // A frame without movement has no direction to compare the facing with.
            if (dx == 0) continue;
            // True once the troll has moved towards the centre: on side -1 a step of +0.05 gives
            // -0.05, on side 1 a step of -0.05 does.
            walkedIn |= side * dx < 0;
            // The comparisons bind tighter than ==, so this asks whether "moves right" and "faces
            // right" agree.
            Assert.True(dx > 0 == troll.Transform.LocalScale.X > 0, $"frame {frame}: walks {(dx > 0 ? "right" : "left")} facing the other way ({string.Join(", ", statuses)})");
            Assert.Equal(Size(troll), MathF.Abs(troll.Transform.LocalScale.X));
        }

        Assert.True(troll.IsDestroyed, "the troll left the view");
        // Only the facing is mended: the statuses run as they always did (without a present, the zone's
        // seeking lasts from the contact to the same frame's step, which sends the troll on fleeing).
        int[] expected = presentComesBack
            ? [TrollBehaviour.APPROACHING, TrollBehaviour.FLEEING, TrollBehaviour.SEEKING, TrollBehaviour.CARRYING]
            : [TrollBehaviour.APPROACHING, TrollBehaviour.FLEEING];
        Assert.Equal(expected, statuses);
        // Only a present put back draws the troll inwards again, and only then is one carried off
        // for ten life.
        Assert.Equal(presentComesBack, walkedIn);
        Assert.Equal(presentComesBack ? 30 : 40, run.Spawner.life);
    }

    /// <summary>
    /// The rows sit on both sides of each step in the bonus: 0 up to wave 4, 1.5 from 5, 3 from 8
    /// and 3.5 from 15 on.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(4, 0f)]
    [InlineData(5, 1.5f)]
    [InlineData(7, 1.5f)]
    [InlineData(8, 3f)]
    [InlineData(9, 3f)]
    [InlineData(14, 3f)]
    [InlineData(15, 3.5f)]
    [InlineData(40, 3.5f)]
    public void The_wave_bonus_is_taken_once_from_the_wave_index_at_start_up(int wave, float bonus)
    {
        using var run = new GameRun().Start();
        run.Spawner.nextWave = wave;
        var troll = run.AddTroll(0, 9f);
        run.Step();
        var expected = TrollKinds.All[0].Speed + bonus;
        Assert.Equal(expected, troll.moveSpeed);
        // Wave 20 would give 3.5, so in the rows below 15 a bonus read again or added twice would
        // show as a changed speed.
        run.Spawner.nextWave = 20;
        run.Step(5);
        Assert.Equal(expected, troll.moveSpeed);
    }

    [Fact]
    public void Freezing_twice_slows_once_and_unfreezing_restores_every_speed_exactly()
    {
        using var run = new GameRun().Start();
        var trolls = new List<TrollBehaviour>();
        // One wave from each bonus range. The step after each batch lets its trolls take their
        // bonus before nextWave moves on.
        foreach (var wave in new[] { 0, 5, 8, 15 })
        {
            run.Spawner.nextWave = wave;
            for (var kind = 0; kind < TrollKinds.Count; kind++) trolls.Add(run.AddTroll(kind, 9f + kind));
            run.Step();
        }
        foreach (var troll in trolls)
        {
            var before = troll.moveSpeed;
            // Unfreezing a troll that is not frozen must leave its speed alone.
            troll.FreezeEnemy(false);
            Assert.Equal(before, troll.moveSpeed);
            Assert.False(troll.frozen);

            troll.FreezeEnemy(true);
            troll.FreezeEnemy(true);
            Assert.True(troll.frozen);
            // A speed of 2 becomes 0.1; slowing twice would make it 0.005.
            Assert.Equal(before / 20f, troll.moveSpeed);
            Assert.Equal(0.15f, troll.anim!.Speed);

            troll.FreezeEnemy(false);
            Assert.False(troll.frozen);
            // Compared exactly: a float divided by 20 and multiplied back need not give the same
            // value.
            Assert.Equal(before, troll.moveSpeed);
            Assert.Equal(1f, troll.anim.Speed);
        }
    }

    /// <summary>
    /// At x = 0 the position names no side, so only the size of the X scale is checked and either
    /// direction will do.
    /// </summary>
    [Fact]
    public void A_troll_on_the_centre_line_still_gets_a_side_and_does_not_stay_on_the_field()
    {
        using var run = new GameRun().Start();
        var troll = run.AddTroll(1, 0f);
        run.Step();
        Assert.NotNull(troll.snowHill);
        Assert.NotNull(troll.returnPosition);
        Assert.Equal(3 * troll.sizeMultiplier, MathF.Abs(troll.Transform.LocalScale.X));
        run.StepUntil(() => troll.IsDestroyed, maxFrames: 60 * 60, what: "the centre-line troll leaving");
    }

    [Fact]
    public void A_troll_outside_the_view_keeps_walking_until_it_has_something_to_carry()
    {
        using var run = new GameRun().Start();
        var troll = run.AddTroll(1, Layout.SpawnFarX);
        // The spawn point is itself out of view, so leaving the view must not remove a troll that
        // is still approaching.
        run.Step(30);
        Assert.False(troll.IsDestroyed);
        Assert.True(troll.Transform.Position.X < Layout.SpawnFarX);
        Assert.Equal(TrollBehaviour.APPROACHING, troll.status);
    }

    [Fact]
    public void A_troll_takes_the_present_it_went_for_and_walks_past_other_presents_put_back()
    {
        using var run = new GameRun().Start();
        var handler = run.Presents;
        foreach (var p in handler.myPresents) run.Runtime.Destroy(p);
        run.Step();
        handler.CreatePresent(1, new Vector2(-2f, Layout.GroundY));
        handler.CreatePresent(3, new Vector2(2f, Layout.GroundY));
        // The four destroyed presents keep indices 0 to 3, so the two new ones are at 4 and 5. The
        // troll aims for the first one that exists, at x = -2, and coming from x = 8 it has to
        // pass the other at x = 2 on the way.
        var (wanted, other) = (handler.myPresents[4], handler.myPresents[5]);
        Assert.NotEqual(wanted.Name, other.Name);
        var troll = run.AddTroll(1, 8f);
        run.StepUntil(() => troll.status == TrollBehaviour.CARRYING, what: "the pick-up");
        run.Step();

        Assert.False(GameObject.Exists(wanted));
        Assert.True(GameObject.Exists(other));
        Assert.Equal(1, troll.stolenID);
    }
}

using System.Numerics;
using Snowguard.Testing;

namespace Snowguard.Tests.Game.Battle;

/// <summary>Hundreds of presses in one frame, as a stuck button, a touch screen gone mad or a script would
/// send: the game takes them without an exception, starts one level, keeps the snowballs in the air to what
/// the thrower's arm allows, and the frame stays short.</summary>
[Collection("GameState")]
public sealed class InputFloodTests
{
    private const int Flood = 500;

    /// <summary>Far more than a frame needs; a flood that made the frame's work grow with the presses' squares
    /// or spawn a snowball each would pass it by far. Counted in the thread's processor time.</summary>
    private static readonly TimeSpan FrameBudget = TimeSpan.FromMilliseconds(1000);

    [Fact]
    public void A_flood_on_the_mode_button_starts_one_level()
    {
        using var run = new GameRun().Start();
        run.Step();
        var starts = 0;
        run.Spawner.LevelStarted += () => starts++;

        for (var i = 0; i < Flood; i++) run.PressUi("Normal");
        var took = Timed(() => run.Step());

        Assert.Equal(1, starts);
        Assert.Single(run.All("SpawnSystem"));
        Assert.True(run.Spawner.startSpawning);
        Assert.True(took < FrameBudget, $"the flooded frame took {took.TotalMilliseconds:0} ms");
        run.StepSeconds(3);
        Assert.Equal(1, starts);
    }

    [Fact]
    public void A_flood_in_one_frame_throws_one_snowball_towards_the_last_press()
    {
        using var run = new GameRun().Start();
        run.Step();
        run.PressUi("Normal");
        run.Step();

        for (var i = 0; i < Flood; i++) run.PressWorld(new Vector2(i % 2 == 0 ? -3 : 3, 1));
        var took = Timed(() => run.Step());
        var thrown = 0;
        for (var frame = 0; frame < 60; frame++)
        {
            run.Step();
            thrown = Math.Max(thrown, run.All("Snowball").Count);
        }

        Assert.Equal(1, thrown);
        Assert.True(took < FrameBudget, $"the flooded frame took {took.TotalMilliseconds:0} ms");
        // The last press was on the right: the thrower faces it.
        Assert.True(run.Santa.Transform.LocalScale.X > 0);
    }

    [Fact]
    public void Floods_on_both_halves_every_frame_keep_the_snowballs_few_and_the_frames_short()
    {
        using var run = new GameRun().Start();
        run.Step();
        run.PressUi("Normal");
        run.Step();
        var most = 0;
        var slowest = TimeSpan.Zero;

        // Five seconds of 500 presses a frame, alternating halves, at the trolls' height.
        for (var frame = 0; frame < 300; frame++)
        {
            for (var i = 0; i < Flood; i++)
                run.PressWorld(new Vector2(((i + frame) % 2 == 0 ? -1 : 1) * (1f + i % 7), 0.5f + i % 3 * 0.4f));
            var took = Timed(() => run.Step());
            if (took > slowest) slowest = took;
            most = Math.Max(most, run.All("Snowball").Count);
        }

        // A press restarts the swing, so a press every frame throws little or nothing: never one per press.
        Assert.InRange(most, 0, 12);
        Assert.True(slowest < FrameBudget, $"the slowest flooded frame took {slowest.TotalMilliseconds:0} ms");
        Assert.DoesNotContain(run.Runtime.Log.Lines, l => l.Level == Snowguard.Engine.LogLevel.Error);

        // Once the flood stops the battle goes on, and the next single press throws.
        run.StepSeconds(2);
        run.PressWorld(new Vector2(-3, 1));
        run.StepUntil(() => run.All("Snowball").Count > 0, 60, "a snowball after the flood");
        Assert.True(run.Spawner.startSpawning || run.Runtime.Find("Letter") is not null);
    }

    /// <summary>The processor time the step took on this thread, so a busy machine does not lengthen it.</summary>
    private static TimeSpan Timed(Action step) => Snowguard.Tests.Support.ThreadCpuClock.Measure(step);
}

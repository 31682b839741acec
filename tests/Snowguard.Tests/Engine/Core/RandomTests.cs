/*
 * Checks the two random sources. ScriptedRandom hands out its queued draws first and then passes
 * every further request to the generator it was built with, while SeededRandom repeats one
 * sequence per seed. Whole-number ranges leave out their upper bound but fraction ranges include
 * both ends, so the int and float overloads of Range have different edge cases. Drawing changes a
 * generator's state, so each test builds its own.
 */
using Snowguard.Engine;

namespace Snowguard.Tests.Engine.Core;

public class RandomTests
{
    [Fact]
    public void Scripted_draws_come_first_then_the_fallback_answers()
    {
        var scripted = new ScriptedRandom(new SeededRandom(7)).Next(60, 3).NextFloat(0.25f);
        // Has the same seed as the fallback but is never touched by the scripted draws, so the
        // loop below matches only if those three draws took nothing from the fallback.
        var reference = new SeededRandom(7);

        Assert.Equal(60, scripted.Range(1, 101));
        Assert.Equal(3, scripted.Range(0, 9));
        Assert.Equal(0.25f, scripted.Range(0f, 1f));
        Assert.Equal(0, scripted.Pending);
        for (var i = 0; i < 20; i++) Assert.Equal(reference.Range(1, 101), scripted.Range(1, 101));
    }

    /// <summary>
    /// The upper bound is left out, so 101 is refused for 1 to 101 and 9 for 0 to 9. The empty
    /// range 5 to 5 admits only 5, so 6 is refused.
    /// </summary>
    [Theory]
    [InlineData(101, 1, 101)]
    [InlineData(0, 1, 101)]
    [InlineData(9, 0, 9)]
    [InlineData(6, 5, 5)]
    public void A_scripted_whole_number_outside_the_asked_range_is_a_mistake_in_the_test(int value, int min, int max)
    {
        var random = new ScriptedRandom().Next(value);

        Assert.Throws<InvalidOperationException>(() => random.Range(min, max));
    }

    /// <summary>
    /// NaN needs its own row because it compares false with both bounds, so a plain "below min or
    /// above max" check would let it pass.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 0f, 1f)]
    [InlineData(-0.1f, 0f, 1f)]
    [InlineData(float.NaN, 0f, 1f)]
    public void A_scripted_fraction_outside_the_asked_range_is_a_mistake_in_the_test(float value, float min, float max)
    {
        var random = new ScriptedRandom().NextFloat(value);

        Assert.Throws<InvalidOperationException>(() => random.Range(min, max));
    }

    [Theory]
    [InlineData(1, 1, 101)]
    [InlineData(100, 1, 101)]
    [InlineData(0, 0, 1)]
    [InlineData(5, 5, 5)]
    public void A_scripted_whole_number_at_the_edges_of_the_range_is_accepted(int value, int min, int max)
    {
        Assert.Equal(value, new ScriptedRandom().Next(value).Range(min, max));
    }

    /// <summary>
    /// The last row gives the bounds in descending order: -2 still counts as an edge of the range 2
    /// to -2.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(-2f, 2f, -2f)]
    public void A_scripted_fraction_at_the_edges_of_the_range_is_accepted(float value, float min, float max)
    {
        Assert.Equal(value, new ScriptedRandom().NextFloat(value).Range(min, max));
    }

    [Fact]
    public void The_same_seed_repeats_every_draw()
    {
        var a = new SeededRandom(42);
        var b = new SeededRandom(42);
        var c = new SeededRandom(43);
        var drawsA = Enumerable.Range(0, 50).Select(_ => a.Range(0, 1000)).ToArray();
        var drawsB = Enumerable.Range(0, 50).Select(_ => b.Range(0, 1000)).ToArray();
        var drawsC = Enumerable.Range(0, 50).Select(_ => c.Range(0, 1000)).ToArray();

        Assert.Equal(drawsA, drawsB);
        Assert.NotEqual(drawsA, drawsC);
        Assert.Equal(new SeededRandom(5).Range(-2f, 2f), new SeededRandom(5).Range(-2f, 2f));
    }

    [Fact]
    public void A_whole_number_range_never_reaches_its_upper_bound_but_reaches_everything_below()
    {
        var random = new SeededRandom(1);
        var seen = new HashSet<int>();
        // With only three possible values, 5000 draws make it practically impossible to miss one
        // by chance.
        for (var i = 0; i < 5000; i++) seen.Add(random.Range(1, 4));

        Assert.Equal(new[] { 1, 2, 3 }, seen.Order());
        Assert.Equal(5, random.Range(5, 5));
    }

    [Fact]
    public void A_fraction_range_stays_inside_its_bounds()
    {
        var random = new SeededRandom(3);
        for (var i = 0; i < 5000; i++) Assert.InRange(random.Range(-3f, 2f), -3f, 2f);
    }
}

/*
 * Tests DifficultyMeasure at two levels. Made-up runs from the small helpers check the arithmetic
 * of Summarise and the limits of the bands, without playing a level. Other tests play real levels
 * headless through Play, or through the Clicks helper, which drives an AutoplayPlayer frame by
 * frame and records its clicks. These rely on a seed fixing a whole level, so two runs that differ
 * in one skill value can be compared directly.
 */
using System.Numerics;
using Snowguard.Engine;
using Snowguard.Game;
using Snowguard.Game.Autoplay;
using Snowguard.Game.Diagnostics;
using Run = Snowguard.Game.Diagnostics.DifficultyMeasure.Run;

namespace Snowguard.Tests.Game.Diagnostics;

/// <summary>The difficulty measure's core: its figures over a set of runs, the levels it plays, and the
/// built-in player keeping to the skill it is given.</summary>
[Collection("GameState")]
public sealed class DifficultyMeasureTests
{
    /// <summary>
    /// A finished run with the figures the summary reads; the remaining numbers are filler. The
    /// wave of the first loss is 0 when nothing was lost, the same rule that real runs are held to
    /// below.
    /// </summary>
    private static Run Normal(bool won, bool continued, int lost, int wave = 10) =>
        new(GameModes.Normal, 0, true, won, continued, lost, wave, 90, 100, 80, lost > 0 ? 9 : 0);

    private static Run Endless(int wave, bool finished = true) =>
        new(GameModes.Endless, 0, finished, false, false, 4, wave, 200, 100, 80, 9);

    public static TheoryData<Run[], double, double, double, double> NormalSets => new()
    {
        // runs, won, won without a continuation, lost a present, mean presents lost
        { [Normal(true, false, 0), Normal(true, false, 2), Normal(true, true, 4), Normal(false, false, 4, 9)], 0.75, 0.5, 0.75, 2.5 },
        { [Normal(false, true, 6, 8)], 0, 0, 1, 6 },
        { [Normal(true, false, 0), Normal(true, false, 0)], 1, 1, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(NormalSets))]
    public void Normal_runs_add_up_to_shares_of_wins_and_of_levels_that_lost_a_present(Run[] runs, double won, double clean, double lostOne, double meanLost)
    {
        var s = DifficultyMeasure.Summarise("p", runs);
        // In the first set three of four runs are won (0.75), two of them without a continuation
        // (0.5), three lost a present (0.75), and (0 + 2 + 4 + 4) / 4 = 2.5. Comparing tuples
        // checks all the figures at once.
        Assert.Equal((runs.Length, won, clean, lostOne, meanLost), (s.Runs, s.WinShare, s.WinWithoutContinueShare, s.LostPresentShare, s.MeanPresentsLost));
        Assert.Contains($"won {won:P0}", s.ToString());
    }

    /// <summary>
    /// Sorted, the first set is 12, 15, 20, 20, 31: median 20, and 20 occurs twice in five. The
    /// second has an even count, so its median is the mean of 18 and 22; all four waves tie, and
    /// the lowest, 10, wins with a share of 0.25.
    /// </summary>
    public static TheoryData<int[], double, int, int, int, double> EndlessSets => new()
    {
        // waves reached, median, lowest, highest, most common (the lower on a tie), its share
        { [20, 12, 31, 20, 15], 20, 12, 31, 20, 0.4 },
        { [10, 30, 18, 22], 20, 10, 30, 10, 0.25 },
        { [17], 17, 17, 17, 17, 1 },
    };

    [Theory]
    [MemberData(nameof(EndlessSets))]
    public void Endless_runs_give_the_median_the_band_and_how_many_ended_on_the_most_common_wave(int[] waves, double median, int low, int high, int common, double share)
    {
        var s = DifficultyMeasure.Summarise("p", waves.Select(w => Endless(w)).ToArray());
        Assert.Equal((median, low, high, common, share), (s.MedianWave, s.LowWave, s.HighWave, s.CommonWave, s.CommonWaveShare));
        Assert.Contains($"median wave {median}", s.ToString());
    }

    [Fact]
    public void Second_chances_count_the_continued_levels_and_those_of_them_won()
    {
        // Three of the five runs were continued and two of those won. The last run was lost
        // without a continuation and must not count as a second chance.
        var s = DifficultyMeasure.Summarise("p", [Normal(true, true, 5), Normal(false, true, 6, 9), Normal(true, true, 4), Normal(true, false, 1), Normal(false, false, 4, 7)]);
        Assert.Equal((3, 2), (s.SecondChances, s.SecondChancesWon));
        Assert.Contains("second chances won 2 of 3 (67 %)", s.ToString());
        // With no continued run the share is 0 and not the NaN of a division by zero.
        Assert.Equal(0, DifficultyMeasure.Summarise("p", [Normal(true, false, 0)]).SecondChanceWinShare);
    }

    [Fact]
    public void A_run_read_back_from_its_line_is_the_same_run()
    {
        var run = DifficultyMeasure.Play(GameModes.Normal, 5, AutoplaySkill.Casual);
        // The line carries the setting's index along with the run, and both must come back equal,
        // so no figure may lose precision in the text.
        Assert.Equal((1, run), DifficultyMeasure.ParseLine(DifficultyMeasure.Line(1, run)));
        Assert.Throws<FormatException>(() => DifficultyMeasure.ParseLine("1 normal 5"));
    }

    [Theory]
    [InlineData(0, 0.69, false)]
    [InlineData(0, 0.70, true)]
    [InlineData(0, 0.96, false)]
    [InlineData(1, 0.29, false)]
    [InlineData(1, 0.5, true)]
    public void The_bands_hold_the_win_shares_to_their_ranges(int setting, double won, bool met)
    {
        // The single run only provides a summary to copy; the win share is then overwritten so
        // that the limits can be hit exactly. The lower limit of setting 0 is inclusive, since
        // 0.70 passes.
        var s = DifficultyMeasure.Summarise("p", [Normal(true, false, 0)]) with { WinShare = won };
        Assert.Equal(met, DifficultyMeasure.Bands[setting].Met(s));
    }

    [Fact]
    public void The_endless_band_wants_the_median_in_range_and_the_runs_spread()
    {
        var band = DifficultyMeasure.Bands[2];
        // Median 18, with the most common wave taking two runs of seven.
        Assert.True(band.Met(DifficultyMeasure.Summarise("p", new[] { 10, 14, 18, 18, 20, 22, 25 }.Select(w => Endless(w)).ToArray())));
        // Refused for its median of 13.5, although its runs are spread.
        Assert.False(band.Met(DifficultyMeasure.Summarise("p", new[] { 10, 12, 13, 14, 14, 20 }.Select(w => Endless(w)).ToArray())));
        // The median is 18 as in the set that passes, but half of the runs ended on wave 18.
        Assert.False(band.Met(DifficultyMeasure.Summarise("p", new[] { 18, 18, 18, 19, 30, 10 }.Select(w => Endless(w)).ToArray())));
    }

    /// <summary>
    /// An empty set has no shares to compute and is refused, while a run cut short stays in the
    /// summary and is reported as unfinished.
    /// </summary>
    [Fact]
    public void No_runs_is_refused_and_an_unfinished_run_is_counted() =>
        Assert.Multiple(
            () => Assert.Throws<ArgumentOutOfRangeException>(() => DifficultyMeasure.Summarise("p", Array.Empty<Run>())),
            () => Assert.Equal(1, DifficultyMeasure.Summarise("p", [Endless(12), Endless(40, finished: false)]).Unfinished));

    [Fact]
    public void Each_seed_plays_one_whole_level_the_same_way_twice_and_a_cut_short_level_says_so()
    {
        var runs = new[] { 3, 4 }.Select(s => DifficultyMeasure.Play(GameModes.Normal, s, AutoplaySkill.HumanLike)).ToArray();
        foreach (var r in runs)
        {
            Assert.True(r.Finished);
            Assert.InRange(r.Hits, 1, r.Throws);
            // A won level ran through wave 10; a lost one lost at least its four presents.
            Assert.True(r.Won ? r.Wave == 10 : r.PresentsLost >= 4, r.ToString());
            // A first-loss wave of 0 stands for no loss, so the two figures have to agree.
            Assert.Equal(r.PresentsLost > 0, r.FirstLossWave > 0);
        }
        // Compares the whole run, so every recorded figure must repeat for the same seed.
        Assert.Equal(runs[0], DifficultyMeasure.Play(GameModes.Normal, 3, AutoplaySkill.HumanLike));

        var cut = DifficultyMeasure.Play(GameModes.Endless, 3, AutoplaySkill.HumanLike, maxGameSeconds: 20);
        // Reaching the time limit must not pass for a finished level; the range below allows for
        // the limit falling between two frames.
        Assert.False(cut.Finished);
        Assert.InRange(cut.GameSeconds, 19.9, 20.1);
    }

    /// <summary>The player's first <paramref name="count"/> clicks at the field, and the game's draws so far at the first.</summary>
    private static (List<(float Time, Vector2 Screen)> Clicks, long DrawsAtFirst) Clicks(int seed, AutoplaySkill skill, int count)
    {
        // Decor is off, and the same seed goes to the game and to the player.
        using var game = new HeadlessGame(decor: false, seed);
        var clicks = new List<(float, Vector2)>();
        var player = new AutoplayPlayer(GameModes.Normal, seed, skill) { ClickLog = clicks };
        long draws = -1;
        // Gives up after 18000 frames, 300 s at 60 frames a second, so a player that never clicks
        // fails the count below instead of hanging the test.
        for (var frame = 0; frame < 60 * 300 && clicks.Count < count; frame++)
        {
            player.Tick(game.Runtime);
            // Read between the player's tick and the game's step, so the draws of that step are
            // not included. The draws < 0 test keeps the value from the first click.
            if (clicks.Count == 1 && draws < 0) draws = ((SeededRandom)game.Runtime.Random).Draws;
            game.Step();
        }
        Assert.Equal(count, clicks.Count);
        return (clicks, draws);
    }

    [Theory]
    [InlineData(0.1f, 0.45f)]
    [InlineData(0.25f, 0.6f)]
    public void The_first_click_comes_as_much_later_as_the_reaction_is_slower(float quick, float slow)
    {
        var early = Clicks(11, new AutoplaySkill(quick, 0, 0.25f), 1).Clicks[0].Time;
        var late = Clicks(11, new AutoplaySkill(slow, 0, 0.25f), 1).Clicks[0].Time;
        // Both levels share a seed and an exact aim, so the reaction alone moves the click. Clicks
        // fall on whole frames, which is why the difference may be off by 1.5 frames, or 0.025 s.
        Assert.InRange(late - early, slow - quick - 1.5f / 60, slow - quick + 1.5f / 60);
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(35f)]
    public void Aim_errors_stay_within_their_pixels_come_from_the_players_own_source_and_leave_the_games_draws_alone(float error)
    {
        var spread = new List<float>();
        foreach (var seed in new[] { 11, 12, 13, 14, 15, 16 })
        {
            var exact = Clicks(seed, new AutoplaySkill(0.25f, 0, 0.25f), 1);
            var rough = Clicks(seed, new AutoplaySkill(0.25f, error, 0.25f), 1);
            // Time and target are the same in both levels, so the distance between the clicks is
            // the aim error itself, bounded separately on each axis.
            var d = rough.Clicks[0].Screen - exact.Clicks[0].Screen;
            Assert.Equal(exact.Clicks[0].Time, rough.Clicks[0].Time);
            Assert.InRange(MathF.Abs(d.X), 0, error);
            Assert.InRange(MathF.Abs(d.Y), 0, error);
            // An equal count shows that the aim error took no number from the game's random
            // source; one extra draw would change the rest of the level.
            Assert.Equal(exact.DrawsAtFirst, rough.DrawsAtFirst);
            spread.Add(d.X);
        }
        // Drawn, not fixed: the errors differ from seed to seed and reach past a third of the bound.
        Assert.True(spread.Distinct().Count() > 1 && spread.Max(MathF.Abs) > error / 3, string.Join(", ", spread));
    }

    /// <summary>
    /// In the last row an interval of 0.01 s is raised to FastestClick; the other two are slow
    /// enough to stand as given.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.35f, 0.35f)]
    [InlineData(0.01f, AutoplaySkill.FastestClick)]
    public void Clicks_never_come_closer_than_the_skill_allows_nor_than_a_person_can_click(float interval, float expected)
    {
        var skill = new AutoplaySkill(0.25f, 20, interval);
        Assert.Equal(expected, skill.EffectiveClickInterval, 4);
        // A hundred clicks give 99 gaps, enough play to include crowded moments.
        var times = Clicks(21, skill, 100).Clicks.Select(c => c.Time).ToArray();
        var gaps = times.Zip(times.Skip(1), (a, b) => b - a).ToArray();
        // The millisecond of slack absorbs float rounding in the click times.
        Assert.All(gaps, g => Assert.True(g >= expected - 1e-3f, $"a gap of {g:0.000} s"));
        // At a crowded moment the player does click as fast as allowed.
        Assert.Contains(gaps, g => g < expected + 1.5f / 60);
    }
}

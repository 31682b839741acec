/*
 * Holds docs/difficulty.md to the game as it plays now. Page finds the file by climbing from the
 * test binaries to the solution, and Block cuts out the part between the script's two markers. One
 * test replays every sample run listed there and compares the lines as text; the other reads the
 * seed count and the verdict column of the table. A change to the game's balance or to the line
 * format therefore needs the page to be written again.
 */
using System.Text.RegularExpressions;
using Snowguard.Game.Diagnostics;

namespace Snowguard.Tests.Game.Diagnostics;

/// <summary>docs/difficulty.md is the difficulty script's output for today's game: its sample runs play out
/// the same again, and its table is over enough seeds and meets every band.</summary>
[Collection("GameState")]
public sealed class DifficultyDocsTests
{
    /// <summary>
    /// Climbs until a folder holds the solution file, so the build output may lie at any depth
    /// below it. Past the root, dir becomes null and the assertion stops the test.
    /// </summary>
    private static string Page()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Snowguard.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return File.ReadAllText(Path.Combine(dir!.FullName, "docs", "difficulty.md"));
    }

    private static string Block(string page)
    {
        // Singleline lets the dot match line breaks. The pattern asks for a bare \n after the
        // opening marker.
        var m = Regex.Match(page, "<!-- made by bench/difficulty.sh: begin -->\n(.*)<!-- made by bench/difficulty.sh: end -->", RegexOptions.Singleline);
        Assert.True(m.Success, "the page has no block made by the script");
        return m.Groups[1].Value;
    }

    [Fact]
    public void The_pages_sample_runs_are_what_todays_game_plays()
    {
        // The lazy match ends at the first closing fence. Without a fenced part the group is
        // empty, and the count below fails.
        var lines = Regex.Match(Block(Page()), "```\n(.*?)```", RegexOptions.Singleline).Groups[1].Value
            .Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(DifficultyMeasure.Settings.Length * DifficultyMeasure.SampleSeeds, lines.Length);
        foreach (var line in lines)
        {
            // Only the setting and the seed are taken from the line; the level is played again
            // from them and its whole line compared.
            var (k, run) = DifficultyMeasure.ParseLine(line);
            var setting = DifficultyMeasure.Settings[k];
            var today = DifficultyMeasure.Play(setting.Mode, run.Seed, setting.Skill);
            Assert.True(line == DifficultyMeasure.Line(k, today),
                $"docs/difficulty.md is behind the game (run `bash bench/difficulty.sh --write-docs`): the page has\n{line}\ntoday's game plays\n{DifficultyMeasure.Line(k, today)}");
        }
    }

    [Fact]
    public void The_pages_table_covers_at_least_80_seeds_and_every_band_is_met()
    {
        var block = Block(Page());
        // A page without the seed count gives an empty group, which int.Parse refuses with an
        // exception.
        var seeds = int.Parse(Regex.Match(block, @"\((\d+) seeds\)").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(seeds >= 80, $"{seeds} seeds");
        var rows = block.Split('\n').Where(l => l.StartsWith("| human-like", StringComparison.Ordinal) || l.StartsWith("| casual", StringComparison.Ordinal)).ToArray();
        Assert.Equal(DifficultyMeasure.Settings.Length, rows.Length);
        // The last column says whether the band is met.
        Assert.All(rows, r => Assert.EndsWith("| yes |", r));
    }
}

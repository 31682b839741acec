using System.Collections.Immutable;
using System.Globalization;
using System.Text;
using Snowguard.Game.Autoplay;
using Snowguard.Game.Battle;

namespace Snowguard.Game.Diagnostics;

/// <summary>How hard the game is: the built-in player plays whole levels headless, one per seed, and the
/// runs are summed up per skill and mode (wins, presents lost, waves reached).</summary>
public static class DifficultyMeasure
{
    /// <summary>A level still running after this much game time is cut short (and counted as unfinished).</summary>
    public const float MaxGameSeconds = 3600f;

    /// <summary>One level from the mode button to the player's answer to the letter.</summary>
    /// <param name="Wave">The wave the letter names: in endless mode the waves cleared ("You reached wave"), in
    /// normal mode the wave number the level ended in.</param>
    public sealed record Run(string Mode, int Seed, bool Finished, bool Won, bool Continued, int PresentsLost, int Wave, double GameSeconds, int Throws, int Hits, int FirstLossWave);

    /// <summary>Plays one level of <paramref name="mode"/> with the game seeded by <paramref name="seed"/> and
    /// the player (its own random source) seeded from it too.</summary>
    public static Run Play(string mode, int seed, AutoplaySkill skill, float maxGameSeconds = MaxGameSeconds)
    {
        using var game = new HeadlessGame(decor: false, seed);
        var rt = game.Runtime;
        var player = new AutoplayPlayer(mode, unchecked(seed * 7919 + 13), skill);
        var spawner = game.Find(ObjectNames.SpawnSystem).GetComponent<SpawnSystem>()!;
        var life = spawner.life;
        var lost = 0;
        var firstLoss = 0;
        var maxFrames = (long)(maxGameSeconds / HeadlessGame.FrameTime);
        long frames = 0;
        while (player.Victories + player.Defeats == 0 && frames < maxFrames)
        {
            player.Tick(rt);
            game.Step();
            frames++;
            if (spawner.life < life)
            {
                lost += (life - spawner.life) / 10;
                if (firstLoss == 0) firstLoss = spawner.nextWave + 1;
            }
            life = spawner.life;
        }
        var finished = player.Victories + player.Defeats > 0;
        var wave = mode == GameModes.Endless ? spawner.nextWave : spawner.nextWave + 1;
        return new Run(mode, seed, finished, player.Victories > 0, player.Continues > 0, lost, wave, rt.Time.TimeSinceStart, player.Throws, player.Hits, firstLoss);
    }

    /// <summary>What a set of runs of one mode and skill add up to.</summary>
    public sealed record Summary(string Name, string Mode, int Runs, int Unfinished, double WinShare, double WinWithoutContinueShare,
        double LostPresentShare, double MeanPresentsLost, double MedianWave, int LowWave, int HighWave, int CommonWave, double CommonWaveShare,
        int SecondChances = 0, int SecondChancesWon = 0)
    {
        /// <summary>The share of continued levels that ended in a win (0 when none was continued).</summary>
        public double SecondChanceWinShare => SecondChances == 0 ? 0 : SecondChancesWon / (double)SecondChances;

        public override string ToString() => Mode == GameModes.Endless
            ? string.Create(CultureInfo.InvariantCulture, $"| {Name} | endless | {Runs} | median wave {MedianWave:0.#} (from {LowWave} to {HighWave}); most common wave {CommonWave} in {CommonWaveShare:P0} of runs; unfinished {Unfinished} |")
            : string.Create(CultureInfo.InvariantCulture, $"| {Name} | normal | {Runs} | won {WinShare:P0} ({WinWithoutContinueShare:P0} without a continuation); lost a present in {LostPresentShare:P0} (mean {MeanPresentsLost:0.0}); second chances won {SecondChancesWon} of {SecondChances} ({SecondChanceWinShare:P0}); unfinished {Unfinished} |");
    }

    public static Summary Summarise(string name, IReadOnlyList<Run> runs)
    {
        ArgumentOutOfRangeException.ThrowIfZero(runs.Count);
        var n = (double)runs.Count;
        var waves = runs.Select(r => r.Wave).Order().ToArray();
        var median = waves.Length % 2 == 1 ? waves[waves.Length / 2] : (waves[waves.Length / 2 - 1] + waves[waves.Length / 2]) / 2.0;
        var common = waves.GroupBy(w => w).OrderByDescending(g => g.Count()).ThenBy(g => g.Key).First();
        return new Summary(name, runs[0].Mode, runs.Count, runs.Count(r => !r.Finished),
            runs.Count(r => r.Won) / n, runs.Count(r => r.Won && !r.Continued) / n,
            runs.Count(r => r.PresentsLost > 0) / n, runs.Average(r => r.PresentsLost),
            median, waves[0], waves[^1], common.Key, common.Count() / n,
            runs.Count(r => r.Continued), runs.Count(r => r.Continued && r.Won));
    }

    /// <summary>A figure the game aims for and whether a summary meets it.</summary>
    public sealed record Band(string Text, Func<Summary, bool> Met);

    /// <summary>The bands each setting's figures should fall in: a practised player wins most normal levels but
    /// not all, a relaxed one about half, and a practised player's endless runs end in the middle waves, spread
    /// out (no one wave taking a third of the runs).</summary>
    public static readonly Band[] Bands =
    {
        new("won 70 % to 95 %", s => s.WinShare >= 0.70 && s.WinShare <= 0.95),
        new("won 30 % to 70 %", s => s.WinShare >= 0.30 && s.WinShare <= 0.70),
        new("median wave 15 to 30, no wave in a third of the runs", s => s.MedianWave >= 15 && s.MedianWave <= 30 && s.CommonWaveShare < 1 / 3.0 && s.HighWave - s.LowWave >= 6),
    };

    /// <summary>Every setting over seeds first to first + count − 1, in the order of <see cref="Settings"/>.</summary>
    public static IEnumerable<(int Setting, Run Run)> PlayAll(int firstSeed, int count)
    {
        for (var k = 0; k < Settings.Length; k++)
            for (var s = firstSeed; s < firstSeed + count; s++)
                yield return (k, Play(Settings[k].Mode, s, Settings[k].Skill));
    }

    /// <summary>One run as a line of text (the setting's number first), so that runs played in several processes
    /// can be summed up in one.</summary>
    public static string Line(int setting, Run r) => string.Create(CultureInfo.InvariantCulture,
        $"{setting} {r.Mode} {r.Seed} {(r.Finished ? 1 : 0)} {(r.Won ? 1 : 0)} {(r.Continued ? 1 : 0)} {r.PresentsLost} {r.Wave} {r.GameSeconds:R} {r.Throws} {r.Hits} {r.FirstLossWave}");

    public static (int Setting, Run Run) ParseLine(string line)
    {
        var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (f.Length != 12) throw new FormatException($"not a run: '{line}'");
        int I(int i) => int.Parse(f[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
        return (I(0), new Run(f[1], I(2), I(3) == 1, I(4) == 1, I(5) == 1, I(6), I(7), double.Parse(f[8], NumberStyles.Float, CultureInfo.InvariantCulture), I(9), I(10), I(11)));
    }

    /// <summary>How many seeds' runs the docs list in full: few enough to play again in a test in a second or two,
    /// enough that a change to the waves, the spawns, the continuation or the player shows in them.</summary>
    public const int SampleSeeds = 4;

    /// <summary>The table the difficulty script prints: each setting's figures with its band and whether they
    /// meet it, the endless waves reached, and the sample of runs a test plays again.</summary>
    public static string Table(IReadOnlyList<(int Setting, Run Run)> all)
    {
        var text = new StringBuilder();
        var seeds = all.Select(a => a.Run.Seed).Distinct().Order().ToArray();
        text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"Seeds {seeds[0]} to {seeds[^1]} ({seeds.Length} seeds):"));
        text.AppendLine();
        text.AppendLine("| Player | Mode | Runs | Result | Band | Met |");
        text.AppendLine("| --- | --- | --- | --- | --- | --- |");
        for (var k = 0; k < Settings.Length; k++)
        {
            var runs = all.Where(a => a.Setting == k).Select(a => a.Run).OrderBy(r => r.Seed).ToArray();
            if (runs.Length == 0) continue;
            var summary = Summarise(Settings[k].Name, runs);
            text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{summary.ToString()[..^2]} | {Bands[k].Text} | {(Bands[k].Met(summary) ? "yes" : "NO")} |"));
        }
        var endless = all.Where(a => Settings[a.Setting].Mode == GameModes.Endless).Select(a => a.Run).ToArray();
        text.AppendLine();
        text.Append("Endless, waves reached (human-like): ");
        text.AppendLine(string.Join(", ", endless.GroupBy(r => r.Wave).OrderBy(g => g.Key).Select(g => string.Create(CultureInfo.InvariantCulture, $"{g.Key}: {g.Count()}"))));
        text.AppendLine();
        text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"Sample runs, seeds {seeds[0]} to {seeds[0] + SampleSeeds - 1} (setting, mode, seed, finished, won, continued, presents lost, wave, game seconds, throws, hits, first wave with a loss):"));
        text.AppendLine();
        text.AppendLine("```");
        foreach (var (k, r) in all.Where(a => a.Run.Seed < seeds[0] + SampleSeeds).OrderBy(a => a.Setting).ThenBy(a => a.Run.Seed)) text.AppendLine(Line(k, r));
        text.AppendLine("```");
        return text.ToString();
    }

    /// <summary>The same table, played in this process.</summary>
    public static string Table(int firstSeed, int count) => Table(PlayAll(firstSeed, count).ToArray());

    public static readonly ImmutableArray<(string Name, AutoplaySkill Skill, string Mode)> Settings =
    [
        ("human-like (0.25 s, 20 px, 0.25 s)", AutoplaySkill.HumanLike, GameModes.Normal),
        ("casual (0.45 s, 35 px, 0.35 s)", AutoplaySkill.Casual, GameModes.Normal),
        ("human-like (0.25 s, 20 px, 0.25 s)", AutoplaySkill.HumanLike, GameModes.Endless),
    ];
}

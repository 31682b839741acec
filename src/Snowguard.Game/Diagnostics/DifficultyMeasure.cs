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
        double LostPresentShare, double MeanPresentsLost, double MedianWave, int LowWave, int HighWave, int CommonWave, double CommonWaveShare)
    {
        public override string ToString() => Mode == GameModes.Endless
            ? string.Create(CultureInfo.InvariantCulture, $"| {Name} | endless | {Runs} | median wave {MedianWave:0.#} (from {LowWave} to {HighWave}); most common wave {CommonWave} in {CommonWaveShare:P0} of runs; unfinished {Unfinished} |")
            : string.Create(CultureInfo.InvariantCulture, $"| {Name} | normal | {Runs} | won {WinShare:P0} ({WinWithoutContinueShare:P0} without a continuation); lost a present in {LostPresentShare:P0} (mean {MeanPresentsLost:0.0}); unfinished {Unfinished} |");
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
            median, waves[0], waves[^1], common.Key, common.Count() / n);
    }

    /// <summary>The table the difficulty script prints: human-like and casual in normal mode, human-like in
    /// endless mode, each over seeds first to first + count − 1, with a line of wave counts for endless.</summary>
    public static string Table(int firstSeed, int count, Action<string>? progress = null)
    {
        var text = new StringBuilder();
        text.AppendLine("| Player | Mode | Runs | Result |");
        text.AppendLine("| --- | --- | --- | --- |");
        var endless = Array.Empty<Run>();
        foreach (var (name, skill, mode) in Settings)
        {
            var runs = Enumerable.Range(firstSeed, count).Select(s => Play(mode, s, skill)).ToArray();
            if (mode == GameModes.Endless) endless = runs;
            var line = Summarise(name, runs).ToString();
            progress?.Invoke(line);
            text.AppendLine(line);
        }
        text.AppendLine();
        text.Append("Endless, waves reached (human-like): ");
        text.AppendLine(string.Join(", ", endless.GroupBy(r => r.Wave).OrderBy(g => g.Key).Select(g => $"{g.Key}: {g.Count()}")));
        return text.ToString();
    }

    public static readonly ImmutableArray<(string Name, AutoplaySkill Skill, string Mode)> Settings =
    [
        ("human-like (0.25 s, 20 px, 0.25 s)", AutoplaySkill.HumanLike, GameModes.Normal),
        ("casual (0.45 s, 35 px, 0.35 s)", AutoplaySkill.Casual, GameModes.Normal),
        ("human-like (0.25 s, 20 px, 0.25 s)", AutoplaySkill.HumanLike, GameModes.Endless),
    ];
}

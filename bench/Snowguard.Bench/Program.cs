using System.Globalization;
using BenchmarkDotNet.Running;
using Snowguard.Game.Diagnostics;

namespace Snowguard.Bench;

/// <summary>Benchmarks of the engine and the game, and the long soak.
/// <list type="bullet">
/// <item>(BenchmarkDotNet arguments, e.g. "--filter *" or "--filter *Battle* --job short"): the benchmarks.</item>
/// <item>"quick": the quick measurement the executable's --headless --bench prints.</item>
/// <item>"soak [frames]": endless mode with the autoplay player, 100,000 frames unless told otherwise.</item>
/// <item>"replay [minutes]": what recordings cost, a normal level and an endless run (30 minutes unless told otherwise).</item>
/// <item>"crowd [trolls...] [--rounds n]": engine frames of crowds of several sizes (<see cref="CrowdRounds"/>).</item>
/// <item>"difficulty [seeds] [first seed] [--runs]": the built-in player's wins and waves over many seeds (<see cref="DifficultyMeasure"/>);
/// with --runs one line per run, which "difficulty-table" sums up from standard input.</item>
/// </list></summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "quick")
        {
            var report = QuickBench.Run();
            Console.WriteLine(report);
            return report.MeetsTargets ? 0 : 1;
        }
        if (args.Length > 0 && args[0] == "soak") return Soak(args);
        if (args.Length > 0 && args[0] == "replay")
        {
            var minutes = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 30;
            var normal = ReplayMeasure.Run("normal level", Snowguard.Game.GameModes.Normal, 10, oneLevel: true);
            Console.WriteLine(normal);
            var endless = ReplayMeasure.Run($"{minutes:0} minutes of endless play", Snowguard.Game.GameModes.Endless, minutes, oneLevel: false);
            Console.WriteLine(endless);
            return normal.Exact && endless.Exact ? 0 : 1;
        }
        if (args.Length > 0 && args[0] == "crowd") return CrowdRounds.Run(args);
        if (args.Length > 0 && args[0] == "difficulty") return Difficulty(args);
        if (args.Length > 0 && args[0] == "difficulty-table") return DifficultyTable();
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    private static int Difficulty(string[] args)
    {
        int seeds = 20, first = 1;
        if ((args.Length > 1 && !int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out seeds)) || seeds < 1
            || (args.Length > 2 && !int.TryParse(args[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out first)))
        {
            Console.Error.WriteLine("difficulty: expected a number of seeds (at least 1) and a first seed");
            return 2;
        }
        if (args.Contains("--runs"))
        {
            // Every run on its own line: the script plays shards of seeds in parallel processes and sums them up
            // with "difficulty-table".
            foreach (var (k, run) in DifficultyMeasure.PlayAll(first, seeds)) Console.WriteLine(DifficultyMeasure.Line(k, run));
            return 0;
        }
        Console.Write(DifficultyMeasure.Table(first, seeds));
        return 0;
    }

    /// <summary>Sums up the run lines of "difficulty --runs" read from standard input.</summary>
    private static int DifficultyTable()
    {
        var runs = new List<(int, DifficultyMeasure.Run)>();
        while (Console.ReadLine() is { } line)
            if (line.Length > 0) runs.Add(DifficultyMeasure.ParseLine(line));
        if (runs.Count == 0)
        {
            Console.Error.WriteLine("difficulty-table: no runs on standard input");
            return 2;
        }
        Console.Write(DifficultyMeasure.Table(runs));
        return 0;
    }

    private static int Soak(string[] args)
    {
        var frames = 100_000;
        if (args.Length > 1 && !int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out frames))
        {
            Console.Error.WriteLine($"soak: '{args[1]}' is not a number of frames");
            return 2;
        }
        var report = EndlessSoak.Run(frames, samples: 40);
        Console.WriteLine(report);
        var bounded = report.Completed && report.Growth(s => s.LiveObjects) <= 1.25 && report.Growth(s => s.ManagedBytes) <= 1.05
            && report.LogLines <= 20 + report.Levels * 10;
        Console.WriteLine(bounded ? "bounded: yes" : "bounded: NO");
        return bounded ? 0 : 1;
    }
}

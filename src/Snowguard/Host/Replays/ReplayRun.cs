/*
 * Loads replay files and plays them without a window, turning the outcome into text and an exit
 * code. Run calls Load, hands the recording to ReplayPlayer.Play, and prints the report from
 * Describe only when the result carries no problem. Load and the exit codes are public because the
 * replay windows use them too, so both ways of playing agree on failures.
 */
using System.Diagnostics;
using System.Globalization;
using Snowguard.Game.Replays;

namespace Snowguard.Host.Replays;

/// <summary>"--headless --replay FILE": plays a recording as fast as it goes and prints what happened and
/// how its checkpoints compared. A file that cannot be read gives one line on the error output and
/// <see cref="UnreadableExitCode"/>; a playback that differs from its recording gives
/// <see cref="MismatchExitCode"/>.</summary>
public static class ReplayRun
{
    public const int UnreadableExitCode = 5;
    public const int MismatchExitCode = 6;

    /// <summary>Reads a replay file, checking its size before reading it in.</summary>
    public static Replay Load(string path)
    {
        try
        {
            // Existence and length come from the file's metadata, so an oversized file is refused
            // without being read into memory.
            var info = new FileInfo(path);
            if (!info.Exists) throw new ReplayFileException(ReplayProblem.Foreign, "there is no such file");
            if (info.Length > ReplayFormat.MaxFileLength)
                throw new ReplayFileException(ReplayProblem.TooLarge, $"the file is {info.Length} bytes, more than a replay may be ({ReplayFormat.MaxFileLength})");
            return Replay.FromBytes(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Turns I/O and permission failures into ReplayFileException, so callers have one type
            // to catch for a file that can't be loaded.
            throw new ReplayFileException(ReplayProblem.Foreign, $"it cannot be read ({e.Message})");
        }
    }

    public static int Run(string path, TextWriter output, TextWriter error)
    {
        Replay replay;
        try
        {
            replay = Load(path);
        }
        catch (ReplayFileException e)
        {
            error.WriteLine($"snowguard: cannot play {path}: {e.Message}");
            return UnreadableExitCode;
        }
        var clock = Stopwatch.StartNew();
        // Replaces only the wall-time limit, with one hour; the other default limits still apply.
        var result = ReplayPlayer.Play(replay, ReplayLimits.Default with { MaxWallTime = TimeSpan.FromHours(1) }, clock);
        // Must come before Describe, which takes Start and Recorded to be non-null.
        if (result.Problem is not null)
        {
            error.WriteLine($"snowguard: cannot play {path}: {result.Error}");
            return UnreadableExitCode;
        }
        output.Write(Describe(path, result));
        return result.IsExact ? 0 : MismatchExitCode;
    }

    /// <summary>
    /// Needs a result with Start and Recorded set. Summary may be null: its lines are then left
    /// out, and a timeout reports 0 frames.
    /// </summary>
    public static string Describe(string path, ReplayResult result)
    {
        var inv = CultureInfo.InvariantCulture;
        var start = result.Start!;
        var s = result.Summary;
        var sb = new System.Text.StringBuilder();
        sb.AppendLine(inv, $"Snowguard replay: {Path.GetFullPath(path)}");
        sb.AppendLine(inv, $"Recorded: game {start.GameVersion}, {start.Scene}, seed {start.Seed}, {start.ScreenWidth}x{start.ScreenHeight}, {result.Recorded!.Frames} frames");
        // Version differences only add notes; the checkpoints below decide whether the playback
        // matched.
        if (start.GameVersion != ReplayStart.CurrentGameVersion)
            sb.AppendLine(inv, $"Note: this is game {ReplayStart.CurrentGameVersion}; a different build may play the recording differently");
        if (start.SimulationVersion != SimulationVersion.Current)
            sb.AppendLine(inv, $"Note: recorded with simulation version {start.SimulationVersion}; this build plays version {SimulationVersion.Current}, so it may go another way");
        if (start.PendingPosts > 0)
            sb.AppendLine(inv, $"Note: {start.PendingPosts} platform answers were still on their way when the recording began; they are not in it");
        if (s is not null) sb.AppendLine(inv, $"Summary: {s.Describe()}");
        // Hashes print as 16 hex digits with leading zeros, so the two can be compared by eye.
        if (result.FirstMismatchFrame is { } frame)
            sb.AppendLine(inv, $"Checkpoints: MISMATCH first at frame {frame} (recorded {result.ExpectedHash:x16}, played {result.ActualHash:x16}); {result.CheckpointsChecked} of {result.CheckpointsTotal} checked");
        else
            sb.AppendLine(inv, $"Checkpoints: {result.CheckpointsChecked} of {result.CheckpointsTotal} equal");
        if (result.TimedOut) sb.AppendLine(inv, $"Stopped: the playback took longer than allowed, after {s?.Frames ?? 0} frames");
        if (s is not null)
        {
            // The floor of a microsecond avoids dividing by zero. For 120 s of game time played in
            // 1.5 s, the line ends with 80x real time.
            var wall = Math.Max(result.WallTime.TotalSeconds, 1e-6);
            sb.AppendLine(inv, $"Playback: {s.Frames} frames, {s.GameSeconds:0.0} s of game time in {wall:0.000} s ({s.GameSeconds / wall:0}x real time)");
        }
        return sb.ToString();
    }
}

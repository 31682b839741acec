using System.Globalization;
using System.Text.RegularExpressions;

namespace Snowguard.Platform;

/// <summary>The folder of recorded levels in the data directory ("replays"). Each recording is written in
/// one atomic step (a temporary file, flushed, renamed over), so a crash leaves the whole file or none; the
/// newest <see cref="Keep"/> are kept, and the best endless run (the highest wave in its name) is kept beside
/// them however old, so a burst of short levels never pushes it out. Names sort by the time they were written.</summary>
public sealed partial class ReplayFolder
{
    public const string FolderName = "replays";
    public const string Extension = ".sgreplay";
    public const int DefaultKeep = 20;

    /// <summary>No recording is larger (the format's packed body is at most 16 MiB).</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024 + 64;

    /// <summary>How long before a score's report time its recording may seem to be written (clock steps).</summary>
    private static readonly TimeSpan Slack = TimeSpan.FromSeconds(2);

    public ReplayFolder(string dataDirectory, int keep = DefaultKeep)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(keep, 1);
        Directory = Path.Combine(dataDirectory, FolderName);
        Keep = keep;
    }

    public string Directory { get; }
    public int Keep { get; }

    /// <summary>Writes a recording and removes the oldest beyond <see cref="Keep"/>; returns its path.
    /// <paramref name="label"/> (letters, digits and dashes) ends the file's name.</summary>
    public string Save(ReadOnlySpan<byte> bytes, string label, DateTime utcNow)
    {
        PrivateFiles.EnsureDirectory(Directory);
        var safe = new string(label.Where(c => char.IsAsciiLetterOrDigit(c) || c == '-').Take(40).ToArray());
        var stem = utcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + (safe.Length > 0 ? "-" + safe : "");
        var path = Path.Combine(Directory, stem + Extension);
        for (var n = 2; File.Exists(path); n++) path = Path.Combine(Directory, $"{stem}-{n}{Extension}");
        PrivateFiles.ReplaceAtomically(path, bytes);
        Prune();
        return path;
    }

    /// <summary>The recordings, oldest first.</summary>
    public IReadOnlyList<string> List()
    {
        if (!System.IO.Directory.Exists(Directory)) return Array.Empty<string>();
        var files = System.IO.Directory.GetFiles(Directory, "*" + Extension);
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    /// <summary>The label of a recording: its mode, and for a run that set a score the score ("endless-w12"),
    /// so the leaderboard can find the run again (<see cref="FindRun"/>).</summary>
    public static string Label(string mode, long? score) =>
        score is { } s ? mode + "-w" + s.ToString(CultureInfo.InvariantCulture) : mode;

    [GeneratedRegex(@"^(\d{8}-\d{6}-\d{3})-[A-Za-z]+-w(\d{1,18})(?:-\d+)?\.sgreplay$")]
    private static partial Regex ScoredName();

    /// <summary>The file name of the kept recording of a run that scored <paramref name="score"/> and was
    /// reported at <paramref name="reportedAt"/>: the first written after the report whose label carries that
    /// score. Null when it is no longer kept (or was recorded before scores were put in the names).</summary>
    public static string? FindRun(IReadOnlyList<string> files, long score, DateTimeOffset reportedAt)
    {
        foreach (var file in files)
        {
            var m = ScoredName().Match(Path.GetFileName(file));
            if (!m.Success || !long.TryParse(m.Groups[2].ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture, out var s) || s != score) continue;
            if (!DateTime.TryParseExact(m.Groups[1].Value, "yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture,
                    DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var written)) continue;
            if (written >= reportedAt.UtcDateTime - Slack) return Path.GetFileName(file);
        }
        return null;
    }

    /// <summary>Reads a kept recording by its file name (as <see cref="FindRun"/> gives it); null when no
    /// recording of that name is kept or it cannot be read. Only names in the folder's listing are opened.</summary>
    public byte[]? Read(string fileName, out string problem)
    {
        problem = "";
        var path = List().FirstOrDefault(f => string.Equals(Path.GetFileName(f), fileName, StringComparison.Ordinal));
        if (path is null)
        {
            problem = "it is no longer kept";
            return null;
        }
        var read = DataFile.Read(path, MaxFileBytes);
        if (read.State == DataFileState.Read) return read.Content;
        problem = read.State == DataFileState.Missing ? "it is no longer kept" : read.Problem;
        return null;
    }

    private void Prune()
    {
        var files = List();
        var best = Best(files);
        // Everything older than the newest Keep goes, except the best run.
        for (var i = 0; i < files.Count - Keep; i++)
            if (files[i] != best) PrivateFiles.DeleteQuietly(files[i]);
    }

    /// <summary>The kept recording of the highest endless score (the earliest of equal ones, the run that set
    /// it), or null when none carries a score; it is kept on top of the newest.</summary>
    public static string? Best(IReadOnlyList<string> files)
    {
        string? best = null;
        long top = -1;
        foreach (var file in files)
        {
            var m = ScoredName().Match(Path.GetFileName(file));
            if (!m.Success || !long.TryParse(m.Groups[2].ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture, out var s) || s <= top) continue;
            top = s;
            best = file;
        }
        return best;
    }
}

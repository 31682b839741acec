using System.Globalization;

namespace Snowguard.Platform;

/// <summary>The folder of recorded levels in the data directory ("replays"). Each recording is written in
/// one atomic step (a temporary file, flushed, renamed over), so a crash leaves the whole file or none; only
/// the newest <see cref="Keep"/> are kept. Names sort by the time they were written.</summary>
public sealed class ReplayFolder
{
    public const string FolderName = "replays";
    public const string Extension = ".sgreplay";
    public const int DefaultKeep = 20;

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

    private void Prune()
    {
        var files = List();
        for (var i = 0; i < files.Count - Keep; i++) PrivateFiles.DeleteQuietly(files[i]);
    }
}

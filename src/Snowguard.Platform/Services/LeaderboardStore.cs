using System.Globalization;
using System.Text;
using Microsoft.Win32.SafeHandles;
using Snowguard.Engine.Services;

namespace Snowguard.Platform;

/// <summary>The scores reported to each leaderboard, one text file per leaderboard id ("&lt;stem&gt;.txt",
/// see <see cref="SafeFileName"/>): a header line "snowguard-leaderboard 1", optionally a line
/// "# earlier N" (scores reported before the last compaction and no longer listed), then one line per score:
/// the score, a tab, the date (ISO 8601 round-trip), a tab, the player's name.
/// <para>A report appends one line, so its cost does not grow with the file. Once the file passes
/// <see cref="CompactBytes"/> it is rewritten atomically with what the leaderboard screen and the record
/// need: the <see cref="KeptBest"/> best scores, the <see cref="KeptRecent"/> latest reports and every
/// player's best; the rest is counted in "# earlier". So the file stays under a few tens of kilobytes and a
/// report costs at most one read of it. Ranks beyond the kept best scores count only the scores kept.</para>
/// <para>The file is read only when it is a regular file, never waiting on a FIFO, and line by line in
/// bounded memory; lines that do not parse are skipped with a warning and never dropped: before a
/// compaction would leave them out, the whole file is kept as a damaged copy (<see cref="DamagedCopies"/>).
/// Anything that is not a regular file in the file's place, or cannot be read, is set aside the same way.</para></summary>
public sealed class LeaderboardStore
{
    public const int TopCount = 10;
    public const int KeptBest = 100;
    public const int KeptRecent = 100;
    public const int MaxPlayers = 100;
    public const int CompactBytes = 64 * 1024;

    /// <summary>Larger files are read too (an older version kept every score), but in bounded memory.</summary>
    public const long MaxFileBytes = 1L << 31;

    private const int MaxLineBytes = 1024;
    private const string Header = "snowguard-leaderboard 1";
    private const string EarlierPrefix = "# earlier ";
    private const string Suffix = ".txt";

    private readonly Action<string> warn;

    public LeaderboardStore(string directory, Action<string>? warn = null)
    {
        Directory = directory;
        this.warn = warn ?? (_ => { });
    }

    public string Directory { get; }

    public static bool IsValidId(string? id) => SafeFileName.IsValidName(id);

    public string PathOf(string id) =>
        SafeFileName.TryEncode(id, out var stem) ? Path.Combine(Directory, stem + Suffix) : throw new ArgumentException($"not a valid leaderboard id: '{id}'", nameof(id));

    public void Report(string id, LeaderboardEntry entry)
    {
        var path = PathOf(id);
        var clean = entry with { Player = CleanName(entry.Player) };
        PrivateFiles.EnsureDirectory(Directory);
        PrivateFiles.DeleteLeftoverTemporaries(path);
        var status = UnixFiles.Available ? UnixFiles.StatPath(path, noFollow: false, out _) : null;
        var size = UnixFiles.Available ? status?.Size ?? -1 : File.Exists(path) ? new FileInfo(path).Length : -1;
        if (size >= 0 && size < CompactBytes && status is null or { Kind: UnixFiles.Kind.Regular } && TryAppend(path, clean)) return;
        Compact(id, path, clean);
    }

    /// <summary>The scores kept, in the order they were reported.</summary>
    public IReadOnlyList<LeaderboardEntry> Read(string id) => Scan(id, PathOf(id)).Entries;

    /// <summary>The ids of every leaderboard that has a file, in ordinal order.</summary>
    public IReadOnlyList<string> Ids()
    {
        if (!System.IO.Directory.Exists(Directory)) return Array.Empty<string>();
        var ids = new List<string>();
        foreach (var file in System.IO.Directory.EnumerateFiles(Directory, "*" + Suffix))
            if (SafeFileName.Decode(Path.GetFileNameWithoutExtension(file)) is { } id) ids.Add(id);
        ids.Sort(StringComparer.Ordinal);
        return ids;
    }

    /// <summary>The best scores and <paramref name="player"/>'s best with its rank. Higher scores rank
    /// first; an equal score reached earlier ranks first.</summary>
    public LeaderboardTable Table(string id, string player)
    {
        var scan = Scan(id, PathOf(id));
        var entries = scan.Entries.OrderByDescending(static e => e.Score).ThenBy(static e => e.Date).ToList();
        var top = new List<LeaderboardRow>(Math.Min(TopCount, entries.Count));
        LeaderboardRow? best = null;
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            var isPlayer = e.Player == player;
            var row = new LeaderboardRow(i + 1, e.Player, e.Score, e.Date, isPlayer);
            if (i < TopCount) top.Add(row);
            if (isPlayer && best is null) best = row;
            if (i >= TopCount && best is not null) break;
        }
        return new LeaderboardTable(id, top, best, (int)Math.Min(int.MaxValue, scan.Earlier + scan.Entries.Count));
    }

    /// <summary>A name that fits in one field of a line.</summary>
    public static string CleanName(string name)
    {
        var sb = new StringBuilder(name.Length);
        foreach (var c in name) sb.Append(char.IsControl(c) ? ' ' : c);
        var clean = sb.ToString().Trim();
        return clean.Length == 0 ? "Player" : clean;
    }

    private static string Line(LeaderboardEntry e) =>
        e.Score.ToString(CultureInfo.InvariantCulture) + "\t" + e.Date.ToString("O", CultureInfo.InvariantCulture) + "\t" + e.Player + "\n";

    /// <summary>Appends one line to a regular file; false when the file is not one to append to.</summary>
    private static bool TryAppend(string path, LeaderboardEntry entry)
    {
        SafeFileHandle? handle;
        if (UnixFiles.Available)
        {
            handle = UnixFiles.OpenForAppend(path, out _);
            if (handle is null) return false;
            if (UnixFiles.StatHandle(handle, out _) is not { Kind: UnixFiles.Kind.Regular })
            {
                handle.Dispose();
                return false;
            }
        }
        else handle = File.OpenHandle(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        using (handle)
        {
            var length = RandomAccess.GetLength(handle);
            if (length == 0) return false;
            // A line cut short by a kill is closed first, so the new score never joins it.
            Span<byte> last = stackalloc byte[1];
            using var reader = UnixFiles.Available ? UnixFiles.OpenForReading(path, out _) : null;
            var torn = reader is not null && RandomAccess.Read(reader, last, length - 1) == 1 && last[0] != (byte)'\n';
            using var stream = new FileStream(handle, FileAccess.Write, 1);
            stream.Write(Encoding.UTF8.GetBytes((torn ? "\n" : "") + Line(entry)));
            stream.Flush(flushToDisk: true);
        }
        return true;
    }

    /// <summary>Rewrites the file with what is kept, plus <paramref name="added"/>.</summary>
    private void Compact(string id, string path, LeaderboardEntry added)
    {
        var scan = Scan(id, path, added);
        if (scan.Damaged)
        {
            // What cannot be read is kept as it was before the rewrite leaves it out.
            var aside = DamagedCopies.SetAside(path);
            warn($"leaderboard '{id}': kept the file with unreadable content as {Path.GetFileName(aside)}");
        }
        var text = new StringBuilder(Header).Append('\n');
        if (scan.Earlier > 0) text.Append(EarlierPrefix).Append(scan.Earlier.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (var e in scan.Entries) text.Append(Line(e));
        PrivateFiles.ReplaceAtomically(path, Encoding.UTF8.GetBytes(text.ToString()));
    }

    private sealed record ScanResult(List<LeaderboardEntry> Entries, long Earlier, bool Damaged);

    /// <summary>Reads the file line by line, keeping the best, the latest and each player's best (and
    /// <paramref name="added"/> as the latest report). Damaged: lines that did not parse, or something that
    /// is not a regular file in the file's place.</summary>
    private ScanResult Scan(string id, string path, LeaderboardEntry? added = null)
    {
        var kept = new Keeper();
        long earlier = 0;
        var skipped = 0;
        var damaged = false;
        using (var stream = OpenRegular(id, path, ref damaged))
        {
            if (stream is not null)
            {
                var lineNumber = 0;
                foreach (var line in Lines(stream))
                {
                    lineNumber++;
                    if (line is null)
                    {
                        skipped++;
                        continue;
                    }
                    if (lineNumber == 1 && line == Header) continue;
                    if (line.Length == 0) continue;
                    if (line.StartsWith(EarlierPrefix, StringComparison.Ordinal)
                        && long.TryParse(line.AsSpan(EarlierPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var n))
                    {
                        earlier += n;
                        continue;
                    }
                    if (TryParse(line, out var entry)) kept.Add(entry);
                    else skipped++;
                }
            }
        }
        if (added is not null) kept.Add(added);
        if (skipped > 0)
        {
            warn($"leaderboard '{id}': skipped {skipped} unreadable line(s)");
            damaged = true;
        }
        var entries = kept.Kept();
        return new ScanResult(entries, earlier + kept.Seen - entries.Count, damaged);
    }

    private FileStream? OpenRegular(string id, string path, ref bool damaged)
    {
        if (!UnixFiles.Available)
        {
            if (!File.Exists(path)) return null;
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 64 * 1024);
        }
        var handle = UnixFiles.OpenForReading(path, out var errno);
        if (handle is null)
        {
            if (errno is UnixFiles.ENOENT or UnixFiles.ENOTDIR) return null;
            // A directory, a file without the read right, a link to another user's file: whatever cannot
            // be read is damaged like any other data file, so the next report sets it aside and lands.
            damaged = true;
            warn($"leaderboard '{id}': {(errno == UnixFiles.EISDIR ? "a directory is in the file's place" : $"the file cannot be read (error {errno})")}");
            return null;
        }
        var status = UnixFiles.StatHandle(handle, out _);
        if (status is not { Kind: UnixFiles.Kind.Regular } || status.Value.Size > MaxFileBytes)
        {
            handle.Dispose();
            damaged = true;
            warn($"leaderboard '{id}': {(status is { Kind: UnixFiles.Kind.Regular } ? "the file is too large" : UnixFiles.Describe(status?.Kind ?? UnixFiles.Kind.Unknown) + " is in the file's place")}");
            return null;
        }
        return new FileStream(handle, FileAccess.Read, 64 * 1024);
    }

    /// <summary>The file's lines as UTF-8 text, a null for each line longer than a score line can be
    /// (skipped without ever holding it whole).</summary>
    private static IEnumerable<string?> Lines(Stream stream)
    {
        var buffer = new byte[64 * 1024];
        var line = new byte[MaxLineBytes];
        var used = 0;
        var tooLong = false;
        int n;
        while ((n = stream.Read(buffer)) > 0)
        {
            for (var i = 0; i < n; i++)
            {
                var b = buffer[i];
                if (b == (byte)'\n')
                {
                    yield return tooLong ? null : Decode(line, used);
                    used = 0;
                    tooLong = false;
                }
                else if (used < line.Length) line[used++] = b;
                else tooLong = true;
            }
        }
        if (used > 0 || tooLong) yield return tooLong ? null : Decode(line, used);
    }

    private static string? Decode(byte[] line, int length)
    {
        try
        {
            return new UTF8Encoding(false, true).GetString(line, 0, length).TrimEnd('\r');
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    private static bool TryParse(string line, out LeaderboardEntry entry)
    {
        entry = default!;
        var parts = line.Split('\t');
        if (parts.Length != 3) return false;
        if (!long.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var score)) return false;
        if (!DateTimeOffset.TryParseExact(parts[1], "O", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)) return false;
        entry = new LeaderboardEntry(parts[2], score, date);
        return true;
    }

    /// <summary>Keeps, in bounded memory, the best scores, the latest reports and each player's best, and
    /// gives them back in report order.</summary>
    private sealed class Keeper
    {
        private readonly PriorityQueue<(long Order, LeaderboardEntry Entry), (long Score, long Ticks)> best = new();
        private readonly Queue<(long Order, LeaderboardEntry Entry)> recent = new();
        private readonly Dictionary<string, (long Order, LeaderboardEntry Entry)> players = new(StringComparer.Ordinal);

        public long Seen { get; private set; }

        public void Add(LeaderboardEntry e)
        {
            var item = (Seen++, e);
            // The queue's head is the worst kept: lowest score, and of equal scores the latest.
            best.Enqueue(item, (e.Score, -e.Date.UtcTicks));
            if (best.Count > KeptBest) best.Dequeue();
            recent.Enqueue(item);
            if (recent.Count > KeptRecent) recent.Dequeue();
            if (players.TryGetValue(e.Player, out var had))
            {
                if (e.Score > had.Entry.Score) players[e.Player] = item;
            }
            else if (players.Count < MaxPlayers) players[e.Player] = item;
        }

        public List<LeaderboardEntry> Kept()
        {
            var all = new Dictionary<long, LeaderboardEntry>();
            foreach (var (item, _) in best.UnorderedItems) all[item.Order] = item.Entry;
            foreach (var item in recent) all[item.Order] = item.Entry;
            foreach (var item in players.Values) all[item.Order] = item.Entry;
            return all.OrderBy(static kv => kv.Key).Select(static kv => kv.Value).ToList();
        }
    }
}

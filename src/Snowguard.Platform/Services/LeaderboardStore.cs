using System.Globalization;
using System.Text;
using Snowguard.Engine.Services;

namespace Snowguard.Platform;

/// <summary>Every score ever reported, with its date, one text file per leaderboard id
/// ("&lt;stem&gt;.txt", see <see cref="SafeFileName"/>). The file is a header line "snowguard-leaderboard 1"
/// and then one line per score: the score, a tab, the date (ISO 8601 round-trip), a tab, the player's name.
/// Each report rewrites the file atomically. Lines that do not parse are skipped.</summary>
public sealed class LeaderboardStore
{
    public const int TopCount = 10;

    private const string Header = "snowguard-leaderboard 1";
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
        var entries = new List<LeaderboardEntry>(Read(id)) { entry with { Player = CleanName(entry.Player) } };
        var text = new StringBuilder(Header).Append('\n');
        foreach (var e in entries)
            text.Append(e.Score.ToString(CultureInfo.InvariantCulture)).Append('\t')
                .Append(e.Date.ToString("O", CultureInfo.InvariantCulture)).Append('\t')
                .Append(e.Player).Append('\n');
        PrivateFiles.EnsureDirectory(Directory);
        PrivateFiles.DeleteLeftoverTemporaries(path);
        PrivateFiles.ReplaceAtomically(path, Encoding.UTF8.GetBytes(text.ToString()));
    }

    /// <summary>The scores in the order they were reported.</summary>
    public IReadOnlyList<LeaderboardEntry> Read(string id)
    {
        var path = PathOf(id);
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path, Encoding.UTF8);
        }
        catch (FileNotFoundException)
        {
            return Array.Empty<LeaderboardEntry>();
        }
        catch (DirectoryNotFoundException)
        {
            return Array.Empty<LeaderboardEntry>();
        }
        var entries = new List<LeaderboardEntry>(lines.Length);
        var skipped = 0;
        for (var i = 0; i < lines.Length; i++)
        {
            if (i == 0 && lines[0] == Header) continue;
            if (lines[i].Length == 0) continue;
            if (TryParse(lines[i], out var entry)) entries.Add(entry);
            else skipped++;
        }
        if (skipped > 0) warn($"leaderboard '{id}': skipped {skipped} unreadable line(s)");
        return entries;
    }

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
        var entries = Read(id).OrderByDescending(static e => e.Score).ThenBy(static e => e.Date).ToList();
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
        return new LeaderboardTable(id, top, best, entries.Count);
    }

    /// <summary>A name that fits in one field of a line.</summary>
    public static string CleanName(string name)
    {
        var sb = new StringBuilder(name.Length);
        foreach (var c in name) sb.Append(char.IsControl(c) ? ' ' : c);
        var clean = sb.ToString().Trim();
        return clean.Length == 0 ? "Player" : clean;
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
}

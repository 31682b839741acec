using System.Globalization;
using Snowguard.Engine.Services;

namespace Snowguard.Host;

/// <summary>The texts of the leaderboard screen, made once each time the platform's view changes.</summary>
public sealed record LeaderboardSheet(string Title, IReadOnlyList<LeaderboardSheetSection> Sections, string Hint)
{
    public const string EmptyText = "No scores yet: reach a new record in Endless mode.";
    public const string CloseHint = "Click or press Escape to close";

    /// <summary>The rows shown per leaderboard.</summary>
    public const int MaxRows = 8;

    public static LeaderboardSheet From(LeaderboardView view, Func<string, string>? nameOf = null)
    {
        var sections = new List<LeaderboardSheetSection>();
        var named = view.Tables.Count > 1;
        foreach (var table in view.Tables)
        {
            var rows = new List<LeaderboardSheetRow>();
            for (var i = 0; i < table.Top.Count && i < MaxRows; i++) rows.Add(Row(table.Top[i]));
            var best = table.PlayerBest;
            // The player's own best is shown even when it is below the rows on screen.
            if (best is not null && best.Rank > rows.Count) rows.Add(Row(best));
            var footer = best is null
                ? $"{view.PlayerName}: no score yet"
                : string.Create(CultureInfo.InvariantCulture, $"Your best: {best.Score} (rank {best.Rank} of {table.EntryCount})");
            var heading = named ? (nameOf?.Invoke(table.LeaderboardId) ?? table.LeaderboardId) : null;
            sections.Add(new LeaderboardSheetSection(heading, rows, footer));
        }
        return new LeaderboardSheet("Leaderboard", sections, CloseHint);
    }

    public bool IsEmpty => Sections.Count == 0 || Sections.All(static s => s.Rows.Count == 0);

    private static LeaderboardSheetRow Row(LeaderboardRow r) => new(
        r.Rank.ToString(CultureInfo.InvariantCulture) + ".",
        r.Player,
        r.Score.ToString("N0", CultureInfo.InvariantCulture),
        r.Date.ToLocalTime().ToString("d MMM yyyy", CultureInfo.InvariantCulture),
        r.IsPlayer);
}

public sealed record LeaderboardSheetSection(string? Heading, IReadOnlyList<LeaderboardSheetRow> Rows, string Footer);

public sealed record LeaderboardSheetRow(string Rank, string Player, string Score, string Date, bool IsPlayer);

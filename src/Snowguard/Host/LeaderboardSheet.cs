using Snowguard.Engine.Services;
using Snowguard.Game.Texts;

namespace Snowguard.Host;

/// <summary>The texts of the leaderboard screen, made once each time the platform's view changes, in the
/// player's language (its numbers and dates written that language's way).</summary>
public sealed record LeaderboardSheet(string Title, IReadOnlyList<LeaderboardSheetSection> Sections, string Hint, string EmptyText)
{
    /// <summary>The rows shown per leaderboard.</summary>
    public const int MaxRows = 8;

    public static LeaderboardSheet From(LeaderboardView view, Func<string, string>? nameOf = null, Catalogue? texts = null)
    {
        var t = texts ?? Catalogues.English;
        var sections = new List<LeaderboardSheetSection>();
        var named = view.Tables.Count > 1;
        foreach (var table in view.Tables)
        {
            var rows = new List<LeaderboardSheetRow>();
            for (var i = 0; i < table.Top.Count && i < MaxRows; i++) rows.Add(Row(t, table.Top[i]));
            var best = table.PlayerBest;
            // The player's own best is shown even when it is below the rows on screen.
            if (best is not null && best.Rank > rows.Count) rows.Add(Row(t, best));
            var footer = best is null
                ? t.Format(TextKey.LeaderboardNoScore, view.PlayerName)
                : t.Format(TextKey.LeaderboardYourBest, best.Score, best.Rank, table.EntryCount);
            var heading = named ? (nameOf?.Invoke(table.LeaderboardId) ?? table.LeaderboardId) : null;
            sections.Add(new LeaderboardSheetSection(heading, rows, footer));
        }
        return new LeaderboardSheet(t[TextKey.LeaderboardTitle], sections, t[TextKey.LeaderboardClose], t[TextKey.LeaderboardEmpty]);
    }

    public bool IsEmpty => Sections.Count == 0 || Sections.All(static s => s.Rows.Count == 0);

    private static LeaderboardSheetRow Row(Catalogue t, LeaderboardRow r) => new(
        t.Format(TextKey.LeaderboardRank, r.Rank),
        r.Player,
        t.Number(r.Score),
        t.Date(r.Date.ToLocalTime().DateTime),
        r.IsPlayer);
}

public sealed record LeaderboardSheetSection(string? Heading, IReadOnlyList<LeaderboardSheetRow> Rows, string Footer);

public sealed record LeaderboardSheetRow(string Rank, string Player, string Score, string Date, bool IsPlayer);

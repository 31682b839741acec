using System.Numerics;
using Raylib_cs;
using Snowguard.Engine;
using Snowguard.Engine.Services;
using Snowguard.Engine.Ui;
using Snowguard.Game.Texts;
using Snowguard.Host.Drawing;
using Snowguard.Host.Text;

namespace Snowguard.Host.Screens;

/// <summary>Draws the platform's leaderboard screen over the game: the top ten with names, scores and dates,
/// the player's rows picked out (and their best below the ten when it is further down), the player's rank;
/// a tab per table when there are several (all time and this week); a Watch button on each run whose replay
/// the platform can hand out, a Close button and, signed in to a server, "Use on another computer" (the
/// account's link code). Its labels are laid out once per view; where its controls
/// are is kept from the last draw, for <see cref="Press"/>.</summary>
public sealed class LeaderboardOverlay
{
    private const float RowHeight = 36f;
    private const float PanelWidth = 860f;

    private readonly TextPainter text;
    private LeaderboardView? shown;
    private LeaderboardSheet? sheet;
    private Catalogue? laidIn;
    private readonly List<SectionLabels> sections = new();
    private TextLabel title = new();
    private TextLabel hint = new();
    private TextLabel empty = new();
    private TextLabel watch = new();
    private TextLabel close = new();
    private TextLabel link = new();
    private TextLabel[] tabs = [];
    private readonly object statusKey = new();

    // Where the controls were drawn, in window pixels from the top left.
    private Rectangle panel;
    private Rectangle closeBox;
    private Rectangle? linkBox;
    private readonly List<Rectangle> tabBoxes = new();
    private readonly List<(Rectangle Box, string ReplayId)> watchBoxes = new();

    private string? fetching;
    private TextKey? message;

    public LeaderboardOverlay(TextPainter text) => this.text = text;

    /// <summary>The focus ring of the host's screens: the controls are offered to it as they are drawn, so the
    /// keys and a pad reach them too (a press at the focused one's centre comes to <see cref="Press"/>).</summary>
    public OverlayFocus? Focus { get; set; }

    private const int CloseId = 1;
    private const int LinkId = LinkFocusId;

    /// <summary>"Use on another computer"'s id in the focus ring (the ring comes back to it from the account's link code).</summary>
    public const int LinkFocusId = 2;
    private const int TabIds = 10;
    private const int WatchIds = 100;

    /// <summary>The table on show, when there are several.</summary>
    public int SelectedTab { get; private set; }

    /// <summary>Called with a fetched replay's bytes: the host plays it.</summary>
    public Action<byte[]>? Watch { get; set; }

    /// <summary>Whether the player is signed in to a server: the board then offers "Use on another computer".</summary>
    public Func<bool> SignedIn { get; set; } = static () => false;

    /// <summary>"Use on another computer" was pressed: the host opens the account's link code over the board.</summary>
    public event Action? LinkAsked;

    /// <summary>Where "Use on another computer" was drawn (window pixels from the top left), when it was.</summary>
    public Rectangle? LinkBox => linkBox;

    /// <summary>The replay being fetched, while it is on its way.</summary>
    public string? Fetching => fetching;

    /// <summary>The sheet on show (null before the first draw).</summary>
    public LeaderboardSheet? Sheet => sheet;

    /// <summary>A press at <paramref name="at"/> (window pixels from the top left): a tab shows its table, Watch
    /// fetches that run's replay, Close or a press outside the panel closes the screen (true), a press on the
    /// panel elsewhere does nothing.</summary>
    public bool Press(ILeaderboardScreen screen, Vector2 at)
    {
        if (sheet is null) return true;
        if (Raylib.CheckCollisionPointRec(at, closeBox)) return true;
        if (linkBox is { } box && Raylib.CheckCollisionPointRec(at, box))
        {
            LinkAsked?.Invoke();
            return false;
        }
        for (var i = 0; i < tabBoxes.Count; i++)
        {
            if (!Raylib.CheckCollisionPointRec(at, tabBoxes[i])) continue;
            SelectedTab = i;
            return false;
        }
        foreach (var (watchBox, id) in watchBoxes)
        {
            if (!Raylib.CheckCollisionPointRec(at, watchBox)) continue;
            StartWatching(screen, id);
            return false;
        }
        return !Raylib.CheckCollisionPointRec(at, panel);
    }

    /// <summary>Fetches a listed run's replay; when it comes (on a later frame) <see cref="Watch"/> plays it,
    /// unless the screen was closed meanwhile.</summary>
    public void StartWatching(ILeaderboardScreen screen, string replayId)
    {
        if (fetching is not null) return;
        fetching = replayId;
        message = TextKey.LeaderboardFetchingReplay;
        screen.FetchReplay(replayId, (bytes, miss) =>
        {
            if (fetching != replayId) return;
            fetching = null;
            if (screen.CurrentLeaderboard is null) return;
            if (bytes is null)
            {
                message = miss == ReplayMiss.HeldBack ? TextKey.LeaderboardReplayHeldBack : TextKey.LeaderboardReplayFailed;
                return;
            }
            message = null;
            Watch?.Invoke(bytes);
        });
    }

    /// <summary>Says that a fetched replay could not be played (the host could not read it).</summary>
    public void ReplayFailed() => message = TextKey.LeaderboardReplayFailed;

    /// <summary>Says why a fetched replay is not played (<see cref="WatchedReplayCheck"/>).</summary>
    public void Refuse(TextKey why) => message = why;

    public void Draw(LeaderboardView view, int width, int height)
    {
        if (!ReferenceEquals(view, shown) || !ReferenceEquals(text.Texts, laidIn)) Lay(view);
        var u = OverlayKit.Unit(width, height);
        OverlayKit.Dim(width, height, 1f);

        var section = sections.Count == 0 ? null : sections[Math.Clamp(SelectedTab, 0, sections.Count - 1)];
        var status = message is { } m ? text.Texts[m] : sheet!.Status;
        PlacePanel(section, status, width, height, u);
        OverlayKit.Panel(panel, u, 1f);

        var y = panel.Y + 16f * u;
        text.Draw(title, new Rectangle(panel.X, y, panel.Width, 60f * u), 48f * u, TextAlign.Center, HostPalette.Primary, 1f, false, false);
        y += 70f * u;
        var left = panel.X + 40f * u;
        var inner = panel.Width - 80f * u;
        y = DrawTabs(y, u);
        if (status is not null)
        {
            text.Draw(text.Labels.Get(statusKey, status), new Rectangle(left, y, inner, 30f * u), 22f * u, TextAlign.Center, HostPalette.Secondary, 1f, false, false);
            y += 34f * u;
        }
        DrawTable(section, y, left, inner, u);
        DrawBottomRow(u);
    }

    /// <summary>The panel as tall as its tabs, status line and rows need, within the window.</summary>
    private void PlacePanel(SectionLabels? section, string? status, int width, int height, float u)
    {
        var rows = section?.Rows.Length ?? 0;
        var contentHeight = (tabs.Length > 0 ? 52f : 0f) + (status is null ? 0f : 34f) + (sheet!.IsEmpty || section is null ? 56f : rows * RowHeight)
            + (section is null ? 0f : RowHeight + 12f);
        var panelHeight = MathF.Min(84f + contentHeight + 84f, height / u - 16f);
        panel = OverlayKit.Centered(width, height, PanelWidth * u, panelHeight * u);
    }

    /// <summary>One tab per table, centred under the title, when there are several; the height below them.</summary>
    private float DrawTabs(float y, float u)
    {
        tabBoxes.Clear();
        if (tabs.Length == 0) return y;
        const float tabWidth = 200f, gap = 16f;
        var x = panel.X + (panel.Width - (tabs.Length * tabWidth + (tabs.Length - 1) * gap) * u) / 2f;
        for (var i = 0; i < tabs.Length; i++)
        {
            var box = new Rectangle(x, y, tabWidth * u, 40f * u);
            Pill(tabs[i], box, u, selected: i == SelectedTab);
            tabBoxes.Add(box);
            Focus?.Offer(TabIds + i, box);
            x += (tabWidth + gap) * u;
        }
        return y + 52f * u;
    }

    /// <summary>The table on show: its rows as far as the panel goes (or the line saying it is empty), then its footer.</summary>
    private void DrawTable(SectionLabels? section, float y, float left, float inner, float u)
    {
        watchBoxes.Clear();
        if (section is null) return;
        var bottom = panel.Y + panel.Height - 70f * u;
        if (section.Rows.Length == 0)
        {
            text.Draw(empty, new Rectangle(left, y + 8f * u, inner, 44f * u), 26f * u, TextAlign.Center, HostPalette.Ink, 1f, false, false);
            y += 56f * u;
        }
        for (var i = 0; i < section.Rows.Length; i++)
        {
            if (y + RowHeight * u > bottom) break;
            y = DrawRow(section, i, y, left, inner, u);
        }
        if (y + RowHeight * u <= bottom + 10f * u)
            Line(section.Footer, left, y + 2f * u, inner, u, HostPalette.Ink, TextAlign.Center, 24f);
    }

    /// <summary>One row: rank, player, score and date, the player's own picked out, Watch where its replay can be
    /// had; the height below it.</summary>
    private float DrawRow(SectionLabels section, int i, float y, float left, float inner, float u)
    {
        if (i > 0 && section.Gaps[i])
        {
            // The player's own row, further down than the rows above it: a few dots stand for the rest.
            for (var d = 0; d < 3; d++)
                Raylib.DrawCircleV(new Vector2(left + 26f * u + d * 10f * u, y + 3f * u), 2.2f * u, DrawColor.Premultiplied(HostPalette.Ink, 0.6f));
            y += 12f * u;
        }
        var cells = section.Rows[i];
        if (section.IsPlayer[i])
            Raylib.DrawRectangleRounded(new Rectangle(left - 12f * u, y - 1f * u, inner + 24f * u, (RowHeight - 2f) * u), 0.5f, 8,
                DrawColor.Premultiplied(HostPalette.Highlight, 0.45f));
        var ink = HostPalette.Ink;
        Line(cells[0], left, y, 56f * u, u, ink, TextAlign.Right, 26f);
        Line(cells[1], left + 72f * u, y, 300f * u, u, ink, TextAlign.Left, 26f);
        Line(cells[2], left + 380f * u, y, 100f * u, u, ink, TextAlign.Right, 26f);
        Line(cells[3], left + 490f * u, y, 180f * u, u, HostPalette.Secondary, TextAlign.Right, 22f);
        if (section.ReplayIds[i] is { } id)
        {
            var box = new Rectangle(left + inner - 96f * u, y + 4f * u, 96f * u, (RowHeight - 10f) * u);
            Pill(watch, box, u, selected: id == fetching);
            watchBoxes.Add((box, id));
            Focus?.Offer(WatchIds + i, box);
        }
        return y + RowHeight * u;
    }

    /// <summary>Close in the middle of the bottom row, "Use on another computer" on its left when signed in, the hint on its right.</summary>
    private void DrawBottomRow(float u)
    {
        var closeWidth = 160f * u;
        closeBox = new Rectangle(panel.X + (panel.Width - closeWidth) / 2f, panel.Y + panel.Height - 62f * u, closeWidth, 40f * u);
        Pill(close, closeBox, u, selected: false);
        Focus?.Offer(CloseId, closeBox, first: true);
        // Signed in, the left of the bottom row takes the player to the account's link code.
        linkBox = null;
        if (SignedIn())
        {
            var x = panel.X + 40f * u;
            var box = new Rectangle(x, closeBox.Y, closeBox.X - 16f * u - x, closeBox.Height);
            Pill(link, box, u, selected: false);
            Focus?.Offer(LinkId, box);
            linkBox = box;
        }
        text.Draw(hint, new Rectangle(panel.X + panel.Width / 2f + closeWidth / 2f + 10f * u, closeBox.Y, panel.Width / 2f - closeWidth / 2f - 40f * u, 40f * u),
            20f * u, TextAlign.Left, HostPalette.Secondary, 1f, false, false);
    }

    /// <summary>A rounded button: filled in the secondary ink when it is the selected one, else outlined.</summary>
    private void Pill(TextLabel label, Rectangle box, float u, bool selected)
    {
        var fill = selected ? HostPalette.Secondary : HostPalette.Paper;
        Raylib.DrawRectangleRounded(box, 0.6f, 12, DrawColor.Premultiplied(fill, 1f));
        Raylib.DrawRectangleRoundedLinesEx(box, 0.6f, 12, MathF.Max(1.5f, 2.5f * u), DrawColor.Premultiplied(HostPalette.Secondary, 1f));
        // As large as the pill allows, and smaller where a language's words are long.
        var size = MathF.Min(24f * u, box.Height * 0.62f);
        if (label.WidthEm > 0) size = MathF.Min(size, (box.Width - 20f * u) / label.WidthEm);
        text.Draw(label, box, size, TextAlign.Center, selected ? HostPalette.Paper : HostPalette.Secondary, 1f, false, false);
    }

    private void Line(TextLabel l, float x, float y, float w, float u, Color4 color, TextAlign align, float size) =>
        text.Draw(l, new Rectangle(x, y, w, (RowHeight - 4f) * u), size * u, align, color, 1f, false, false);

    private void Lay(LeaderboardView view)
    {
        var sameTables = shown is not null && shown.Tables.Count == view.Tables.Count;
        shown = view;
        laidIn = text.Texts;
        sheet = LeaderboardSheet.From(view, texts: text.Texts);
        if (!sameTables) SelectedTab = 0;
        if (fetching is null) message = null;
        title = Make(sheet.Title);
        hint = Make(sheet.Hint);
        empty = Make(sheet.EmptyText);
        watch = Make(text.Texts[TextKey.LeaderboardWatch]);
        close = Make(text.Texts[TextKey.LeaderboardCloseButton]);
        link = Make(text.Texts[TextKey.AccountUseElsewhere]);
        sections.Clear();
        foreach (var section in sheet.Sections)
        {
            sections.Add(new SectionLabels(
                section.Rows.Select(r => new[] { Make(r.Rank), Make(r.Player), Make(r.Score), Make(r.Date) }).ToArray(),
                section.Rows.Select(static r => r.IsPlayer).ToArray(),
                section.Rows.Select(static r => r.ReplayId).ToArray(),
                section.Rows.Select(static r => r.AfterGap).ToArray(),
                Make(section.Footer)));
        }
        tabs = sheet.Sections.Count > 1 ? sheet.Sections.Select(x => Make(x.Heading ?? "")).ToArray() : [];
    }

    private sealed record SectionLabels(TextLabel[][] Rows, bool[] IsPlayer, string?[] ReplayIds, bool[] Gaps, TextLabel Footer);

    private TextLabel Make(string s)
    {
        var l = new TextLabel();
        l.Build(s, float.PositiveInfinity, text.MeasureEm);
        return l;
    }
}

/*
 * Turns a leaderboard view into text labels and paints them as a centred panel over the dimmed
 * window. Draw runs each frame and calls Lay when the view or the text catalogue is a different
 * object from last time; Lay gets the strings from LeaderboardSheet and keeps the labels in fields
 * that Draw then reads. Positions are worked out afresh on each call, in layout units times the
 * window's scale, with y running down the panel.
 */
using Raylib_cs;
using Snowguard.Engine;
using Snowguard.Engine.Services;
using Snowguard.Engine.Ui;
using Snowguard.Game.Texts;

namespace Snowguard.Host;

/// <summary>Draws the local platform's leaderboard screen over the game: best scores with their dates, the
/// player's rows picked out, the player's best and rank. Its labels are laid out once per view.</summary>
public sealed class LeaderboardOverlay
{
    private const float RowHeight = 40f;

    private readonly TextPainter text;
    private LeaderboardView? shown;
    private LeaderboardSheet? sheet;
    private Catalogue? laidIn;
    private readonly List<SectionLabels> sections = new();
    private TextLabel title = new();
    private TextLabel hint = new();
    private TextLabel empty = new();

    public LeaderboardOverlay(TextPainter text) => this.text = text;

    public void Draw(LeaderboardView view, int width, int height)
    {
        // Compared by reference: a view changed in place would keep its old labels. The first call
        // always lays out, because shown starts null, and so sheet is set below.
        if (!ReferenceEquals(view, shown) || !ReferenceEquals(text.Texts, laidIn)) Lay(view);
        var s = sheet!;
        var u = OverlayKit.Unit(width, height);
        OverlayKit.Dim(width, height, 1f);

        var lines = 0;
        // A section takes one line per row, one for its footer and one more if it has a heading.
        foreach (var section in sections) lines += section.Rows.Length + (section.Heading is null ? 1 : 2);
        var contentHeight = lines * RowHeight + (s.IsEmpty ? 60f : 0f);
        // Dividing by u turns pixels into units, leaving 20 units of window free. At 1280×720,
        // nine rows and a footer give 120 + 400 + 70 = 590; two headed sections of eight rows
        // would need 990 and are capped at 700.
        var panelHeight = MathF.Min(120f + contentHeight + 70f, height / u - 20f);
        var panel = OverlayKit.Centered(width, height, 780f * u, panelHeight * u);
        OverlayKit.Panel(panel, u, 1f);

        var y = panel.Y + 22f * u;
        text.Draw(title, new Rectangle(panel.X, y, panel.Width, 70f * u), 54f * u, TextAlign.Center, HostPalette.Primary, 1f, false, false);
        y += 90f * u;
        var left = panel.X + 50f * u;
        var inner = panel.Width - 100f * u;
        if (s.IsEmpty)
        {
            text.Draw(empty, new Rectangle(left, y, inner, 50f * u), 26f * u, TextAlign.Center, HostPalette.Ink, 1f, false, false);
            y += 60f * u;
        }

        // Rows stop here to keep clear of the hint at the panel's foot.
        var bottom = panel.Y + panel.Height - 60f * u;
        for (var k = 0; k < sections.Count; k++)
        {
            var section = sections[k];
            if (section.Heading is { } heading)
            {
                Line(heading, left, y, inner, u, HostPalette.Secondary, TextAlign.Left, 30f);
                y += RowHeight * u;
            }
            for (var i = 0; i < section.Rows.Length; i++)
            {
                // Ends this section's rows only; those that don't fit are not drawn. In the
                // 700-unit panel above, the second section shows two of its eight rows.
                if (y + RowHeight * u > bottom) break;
                var cells = section.Rows[i];
                // The highlight goes down before the cells so that their text lies on top of it.
                if (section.IsPlayer[i])
                    Raylib.DrawRectangleRounded(new Rectangle(left - 14f * u, y - 2f * u, inner + 28f * u, (RowHeight - 2f) * u), 0.5f, 8,
                        DrawColor.Premultiplied(HostPalette.Highlight, 0.45f));
                var ink = HostPalette.Ink;
                Line(cells[0], left, y, 60f * u, u, ink, TextAlign.Right, 28f);
                Line(cells[1], left + 80f * u, y, 300f * u, u, ink, TextAlign.Left, 28f);
                Line(cells[2], left + 380f * u, y, 110f * u, u, ink, TextAlign.Right, 28f);
                Line(cells[3], left + 520f * u, y, inner - 520f * u, u, HostPalette.Secondary, TextAlign.Right, 24f);
                y += RowHeight * u;
            }
            // The footer may pass the rows' limit by 10 units; beyond that it is left out.
            if (y + RowHeight * u <= bottom + 10f * u)
            {
                Line(section.Footer, left, y + 4f * u, inner, u, HostPalette.Ink, TextAlign.Center, 26f);
                y += RowHeight * u;
            }
        }
        text.Draw(hint, new Rectangle(panel.X, panel.Y + panel.Height - 56f * u, panel.Width, 40f * u), 24f * u, TextAlign.Center,
            HostPalette.Secondary, 1f, false, false);
    }

    private void Line(TextLabel l, float x, float y, float w, float u, Color4 color, TextAlign align, float size) =>
        text.Draw(l, new Rectangle(x, y, w, (RowHeight - 4f) * u), size * u, align, color, 1f, false, false);

    /// <summary>
    /// Rebuilds every label and records what they were made from, which is what Draw compares
    /// against. The section list is reused, so it is cleared first.
    /// </summary>
    private void Lay(LeaderboardView view)
    {
        shown = view;
        laidIn = text.Texts;
        sheet = LeaderboardSheet.From(view, texts: text.Texts);
        title = Make(sheet.Title);
        hint = Make(sheet.Hint);
        empty = Make(sheet.EmptyText);
        sections.Clear();
        foreach (var section in sheet.Sections)
        {
            sections.Add(new SectionLabels(
                section.Heading is null ? null : Make(section.Heading),
                section.Rows.Select(r => new[] { Make(r.Rank), Make(r.Player), Make(r.Score), Make(r.Date) }).ToArray(),
                section.Rows.Select(static r => r.IsPlayer).ToArray(),
                Make(section.Footer)));
        }
    }

    /// <summary>
    /// Rows and IsPlayer share an index, and each row holds rank, player, score and date in the
    /// order Draw reads them.
    /// </summary>
    private sealed record SectionLabels(TextLabel? Heading, TextLabel[][] Rows, bool[] IsPlayer, TextLabel Footer);

    /// <summary>
    /// Measured in ems with no width limit, so the label doesn't depend on the window and a resize
    /// needs no new layout.
    /// </summary>
    private TextLabel Make(string s)
    {
        var l = new TextLabel();
        l.Build(s, float.PositiveInfinity, text.MeasureEm);
        return l;
    }
}

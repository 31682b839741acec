using Raylib_cs;
using Snowguard.Engine;
using Snowguard.Engine.Ui;
using Snowguard.Game.Texts;
using Snowguard.Host.Drawing;
using Snowguard.Host.Text;
using Snowguard.Platform;

namespace Snowguard.Host.Screens;

/// <summary>A small notice in the window's bottom-right corner while the player's progress does not reach
/// the disk: "Your progress is not being saved", the reason and the folder. It stays out of the way (the
/// menu's buttons are on the left and in the middle, the battle's counters at the top) and goes as soon as
/// a save lands again. Draws nothing, and allocates nothing, while every save succeeds.</summary>
public sealed class SaveNotice
{
    private static readonly Color4 Alert = Color4.Hex("#C0392B");

    private readonly TextPainter text;
    private readonly object headlineKey = new();
    private readonly object detailKey = new();

    public SaveNotice(TextPainter text) => this.text = text;

    /// <summary>Whether the last <see cref="Draw"/> showed a notice.</summary>
    public bool Shown { get; private set; }

    public void Draw(SaveHealth health, int width, int height)
    {
        var problem = health.Problem;
        Shown = problem is not null;
        if (problem is null) return;
        var u = OverlayKit.Unit(width, height);
        var s = text.TextScale;
        var w = MathF.Min(width - 28f * u, 640f * u);
        var inner = w - 32f * u;
        // The headline on one line, the reason and folder wrapped under it: the box grows with the text size.
        var headSize = 20f * u * s;
        var detailSize = 14f * u * s;
        var head = text.Labels.Get(headlineKey, text.Texts[TextKey.SaveNoticeHeadline]);
        var detailLabel = text.Labels.Get(detailKey, problem.Detail, inner / detailSize);
        var headHeight = headSize * 1.4f;
        var detailHeight = TextPainter.BlockHeight(detailLabel.LineCount, detailSize) + 4f * u;
        var boxHeight = 5f * u + headHeight + detailHeight + 8f * u;
        var box = new Rectangle(width - 14f * u - w, height - 14f * u - boxHeight, w, boxHeight);
        Raylib.DrawRectangleRounded(box, 0.25f, 8, DrawColor.Premultiplied(HostPalette.Paper, 0.92f));
        Raylib.DrawRectangleRoundedLinesEx(box, 0.25f, 8, MathF.Max(1.5f, 3f * u), DrawColor.Premultiplied(Alert, 1f));
        var headline = new Rectangle(box.X + 16f * u, box.Y + 5f * u, inner, headHeight);
        text.Draw(head, headline, headSize, TextAlign.Left, Alert, 1f, false, false);
        var detail = new Rectangle(box.X + 16f * u, headline.Y + headHeight, inner, detailHeight);
        text.Draw(detailLabel, detail, detailSize, TextAlign.Left, HostPalette.Ink, 1f, false, false);
    }
}

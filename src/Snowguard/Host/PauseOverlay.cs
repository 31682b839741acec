/*
 * Paints the pause screen afresh on each call from the window size and the seconds paused, holding
 * no animation state itself. Backdrop, panel and texts are drawn in that order, since each covers
 * the one before, and share one fade value.
 */
using Raylib_cs;
using Snowguard.Engine;
using Snowguard.Engine.Ui;
using Snowguard.Game.Texts;

namespace Snowguard.Host;

/// <summary>The pause screen: the game dimmed behind a small panel that says how to resume. Fades in.</summary>
public sealed class PauseOverlay
{
    private readonly TextPainter text;
    /// <summary>
    /// Separate key objects give title and hint their own entries in the painter's labels.
    /// </summary>
    private readonly object titleKey = new();
    private readonly object hintKey = new();

    public PauseOverlay(TextPainter text) => this.text = text;

    public void Draw(int width, int height, float secondsPaused)
    {
        // Full strength after 0.2 seconds: 0.1 gives 0.5, and longer pauses stay at 1.
        var fade = Math.Clamp(secondsPaused / 0.2f, 0f, 1f);
        var u = OverlayKit.Unit(width, height);
        OverlayKit.Dim(width, height, fade);
        var panel = OverlayKit.Centered(width, height, 560f * u, 230f * u);
        OverlayKit.Panel(panel, u, fade);
        var title = new Rectangle(panel.X, panel.Y + 30f * u, panel.Width, 90f * u);
        text.Draw(text.Labels.Get(titleKey, text.Texts[TextKey.PauseTitle]), title, 72f * u, TextAlign.Center, HostPalette.Ink, fade, false, false);
        var hint = new Rectangle(panel.X, panel.Y + 135f * u, panel.Width, 60f * u);
        text.Draw(text.Labels.Get(hintKey, text.Texts[TextKey.PauseHint]), hint, 30f * u, TextAlign.Center, HostPalette.Secondary, fade, false, false);
    }
}

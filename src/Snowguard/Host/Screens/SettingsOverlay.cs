/*
 * Draws one frame of the settings screen from state that a SettingsScreen holds; nothing here
 * changes a setting. Draw has the screen lay itself out and offer its controls to the focus ring,
 * then reads back each rectangle and value and hands them to HostControls to paint. Painting runs
 * back to front: backdrop, panel, title, headings, controls, then the note or the hint. The only
 * state kept between frames is a set of key objects, one for each text.
 */
using Raylib_cs;
using Snowguard.Engine.Ui;
using Snowguard.Game.Texts;
using Snowguard.Host.Audio;
using Snowguard.Host.Drawing;

namespace Snowguard.Host.Screens;

/// <summary>Draws the settings screen (<see cref="SettingsScreen"/>) over the game: the game dimmed, one
/// paper panel, two columns of settings under their headings, the note on smooth edges while it waits for
/// the next start, and the reset and done buttons. Fades in.</summary>
public sealed class SettingsOverlay
{
    private readonly HostControls controls;
    /// <summary>
    /// These objects carry no data: only their identity tells one text from another, so each text
    /// needs its own instance, kept from frame to frame.
    /// </summary>
    private readonly object title = new();
    private readonly object note = new();
    private readonly object hint = new();
    /// <summary>
    /// Draw indexes this by heading box, and SettingsScreen makes one box per SettingGroup, so a
    /// fifth group would need a fifth key here.
    /// </summary>
    private readonly object[] headings = [new(), new(), new(), new()];
    private readonly object[] labels = new object[SettingsScreen.Count];
    private readonly object[] values = new object[SettingsScreen.Count];

    public SettingsOverlay(HostControls controls)
    {
        this.controls = controls;
        for (var i = 0; i < labels.Length; i++)
        {
            labels[i] = new object();
            values[i] = new object();
        }
    }

    /// <summary>Draws the screen and offers its controls to the focus ring, in reading order.</summary>
    public void Draw(SettingsScreen screen, OverlayFocus focus, int width, int height, float now)
    {
        // Must come first: the unit, the panel and the boxes read below, and those offered to the
        // ring, are set here. It returns at once while the window size is unchanged.
        screen.Lay(width, height);
        // Opened at 10.00 and drawn at 10.06, this gives 0.06 / 0.15 = 0.4; now must come from the
        // same clock as the time given to Open.
        var fade = Math.Clamp((now - screen.OpenedAt) / 0.15f, 0f, 1f);
        screen.Offer(focus);
        var u = screen.Unit;
        // Coming from the pause menu, the backdrop is at full strength from the first frame, and
        // only the panel and its contents fade in.
        OverlayKit.Dim(width, height, screen.FromPause ? 1f : fade);
        var panel = screen.Panel;
        OverlayKit.Panel(panel, u, fade);
        var texts = controls.Texts;
        controls.Label(title, texts[TextKey.SettingsTitle], new Rectangle(panel.X, panel.Y + 18f * u, panel.Width, 70f * u), 52f * u, TextAlign.Center,
            HostPalette.Primary, fade);

        var headingBoxes = screen.Headings;
        for (var i = 0; i < headingBoxes.Length; i++)
        {
            var box = headingBoxes[i];
            controls.Label(headings[i], texts[SettingsTexts.Headings[i]], box, 26f * u, TextAlign.Left, HostPalette.Secondary, fade);
            var rule = new Rectangle(box.X, box.Y + box.Height - 4f * u, box.Width, MathF.Max(1f, 2f * u));
            Raylib.DrawRectangleRec(rule, DrawColor.Premultiplied(HostPalette.Secondary, 0.25f * fade));
        }

        var hover = screen.Hover;
        for (var i = 0; i < SettingsScreen.Count; i++)
        {
            var c = SettingsScreen.Controls[i];
            var kind = c.Kind;
            var row = screen.Row(c);
            var box = screen.Box(c);
            if (kind == ControlKind.Button)
            {
                controls.Button(labels[i], texts[c.Label], box, u, c == SettingsControl.Done, HostControls.Over(hover, box), fade);
                continue;
            }
            var active = screen.Dragging == c;
            // During a drag only the dragged slider's row is lit, even when the pointer strays
            // over another row.
            if (active || (screen.Dragging is null && HostControls.Over(hover, row))) HostControls.RowHighlight(row, u, fade);
            // A switch leaves its label more room than a slider or a choice does.
            var labelWidth = kind == ControlKind.Switch ? SettingsScreen.ColumnWidth - 150f : SettingsScreen.LabelWidth;
            // A switch's label gets 480 - 150 = 330 units, running 70 past the left edge of its
            // box at 480 - 220 = 260; other labels stop at 250.
            var labelBox = new Rectangle(row.X, row.Y, labelWidth * u, row.Height);
            controls.Label(labels[i], texts[c.Label], labelBox, 27f * u, TextAlign.Left, HostPalette.Ink, fade);
            switch (kind)
            {
                case ControlKind.Slider:
                    controls.Slider(values[i], screen.Volume(c), box, screen.Track(c), u, active, fade);
                    break;
                case ControlKind.Switch:
                    controls.Switch(values[i], screen.IsOn(c), box, u, fade);
                    break;
                case ControlKind.Choice:
                    var (back, on) = screen.Arrows(c);
                    controls.Choice(values[i], screen.ChoiceText(c, texts), box, back, on, u, hover, fade);
                    break;
            }
        }

        // The wrap width is counted in text sizes, so it stays 480 / 24 = 20 in any window.
        if (screen.SmoothEdgesPending)
            controls.Text.Draw(controls.Text.Labels.Get(note, texts[TextKey.SettingsSmoothEdgesNote], screen.NoteBox.Width / (24f * u)), screen.NoteBox, 24f * u,
                TextAlign.Left, HostPalette.Primary, fade, false, false);
        // The note, when it shows, reaches down to where the hint goes.
        if (!screen.SmoothEdgesPending)
            controls.Label(hint, texts[screen.LanguageWaits() ? TextKey.SettingsHintLanguageWaits : TextKey.SettingsHint], screen.HintBox, 24f * u, TextAlign.Center, HostPalette.Secondary, fade);
    }
}

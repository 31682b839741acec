using Raylib_cs;
using Snowguard.Engine.Ui;
using Snowguard.Game.Texts;
using Snowguard.Host.Drawing;

namespace Snowguard.Host.Screens;

/// <summary>The pause screen: the game dimmed behind a small paper panel with the pause menu
/// (<see cref="PauseMenu"/>) and how to resume; its buttons take part in the focus ring. Fades in.</summary>
public sealed class PauseOverlay
{
    private readonly HostControls controls;
    private readonly object titleKey = new();
    private readonly object hintKey = new();
    private readonly object[] buttonKeys = [new(), new(), new(), new()];

    public PauseOverlay(HostControls controls) => this.controls = controls;

    /// <summary>Draws the menu as laid out (the router lays it out each paused frame; this lays it out again
    /// when the window's size or the level changed).</summary>
    public void Draw(PauseMenu menu, OverlayFocus focus, int width, int height, bool inLevel, float secondsPaused)
    {
        var fade = Math.Clamp(secondsPaused / 0.2f, 0f, 1f);
        menu.Lay(width, height, inLevel);
        menu.Offer(focus);
        var u = menu.Unit;
        OverlayKit.Dim(width, height, fade);
        OverlayKit.Panel(menu.Panel, u, fade);
        var texts = controls.Texts;
        controls.Label(titleKey, texts[TextKey.PauseTitle], menu.TitleBox, 64f * u, TextAlign.Center, HostPalette.Ink, fade);
        for (var i = 0; i < SettingsTexts.PauseChoices.Length; i++)
        {
            var choice = (PauseChoice)i;
            if (!menu.Shows(choice)) continue;
            var box = menu.Button(choice);
            controls.Button(buttonKeys[i], texts[SettingsTexts.PauseChoices[i]], box, u, choice == PauseChoice.Resume, HostControls.Over(menu.Hover, box), fade);
        }
        controls.Label(hintKey, texts[TextKey.PauseHint], menu.HintBox, 24f * u, TextAlign.Center, HostPalette.Secondary, fade);
    }
}

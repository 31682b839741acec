using System.Collections.Immutable;
using Snowguard.Engine;

namespace Snowguard.Game.Content.Art;

/// <summary>Menu pictures. Their world size is in reference pixels of a 1280 × 720 screen (each is painted at
/// two texels a reference pixel, <see cref="PixelsPerUnit"/> 2), pivot centre. Nine-slice borders are given in
/// reference pixels; multiply by 2 for texels.</summary>
/// <param name="Panel">Paper with a deckled edge, 192 × 192; nine-slice with <see cref="PanelBorder"/>.</param>
/// <param name="ButtonPrimary">Red button face (#C0392B), 240 × 80; nine-slice with <see cref="ButtonBorder"/>.</param>
/// <param name="ButtonSecondary">Night-blue button face (#2B4A7E), same size.</param>
/// <param name="ButtonDisabled">Grey button face (#9AA5B1), same size.</param>
/// <param name="RoundPrimary">A round red button face, 96 across, for icon buttons.</param>
/// <param name="RoundSecondary">A round night-blue button face, 96 across.</param>
/// <param name="ToggleOn">A green switch with the knob at the right, 104 × 56.</param>
/// <param name="ToggleOff">A grey switch with the knob at the left, 104 × 56.</param>
/// <param name="Knob">The switch's knob alone, 44 across, to slide between the two ends (±24 from centre).</param>
/// <param name="Icons">White symbols, 64 across, in the order of <see cref="IconNames"/>.</param>
/// <param name="MenuPresent">The big present of the menu that the player throws at, 200 tall, pivot centre.</param>
/// <param name="MarkedMenuPresent">The same present with the red presents' emblem (a heart) on a label; same name.</param>
/// <param name="CounterBadge">The round red badge for the presents counter, 64 across; the host writes the
/// number over it.</param>
/// <param name="Logo">The emblem for the title, 420 × 400: a snowy shield over a red banner. No words: the host
/// writes the name on the banner, whose middle is 120 below the centre, about 300 wide and 56 tall.</param>
public sealed record UiArt(
    Sprite Panel,
    Sprite ButtonPrimary,
    Sprite ButtonSecondary,
    Sprite ButtonDisabled,
    Sprite RoundPrimary,
    Sprite RoundSecondary,
    Sprite ToggleOn,
    Sprite ToggleOff,
    Sprite Knob,
    Sprite[] Icons,
    Sprite MenuPresent,
    Sprite CounterBadge,
    Sprite Logo,
    Sprite MarkedMenuPresent)
{
    public const float PixelsPerUnit = 2f;

    /// <summary>Border of the panel for nine-slicing, in reference pixels on each side.</summary>
    public const int PanelBorder = 48;

    /// <summary>Border of the button faces for nine-slicing, in reference pixels on each side.</summary>
    public const int ButtonBorder = 32;

    public static readonly ImmutableArray<string> IconNames = Painters.IconPainter.Names;

    public Sprite Music => Icons[0];
    public Sprite Speaker => Icons[1];
    public Sprite Home => Icons[2];
    public Sprite Play => Icons[3];
    public Sprite Video => Icons[4];
    public Sprite Trophy => Icons[5];
    public Sprite Collection => Icons[6];
    public Sprite Star => Icons[7];
    public Sprite Close => Icons[8];

    /// <summary>A red slash to lay over the music or speaker icon when the sound is off.</summary>
    public Sprite Mute => Icons[9];

    /// <summary>A cog: the settings.</summary>
    public Sprite Gear => Icons[10];
}

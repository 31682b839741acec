/*
 * Paints the menu onto one Picture in layers and saves it as a PNG. The sky goes first, then the
 * logo and the panel, then the buttons and medals that lie on the panel, and finally the icons,
 * toggles and portraits around it. Later pieces cover earlier ones, so the order of calls matters.
 * Positions are fixed screen pixels.
 */
using System.Numerics;
using Snowguard.Engine;
using Snowguard.Game.Content.Art;

namespace Snowguard.Tests.Game.Content.Art.Support;

/// <summary>Composes a mock menu screen (1280 × 720 reference pixels) from the UI and collection pictures, to
/// judge the nine-slicing and how the pieces sit together. Text is the host's, so none is drawn.</summary>
public static class MenuPreview
{
    public static void Write(GameArt art, string path)
    {
        var pic = new Picture(1280, 720, Palette.SkyTop);
        pic.DrawStretched(art.Background.Sky, 0, 0, 1280, 720);
        var ui = art.Ui;
        // Screen pixels per texel: UI art holds PixelsPerUnit texels for each reference pixel.
        const float s = 1f / UiArt.PixelsPerUnit;
        // Places a sprite by its centre, since Draw expects the top-left corner.
        void At(Sprite sprite, float cx, float cy, float scale = 1f) =>
            pic.Draw(sprite, new Vector2(cx - sprite.Rect.Width * s * scale / 2, cy - sprite.Rect.Height * s * scale / 2), s * scale, false);

        At(ui.Logo, 190, 230, 0.85f);
        // The border constant is in reference units, while DrawNineSlice wants texels, hence the
        // multiplication. Passing s then brings the corners back to their intended size on screen.
        pic.DrawNineSlice(ui.Panel, 380, 90, 520, 560, (int)(UiArt.PanelBorder * UiArt.PixelsPerUnit), s);
        for (var i = 0; i < 3; i++)
        {
            var face = i switch { 0 => ui.ButtonPrimary, 1 => ui.ButtonSecondary, _ => ui.ButtonDisabled };
            pic.DrawNineSlice(face, 470, 130 + i * 100, 340, 80, (int)(UiArt.ButtonBorder * UiArt.PixelsPerUnit), s);
        }

        for (var i = 0; i < 9; i++)
        {
            // Six achievement icons are followed by three lock covers, five to a row, which fills
            // slots 0 to 8.
            var medal = i < 6 ? art.AchievementIcons[i] : art.Collection.LockCover;
            pic.Draw(medal, new Vector2(420 + i % 5 * 90, 440 + i / 5 * 90), 80f / medal.Rect.Width, false);
        }

        // Column 4 of the second row (x = 780, y = 530) is the tenth slot, left free by the loop.
        pic.Draw(art.Collection.ReindeerCover, new Vector2(420 + 4 * 90, 530), 80f / art.Collection.ReindeerCover.Rect.Width, false);
        var icons = ui.Icons;
        for (var i = 0; i < icons.Length; i++)
        {
            var x = 980 + i % 3 * 100;
            var y = 80 + i / 3 * 100;
            // The round button goes down first so that the icon lands on top of it.
            At(i % 2 == 0 ? ui.RoundPrimary : ui.RoundSecondary, x, y);
            At(icons[i], x, y);
        }

        At(ui.ToggleOn, 1000, 500);
        At(ui.ToggleOff, 1120, 500);
        At(ui.MenuPresent, 180, 560);
        At(ui.CounterBadge, 270, 480);
        for (var i = 0; i < 5; i++) pic.Draw(art.Portraits[i], new Vector2(940 + i * 66, 600), 62f / art.Portraits[i].Rect.Width, false);

        PngWriter.Write(path, pic.Width, pic.Height, pic.ToRgba());
    }
}

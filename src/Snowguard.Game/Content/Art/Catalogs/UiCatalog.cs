/*
 * Plans the menu pictures on a sheet and returns a function that collects their sprites after
 * baking. Frames are written in reference pixels, and the shared pixels-per-unit value converts
 * them to world units. Each picture is added with trimming off, so its sprite keeps the full frame
 * and layouts can rely on the stated size.
 */
using System.Numerics;
using Snowguard.Engine;
using Snowguard.Game.Content.Art.Packing;
using Snowguard.Game.Content.Art.Painters;
using Snowguard.Game.Content.Art.Raster;

namespace Snowguard.Game.Content.Art.Catalogs;

/// <summary>Plans the menu pictures, sized in reference pixels.</summary>
internal static class UiCatalog
{
    public static Func<UiArt> Plan(SpriteSheet sheet)
    {
        const float ppu = UiArt.PixelsPerUnit;
        // The painter takes its border from UiArt.PanelBorder, so changing that constant also
        // changes the painted panel.
        var panel = sheet.Add("ui_panel", Frame.Centre(192, 192), ppu, c => UiPainter.Panel(c, new Vector2(192), UiArt.PanelBorder), trim: false);
        // The three faces share one size and shape, so exchanging them does not disturb the
        // layout.
        SpriteSlot Button(string name, Color4 face) =>
            sheet.Add(name, Frame.Centre(240, 80), ppu, c => UiPainter.Button(c, new Vector2(240, 80), 26f, face), trim: false);
        var primary = Button("ui_button_primary", Palette.ButtonPrimary);
        var secondary = Button("ui_button_secondary", Palette.ButtonSecondary);
        var disabled = Button("ui_button_disabled", Palette.ButtonDisabled);
        // 48 is half the 96-pixel frame; change the two together.
        var roundPrimary = sheet.Add("ui_round_primary", Frame.Centre(96, 96), ppu, c => UiPainter.RoundButton(c, 48, Palette.ButtonPrimary), trim: false);
        var roundSecondary = sheet.Add("ui_round_secondary", Frame.Centre(96, 96), ppu, c => UiPainter.RoundButton(c, 48, Palette.ButtonSecondary), trim: false);
        var toggleOn = sheet.Add("ui_toggle_on", Frame.Centre(104, 56), ppu, c => UiPainter.Toggle(c, true), trim: false);
        var toggleOff = sheet.Add("ui_toggle_off", Frame.Centre(104, 56), ppu, c => UiPainter.Toggle(c, false), trim: false);
        var knob = sheet.Add("ui_knob", Frame.Centre(44, 44), ppu, c => UiPainter.Knob(c, Vector2.Zero), trim: false);
        // An icon's position in IconPainter.Names is also the index given to the painter, so
        // reordering that list moves icons in the finished array.
        var icons = IconPainter.Names.Select((name, i) =>
            sheet.Add($"ui_icon_{name}", Frame.Centre(64, 64), ppu, c => IconPainter.Paint(c, i), trim: false)).ToArray();
        SpriteSlot MenuPresent(bool marked) => sheet.Add("ui_menu_present", Frame.Centre(220, 200), ppu, c =>
        {
            // The present's origin lands 96 below the centre, 4 pixels above the frame's bottom
            // edge at -100.
            using (c.Push(Matrix3x2.CreateScale(210f) * Matrix3x2.CreateTranslation(0, -96f)))
            {
                // Line width is not left to the pushed scale: 0.03 × 210 gives 6.3 pixels.
                PresentPainter.Paint(c, Palette.PresentRed, dots: true, lineWidth: 0.03f * 210f, emblem: marked ? 0 : -1);
            }
        }, trim: false);
        var present = MenuPresent(false);
        var markedPresent = MenuPresent(true);
        var badge = sheet.Add("ui_counter_badge", Frame.Centre(64, 64), ppu, UiPainter.Badge, trim: false);
        var logo = AddLogo(sheet);

        // The marked present goes last, after the logo, although it is planned earlier.
        return () => new UiArt(
            panel.Sprite, primary.Sprite, secondary.Sprite, disabled.Sprite, roundPrimary.Sprite, roundSecondary.Sprite,
            toggleOn.Sprite, toggleOff.Sprite, knob.Sprite, CharacterCatalog.Sprites(icons), present.Sprite, badge.Sprite, logo.Sprite, markedPresent.Sprite);
    }

    /// <summary>The title's emblem (the splash paints it alone, before the rest).</summary>
    public static SpriteSlot AddLogo(SpriteSheet sheet) =>
        sheet.Add("ui_logo", Frame.Centre(420, 400), UiArt.PixelsPerUnit, UiPainter.Logo, trim: false);
}

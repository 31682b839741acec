/*
 * Registers the night scenery on a sheet in two steps. Plan adds each picture with its frame,
 * resolution and paint callback, and keeps the returned slots. The function it returns reads the
 * sprites out of those slots, so call it once the sheet is baked.
 */
using Snowguard.Game.Content.Art.Packing;
using Snowguard.Game.Content.Art.Painters;
using Snowguard.Game.Content.Art.Raster;

namespace Snowguard.Game.Content.Art.Catalogs;

/// <summary>Plans the sky, stars, moon, snowfield, hills, pines and flakes.</summary>
internal static class BackgroundCatalog
{
    public static Func<BackgroundArt> Plan(SpriteSheet sheet)
    {
        var sky = AddSky(sheet);
        var sizes = new[] { 0.08f, 0.14f, 0.22f };
        // Inner order is dim, then bright, so [size][0] is the dim frame. The frame is 10% wider
        // than the star.
        var stars = sizes.Select((size, i) => new[] { false, true }.Select(bright =>
            sheet.Add($"star{i}_{(bright ? "bright" : "dim")}", Frame.Centre(size * 1.1f, size * 1.1f), 160f, c => BackgroundPainter.Star(c, size, bright))).ToArray()).ToArray();
        var moon = sheet.Add("moon", Frame.Centre(2.8f, 2.8f), 100f, BackgroundPainter.Moon);
        // The 0.3 units above y 0 leave room for the snow's rolls above the pivot.
        var ground = sheet.Add("ground", new Frame(-20f, -6f, 20f, 0.3f), 48f, BackgroundPainter.Ground);
        var hillLeft = sheet.Add("hill_left", new Frame(-2.6f, -0.02f, 2.6f, 2.7f), 100f, c => BackgroundPainter.Hill(c, false));
        var hillRight = sheet.Add("hill_right", new Frame(-2.6f, -0.02f, 2.6f, 2.7f), 100f, c => BackgroundPainter.Hill(c, true));
        // The frame grows with the pine: height 2.0 gives 0.8 to each side and a top at 2.1.
        var trees = new[] { 2.0f, 2.6f, 3.2f }.Select((h, i) =>
            sheet.Add($"pine{i}", new Frame(-h * 0.4f, -0.05f, h * 0.4f, h * 1.05f), 100f, c => BackgroundPainter.Pine(c, h, i))).ToArray();
        var flakes = new[] { 0.07f, 0.12f, 0.26f }.Select((size, i) =>
            sheet.Add($"snowflake{i}", Frame.Centre(size, size), 128f, c => BackgroundPainter.Snowflake(c, i))).ToArray();

        return () => new BackgroundArt(
            sky.Sprite,
            stars.Select(CharacterCatalog.Sprites).ToArray(),
            moon.Sprite,
            ground.Sprite,
            hillLeft.Sprite,
            hillRight.Sprite,
            CharacterCatalog.Sprites(trees),
            CharacterCatalog.Sprites(flakes));
    }

    /// <summary>The night sky's gradient (the splash paints it alone, before the rest).</summary>
    public static SpriteSlot AddSky(SpriteSheet sheet)
    {
        var skyFrame = Frame.Centre(1f, 4f);
        return sheet.Add("sky", skyFrame, 64f, c => BackgroundPainter.Sky(c, skyFrame));
    }
}

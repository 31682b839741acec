/*
 * Draws each sprite centred in its own checkered cell, row by row, and saves the result as a PNG
 * through Picture and PngWriter.
 */
using System.Numerics;
using Snowguard.Engine;
using Snowguard.Game.Content.Art;

namespace Snowguard.Tests.Game.Content.Art.Support;

/// <summary>Lays sprites out on a grid over a night-sky backdrop so the art can be looked at as a whole.</summary>
public static class ContactSheet
{
    public static void Write(string path, IReadOnlyList<Sprite> sprites, int cell = 160, int columns = 8, bool keepScale = false)
    {
        // Rounds up: 9 sprites in 8 columns give (9 + 7) / 8 = 2 rows. No sprites give 0, which
        // the next line raises to 1.
        var rows = (sprites.Count + columns - 1) / columns;
        var picture = new Picture(columns * cell, Math.Max(1, rows) * cell, Color4.Hex("#1B2A52"));
        // The sprite that needs the most shrinking sets the scale for all, so relative sizes stay
        // true. DefaultIfEmpty keeps Min from throwing on an empty list.
        var commonScale = keepScale
            ? sprites.Select(s => MathF.Min((cell - 8f) / s.Rect.Width, (cell - 8f) / s.Rect.Height)).DefaultIfEmpty(1f).Min()
            : 0f;
        for (var i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            // Taking 8 off the cell leaves at least 4 pixels free on each side.
            var scale = keepScale ? commonScale : MathF.Min((cell - 8f) / s.Rect.Width, (cell - 8f) / s.Rect.Height);
            var x = i % columns * cell;
            var y = i / columns * cell;
            picture.Checker(x + 2, y + 2, cell - 4, cell - 4);
            picture.Draw(s, new Vector2(x + (cell - s.Rect.Width * scale) / 2, y + (cell - s.Rect.Height * scale) / 2), scale, false);
        }

        PngWriter.Write(path, picture.Width, picture.Height, picture.ToRgba());
    }
}

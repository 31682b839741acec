/*
 * Runs a job's painting on a temporary canvas and keeps the pixels, pivot and density that
 * AtlasPacker needs to place the picture and build its sprite. Paint takes the cut rectangle from
 * the canvas, while Trimmed finds it by scanning a bare RGBA array. Both move the pivot by the
 * cut's top-left corner, so it stays on the same painted point.
 */
using System.Numerics;
using Snowguard.Engine;
using Snowguard.Game.Content.Art.Raster;

namespace Snowguard.Game.Content.Art.Packing;

/// <summary>A painted picture cut down to its visible pixels, with its pivot in pixels from the top-left.</summary>
public sealed record RenderedSprite(string Name, int Width, int Height, byte[] Rgba, Vector2 PivotPx, float PixelsPerUnit)
{
    public static RenderedSprite Paint(SpriteJob job)
    {
        using var canvas = new PaintCanvas(job.Frame, job.PixelsPerUnit);
        job.Paint(canvas);
        var area = job.Trim ? canvas.VisibleArea() : new PixelRect(0, 0, canvas.Width, canvas.Height);
        return new RenderedSprite(job.Name, area.Width, area.Height, canvas.ToRgba(area), canvas.Pivot - new Vector2(area.X, area.Y), job.PixelsPerUnit);
    }

    /// <summary>Drops fully transparent rows and columns at the edges; an empty picture keeps one pixel.</summary>
    public static RenderedSprite Trimmed(string name, int width, int height, byte[] rgba, Vector2 pivotPx, float ppu)
    {
        // The bounds start past the opposite edges, so the first visible pixel sets all four, and
        // maxX still at -1 afterwards means none was found.
        int minX = width, minY = height, maxX = -1, maxY = -1;
        for (var y = 0; y < height; y++)
        {
            var row = y * width * 4;
            for (var x = 0; x < width; x++)
            {
                if (rgba[row + x * 4 + 3] == 0) continue;
                if (x < minX) minX = x;
                if (x > maxX) maxX = x;
                if (y < minY) minY = y;
                if (y > maxY) maxY = y;
            }
        }

        if (maxX < 0)
        {
            minX = minY = 0;
            maxX = maxY = 0;
        }

        // With nothing to cut, the result holds the caller's own array, not a copy.
        if (minX == 0 && minY == 0 && maxX == width - 1 && maxY == height - 1)
        {
            return new RenderedSprite(name, width, height, rgba, pivotPx, ppu);
        }

        var w = maxX - minX + 1;
        var h = maxY - minY + 1;
        var cut = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            Array.Copy(rgba, ((minY + y) * width + minX) * 4, cut, y * w * 4, w * 4);
        }

        // With minX 3 and minY 5, a pivot at (10, 20) becomes (7, 15).
        return new RenderedSprite(name, w, h, cut, pivotPx - new Vector2(minX, minY), ppu);
    }
}

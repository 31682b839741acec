/*
 * Loads a picture into native memory and answers questions about its pixels, singly or counted
 * over a region. The image is held from construction until Dispose, so read pixels before
 * disposing.
 */
using Raylib_cs;

namespace Snowguard.Tests.Host.Support;

/// <summary>Reads a PNG written by a window run (raylib decodes it; no window needed).</summary>
public sealed class PngPixels : IDisposable
{
    private Image image;

    public PngPixels(string path)
    {
        image = Raylib.LoadImage(path);
        // Raylib reports a failed load as an empty image, not an exception.
        if (image.Width == 0) throw new InvalidOperationException($"could not read {path}");
    }

    public int Width => image.Width;
    public int Height => image.Height;

    public (int R, int G, int B) At(int x, int y)
    {
        var c = Raylib.GetImageColor(image, x, y);
        return (c.R, c.G, c.B);
    }

    /// <summary>
    /// The casts drop the fraction, so 352.9 reads column 352.
    /// </summary>
    public (int R, int G, int B) At(System.Numerics.Vector2 p) => At((int)p.X, (int)p.Y);

    /// <summary>How many different colours a sparse grid of samples finds (1 for a blank picture).</summary>
    public int DistinctColours(int step = 16)
    {
        var seen = new HashSet<(int, int, int)>();
        for (var y = 0; y < Height; y += step)
            for (var x = 0; x < Width; x += step) seen.Add(At(x, y));
        return seen.Count;
    }

    public int CountDarkerThan(int x0, int y0, int x1, int y1, int level)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var (r, g, b) = At(x, y);
                // Compares the channel average: pure blue counts as darker than 100, since 255 is
                // below 300.
                if (r + g + b < level * 3) n++;
            }
        return n;
    }

    public int CountBrighterThan(int x0, int y0, int x1, int y1, int level)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var (r, g, b) = At(x, y);
                // Here each channel must pass, so pure yellow fails at level 0.
                if (r > level && g > level && b > level) n++;
            }
        return n;
    }

    public void Dispose()
    {
        if (image.Width != 0) Raylib.UnloadImage(image);
        // Zeroes the width, so a second Dispose frees nothing.
        image = default;
    }
}

using System.Numerics;
using System.Runtime.CompilerServices;
using Snowguard.Engine;

namespace Snowguard.Game.Content.Art.Packing;

/// <summary>Packs pictures into a few large textures on shelves (tallest first), so the host can draw a whole
/// category with one texture. Every picture gets a border of <see cref="Padding"/> pixels filled with copies of
/// its own edge, so filtering and mipmaps never pull in a neighbour's colours.</summary>
public static class AtlasPacker
{
    public const int PageSize = 2048;
    public const int Padding = 2;

    /// <summary>Returns one sprite per picture, in the order given, and the textures they live on.</summary>
    public static (Sprite[] Sprites, SpriteTexture[] Pages) Pack(IReadOnlyList<RenderedSprite> pictures, int pageSize = PageSize, bool drawnSmaller = true)
    {
        var order = Enumerable.Range(0, pictures.Count)
            .OrderByDescending(i => pictures[i].Height)
            .ThenByDescending(i => pictures[i].Width)
            .ThenBy(i => i)
            .ToArray();

        var places = new (int Page, int X, int Y)[pictures.Count];
        var pageExtents = new List<(int Width, int Height)>();
        int page = -1, x = 0, shelfY = 0, shelfHeight = 0, usedWidth = 0;

        foreach (var i in order)
        {
            var w = pictures[i].Width + 2 * Padding;
            var h = pictures[i].Height + 2 * Padding;
            if (w > pageSize || h > pageSize) throw new ArgumentException($"{pictures[i].Name} does not fit on a page", nameof(pictures));
            if (page < 0 || x + w > pageSize)
            {
                shelfY += shelfHeight;
                x = 0;
                shelfHeight = 0;
            }

            if (page < 0 || shelfY + h > pageSize)
            {
                if (page >= 0) pageExtents[page] = (usedWidth, shelfY);
                page++;
                pageExtents.Add((0, 0));
                x = shelfY = shelfHeight = usedWidth = 0;
            }

            places[i] = (page, x + Padding, shelfY + Padding);
            x += w;
            shelfHeight = Math.Max(shelfHeight, h);
            usedWidth = Math.Max(usedWidth, x);
        }

        if (page >= 0) pageExtents[page] = (usedWidth, shelfY + shelfHeight);

        var pixels = pageExtents.Select(e => new byte[RoundUp(e.Width) * RoundUp(e.Height) * 4]).ToArray();
        for (var i = 0; i < pictures.Count; i++)
        {
            var (p, px, py) = places[i];
            Blit(pictures[i], pixels[p], RoundUp(pageExtents[p].Width), px, py);
        }

        var pages = pageExtents
            .Select((e, p) => new SpriteTexture(RoundUp(e.Width), RoundUp(e.Height), pixels[p]) { DrawnSmaller = drawnSmaller })
            .ToArray();
        var sprites = new Sprite[pictures.Count];
        for (var i = 0; i < pictures.Count; i++)
        {
            var pic = pictures[i];
            var (p, px, py) = places[i];
            var pivot = new Vector2(pic.PivotPx.X / pic.Width, (pic.Height - pic.PivotPx.Y) / pic.Height);
            sprites[i] = new Sprite(pic.Name, pages[p], new PixelRect(px, py, pic.Width, pic.Height), pivot, pic.PixelsPerUnit);
        }

        return (sprites, pages);
    }

    /// <summary>Page sides are kept to multiples of 16 texels, which mipmapping handles without odd rows.</summary>
    private static int RoundUp(int v) => Math.Max(16, (v + 15) / 16 * 16);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Blit(RenderedSprite pic, byte[] page, int pageWidth, int left, int top)
    {
        for (var y = -Padding; y < pic.Height + Padding; y++)
        {
            var sy = Math.Clamp(y, 0, pic.Height - 1);
            var dstRow = ((top + y) * pageWidth + left) * 4;
            var srcRow = sy * pic.Width * 4;
            Array.Copy(pic.Rgba, srcRow, page, dstRow, pic.Width * 4);
            for (var e = 1; e <= Padding; e++)
            {
                Array.Copy(pic.Rgba, srcRow, page, dstRow - e * 4, 4);
                Array.Copy(pic.Rgba, srcRow + (pic.Width - 1) * 4, page, dstRow + (pic.Width - 1 + e) * 4, 4);
            }
        }
    }
}

using Snowguard.Engine;
using Snowguard.Game.Content.Art.Raster;

namespace Snowguard.Game.Content.Art.Packing;

/// <summary>Paints the pictures of one sheet at a time on all cores, then packs that sheet before the next is
/// painted, so only one sheet's painted pictures are held at once. Each picture is painted by one thread
/// from its own inputs and each sheet is packed alone in a fixed order, so the result is the same every
/// time.</summary>
public static class ArtBaker
{
    /// <param name="packed">Called with each page as soon as its sheet is packed, before the next sheet is
    /// painted and with that sheet's painted pictures already let go: a window uploads the page there (and may
    /// let its pixels go), so start-up never holds more than one sheet's pictures and pages at once.</param>
    public static IReadOnlyDictionary<string, SpriteTexture[]> Bake(IReadOnlyList<SpriteSheet> sheets, Action<SpriteTexture>? packed = null)
    {
        var pages = new Dictionary<string, SpriteTexture[]>();
        foreach (var sheet in sheets)
        {
            var sheetPages = PaintAndPack(sheet);
            // The canvases kept for reuse go with the sheet: the next one's sizes are others.
            CanvasMemory.LetGo();
            pages[sheet.Name] = sheetPages;
            if (packed is not null)
                foreach (var page in sheetPages) packed(page);
        }

        return pages;
    }

    /// <summary>One sheet painted and packed; its painted pictures are garbage once this returns.</summary>
    private static SpriteTexture[] PaintAndPack(SpriteSheet sheet)
    {
        var slots = sheet.Slots;
        var painted = new RenderedSprite[slots.Count];
        // Big pictures first, so no core is left with a large one at the end.
        var schedule = Enumerable.Range(0, slots.Count)
            .OrderByDescending(i => slots[i].Job.Frame.Width * slots[i].Job.Frame.Height * slots[i].Job.PixelsPerUnit * slots[i].Job.PixelsPerUnit)
            .ToArray();
        Parallel.For(0, schedule.Length, n =>
        {
            var i = schedule[n];
            painted[i] = RenderedSprite.Paint(slots[i].Job);
        });
        var (sprites, sheetPages) = AtlasPacker.Pack(painted, drawnSmaller: sheet.DrawnSmaller);
        for (var i = 0; i < sprites.Length; i++) slots[i].Fill(sprites[i]);
        return sheetPages;
    }
}

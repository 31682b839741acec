using Snowguard.Engine;
using Snowguard.Game.Content.Art.Raster;

namespace Snowguard.Game.Content.Art.Packing;

/// <summary>Paints the pictures of one sheet at a time on all cores, then packs that sheet before the next is
/// painted, so only one sheet's painted pictures are held at once. Each picture is painted by one thread
/// from its own inputs and each sheet is packed alone in a fixed order, so the result is the same every
/// time.</summary>
public static class ArtBaker
{
    /// <param name="handoff">Where a window takes each sheet's work as it is done (see <see cref="PageHandoff"/>),
    /// so start-up never holds more than one sheet's pictures and pages at once.</param>
    public static IReadOnlyDictionary<string, SpriteTexture[]> Bake(IReadOnlyList<SpriteSheet> sheets, PageHandoff? handoff = null)
    {
        var pages = new Dictionary<string, SpriteTexture[]>();
        foreach (var sheet in sheets)
        {
            var sheetPages = Pack(sheet, Paint(sheet, handoff));
            pages[sheet.Name] = sheetPages;
            if (handoff is not null)
                foreach (var page in sheetPages) handoff.Packed(page);
        }

        return pages;
    }

    /// <summary>Every picture of one sheet; the canvases kept for reuse go with it (the next sheet's sizes are others).</summary>
    private static RenderedSprite[] Paint(SpriteSheet sheet, PageHandoff? handoff)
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
        CanvasMemory.LetGo();
        handoff?.Painted();
        return painted;
    }

    /// <summary>One sheet's pages; its painted pictures are garbage once this returns.</summary>
    private static SpriteTexture[] Pack(SpriteSheet sheet, RenderedSprite[] painted)
    {
        var slots = sheet.Slots;
        var (sprites, sheetPages) = AtlasPacker.Pack(painted, drawnSmaller: sheet.DrawnSmaller);
        for (var i = 0; i < sprites.Length; i++) slots[i].Fill(sprites[i]);
        return sheetPages;
    }
}

/// <summary>What a window does with each sheet's work as the art is baked, on the baking core: once a sheet is
/// painted (its canvases let go, before its pages are made) and with each page once packed (the sheet's
/// pictures let go, before the next sheet is painted), where it uploads the page and may let its pixels go.</summary>
public sealed record PageHandoff(Action Painted, Action<SpriteTexture> Packed);

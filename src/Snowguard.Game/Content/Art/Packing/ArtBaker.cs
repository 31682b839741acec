using Snowguard.Engine;
using Snowguard.Game.Content.Art.Raster;

namespace Snowguard.Game.Content.Art.Packing;

/// <summary>Paints the pictures of one sheet at a time on all cores, then packs that sheet before the next is
/// painted, so only one sheet's painted pictures are held at once. Each picture is painted by one thread
/// from its own inputs and each sheet is packed alone in a fixed order, so the result is the same every
/// time.</summary>
public static class ArtBaker
{
    public static IReadOnlyDictionary<string, SpriteTexture[]> Bake(IReadOnlyList<SpriteSheet> sheets)
    {
        var pages = new Dictionary<string, SpriteTexture[]>();
        foreach (var sheet in sheets)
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
            pages[sheet.Name] = sheetPages;
        }

        // The canvases' memory goes with the painting.
        CanvasMemory.LetGo();
        return pages;
    }
}

using Snowguard.Engine;
using Snowguard.Game.Content.Art.Raster;

namespace Snowguard.Game.Content.Art.Packing;

/// <summary>Paints every picture of every sheet on all cores, then packs each sheet. Each picture is painted by
/// one thread from its own inputs and each sheet is packed alone in a fixed order, so the result is the same
/// every time.</summary>
public static class ArtBaker
{
    public static IReadOnlyDictionary<string, SpriteTexture[]> Bake(IReadOnlyList<SpriteSheet> sheets)
    {
        var slots = sheets.SelectMany(s => s.Slots).ToArray();
        var painted = new RenderedSprite[slots.Length];

        // Big pictures first, so no core is left with a large one at the end.
        var schedule = Enumerable.Range(0, slots.Length)
            .OrderByDescending(i => slots[i].Job.Frame.Width * slots[i].Job.Frame.Height * slots[i].Job.PixelsPerUnit * slots[i].Job.PixelsPerUnit)
            .ToArray();
        Parallel.For(0, schedule.Length, new ParallelOptions(), n =>
        {
            var i = schedule[n];
            painted[i] = RenderedSprite.Paint(slots[i].Job);
        });

        var starts = new int[sheets.Count];
        for (var i = 1; i < sheets.Count; i++) starts[i] = starts[i - 1] + sheets[i - 1].Slots.Count;
        var packed = new SpriteTexture[sheets.Count][];
        Parallel.For(0, sheets.Count, n =>
        {
            var sheet = sheets[n];
            var (sprites, sheetPages) = AtlasPacker.Pack(new ArraySegment<RenderedSprite>(painted, starts[n], sheet.Slots.Count), drawnSmaller: sheet.DrawnSmaller);
            for (var i = 0; i < sprites.Length; i++) sheet.Slots[i].Fill(sprites[i]);
            packed[n] = sheetPages;
        });

        // The canvases' memory goes with the painting.
        CanvasMemory.LetGo();
        var pages = new Dictionary<string, SpriteTexture[]>();
        for (var n = 0; n < sheets.Count; n++) pages[sheets[n].Name] = packed[n];
        return pages;
    }
}

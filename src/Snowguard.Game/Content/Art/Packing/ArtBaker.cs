using Snowguard.Engine;

namespace Snowguard.Game.Content.Art.Packing;

/// <summary>Paints every picture of every sheet on all cores, then packs each sheet. Each picture is painted by
/// one thread from its own inputs and the packing runs in a fixed order, so the result is the same every time.</summary>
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

        var pages = new Dictionary<string, SpriteTexture[]>();
        var start = 0;
        foreach (var sheet in sheets)
        {
            var count = sheet.Slots.Count;
            var (sprites, sheetPages) = AtlasPacker.Pack(new ArraySegment<RenderedSprite>(painted, start, count));
            for (var i = 0; i < count; i++) sheet.Slots[i].Fill(sprites[i]);
            pages[sheet.Name] = sheetPages;
            start += count;
        }

        return pages;
    }
}

using Snowguard.Game.Content.Art.Raster;

namespace Snowguard.Game.Content.Art.Packing;

/// <summary>The pictures of one category, painted together and packed onto the same textures.</summary>
public sealed class SpriteSheet(string name)
{
    private readonly List<SpriteSlot> slots = new();

    public string Name { get; } = name;

    /// <summary>Whether some pictures of the sheet are drawn much smaller than painted (its pages then get mipmaps).</summary>
    public bool DrawnSmaller { get; init; } = true;
    public IReadOnlyList<SpriteSlot> Slots => slots;

    public SpriteSlot Add(string spriteName, Frame frame, float pixelsPerUnit, Action<PaintCanvas> paint, bool trim = true)
    {
        var slot = new SpriteSlot(new SpriteJob(spriteName, frame, pixelsPerUnit, paint, trim));
        slots.Add(slot);
        return slot;
    }
}

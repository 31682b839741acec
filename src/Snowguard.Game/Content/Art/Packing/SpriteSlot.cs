using Snowguard.Engine;

namespace Snowguard.Game.Content.Art.Packing;

/// <summary>A place for a sprite that exists once its sheet has been painted and packed.</summary>
public sealed class SpriteSlot(SpriteJob job)
{
    private Sprite? sprite;

    public SpriteJob Job { get; } = job;

    public Sprite Sprite => sprite ?? throw new InvalidOperationException($"sprite {Job.Name} is not packed yet");

    internal void Fill(Sprite packed) => sprite = packed;
}

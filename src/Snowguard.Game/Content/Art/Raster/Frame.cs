namespace Snowguard.Game.Content.Art.Raster;

/// <summary>A world rectangle around a sprite's pivot (the origin), in world units with y up.</summary>
public readonly record struct Frame(float Left, float Bottom, float Right, float Top)
{
    public float Width => Right - Left;
    public float Height => Top - Bottom;

    /// <summary>A frame of the given size with the pivot at its centre.</summary>
    public static Frame Centre(float width, float height) => new(-width / 2, -height / 2, width / 2, height / 2);
}

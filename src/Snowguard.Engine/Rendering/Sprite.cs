using System.Numerics;

namespace Snowguard.Engine;

/// <summary>A named picture: a rectangle of a texture, a pivot (0..1, from the bottom-left) and a scale
/// in pixels per world unit. Trolls read a present's colour from its sprite's name, so names matter.</summary>
public sealed class Sprite
{
    public Sprite(string name, SpriteTexture texture, PixelRect rect, Vector2 pivot, float pixelsPerUnit)
    {
        Name = name;
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>A sprite covering a whole texture, pivot in the centre.</summary>
    public Sprite(string name, SpriteTexture texture, float pixelsPerUnit)
        : this(name, texture, new PixelRect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit)
    {
    }

    public string Name { get; }
    public SpriteTexture Texture { get; }
    public PixelRect Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }

    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    public override string ToString() => $"Sprite({Name})";
}

namespace Snowguard.Engine;

/// <summary>Pixels made by the game's own art code: straight (not premultiplied) RGBA, 8 bits a channel,
/// row 0 at the top. A host uploads it once and keys its GPU copy by <see cref="Id"/>.</summary>
public sealed class SpriteTexture
{
    private static int nextId;

    public SpriteTexture(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
        Id = Interlocked.Increment(ref nextId);
    }

    public int Id { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
}

/// <summary>A pixel rectangle inside a texture, top-left origin.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height);

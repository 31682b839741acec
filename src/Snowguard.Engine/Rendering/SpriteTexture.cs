namespace Snowguard.Engine;

/// <summary>Pixels made by the game's own art code: straight (not premultiplied) RGBA, 8 bits a channel,
/// row 0 at the top. A host uploads it once and keys its GPU copy by <see cref="Id"/>; a window that keeps
/// the GPU copy for the rest of the run may let the pixels go (<see cref="ReleasePixels"/>).</summary>
public sealed class SpriteTexture
{
    private static int nextId;
    private byte[]? rgba;

    public SpriteTexture(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
        Width = width;
        Height = height;
        this.rgba = rgba;
        Id = Interlocked.Increment(ref nextId);
    }

    public int Id { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba => rgba ?? throw new InvalidOperationException($"the pixels of texture {Id} were let go once it was uploaded");

    public bool HasPixels => rgba is not null;

    /// <summary>Whether some of its pictures are drawn much smaller than they are painted, so a host filters it
    /// through mipmaps; false where every picture is drawn near its painted size (plain bilinear filtering
    /// then looks the same, costs less to sample and needs no mip chain).</summary>
    public bool DrawnSmaller { get; init; } = true;

    /// <summary>The pixels, or null once let go (for work that may race with the letting go).</summary>
    public byte[]? PixelsOrNull => rgba;

    /// <summary>Forgets the pixels (the memory goes back at the next collection).</summary>
    public void ReleasePixels() => rgba = null;
}

/// <summary>A pixel rectangle inside a texture, top-left origin.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height);

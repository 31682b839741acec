using Raylib_cs;
using Snowguard.Engine;

namespace Snowguard.Host;

/// <summary>The GPU copy of each sprite texture, uploaded the first time it is drawn and kept for the run
/// (keyed by the texture's id). Uploads are premultiplied, mipmapped and trilinear-filtered: the art is
/// painted several times larger than it is drawn.</summary>
public sealed class TextureCache : IDisposable
{
    private readonly Dictionary<int, Texture2D> textures = new();

    public int Count => textures.Count;

    public Texture2D Get(SpriteTexture texture)
    {
        if (textures.TryGetValue(texture.Id, out var uploaded)) return uploaded;
        uploaded = Upload(texture);
        textures[texture.Id] = uploaded;
        return uploaded;
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, byte[]> Prepared = new();

    /// <summary>Premultiplies textures ahead of their first use, on other cores, so the first frames only
    /// upload.</summary>
    public static Task PrepareAsync(Func<IEnumerable<SpriteTexture>> textures) => Task.Run(() =>
        Parallel.ForEach(textures(), t => Prepared.TryAdd(t.Id, Premultiply(t.Rgba))));

    public static unsafe Texture2D Upload(SpriteTexture texture)
    {
        var pixels = Prepared.TryRemove(texture.Id, out var ready) ? ready : Premultiply(texture.Rgba);
        Texture2D gpu;
        fixed (byte* p = pixels)
        {
            var image = new Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        Smooth(ref gpu);
        return gpu;
    }

    /// <summary>Mipmaps, trilinear filtering, and clamped edges so a sprite never picks up its far side.</summary>
    public static void Smooth(ref Texture2D texture)
    {
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
    }

    public static byte[] Premultiply(byte[] rgba)
    {
        var result = new byte[rgba.Length];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            var a = rgba[i + 3];
            result[i] = (byte)((rgba[i] * a + 127) / 255);
            result[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            result[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
            result[i + 3] = a;
        }
        return result;
    }

    public void Dispose()
    {
        foreach (var t in textures.Values) Raylib.UnloadTexture(t);
        textures.Clear();
    }
}

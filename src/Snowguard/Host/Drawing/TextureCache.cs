using Raylib_cs;
using Snowguard.Engine;

namespace Snowguard.Host.Drawing;

/// <summary>The GPU copy of each sprite texture, uploaded the first time it is drawn and kept for the run
/// (keyed by the texture's id). Uploads are premultiplied; a texture with pictures drawn much smaller than
/// painted is mipmapped and trilinear-filtered, one drawn near its painted size only bilinear-filtered
/// (<see cref="SpriteTexture.DrawnSmaller"/>).</summary>
public sealed class TextureCache : IDisposable
{
    private readonly Dictionary<int, Texture2D> textures = new();
    private readonly bool releasePixels;

    /// <param name="releasePixels">Let each texture's pixels go once uploaded: the GPU copy is kept for the
    /// run, so the pixels are never needed again (only where nothing else in the process reads them).</param>
    public TextureCache(bool releasePixels = false) => this.releasePixels = releasePixels;

    public int Count => textures.Count;

    public Texture2D Get(SpriteTexture texture)
    {
        if (textures.TryGetValue(texture.Id, out var uploaded)) return uploaded;
        uploaded = Upload(texture);
        textures[texture.Id] = uploaded;
        if (releasePixels && uploaded.Id != 0) texture.ReleasePixels();
        return uploaded;
    }

    /// <summary>Lets the GPU copies of <paramref name="gone"/> go: textures nothing draws again (the splash's,
    /// once the game is up). A texture let go here whose pixels went too draws nothing if it is drawn after all
    /// (raylib draws nothing with texture 0); one that kept its pixels is uploaded again.</summary>
    public void Forget(IEnumerable<SpriteTexture> gone)
    {
        foreach (var texture in gone)
        {
            if (!textures.Remove(texture.Id, out var uploaded)) continue;
            if (uploaded.Id != 0) Raylib.UnloadTexture(uploaded);
            if (!texture.HasPixels) textures[texture.Id] = default;
        }
    }

    /// <summary>Uploads what the preparation has ready (call once a frame, on the window's thread), so each
    /// prepared page goes to the driver and its buffer is freed before the next page is prepared.</summary>
    public void UploadPrepared()
    {
        while (Ready.TryDequeue(out var texture))
        {
            if (textures.ContainsKey(texture.Id))
            {
                // Uploaded the slow way before its preparation was done: the prepared copy is not needed.
                if (Prepared.TryRemove(texture.Id, out var spare))
                {
                    Raylib.UnloadImage(spare);
                    Slot.Release();
                }
            }
            else Settle(Get(texture));
        }
    }

    /// <summary>Draws one pixel of a texture outside the window at once. Mesa's software driver keeps what an
    /// upload brought until the texture is first drawn with and only then settles it into its own storage, so a
    /// page uploaded during the splash but first drawn by the game scene held that much again until then; drawn
    /// with here, each page's upload memory goes before the next page is made.</summary>
    private static void Settle(Texture2D texture)
    {
        if (texture.Id == 0) return;
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, 1, 1), new Rectangle(-4, -4, 1, 1), System.Numerics.Vector2.Zero, 0, Color.White);
        Rlgl.DrawRenderBatchActive();
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, Image> Prepared = new();

    /// <summary>Prepared textures in the order they became ready, for <see cref="UploadPrepared"/>.</summary>
    private static readonly System.Collections.Concurrent.ConcurrentQueue<SpriteTexture> Ready = new();

    /// <summary>One prepared page waits for its upload at a time: a page's premultiplied pixels and mip chain
    /// are the biggest buffers of start-up, and the driver takes a copy of its own.</summary>
    private static readonly SemaphoreSlim Slot = new(1);

    /// <summary>Premultiplies textures and builds their mipmap chains ahead of their first use, on other
    /// cores (all CPU work), one page at a time straight into the buffer handed to the driver, so the first
    /// frames only upload. <paramref name="releasePixels"/>: each texture's own pixels go once prepared (the
    /// window keeps the uploaded copy for the run).</summary>
    public static Task PrepareAsync(Func<IEnumerable<SpriteTexture>> textures, bool releasePixels = false) => Task.Run(async () =>
    {
        foreach (var t in textures())
        {
            // A texture already uploaded (and let go) needs nothing more.
            if (t.PixelsOrNull is null) continue;
            await Slot.WaitAsync().ConfigureAwait(false);
            if (t.PixelsOrNull is not { } pixels || Prepared.ContainsKey(t.Id))
            {
                Slot.Release();
                continue;
            }
            Prepared[t.Id] = PrepareImage(t, pixels);
            // Only once the prepared copy is there may the pixels go: an upload finds one or the other.
            if (releasePixels) t.ReleasePixels();
            Ready.Enqueue(t);
        }
    });

    /// <summary>How long a page's preparation waits for the window to take the page before it (and then for the
    /// window to take this one) before going on without: a window that stopped drawing (closed, minimised, a
    /// long frame) must not hold up the art. A page not prepared keeps its pixels and is uploaded on first use.</summary>
    public static readonly TimeSpan UploadPatience = TimeSpan.FromSeconds(2);

    /// <summary>Prepares one page on the calling core (premultiplied, with its mip chain where it has one) and
    /// waits until the window has uploaded it (<see cref="UploadPrepared"/>), so the caller makes nothing more
    /// while the page's buffers are alive: the art's painting hands each page here as it is packed, and paints
    /// the next sheet only once this one is on the driver's side. <paramref name="releasePixels"/>: the page's own
    /// pixels go once prepared (the window keeps the uploaded copy for the run), and <paramref name="released"/>
    /// is called then, before the upload (the place to collect them).</summary>
    public static void PrepareAndAwaitUpload(SpriteTexture page, bool releasePixels, Action? released = null)
    {
        if (page.PixelsOrNull is not { } pixels || !Slot.Wait(UploadPatience)) return;
        if (Prepared.ContainsKey(page.Id))
        {
            Slot.Release();
            return;
        }
        Prepared[page.Id] = PrepareImage(page, pixels);
        if (releasePixels)
        {
            page.ReleasePixels();
            pixels = null;
            released?.Invoke();
        }
        Ready.Enqueue(page);
        // The slot comes back once the page is uploaded.
        if (Slot.Wait(UploadPatience)) Slot.Release();
    }

    private static unsafe Image PrepareImage(SpriteTexture texture, byte[] pixels)
    {
        var (width, height) = (texture.Width, texture.Height);
        var (bytes, levels) = texture.DrawnSmaller ? ChainSize(width, height) : (width * height * 4, 1);
        var data = (byte*)Raylib.MemAlloc((uint)bytes);
        PremultiplyInto(pixels, data, width, height);
        if (levels > 1) FillMipChain(data, width, height);
        return new Image
        {
            Data = data,
            Width = width,
            Height = height,
            Mipmaps = levels,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
    }

    /// <summary>Straight RGBA to premultiplied, into native memory, each row on any core.</summary>
    private static unsafe void PremultiplyInto(byte[] rgba, byte* to, int width, int height)
    {
        var target = (nint)to;
        Parallel.For(0, height, y =>
        {
            var row = y * width * 4;
            var o = (byte*)target + row;
            for (var i = 0; i < width * 4; i += 4)
            {
                var a = rgba[row + i + 3];
                o[i] = (byte)((rgba[row + i] * a + 127) / 255);
                o[i + 1] = (byte)((rgba[row + i + 1] * a + 127) / 255);
                o[i + 2] = (byte)((rgba[row + i + 2] * a + 127) / 255);
                o[i + 3] = a;
            }
        });
    }

    /// <summary>Every mipmap level, one after the other, each a 2×2 box average of the one above. The pixels
    /// are already premultiplied, so a plain average is the right filter (a resizer that weights by alpha
    /// would brighten the soft edges).</summary>
    public static unsafe (byte[] Chain, int Levels) MipChain(byte[] level0, int width, int height)
    {
        var (total, levels) = ChainSize(width, height);
        var chain = new byte[total];
        Array.Copy(level0, chain, level0.Length);
        fixed (byte* p = chain) FillMipChain(p, width, height);
        return (chain, levels);
    }

    /// <summary>Bytes and levels of a whole mipmap chain of pixels of <paramref name="channels"/> bytes (RGBA: 4).</summary>
    public static (int Bytes, int Levels) ChainSize(int width, int height, int channels = 4)
    {
        var (w, h, total, levels) = (width, height, 0, 0);
        while (true)
        {
            total += w * h * channels;
            levels++;
            if (w == 1 && h == 1) return (total, levels);
            (w, h) = (Math.Max(1, w / 2), Math.Max(1, h / 2));
        }
    }

    /// <summary>Makes every level below the first in a chain whose first level is already there (any memory:
    /// the font's lives outside the managed heap), each row on any core; pixels of <paramref name="channels"/>
    /// bytes, each a premultiplied channel.</summary>
    public static unsafe void FillMipChain(byte* chain, int width, int height, int channels = 4)
    {
        var above = 0;
        var (sw, sh) = (width, height);
        while (sw > 1 || sh > 1)
        {
            var (dw, dh) = (Math.Max(1, sw / 2), Math.Max(1, sh / 2));
            var below = above + sw * sh * channels;
            var (from, to, w0, h0) = ((nint)(chain + above), (nint)(chain + below), sw, sh);
            // Rows on several cores: each writes only its own row of the level below.
            Parallel.For(0, dh, y =>
            {
                var src = (byte*)from;
                var dst = (byte*)to;
                var y0 = Math.Min(h0 - 1, y * 2);
                var y1 = Math.Min(h0 - 1, y * 2 + 1);
                for (var x = 0; x < dw; x++)
                {
                    var x0 = Math.Min(w0 - 1, x * 2);
                    var x1 = Math.Min(w0 - 1, x * 2 + 1);
                    var a = src + (y0 * w0 + x0) * channels;
                    var b = src + (y0 * w0 + x1) * channels;
                    var c = src + (y1 * w0 + x0) * channels;
                    var d = src + (y1 * w0 + x1) * channels;
                    var o = dst + (y * dw + x) * channels;
                    for (var k = 0; k < channels; k++) o[k] = (byte)((a[k] + b[k] + c[k] + d[k] + 2) >> 2);
                }
            });
            above = below;
            (sw, sh) = (dw, dh);
        }
    }

    public static unsafe Texture2D Upload(SpriteTexture texture)
    {
        // The pixels are read before the prepared copy is looked for: a preparation lets them go only after
        // its copy is there, so one of the two is always found.
        var straight = texture.PixelsOrNull;
        if (Prepared.TryRemove(texture.Id, out var prepared))
        {
            var ready = Raylib.LoadTextureFromImage(prepared);
            Raylib.UnloadImage(prepared);
            Slot.Release();
            if (ready.Id != 0)
            {
                Filter(ref ready, texture.DrawnSmaller);
                return ready;
            }
        }
        var pixels = Premultiply(straight ?? texture.Rgba);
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
        Filter(ref gpu, texture.DrawnSmaller);
        return gpu;
    }

    /// <summary>Trilinear through mipmaps (made here when the upload brought none) for a texture drawn much
    /// smaller than painted, bilinear otherwise; clamped edges either way.</summary>
    private static void Filter(ref Texture2D texture, bool drawnSmaller)
    {
        if (drawnSmaller)
        {
            if (texture.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        }
        else Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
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

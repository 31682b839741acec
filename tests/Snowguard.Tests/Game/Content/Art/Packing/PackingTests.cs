/*
 * Tests the step from rendered sprites to atlas pages and PNG bytes. The packing tests build
 * flat-coloured sprites with Solid, pass them to AtlasPacker.Pack and inspect the returned sprite
 * rectangles and page pixels. The trimming test works on a hand-made buffer. The PNG test encodes
 * a buffer, then uses ReadIdat to find and inflate the image data and Unfilter to undo the row
 * filter, so encoding is checked against a small independent decoder.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using Snowguard.Game.Content.Art;
using Snowguard.Game.Content.Art.Packing;

namespace Snowguard.Tests.Game.Content.Art.Packing;

public class PackingTests
{
    /// <summary>
    /// Every fourth byte is alpha and stays 255, the rest take the shade. The pivot is in pixels
    /// from the top-left, so (w / 2, h) is the middle of the bottom edge.
    /// </summary>
    private static RenderedSprite Solid(string name, int w, int h, byte shade) =>
        new(name, w, h, Enumerable.Range(0, w * h * 4).Select(i => i % 4 == 3 ? (byte)255 : shade).ToArray(), new Vector2(w / 2f, h), 100f);

    [Fact]
    public void Each_picture_is_framed_by_copies_of_its_own_edge()
    {
        var (sprites, pages) = AtlasPacker.Pack([Solid("a", 3, 2, 200), Solid("b", 5, 5, 50)]);

        var a = sprites[0];
        var page = pages[0];
        // Starting at minus Padding walks the frame as well as the picture, so border pixels must
        // match the picture's own colour and alpha.
        for (var dy = -AtlasPacker.Padding; dy < a.Rect.Height + AtlasPacker.Padding; dy++)
        {
            for (var dx = -AtlasPacker.Padding; dx < a.Rect.Width + AtlasPacker.Padding; dx++)
            {
                var i = ((a.Rect.Y + dy) * page.Width + a.Rect.X + dx) * 4;
                Assert.Equal(200, page.Rgba[i]);
                Assert.Equal(255, page.Rgba[i + 3]);
            }
        }
    }

    [Fact]
    public void Pictures_spill_onto_new_pages_and_keep_their_order_and_pivots()
    {
        // Heights run from 60 to 79, so the pictures cover 60 × 1390 = 83,400 pixels, more than
        // the 65,536 of one 256 page.
        var pictures = Enumerable.Range(0, 20).Select(i => Solid($"p{i}", 60, 60 + i, 9)).ToList();

        var (sprites, pages) = AtlasPacker.Pack(pictures, pageSize: 256);

        Assert.True(pages.Length > 1);
        Assert.Equal(pictures.Select(p => p.Name), sprites.Select(s => s.Name));
        // The pixel pivot (w / 2, h) comes back as a fraction of the size with y counted from the
        // bottom, hence (0.5, 0).
        Assert.All(sprites, s => Assert.Equal(new Vector2(0.5f, 0f), s.Pivot));
    }

    [Fact]
    public void A_picture_larger_than_a_page_is_refused()
    {
        Assert.Throws<ArgumentException>(() => AtlasPacker.Pack([Solid("huge", 300, 10, 1)], pageSize: 256));
    }

    [Fact]
    public void Trimming_drops_empty_borders_and_moves_the_pivot_with_the_picture()
    {
        var rgba = new byte[10 * 10 * 4];
        // Only pixel (6, 4) is opaque. Trimming moves the origin there, so the pivot (5, 10)
        // becomes (-1, 6), outside the picture.
        rgba[(4 * 10 + 6) * 4 + 3] = 255;
        var trimmed = RenderedSprite.Trimmed("dot", 10, 10, rgba, new Vector2(5, 10), 1f);

        Assert.Equal((1, 1), (trimmed.Width, trimmed.Height));
        Assert.Equal(new Vector2(-1, 6), trimmed.PivotPx);
    }

    [Fact]
    public void Png_files_hold_the_exact_pixels()
    {
        // The cast wraps past 255 (7 × 37 = 259 becomes 3), so the filter's byte differences wrap
        // too.
        var rgba = Enumerable.Range(0, 7 * 3 * 4).Select(i => (byte)(i * 37)).ToArray();
        var png = PngWriter.Encode(7, 3, rgba);

        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);
        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(png, 12, 4));
        Assert.Equal(7, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(3, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        Assert.Equal(Unfilter(ReadIdat(png), 7, 3), rgba);
    }

    private static byte[] ReadIdat(byte[] png)
    {
        var pos = 8;
        while (pos < png.Length)
        {
            var len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            if (type == "IDAT")
            {
                using var z = new ZLibStream(new MemoryStream(png, pos + 8, len), CompressionMode.Decompress);
                using var o = new MemoryStream();
                z.CopyTo(o);
                return o.ToArray();
            }

            // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte checksum, so the
            // next one starts 12 + len further on.
            pos += 12 + len;
        }

        throw new InvalidDataException("no image data");
    }

    private static byte[] Unfilter(byte[] data, int w, int h)
    {
        var stride = w * 4;
        var result = new byte[stride * h];
        for (var y = 0; y < h; y++)
        {
            // Each row is led by its filter type. Type 1 stores differences from the pixel to the
            // left, the only kind undone here.
            Assert.Equal(1, data[y * (stride + 1)]);
            for (var x = 0; x < stride; x++)
            {
                // Left means the same channel one pixel back, four bytes away. The first pixel has
                // no neighbour and adds 0.
                var left = x >= 4 ? result[y * stride + x - 4] : 0;
                result[y * stride + x] = (byte)(data[y * (stride + 1) + 1 + x] + left);
            }
        }

        return result;
    }
}

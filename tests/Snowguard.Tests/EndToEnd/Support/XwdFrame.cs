using System.Buffers.Binary;
using System.Numerics;

namespace Snowguard.Tests.EndToEnd.Support;

/// <summary>One picture of an X screen in the X window dump format, as Xvfb keeps its screen with "-fbdir":
/// a big-endian header of 25 numbers, the window name, a colour map, then rows of 32-bit pixels whose
/// channels the header's masks locate.</summary>
public sealed class XwdFrame
{
    private readonly byte[] data;
    private readonly int offset;
    private readonly int stride;
    private readonly bool littleEndian;
    private readonly (uint Mask, int Shift) red, green, blue;

    private XwdFrame(byte[] data)
    {
        this.data = data;
        uint Field(int i) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(4 * i, 4));
        var headerSize = (int)Field(0);
        Width = (int)Field(4);
        Height = (int)Field(5);
        littleEndian = Field(7) == 0;
        var bitsPerPixel = Field(11);
        stride = (int)Field(12);
        if (bitsPerPixel != 32) throw new InvalidOperationException($"expected 32 bits a pixel, found {bitsPerPixel}");
        red = Channel(Field(14));
        green = Channel(Field(15));
        blue = Channel(Field(16));
        offset = headerSize + (int)Field(19) * 12;
        if (offset + stride * Height > data.Length) throw new InvalidOperationException("the screen file is shorter than its header says");
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Reads the screen file; Xvfb keeps writing it, so it is opened for shared access.</summary>
    public static XwdFrame Read(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return new XwdFrame(bytes);
    }

    public (int R, int G, int B) At(int x, int y)
    {
        var span = data.AsSpan(offset + y * stride + 4 * x, 4);
        var v = littleEndian ? BinaryPrimitives.ReadUInt32LittleEndian(span) : BinaryPrimitives.ReadUInt32BigEndian(span);
        return ((int)((v & red.Mask) >> red.Shift), (int)((v & green.Mask) >> green.Shift), (int)((v & blue.Mask) >> blue.Shift));
    }

    /// <summary>How many pixels of the box [x0, x1) × [y0, y1) satisfy <paramref name="test"/>.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> test)
    {
        var n = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
                if (test(At(x, y))) n++;
        return n;
    }

    /// <summary>The mean position of the pixels of a box that satisfy <paramref name="test"/>, or null when
    /// fewer than <paramref name="least"/> do. Every second pixel of every second row is looked at.</summary>
    public Vector2? Centroid(int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> test, int least)
    {
        long sx = 0, sy = 0, n = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y1); y += 2)
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x1); x += 2)
                if (test(At(x, y)))
                {
                    sx += x;
                    sy += y;
                    n++;
                }
        return n < least ? null : new Vector2(sx / (float)n, sy / (float)n);
    }

    /// <summary>Keeps the picture in the folder named by SNOWGUARD_TEST_SHOTS, when it is set (test output
    /// only, for a look at what a run showed).</summary>
    public void Keep(string name)
    {
        var dir = Environment.GetEnvironmentVariable("SNOWGUARD_TEST_SHOTS");
        if (string.IsNullOrEmpty(dir)) return;
        Directory.CreateDirectory(dir);
        SavePpm(Path.Combine(dir, $"e2e-{name}.ppm"));
    }

    /// <summary>The game's paper, the colour of its panels where nothing is drawn on them.</summary>
    public static bool IsPaper((int R, int G, int B) c) => c.R > 225 && c.G > 205 && c.B is > 150 and < 225;

    /// <summary>Saves the picture as a binary PPM, for a look when a check fails.</summary>
    public void SavePpm(string path)
    {
        using var file = File.Create(path);
        file.Write(System.Text.Encoding.ASCII.GetBytes($"P6\n{Width} {Height}\n255\n"));
        var row = new byte[Width * 3];
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var (r, g, b) = At(x, y);
                row[3 * x] = (byte)r;
                row[3 * x + 1] = (byte)g;
                row[3 * x + 2] = (byte)b;
            }
            file.Write(row);
        }
    }

    private static (uint, int) Channel(uint mask) => (mask, mask == 0 ? 0 : BitOperations.TrailingZeroCount(mask));
}

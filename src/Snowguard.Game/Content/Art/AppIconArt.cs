using System.Buffers.Binary;
using System.Collections.Immutable;
using Snowguard.Engine;
using Snowguard.Game.Content.Art.Painters;
using Snowguard.Game.Content.Art.Raster;

namespace Snowguard.Game.Content.Art;

/// <summary>The application's icon: the title's emblem painted square at any size, and the icon containers
/// Windows (.ico) and macOS (.icns) want, both holding PNG pictures.</summary>
public static class AppIconArt
{
    /// <summary>The sizes a Linux desktop looks for under hicolor.</summary>
    public static readonly ImmutableArray<int> Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>The emblem is 420 × 400; the square leaves a little air around it.</summary>
    private const float Span = 440f;

    /// <summary>Straight RGBA, row 0 at the top, <paramref name="size"/> pixels square.</summary>
    public static byte[] Paint(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        using var canvas = new PaintCanvas(Frame.Centre(Span, Span), size / Span);
        UiPainter.Logo(canvas);
        return canvas.ToRgba(new PixelRect(0, 0, size, size));
    }

    public static byte[] Png(int size) => PngWriter.Encode(size, size, Paint(size));

    /// <summary>A Windows icon: a directory of PNG pictures (Windows Vista on reads them at every size).</summary>
    public static byte[] Ico(IReadOnlyList<int> sizes)
    {
        var pictures = sizes.Select(Png).ToList();
        var header = 6 + 16 * sizes.Count;
        var total = header + pictures.Sum(p => p.Length);
        var ico = new byte[total];
        BinaryPrimitives.WriteUInt16LittleEndian(ico.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(ico.AsSpan(4), (ushort)sizes.Count);
        var offset = header;
        for (var i = 0; i < sizes.Count; i++)
        {
            if (sizes[i] > 256) throw new ArgumentOutOfRangeException(nameof(sizes), "a Windows icon holds pictures up to 256 pixels");
            var entry = ico.AsSpan(6 + 16 * i);
            entry[0] = (byte)(sizes[i] == 256 ? 0 : sizes[i]);
            entry[1] = entry[0];
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[8..], (uint)pictures[i].Length);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[12..], (uint)offset);
            pictures[i].CopyTo(ico, offset);
            offset += pictures[i].Length;
        }
        return ico;
    }

    /// <summary>The macOS icon types that hold a PNG, with their pixel size (the "@2x" ones are the doubled).</summary>
    public static readonly ImmutableArray<(string Type, int Size)> IcnsTypes =
    [
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
    ];

    /// <summary>A macOS icon file: "icns", its length, then one typed, length-prefixed PNG per entry.</summary>
    public static byte[] Icns()
    {
        var pngs = new Dictionary<int, byte[]>();
        var entries = IcnsTypes.Select(t => (t.Type, Data: pngs.TryGetValue(t.Size, out var p) ? p : pngs[t.Size] = Png(t.Size))).ToList();
        var total = 8 + entries.Sum(e => 8 + e.Data.Length);
        var icns = new byte[total];
        "icns"u8.CopyTo(icns);
        BinaryPrimitives.WriteUInt32BigEndian(icns.AsSpan(4), (uint)total);
        var offset = 8;
        foreach (var (type, data) in entries)
        {
            for (var k = 0; k < 4; k++) icns[offset + k] = (byte)type[k];
            BinaryPrimitives.WriteUInt32BigEndian(icns.AsSpan(offset + 4), (uint)(8 + data.Length));
            data.CopyTo(icns, offset + 8);
            offset += 8 + data.Length;
        }
        return icns;
    }
}

using System.Numerics;
using Raylib_cs;
using Snowguard.Engine;
using Snowguard.Engine.Ui;
using Snowguard.Game.Texts;
using Snowguard.Host.Drawing;

namespace Snowguard.Host.Text;

/// <summary>Draws laid-out labels with the game font: aligned in a box (window pixels), centred vertically,
/// with an optional dark outline (counters) or soft shadow (captions).</summary>
public sealed class TextPainter
{
    private static readonly Color4 OutlineInk = Color4.Hex("#1E1830");
    private static readonly Vector2[] OutlineDirections =
    {
        new(-1, 0), new(1, 0), new(0, -1), new(0, 1),
        new(-0.7071f, -0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, 0.7071f),
    };

    public TextPainter(GameFont font)
    {
        Font = font;
        Labels = new LabelCache(MeasureEm);
    }

    public GameFont Font { get; }

    /// <summary>Where the glyphs drawn are counted (the frame's fill and picture).</summary>
    public DrawTally Tally { get; set; } = new();

    /// <summary>The language the host's own screens speak: the runtime's, handed over each frame, so a change
    /// shows at once.</summary>
    public Catalogue Texts { get; set; } = Catalogues.English;

    /// <summary>The player's text size as a factor (1 at Normal): the engine UI's texts and the host's own
    /// screens are drawn this much larger. Handed over each frame, so a change shows at once.</summary>
    public float TextScale { get; set; } = 1f;

    public float MeasureEm(string s) => TextLabel.MeasureEm(Font.Font, s);
    public LabelCache Labels { get; }

    /// <summary>Draws <paramref name="label"/> at <paramref name="size"/> pixels inside <paramref name="box"/>
    /// (window pixels, top-left origin).</summary>
    /// <summary>Glyph quads drawn since <see cref="ResetCounts"/>, and the sum of their font sizes (for the
    /// benchmark's bare-loop baseline).</summary>
    public int GlyphQuads { get; private set; }

    public float GlyphSizeSum { get; private set; }

    public void ResetCounts()
    {
        GlyphQuads = 0;
        GlyphSizeSum = 0;
    }

    /// <summary>Hears of every label drawn, with its box and size (tests check that each fits its box).</summary>
    public Action<TextLabel, Rectangle, float>? Trace { get; set; }

    /// <summary>The height of <paramref name="lines"/> lines at <paramref name="size"/> pixels, as drawn.</summary>
    public static float BlockHeight(int lines, float size) => size * GameFont.LineHeight * Math.Max(0, lines - 1) + size;

    public void Draw(TextLabel label, Rectangle box, float size, TextAlign align, Color4 color, float alpha, bool outline, bool shadow)
    {
        if (label.LineCount == 0 || size < 1f || alpha <= 0.004f) return;
        Trace?.Invoke(label, box, size);
        var lineHeight = size * GameFont.LineHeight;
        var blockHeight = BlockHeight(label.LineCount, size);
        var top = box.Y + (box.Height - blockHeight) / 2f;
        if (shadow)
        {
            var soft = DrawColor.Premultiplied(Color4.Black, 0.28f * alpha * color.Saturated().A);
            var d = MathF.Max(1f, size * 0.045f);
            Lines(label, box, top, size, lineHeight, align, new Vector2(d, d), soft);
            Lines(label, box, top, size, lineHeight, align, new Vector2(d * 2f, d * 2f), soft);
        }
        if (outline)
        {
            var ink = DrawColor.Premultiplied(OutlineInk, alpha * color.Saturated().A);
            var t = MathF.Max(1f, size * 0.07f);
            foreach (var dir in OutlineDirections) Lines(label, box, top, size, lineHeight, align, dir * t, ink);
        }
        Lines(label, box, top, size, lineHeight, align, Vector2.Zero, DrawColor.Premultiplied(color, alpha));
    }

    private unsafe void Lines(TextLabel label, Rectangle box, float top, float size, float lineHeight, TextAlign align, Vector2 offset, Color tint)
    {
        var glyphs = 0;
        foreach (var ch in label.Text) if (ch > ' ') glyphs++;
        GlyphQuads += glyphs;
        GlyphSizeSum += glyphs * size;
        // A glyph's quad is about six tenths of the size wide; a label is built again when its text changes.
        Tally.Quad(new Rectangle(box.X + offset.X, top + offset.Y, glyphs * size * 0.6f, size * label.LineCount), Font.Font.Texture.Id, tint);
        Tally.Mix((uint)System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(label) ^ ((uint)label.BuildCount * 2654435761u));
        if (Tally.CountOnly) return;
        var font = Font.Font;
        var bytes = label.Bytes;
        fixed (byte* start = bytes)
        {
            for (var i = 0; i < label.LineCount; i++)
            {
                var width = label.LineWidthEm(i) * size;
                if (width <= 0) continue;
                var x = align switch
                {
                    TextAlign.Left => box.X,
                    TextAlign.Right => box.X + box.Width - width,
                    _ => box.X + (box.Width - width) / 2f,
                };
                var pos = new Vector2(x + offset.X, top + i * lineHeight + offset.Y);
                Raylib.DrawTextEx(font, (sbyte*)(start + label.LineStart(i)), pos, size, 0f, tint);
            }
        }
    }
}

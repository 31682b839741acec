using Raylib_cs;
using Snowguard.Host.Text;

namespace Snowguard.Tests.Host.Support;

/// <summary>The built-in face baked as the window bakes it, without a window: its glyph metrics measure texts
/// exactly as the host lays them out (the atlas is never uploaded; measuring does not touch it).</summary>
public static unsafe class MeasuredFont
{
    private static readonly Lazy<Font> Baked = new(() =>
    {
        var bake = FontBake.Bake(EmbeddedFont.Bytes(), EmbeddedFont.Source) ?? throw new InvalidOperationException("the built-in face did not bake");
        return new Font
        {
            BaseSize = GameFont.BakeSize,
            GlyphCount = bake.Count,
            GlyphPadding = FontBake.Padding,
            Recs = bake.Recs,
            Glyphs = bake.Glyphs,
            // Only a texture's presence is checked when measuring.
            Texture = new Texture2D { Id = 1 },
        };
    });

    private static readonly Lock Gate = new();

    public static float MeasureEm(string s)
    {
        lock (Gate) return TextLabel.MeasureEm(Baked.Value, s);
    }

    /// <summary>Lays <paramref name="text"/> out at <paramref name="size"/> pixels in a box as the painter
    /// does, and says what does not fit: a line wider than the box, or more lines than its height holds.</summary>
    public static string? Misfit(string text, float size, float width, float height)
    {
        var label = new TextLabel();
        label.Build(text, width > 0 ? width / size : float.PositiveInfinity, MeasureEm);
        var wide = label.WidthEm * size;
        var tall = size * GameFont.LineHeight * (label.LineCount - 1) + size;
        // Half a pixel for rounding, as the glyphs land on whole pixels.
        if (wide > width + 0.5f) return $"a line is {wide:0} px wide in {width:0}";
        if (tall > height + 0.5f) return $"{label.LineCount} lines are {tall:0} px tall in {height:0}";
        return null;
    }
}

/*
 * Checks PaintCanvas by painting simple shapes and reading single pixels back. The tests cover
 * edge coverage, fill rules, blending of translucent colours, the outline, fill and shade of
 * cartoon shapes, and rotation through Push. FillShape turns a theory name into a shape, and
 * ColourComparer lets painted colours differ slightly from the style. Expected values follow from
 * the geometry, so moving a shape means working out its probe pixels again.
 */
using System.Numerics;
using Snowguard.Engine;
using Snowguard.Game.Content.Art.Raster;

namespace Snowguard.Tests.Game.Content.Art.Raster;

public class CanvasTests
{
    private static readonly Color4 Red = new(1, 0, 0, 1);

    public static TheoryData<string> Shapes => new() { "circle", "rect", "polygon", "capsule", "ellipse" };

    private static void FillShape(PaintCanvas c, string kind)
    {
        // Each shape must cover pixel (32, 32) and leave the corners (0, 0) and (63, 63) empty,
        // because the test probes those for every kind. The fractional sizes make edges cut
        // through pixels and give partial alpha.
        var centre = new Vector2(32, 32);
        switch (kind)
        {
            case "circle": c.Fill(new Circle(centre, 20.3f), Red); break;
            case "rect": c.Fill(new RoundRect(centre, new Vector2(20.3f, 14.3f), 4f), Red); break;
            case "polygon": c.Fill(new Polygon([new(10.2f, 12.2f), new(54.3f, 20.1f), new(30.1f, 54.7f)]), Red); break;
            case "capsule": c.Fill(new Capsule(new Vector2(14, 30), new Vector2(50, 36), 9.3f), Red); break;
            // "ellipse" lands here, and so would a misspelt or newly added name, without an error.
            default: c.Fill(new Ellipse(centre, new Vector2(22.3f, 12.6f)), Red); break;
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Edges_are_antialiased_inside_is_solid_and_outside_is_empty(string kind)
    {
        using var c = new PaintCanvas(64, 64);
        FillShape(c, kind);

        var alphas = Enumerable.Range(0, 64 * 64).Select(i => c.PixelAt(i % 64, i / 64).A).ToArray();
        Assert.Equal(1f, c.PixelAt(32, 32).A, 3);
        Assert.Equal(0f, c.PixelAt(0, 0).A);
        Assert.Equal(0f, c.PixelAt(63, 63).A);
        Assert.Contains(alphas, a => a > 0.1f && a < 0.9f);
        Assert.All(alphas, a => Assert.InRange(a, 0f, 1f));
    }

    [Fact]
    public void A_pixel_centred_on_the_edge_is_half_covered()
    {
        // Pixel (10, y) has its centre at x = 10.5, exactly on the rectangle's left edge.
        using var c = new PaintCanvas(32, 32);
        // The second vector is the half size: the centre 20.5 minus 10 puts the left edge at 10.5.
        c.Fill(new RoundRect(new Vector2(20.5f, 16), new Vector2(10f, 10f), 0f), Red);

        Assert.Equal(0.5f, c.PixelAt(10, 16).A, 3);
        Assert.Equal(1f, c.PixelAt(11, 16).A, 3);
        Assert.Equal(0f, c.PixelAt(9, 16).A, 3);
    }

    [Theory]
    [InlineData(FillRule.NonZero, 1f)]
    [InlineData(FillRule.EvenOdd, 0f)]
    public void A_pentagram_centre_follows_the_fill_rule(FillRule rule, float centreAlpha)
    {
        using var c = new PaintCanvas(64, 64);
        // Steps of 4π/5 (144°) visit every second tip, so the outline crosses itself and winds
        // twice round the centre. NonZero fills that, while EvenOdd counts two crossings and
        // leaves a hole. The first tip is at y = 60 yet shows near pixel row 8, so shape y points
        // up while pixel rows count down.
        var tips = Enumerable.Range(0, 5)
            .Select(i => new Vector2(32, 32) + 28f * new Vector2(MathF.Cos(MathF.PI / 2 + i * 4 * MathF.PI / 5), MathF.Sin(MathF.PI / 2 + i * 4 * MathF.PI / 5)))
            .ToArray();
        c.Fill(new Polygon(tips, rule), Red);

        Assert.Equal(centreAlpha, c.PixelAt(32, 32).A, 3);
        Assert.Equal(1f, c.PixelAt(32, 8).A, 3); // inside the top point either way
    }

    [Fact]
    public void Straight_alpha_over_mixes_colours_and_keeps_a_translucent_colour_true()
    {
        using var c = new PaintCanvas(8, 8);
        var whole = new RoundRect(new Vector2(4, 4), new Vector2(8, 8), 0f);
        // Half sizes again: the blue covers x from 0 to 4, so pixel 1 has blue beneath the red and
        // pixel 6 has nothing.
        c.Fill(new RoundRect(new Vector2(2, 4), new Vector2(2, 8), 0f), new Color4(0, 0, 1, 1));
        c.Fill(whole, new Color4(1, 0, 0, 0.5f));

        var mixed = c.PixelAt(1, 4);
        Assert.Equal(0.5f, mixed.R, 2);
        Assert.Equal(0.5f, mixed.B, 2);
        Assert.Equal(1f, mixed.A, 2);

        var alone = c.PixelAt(6, 4);
        // Over an empty canvas red must stay 1 with alpha 0.5. A premultiplied result would read
        // 0.5 here.
        Assert.Equal(1f, alone.R, 2);
        Assert.Equal(0.5f, alone.A, 2);
        var bytes = c.ToRgba();
        var i = (4 * 8 + 6) * 4;
        // Alpha 0.5 × 255 = 127.5 is expected to round up to 128.
        Assert.Equal(new byte[] { 255, 0, 0, 128 }, bytes[i..(i + 4)]);
    }

    [Fact]
    public void Cartoon_shapes_get_a_darker_outline_a_lit_fill_and_a_shade_toward_the_lower_right()
    {
        using var c = new PaintCanvas(100, 100) { LineWidth = 4f };
        var style = Toon.Of(new Color4(0.8f, 0.2f, 0.2f, 1f));
        c.Draw(new Circle(new Vector2(50, 50), 40f), style);

        // Row 12 lies just within the circle's top edge at row 10, where the 4-wide line runs. The
        // other two probes sit up-left of the centre for the fill and down-right for the shade.
        Assert.Equal(style.Line, c.PixelAt(50, 12) with { A = 1 }, new ColourComparer());
        Assert.Equal(style.Fill, c.PixelAt(40, 40) with { A = 1 }, new ColourComparer());
        Assert.Equal(style.Shade, c.PixelAt(62, 74) with { A = 1 }, new ColourComparer());
    }

    [Fact]
    public void Transforms_rotate_shapes_about_the_given_origin()
    {
        using var c = new PaintCanvas(64, 64);
        // The fill has to happen inside this block to be rotated. The bar reaches 24 sideways and
        // 4 up and down, so after a quarter turn it covers pixel (32, 12) and no longer (12, 32).
        using (c.Push(new Vector2(32, 32), MathF.PI / 2))
        {
            c.Fill(new RoundRect(new Vector2(32, 32), new Vector2(24, 4), 0f), Red);
        }

        Assert.Equal(1f, c.PixelAt(32, 12).A, 3);
        Assert.Equal(0f, c.PixelAt(12, 32).A, 3);
    }

    private sealed class ColourComparer : IEqualityComparer<Color4>
    {
        /// <summary>
        /// Alpha is ignored, and each colour channel may differ by just under 0.02, about five
        /// steps of 255.
        /// </summary>
        public bool Equals(Color4 a, Color4 b) =>
            MathF.Abs(a.R - b.R) < 0.02f && MathF.Abs(a.G - b.G) < 0.02f && MathF.Abs(a.B - b.B) < 0.02f;

        /// <summary>
        /// Colours that count as equal must share a hash, and with a tolerance only a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(Color4 c) => 0;
    }
}

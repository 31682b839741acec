using System.Numerics;
using Snowguard.Engine;
using Snowguard.Game.Content;
using Snowguard.Game.Content.Art;
using Snowguard.Game.Content.Art.Painters;
using Snowguard.Game.Content.Art.Raster;
using Snowguard.Tests.Game.Content.Art.Support;
using static Snowguard.Tests.Game.Content.Art.Support.ColourVision;

namespace Snowguard.Tests.Game.Content.Art;

/// <summary>The presents' emblems: one outline per colour, far enough apart to tell at a glance, and presents that stay
/// apart under red-green colour blindness once they carry them.</summary>
public class EmblemTests(GameArtFixture fixture, ITestOutputHelper output) : IClassFixture<GameArtFixture>
{
    private readonly GameArt art = fixture.Art;

    private static readonly string[] Emblems = [.. PresentColours.All.Select(c => c.Emblem)];
    private static readonly Color4[] Papers = [.. PresentColours.All.Select(c => c.Paper)];

    /// <summary>The emblem's silhouette: which pixels of a 96 × 96 square it covers more than half.</summary>
    private static bool[] Silhouette(int colour)
    {
        using var c = new PaintCanvas(new Frame(-1.1f, -1.1f, 1.1f, 1.1f), 96 / 2.2f);
        EmblemPainter.Emblem(c, colour, Vector2.Zero, 1f, Color4.White);
        var mask = new bool[c.Width * c.Height];
        for (var y = 0; y < c.Height; y++)
        {
            for (var x = 0; x < c.Width; x++) mask[y * c.Width + x] = c.PixelAt(x, y).A > 0.5f;
        }

        return mask;
    }

    /// <summary>One minus the overlap over the union of two silhouettes: 0 for the same shape, 1 for shapes
    /// that share no pixel.</summary>
    private static float ShapeDistance(bool[] a, bool[] b)
    {
        int both = 0, either = 0;
        for (var i = 0; i < a.Length; i++)
        {
            if (a[i] && b[i]) both++;
            if (a[i] || b[i]) either++;
        }

        return 1f - both / (float)either;
    }

    [Fact]
    public void Every_emblem_has_an_outline_of_its_own()
    {
        var masks = Enumerable.Range(0, PresentColours.Count).Select(Silhouette).ToArray();
        Assert.All(masks, m => Assert.InRange(m.Count(p => p) / (float)m.Length, 0.12f, 0.6f));
        for (var i = 0; i < masks.Length; i++)
        {
            for (var j = i + 1; j < masks.Length; j++)
            {
                var d = ShapeDistance(masks[i], masks[j]);
                output.WriteLine($"{Emblems[i]} / {Emblems[j]}: {d:0.00}");
                Assert.True(d >= 0.35f, $"{Emblems[i]} and {Emblems[j]} overlap too much ({d:0.00})");
            }
        }
    }

    /// <summary>The colour of a sprite's pixel at a point in its own world units.</summary>
    private static Color4 At(Sprite s, Vector2 local)
    {
        var px = (int)(s.Pivot.X * s.Rect.Width + local.X * s.PixelsPerUnit);
        var py = (int)((1f - s.Pivot.Y) * s.Rect.Height - local.Y * s.PixelsPerUnit);
        var i = ((s.Rect.Y + py) * s.Texture.Width + s.Rect.X + px) * 4;
        var p = s.Texture.Rgba;
        return new Color4(p[i] / 255f, p[i + 1] / 255f, p[i + 2] / 255f, p[i + 3] / 255f);
    }

    /// <summary>The share of the label's inside where two presents look clearly different (ΔE over 20) to
    /// someone with <paramref name="kind"/>.</summary>
    private static float LabelDifference(Sprite a, Sprite b, Kind kind)
    {
        int differ = 0, all = 0;
        var r = PresentPainter.LabelRadius * 0.85f;
        for (var y = -r; y <= r; y += 0.005f)
        {
            for (var x = -r; x <= r; x += 0.005f)
            {
                if (x * x + y * y > r * r) continue;
                var p = PresentPainter.LabelCentre + new Vector2(x, y);
                all++;
                if (DeltaE(At(a, p), At(b, p), kind) > 20f) differ++;
            }
        }

        return differ / (float)all;
    }

    public static TheoryData<Kind> Kinds => new() { Kind.Protanopia, Kind.Deuteranopia };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Marked_presents_stay_apart_where_red_and_green_run_together(Kind kind)
    {
        // Without emblems two of the papers come close (red and green: 6.6 ΔE to deuteranopia), and the plain
        // presents' middles hardly differ at all.
        var closest = (from i in Enumerable.Range(0, PresentColours.Count)
                       from j in Enumerable.Range(i + 1, PresentColours.Count - 1 - i)
                       orderby DeltaE(Papers[i], Papers[j], kind)
                       select (i, j)).First();
        var plainGap = DeltaE(Papers[closest.i], Papers[closest.j], kind);
        output.WriteLine($"{kind}: papers {closest.i} and {closest.j} are {plainGap:0.0} ΔE apart (seen normally {DeltaE(Papers[closest.i], Papers[closest.j], Kind.Normal):0.0})");
        Assert.True(plainGap < 25f, "the papers alone already differ; the check below would prove nothing");
        Assert.True(LabelDifference(art.Presents[closest.i], art.Presents[closest.j], kind) < 0.05f);

        for (var i = 0; i < PresentColours.Count; i++)
        {
            for (var j = i + 1; j < PresentColours.Count; j++)
            {
                var share = LabelDifference(art.Items.MarkedPresents[i], art.Items.MarkedPresents[j], kind);
                output.WriteLine($"{kind}: {Emblems[i]} / {Emblems[j]}: {share:P0} of the label differs");
                Assert.True(share >= 0.2f, $"presents {i} and {j} look alike to {kind}: {share:P0} of the label differs");
            }
        }
    }

    [Fact]
    public void Every_marked_picture_is_its_plain_twin_in_name_and_size()
    {
        var pairs = art.Presents.Zip(art.Items.MarkedPresents)
            .Concat(art.CarriedPresents.Zip(art.Items.MarkedCarriedPresents))
            .Concat(art.PieceIcons.Zip(art.Collection.MarkedPieceIcons))
            .Append((art.Ui.MenuPresent, art.Ui.MarkedMenuPresent))
            .ToList();
        Assert.Equal(PresentColours.Count * 2 + PresentColours.Collected.Length * CostumeColour.PieceCount + 1, pairs.Count);
        foreach (var (plain, marked) in pairs)
        {
            Assert.NotSame(plain, marked);
            Assert.Equal(plain.Name, marked.Name);
            Assert.Equal((plain.Rect.Width, plain.Rect.Height, plain.Pivot, plain.PixelsPerUnit), (marked.Rect.Width, marked.Rect.Height, marked.Pivot, marked.PixelsPerUnit));
        }
    }
}

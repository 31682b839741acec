/*
 * Checks the mip chain as one byte array, four bytes a texel, with the levels laid end to end from
 * the largest down.
 */
using Snowguard.Host.Drawing;

namespace Snowguard.Tests.Host.Drawing;

public class MipChainTests
{
    [Theory]
    [InlineData(4, 4, 3)]
    [InlineData(8, 2, 4)]
    [InlineData(1, 1, 1)]
    [InlineData(5, 3, 3)]
    public void Every_level_down_to_one_texel_is_there(int width, int height, int levels)
    {
        var (chain, count) = TextureCache.MipChain(new byte[width * height * 4], width, height);
        Assert.Equal(levels, count);
        var expected = 0;
        // Sides halve rounding down, but not below 1: 5x3, 2x1, 1x1 gives 60 + 8 + 4 = 72 bytes.
        for (int l = 0, w = width, h = height; l < levels; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) expected += w * h * 4;
        Assert.Equal(expected, chain.Length);
    }

    [Fact]
    public void A_level_is_the_plain_average_of_premultiplied_texels_so_soft_edges_keep_their_colour()
    {
        // One opaque white texel beside three clear ones: a quarter-strength white, not a full white.
        var level0 = new byte[2 * 2 * 4];
        for (var k = 0; k < 4; k++) level0[k] = 255;
        var (chain, _) = TextureCache.MipChain(level0, 2, 2);
        // Level 0 fills bytes 0 to 15, so level 1 starts at 16; 255 / 4 = 63.75 rounds to 64.
        Assert.Equal(new byte[] { 64, 64, 64, 64 }, chain[16..20]);
    }
}

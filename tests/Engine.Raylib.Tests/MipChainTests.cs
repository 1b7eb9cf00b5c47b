/*
 * Builds mip chains in memory and checks their level sizes, their averaged values and the inputs
 * they refuse. A chain is one array with the levels one after another, the full size first, so a
 * level's first texel is found by adding up the levels before it.
 */
using Engine.Graphics;

namespace Engine.Raylib.Tests;

public sealed class MipChainTests
{
    [Theory]
    [InlineData(1, 1, "1x1")]
    [InlineData(4, 4, "4x4 2x2 1x1")]
    [InlineData(64, 64, "64x64 32x32 16x16 8x8 4x4 2x2 1x1")]
    [InlineData(5, 3, "5x3 2x1 1x1")]
    [InlineData(1, 4, "1x4 1x2 1x1")]
    [InlineData(6, 1, "6x1 3x1 1x1")]
    public void A_chain_halves_each_side_rounding_down_to_one_texel(int width, int height, string sizes)
    {
        var chain = MipChain.Build(new Color32[width * height], width, height, out var levels);
        var expected = sizes.Split(' ');
        Assert.Equal(expected.Length, levels);
        Assert.Equal(levels, MipChain.Count(width, height));
        // The array holds the levels with no gaps: for 5x3 that is 15 + 2 + 1 = 18 texels.
        Assert.Equal(expected.Sum(s => s.Split('x').Select(int.Parse).Aggregate((a, b) => a * b)), chain.Length);
    }

    [Fact]
    public void Each_texel_below_is_the_rounded_mean_of_the_two_by_two_above_it()
    {
        // 5x3, bottom row first: the odd last column and the top row fall out of the 2x1 level.
        Color32 G(byte v) => new(v, (byte)(255 - v), 10, 255);
        var pixels = new[]
        {
            G(0), G(10), G(100), G(200), G(77),
            G(1), G(2), G(50), G(51), G(77),
            G(250), G(250), G(250), G(250), G(250),
        };
        var chain = MipChain.Build(pixels, 5, 3, out var levels);
        Assert.Equal(3, levels);
        Assert.Equal(pixels, chain[..15]);
        Assert.Equal(new[] { G(3), G(100) }, chain[15..17]);   // (0+10+1+2+2)/4 = 3, (100+200+50+51+2)/4 = 100
        // A side down to one texel is averaged along the other: (3+100+3+100+2)/4 and (252+155+252+155+2)/4.
        Assert.Equal(new Color32(52, 204, 10, 255), chain[17]);
        // Alpha is averaged like the colours and rounded: (255+0+255+0+2)/4 = 128, where cutting
        // off would give 127. Index 2 is the first texel after the 2x1 level.
        Assert.Equal(new Color32(0, 0, 0, 128), MipChain.Build(new[] { new Color32(0, 0, 0, 255), new Color32(0, 0, 0, 0) }, 2, 1, out _)[2]);
    }

    [Fact]
    public void A_size_that_does_not_match_the_pixels_is_refused()
    {
        // One texel too many for 2x2 is refused as well.
        Assert.Throws<ArgumentException>(() => MipChain.Build(new Color32[5], 2, 2, out _));
        Assert.Throws<ArgumentOutOfRangeException>(() => MipChain.Count(0, 4));
    }
}

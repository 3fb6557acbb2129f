using Engine;

namespace RenderingTests;

public class MipChainTests
{
    /// <summary>The levels one upload takes: each side halved (rounded down, at least 1) until both are 1.</summary>
    [Theory]
    [InlineData(1, 1, new[] { 1, 1 })]
    [InlineData(4, 4, new[] { 4, 4, 2, 2, 1, 1 })]
    [InlineData(8, 2, new[] { 8, 2, 4, 1, 2, 1, 1, 1 })]
    [InlineData(5, 3, new[] { 5, 3, 2, 1, 1, 1 })]
    [InlineData(1, 4, new[] { 1, 4, 1, 2, 1, 1 })]
    public void Levels_halve_each_side_down_to_one_pixel_and_lie_one_after_another(int width, int height, int[] sizes)
    {
        int levels = MipChain.LevelCount(width, height);
        var expected = Enumerable.Range(0, sizes.Length / 2).Select(i => (sizes[2 * i], sizes[2 * i + 1])).ToArray();

        Assert.Equal(expected, Enumerable.Range(0, levels).Select(i => MipChain.LevelSize(width, height, i)).ToArray());
        var chain = MipChain.Build(new byte[width * height * 2], width, height, 2);
        Assert.Equal(expected.Sum(s => s.Item1 * s.Item2 * 2), chain.Length);
    }

    [Fact]
    public void Each_level_averages_the_pixels_it_covers_channel_by_channel()
    {
        // 4 x 2, two channels: a premultiplied colour and its alpha, rounded to nearest.
        byte[] pixels =
        [
            10, 20,   30, 40,    0, 255,  255, 255,
            50, 60,   70, 81,    0,   0,    1,   0,
        ];

        var chain = MipChain.Build(pixels, 4, 2, 2);

        Assert.Equal(pixels, chain[..16]);
        // Level 1 (2 x 1): the two 2 x 2 squares.
        Assert.Equal(new byte[] { 40, 50, 64, 128 }, chain[16..20]);
        // Level 2 (1 x 1): from level 1, as the GPU builds each level from the one above.
        Assert.Equal(new byte[] { 52, 89 }, chain[20..22]);
    }

    [Fact]
    public void An_odd_side_folds_its_last_row_and_column_into_the_last_pixel()
    {
        // 3 x 3 to 1 x 1: nothing of the picture may be dropped, so all nine count.
        byte[] pixels = [0, 0, 90, 0, 0, 90, 90, 90, 180];

        var chain = MipChain.Build(pixels, 3, 3, 1);

        Assert.Equal(10, chain.Length);
        Assert.Equal(60, chain[9]);
    }

    [Fact]
    public void A_buffer_of_the_wrong_size_is_refused()
    {
        Assert.Throws<ArgumentException>(() => MipChain.Build(new byte[15], 2, 2, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => MipChain.LevelCount(0, 4));
    }
}

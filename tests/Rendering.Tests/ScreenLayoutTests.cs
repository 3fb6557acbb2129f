/*
 * Checks the arithmetic that places things on the screen, without drawing: fitting a 9:16 area
 * into a window, fitting the 1080 × 1920 canvas into a screen, and placing lines of text about an
 * anchor. Most tests feed in sizes or points and compare plain numbers. The canvas conversion
 * takes no size argument, so that test first creates a runtime whose screen size it uses. The last
 * test asks the font lookup for a made-up family.
 */
using System.Numerics;
using Engine;

namespace RenderingTests;

/// <summary>Where things go on the screen: the letterboxed game area, the canvas in it, text lines on the canvas.</summary>
public class ScreenLayoutTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1080, 960, 270, 0, 540, 960)] // wider: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)] // taller: bars above and below
    [InlineData(800, 600, 231, 0, 338, 600)] // 337.5 rounds to 338, the odd pixel goes right
    [InlineData(1, 1, 0, 0, 1, 1)]
    [InlineData(0, -5, 0, 0, 1, 1)]
    public void The_game_area_is_the_largest_centred_portrait_rectangle(int w, int h, int x, int y, int aw, int ah) =>
        Assert.Equal(new PixelRect(x, y, aw, ah), Letterbox.Fit(w, h));

    [Fact]
    public void Window_points_map_to_game_pixels_of_the_area()
    {
        // The area spans x 270 to 810. Points outside are not clamped, so 260 gives -10, and the
        // left edge belongs to the area while the right edge does not.
        var area = Letterbox.Fit(1080, 960);

        Assert.Equal(new Vector2(0, 0), Letterbox.ToGame(area, new Vector2(270, 0)));
        Assert.Equal(new Vector2(-10, 5), Letterbox.ToGame(area, new Vector2(260, 5)));
        Assert.False(area.Contains(new Vector2(269.5f, 10)));
        Assert.True(area.Contains(new Vector2(270, 10)));
        Assert.False(area.Contains(new Vector2(810, 10)));
    }

    [Theory]
    [InlineData(1080, 1920, 1f, 0f, 0f)]
    [InlineData(540, 960, 0.5f, 0f, 0f)]
    [InlineData(338, 600, 0.3125f, 0.25f, 0f)]
    [InlineData(1080, 1000, 0.5208333f, 258.75f, 0f)]
    public void The_canvas_scales_uniformly_into_the_screen_and_centres(int w, int h, float scale, float ox, float oy)
    {
        // The scale is the smaller of w / 1080 and h / 1920. For 1080 × 1000 it is 1000 / 1920 =
        // 0.52083, and half of the 517.5 left over goes on each side.
        var (s, offset) = CanvasSpace.Fit(w, h);

        Assert.Equal(scale, s, 1e-5f);
        Assert.Equal(new Vector2(ox, oy), offset, new Vector2Tolerance(1e-3f));
    }

    [Fact]
    public void Canvas_and_screen_points_convert_both_ways_with_the_runtimes_screen()
    {
        using var runtime = new Runtime(new RuntimeOptions { ScreenWidth = 540, ScreenHeight = 960 });

        Assert.Equal(new Vector2(270, 480), CanvasSpace.ToScreen(new Vector2(540, 960)));
        Assert.Equal(new Vector2(1080, 1920), CanvasSpace.FromScreen(new Vector2(540, 960)));
    }

    public static TheoryData<TextAnchor, float[]> Anchors => new()
    {
        // Two lines 200 and 100 wide, font 50, advance 60: the block is 110 high. Expected x0, y0, x1, y1.
        { TextAnchor.TopLeft, [500, 1000, 500, 1060] },
        { TextAnchor.Center, [400, 945, 450, 1005] },
        { TextAnchor.BottomRight, [300, 890, 400, 950] },
        { TextAnchor.Bottom, [400, 890, 450, 950] },
        { TextAnchor.Right, [300, 945, 400, 1005] },
    };

    [Theory]
    [MemberData(nameof(Anchors))]
    public void Lines_are_placed_by_the_anchor_each_aligned_on_its_own(TextAnchor anchor, float[] expected)
    {
        var origins = new Vector2[2];

        // y runs down here: BottomRight starts at 1000 - 110 = 890, and both lines end at x 500,
        // so they begin at 300 and 400.
        TextLayout.PlaceLines(anchor, new Vector2(500, 1000), [200f, 100f], 50f, 60f, origins);

        Assert.Equal([expected[0], expected[1], expected[2], expected[3]], [origins[0].X, origins[0].Y, origins[1].X, origins[1].Y]);
    }

    [Fact]
    public void A_font_family_fontconfig_does_not_have_is_not_taken_for_its_fallback() =>
        Assert.Null(FontLocator.Match("No Such Family Anywhere:bold"));
}

internal sealed class Vector2Tolerance(float tolerance) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;

    /// <summary>
    /// Vectors that compare equal must share a hash, and nearness has no finer one that guarantees
    /// it.
    /// </summary>
    public int GetHashCode(Vector2 v) => 0;
}

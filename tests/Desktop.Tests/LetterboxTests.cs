using System.Numerics;
using PairMint.Engine.Raylib;

namespace PairMint.Desktop.Tests;

public class LetterboxTests
{
    [Theory]
    // window w, h        scale   offset x, y
    [InlineData(540, 960, 1.0, 0, 0)]
    [InlineData(1080, 1920, 2.0, 0, 0)]
    [InlineData(270, 480, 0.5, 0, 0)]
    [InlineData(1920, 1080, 1.125, 656.25, 0)]       // landscape: bars left and right
    [InlineData(540, 1200, 1.0, 0, 120)]             // taller: bars top and bottom
    [InlineData(800, 960, 1.0, 130, 0)]
    [InlineData(600, 600, 0.625, 131.25, 0)]
    public void Fits_the_portrait_screen_centred(float w, float h, float scale, float ox, float oy)
    {
        var box = Letterbox.Fit(w, h);

        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(ox, box.Offset.X, 3);
        Assert.Equal(oy, box.Offset.Y, 3);
        // The whole logical screen is visible and touches two opposite window edges.
        var br = box.ToWindow(new Vector2(540, 960));
        Assert.True(br.X <= w + 0.01f && br.Y <= h + 0.01f);
        Assert.True(MathF.Abs(br.X + box.Offset.X - w) < 0.01f || MathF.Abs(br.Y + box.Offset.Y - h) < 0.01f);
    }

    [Theory]
    [InlineData(1920, 1080, 656.25, 0, 0, 0)]
    [InlineData(1920, 1080, 960, 540, 270, 480)]
    [InlineData(1920, 1080, 1263.5, 1079, 539.7778, 959.1111)]
    public void Maps_window_points_back_to_logical_units(float w, float h, float wx, float wy, float lx, float ly)
    {
        var box = Letterbox.Fit(w, h);

        var p = box.ToLogicalInside(new Vector2(wx, wy));

        Assert.NotNull(p);
        Assert.Equal(lx, p.Value.X, 2);
        Assert.Equal(ly, p.Value.Y, 2);
        var back = box.ToWindow(p.Value);
        Assert.Equal(wx, back.X, 2);
        Assert.Equal(wy, back.Y, 2);
    }

    [Theory]
    [InlineData(1920, 1080, 100, 500)]    // on the left bar
    [InlineData(1920, 1080, 1300, 500)]   // on the right bar
    [InlineData(540, 1200, 200, 50)]      // on the top bar
    [InlineData(540, 1200, 200, 1150)]    // on the bottom bar
    public void Points_on_the_bars_are_outside_the_screen(float w, float h, float wx, float wy)
    {
        Assert.Null(Letterbox.Fit(w, h).ToLogicalInside(new Vector2(wx, wy)));
    }

    [Fact]
    public void A_window_of_no_size_does_not_divide_by_zero()
    {
        var box = Letterbox.Fit(0, 0);

        Assert.True(box.Scale > 0);
        Assert.False(float.IsNaN(box.ToLogical(new Vector2(10, 10)).X));
    }

    [Theory]
    [InlineData(1920, 1080 * 85 / 100, 516, 918)]   // a 1080p monitor: shrunk to fit its height
    [InlineData(2560, 1440, 540, 960)]              // fits as it is
    [InlineData(400, 2000, 400, 711)]               // a narrow screen limits the width
    public void The_first_window_fits_the_monitor_in_portrait(int aw, int ah, int w, int h)
    {
        Assert.Equal((w, h), Letterbox.InitialWindow(aw, ah));
    }

    [Theory]
    [InlineData(1920, 1080 * 85 / 100, 360, 640)]   // two thirds of the layout: its smallest texts stay readable
    [InlineData(3840, 2160, 360, 640)]
    [InlineData(1024, 600 * 85 / 100, 287, 510)]     // a monitor too low for it: the largest portrait window it holds
    public void The_window_keeps_a_readable_portrait_minimum_that_the_monitor_can_hold(int aw, int ah, int w, int h)
    {
        Assert.Equal((w, h), Letterbox.MinimumWindow(aw, ah));
    }
}

/*
 * Checks how a 1920 by 1080 design area, with its origin in the centre and y up, is fitted into a
 * window measured from its top left with y down. The cases cover the scale and bars, the mapping
 * in both directions, and a window without any size.
 */
using System.Numerics;
using Quibbix.Desktop;

namespace Quibbix.Tests.Desktop;

public sealed class LetterboxTests
{
    [Theory]
    [InlineData(1920, 1080, 1f, 0f, 0f)]
    [InlineData(1280, 720, 2f / 3, 0f, 0f)]
    [InlineData(2560, 1080, 1f, 320f, 0f)] // wider than 16:9: bars left and right
    [InlineData(1000, 1000, 1000f / 1920, 0f, 218.75f)] // taller: bars above and below
    [InlineData(3841, 2160, 2f, 0.5f, 0f)]
    public void Fits_the_design_area_uniformly_and_centres_it(int width, int height, float scale, float barX, float barY)
    {
        var box = new Letterbox(width, height);

        // The smaller of the two ratios wins: 3841 by 2160 gives 2.0005 across and 2 down, so the
        // scale is 2 and the spare pixel becomes two bars of 0.5.
        Assert.Equal(scale, box.Scale, 1e-4f);
        Assert.Equal(barX, box.Offset.X, 1e-3f);
        Assert.Equal(barY, box.Offset.Y, 1e-3f);
        // Content and both bars must fill the window exactly: at 1000 by 1000 the content is 562.5
        // high, and two bars of 218.75 make up the rest.
        Assert.Equal(width, box.ContentSize.X + (2 * box.Offset.X), 1e-3f);
        Assert.Equal(height, box.ContentSize.Y + (2 * box.Offset.Y), 1e-3f);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    [InlineData(700, 860)]
    public void Maps_design_points_into_the_window_and_back(int width, int height)
    {
        var box = new Letterbox(width, height);

        Assert.Equal(new Vector2(width / 2f, height / 2f), box.ToWindow(Vector2.Zero));
        // The design's top-left corner lands on the content's top-left corner: y up becomes y down.
        var topLeft = box.ToWindow(new Vector2(-Letterbox.DesignWidth / 2, Letterbox.DesignHeight / 2));
        Assert.Equal(box.Offset.X, topLeft.X, 1e-3f);
        Assert.Equal(box.Offset.Y, topLeft.Y, 1e-3f);
        Assert.True(box.ToWindow(new Vector2(0, 100)).Y < box.ToWindow(new Vector2(0, -100)).Y);

        foreach (var point in new[] { new Vector2(0, -150), new Vector2(-960, 540), new Vector2(812.5f, -33.25f) })
        {
            var back = box.ToDesign(box.ToWindow(point));
            Assert.Equal(point.X, back.X, 1e-2f);
            Assert.Equal(point.Y, back.Y, 1e-2f);
        }
    }

    [Fact]
    public void A_minimised_window_maps_to_finite_points()
    {
        var box = new Letterbox(0, 0);

        var point = box.ToDesign(new Vector2(0, 0));

        // Going back to design points undoes the scaling, so a scale of zero would yield infinity
        // or NaN.
        Assert.True(box.Scale > 0);
        Assert.True(float.IsFinite(point.X) && float.IsFinite(point.Y));
    }
}

using System.Numerics;
using GlimmerForge;
using GlimmerForge.Ui;

namespace GlimmerForge.Tests;

public class LayoutTests
{
    [Fact]
    public void Splits_hand_back_the_piece_and_the_rest_and_never_a_negative_size()
    {
        var r = new UiRect(10, 20, 100, 50);
        Assert.Equal((new UiRect(10, 20, 100, 10), new UiRect(10, 34, 100, 36)), r.SplitTop(10, 4));
        Assert.Equal((new UiRect(10, 60, 100, 10), new UiRect(10, 20, 100, 36)), r.SplitBottom(10, 4));
        Assert.Equal((new UiRect(10, 20, 30, 50), new UiRect(44, 20, 66, 50)), r.SplitLeft(30, 4));
        Assert.Equal((new UiRect(80, 20, 30, 50), new UiRect(10, 20, 66, 50)), r.SplitRight(30, 4));

        var (all, none) = r.SplitTop(500, 8);
        Assert.Equal(r, all);
        Assert.Equal(0, none.Height);
        Assert.Equal(new UiRect(60, 45, 0, 0), r.Shrink(80));
        Assert.Equal(0, r.Intersect(new UiRect(500, 500, 5, 5)).Width);
    }

    [Fact]
    public void Columns_share_the_width_with_gaps()
    {
        var cols = new UiRect(0, 0, 310, 40).Columns(3, 5);
        Assert.Equal([new UiRect(0, 0, 100, 40), new UiRect(105, 0, 100, 40), new UiRect(210, 0, 100, 40)], cols);
        Assert.Empty(new UiRect(0, 0, 10, 10).Columns(0));
    }

    [Fact]
    public void Contains_includes_the_top_left_edge_only()
    {
        var r = new UiRect(0, 0, 10, 10);
        Assert.True(r.Contains(new Vector2(0, 0)));
        Assert.False(r.Contains(new Vector2(10, 5)));
        Assert.False(r.Contains(new Vector2(5, 10)));
    }

    [Fact]
    public void A_stack_hands_out_whole_rows_and_lets_the_last_ones_run_past_the_area()
    {
        var stack = new UiStack(new UiRect(0, 0, 50, 100), gap: 10);
        Assert.Equal(new UiRect(0, 0, 50, 40), stack.Next(40));
        stack.Space(5);
        Assert.Equal(new UiRect(0, 55, 50, 40), stack.Next(40));
        Assert.Equal(new UiRect(0, 105, 50, 40), stack.Next(40)); // below the area: clipped, not squeezed
        Assert.Equal(new UiRect(0, 155, 50, 40), stack.Next(40));
        Assert.Equal(0, stack.Rest.Height);
    }

    [Theory]
    [InlineData(1920, 1080, 1280, 720)]
    [InlineData(800, 600, 800, 600)] // a screen smaller than the window: the window no larger than it
    [InlineData(1024, 600, 1024, 600)]
    [InlineData(0, 0, 1280, 720)] // size not known
    public void The_first_window_is_no_larger_than_the_screen(int screenWidth, int screenHeight, int width, int height) =>
        Assert.Equal((width, height), GameWindow.WindowSize(screenWidth, screenHeight));

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(960, 600)]
    [InlineData(2560, 1440)]
    public void The_window_parts_fit_the_window_without_overlapping(float w, float h)
    {
        var window = new UiRect(0, 0, w, h);
        var l = FrameLayout.For(window);
        UiRect[] parts = [l.TopBar, l.Tabs, l.Body, l.Log];
        const float tolerance = 0.01f;
        foreach (var p in parts)
        {
            Assert.True(p.X >= 0 && p.Y >= 0 && p.Right <= w + tolerance && p.Bottom <= h + tolerance, $"{p} outside {w}x{h}");
            Assert.True(p.Width > 0 && p.Height > 0);
        }
        for (var i = 0; i < parts.Length; i++)
            for (var j = i + 1; j < parts.Length; j++)
            {
                var overlap = parts[i].Intersect(parts[j]);
                Assert.True(overlap.Width * overlap.Height < tolerance, $"{parts[i]} overlaps {parts[j]}");
            }
        Assert.InRange(l.Log.Height, FrameLayout.MinLogHeight - UiTheme.Padding, FrameLayout.MaxLogHeight);
        Assert.True(l.Body.Height >= 290, $"body {l.Body.Height} px high at {w}x{h}");
    }
}

/*
 * Checks how many distinct colours are counted in a frame sampled on a grid of a given step.
 * Frames are row-by-row pixel arrays built by Fill, with single pixels changed at chosen places.
 * The last row and column are sampled even when the step misses them, while other pixels off the
 * grid are skipped.
 */
using Gribbet.Desktop;

namespace Gribbet.Game.Tests.Desktop;

public class ScreenCaptureTests
{
    private static uint[] Fill(int w, int h, uint value) => Enumerable.Repeat(value, w * h).ToArray();

    [Fact]
    public void A_blank_frame_has_one_colour()
    {
        Assert.Equal(1, ScreenCapture.CountDistinctColors(Fill(64, 48, 0xFF202020), 64, 48, 4));
    }

    [Fact]
    public void Colours_anywhere_on_the_grid_count_including_the_last_row_and_column()
    {
        const int w = 38, h = 23;  // neither 37 nor 22 lies on a step-4 grid
        var px = Fill(w, h, 1);
        px[(h - 1) * w + (w - 1)] = 2;   // bottom-right corner, off the step grid
        px[(h - 1) * w + 8] = 3;         // last row
        px[4 * w + (w - 1)] = 4;         // last column
        // The fill and the four changed pixels make five colours, so missing any one sample lowers
        // the count.
        px[8 * w + 12] = 5;              // inside, on the grid
        Assert.Equal(5, ScreenCapture.CountDistinctColors(px, w, h, 4));
    }

    [Fact]
    public void Pixels_between_samples_are_not_read()
    {
        var px = Fill(16, 16, 1);
        px[1 * 16 + 1] = 9;
        Assert.Equal(1, ScreenCapture.CountDistinctColors(px, 16, 16, 4));
        Assert.Equal(2, ScreenCapture.CountDistinctColors(px, 16, 16, 1));
    }

    [Fact]
    public void Degenerate_frames_and_steps_are_handled()
    {
        Assert.Equal(0, ScreenCapture.CountDistinctColors(ReadOnlySpan<uint>.Empty, 0, 0, 4));
        // A step larger than the frame still reads its pixel, a step of 0 still reads both pixels,
        // and three pixels for a 2 by 2 frame are refused.
        Assert.Equal(1, ScreenCapture.CountDistinctColors(new uint[] { 7 }, 1, 1, 50));
        Assert.Equal(2, ScreenCapture.CountDistinctColors(new uint[] { 7, 8 }, 2, 1, 0));
        Assert.Throws<ArgumentException>(() => ScreenCapture.CountDistinctColors(new uint[3], 2, 2, 1));
    }
}

using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace Gribbet.Desktop;

/// <summary>Saves what the window shows and tells how varied it is (a blank or one-colour frame means nothing was drawn).</summary>
public static class ScreenCapture
{
    /// <summary>Pixels between samples when counting colours: enough to see every widget, cheap for any window.</summary>
    public const int SampleStep = 4;

    public readonly record struct Result(int Width, int Height, int DistinctColors);

    /// <summary>
    /// Reads the frame being drawn (call before EndDrawing: after the swap the back buffer is undefined),
    /// writes it as a PNG and counts its colours.
    /// </summary>
    internal static unsafe Result Capture(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);

        Rl.Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        try
        {
            if (image.Width <= 0 || image.Height <= 0) throw new IOException("The window gave back an empty picture.");
            // Counting reads one 32-bit value per pixel.
            ImageFormat(ref image, Rl.PixelFormat.UncompressedR8G8B8A8);
            var colors = LoadImageColors(image);
            int distinct;
            try
            {
                distinct = CountDistinctColors(new ReadOnlySpan<uint>(colors, image.Width * image.Height), image.Width, image.Height, SampleStep);
            }
            finally { UnloadImageColors(colors); }
            if (!ExportImage(image, full)) throw new IOException($"Could not write {full}.");
            return new Result(image.Width, image.Height, distinct);
        }
        finally { UnloadImage(image); }
    }

    /// <summary>Distinct pixel values on a grid of every <paramref name="step"/>-th pixel in both directions, last row and column included.</summary>
    public static int CountDistinctColors(ReadOnlySpan<uint> pixels, int width, int height, int step)
    {
        if (width <= 0 || height <= 0) return 0;
        if (pixels.Length < width * height) throw new ArgumentException("Fewer pixels than width x height.", nameof(pixels));
        step = Math.Max(1, step);
        var seen = new HashSet<uint>();
        for (int y = 0; ; y = Math.Min(y + step, height - 1))
        {
            int row = y * width;
            for (int x = 0; ; x = Math.Min(x + step, width - 1))
            {
                seen.Add(pixels[row + x]);
                if (x == width - 1) break;
            }
            if (y == height - 1) break;
        }
        return seen.Count;
    }
}

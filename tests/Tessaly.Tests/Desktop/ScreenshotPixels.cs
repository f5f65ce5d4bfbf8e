namespace Tessaly.Tests.Desktop;

/// <summary>Comparisons of screenshots of the same window size.</summary>
internal static class ScreenshotPixels
{
    public static int DistinctColours(PngImage image) => image.Pixels.Distinct().Count();

    /// <summary>The share of pixels that differ clearly between two pictures of the same size.</summary>
    public static double Difference(PngImage a, PngImage b)
    {
        var differ = 0;
        for (var i = 0; i < a.Pixels.Length; i++)
        {
            var x = a.Pixels[i];
            var y = b.Pixels[i];
            var d = Math.Abs((int)(x >> 24) - (int)(y >> 24)) + Math.Abs((int)((x >> 16) & 0xFF) - (int)((y >> 16) & 0xFF)) + Math.Abs((int)((x >> 8) & 0xFF) - (int)((y >> 8) & 0xFF));
            if (d > 60)
                differ++;
        }
        return differ / (double)a.Pixels.Length;
    }
}

/*
 * Compares the two forms of a glyph atlas, first byte by byte in memory, then by drawing both and
 * comparing the pictures. Atlas builds a synthetic image with its smaller levels, Bytes copies an
 * image's levels into a managed array, and Draw renders a texture off screen and reads it back.
 * The pixels live in raylib's native memory, so a test copies out what it needs before it converts
 * or unloads an image. The drawing test needs a display and is skipped without one.
 */
using System.Numerics;
using Raylib_cs;
using Tessaly.Desktop.Rendering;
using Xunit.Abstractions;

namespace Tessaly.Tests.Desktop;

/// <summary>
/// Glyph atlases are kept as one byte of coverage per pixel and read as white with that alpha. Drawn,
/// they must give exactly the pixels the grey-and-alpha atlas gave, at every level the text is sampled
/// from; kept on the CPU, no coverage may be lost or shifted between levels.
/// </summary>
public sealed unsafe class AlphaAtlasTests(ITestOutputHelper output)
{
    private const int Side = 256;

    [Fact]
    public void Every_levels_coverage_survives_the_trip_to_one_byte_and_back()
    {
        var atlas = Atlas();
        // Taken before the conversion as a managed copy, so the later comparisons don't depend on
        // what happens to the atlas's native memory.
        var original = Bytes(atlas, 2);
        var coverage = AlphaAtlas.FromGrayAlpha(atlas);
        Assert.Equal(PixelFormat.UncompressedGrayscale, coverage.Format);
        // A side of 256 halves eight times down to 1 (256, 128, 64, ... 1), which makes nine
        // levels.
        Assert.Equal((Side, Side, 9), (coverage.Width, coverage.Height, coverage.Mipmaps));
        var bytes = Bytes(coverage, 1);
        Assert.Equal(original.Length / 2, bytes.Length);
        // A grey-and-alpha pixel takes two bytes with alpha second, so coverage byte 5 must equal
        // original byte 11. The index runs on through the smaller levels, so a shift at a level
        // boundary fails too.
        for (var i = 0; i < bytes.Length; i++)
            Assert.True(bytes[i] == original[2 * i + 1], $"Byte {i}: {bytes[i]} where the atlas had alpha {original[2 * i + 1]}.");

        var back = AlphaAtlas.ToGrayAlpha(coverage);
        Assert.Equal(PixelFormat.UncompressedGrayAlpha, back.Format);
        // This compares the grey bytes as well, which the one-byte form doesn't hold, so the way
        // back has to fill them in again.
        Assert.Equal(original, Bytes(back, 2));
        Raylib.UnloadImage(back);
    }

    [Fact]
    public void A_one_byte_atlas_draws_the_same_pixels_as_the_grey_and_alpha_one_at_every_size()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("Skipped: there is no DISPLAY to open a window on. Run the tests under `xvfb-run -a` (as .ci/run does).");
            return;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Textures need the graphics context that comes with the window, so it must be open before
        // the first upload. The finally block closes it even when an assertion throws.
        Raylib.InitWindow(320, 320, "Tessaly");
        try
        {
            Assert.True(Raylib.IsWindowReady(), "No window could be opened.");
            var atlas = Atlas();
            // The grey-and-alpha texture is made from a copy, ahead of the conversion, so both
            // textures start from the same pixels.
            var copy = Raylib.ImageCopy(atlas);
            var greyAlpha = Raylib.LoadTextureFromImage(copy);
            Raylib.UnloadImage(copy);
            var coverage = AlphaAtlas.FromGrayAlpha(atlas);
            Assert.True(AlphaAtlas.TryLoadTexture(coverage, out var oneByte), "The one-byte atlas could not be loaded as alpha.");
            Raylib.UnloadImage(coverage);
            // Trilinear filtering blends neighbouring levels, which brings the smaller ones into
            // the picture. Both textures need the same filter for the bytes to be comparable.
            foreach (var texture in (Texture2D[])[greyAlpha, oneByte])
                Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);

            var expected = Draw(greyAlpha);
            var actual = Draw(oneByte);
            Raylib.UnloadTexture(greyAlpha);
            Raylib.UnloadTexture(oneByte);
            var differing = expected.Zip(actual).Count(p => p.First != p.Second);
            Assert.True(differing == 0, $"{differing} of {expected.Length} bytes differ between the two atlases' pictures.");
            Assert.Contains(expected, b => b is > 40 and < 200);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>The atlas drawn whole and at a half, a fifth and a twelfth of its size, tinted, over a coloured ground.</summary>
    private static byte[] Draw(Texture2D texture)
    {
        var target = Raylib.LoadRenderTexture(320, 320);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Color(30, 60, 90, 255));
        var source = new Rectangle(0, 0, Side, Side);
        var tint = new Color(250, 200, 120, 230);
        Raylib.DrawTexturePro(texture, source, new Rectangle(0, 0, Side, Side), Vector2.Zero, 0f, tint);
        Raylib.DrawTexturePro(texture, source, new Rectangle(190, 10, Side / 2f, Side / 2f), Vector2.Zero, 0f, tint);
        // At a fifth of its size the sampling falls between levels 2 and 3 (log2 of 5 is about
        // 2.3); the twelfth below falls between 3 and 4.
        Raylib.DrawTexturePro(texture, source, new Rectangle(200, 200, Side / 5f, Side / 5f), Vector2.Zero, 0f, tint);
        Raylib.DrawTexturePro(texture, source, new Rectangle(270, 270, Side / 12f, Side / 12f), Vector2.Zero, 15f, tint);
        Raylib.EndTextureMode();
        // Render textures read back upside down, which doesn't matter here because both pictures
        // are turned the same way.
        var picture = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.UnloadRenderTexture(target);
        var bytes = Bytes(picture, 4);
        Raylib.UnloadImage(picture);
        return bytes;
    }

    /// <summary>A grey-and-alpha atlas as raylib packs glyphs (grey always white), with thin strokes and soft edges, and its smaller levels.</summary>
    private static Image Atlas()
    {
        // Allocated with raylib's own allocator because ImageMipmaps resizes this buffer to append
        // the smaller levels.
        var pixels = (byte*)Raylib.MemAlloc(Side * Side * 2);
        for (var y = 0; y < Side; y++)
        {
            for (var x = 0; x < Side; x++)
            {
                // Strokes are columns two pixels wide every 11 and single rows every 17, starting
                // at row 3.
                var stroke = (x % 11 < 2) || (y % 17 == 3) ? 255 : 0;
                // A ring around the centre at distances between 84 and 96, so pixel (218, 128), at
                // distance 90, gets 200.
                var ring = Math.Abs(MathF.Sqrt((x - 128) * (x - 128) + (y - 128) * (y - 128)) - 90f) < 6f ? 200 : 0;
                pixels[2 * (y * Side + x)] = 255;
                // The strongest of the three wins. Elsewhere the pattern gives 0 to 63: pixel (5,
                // 6) has no stroke or ring and gets 5 xor 6 = 3. Neighbours mostly differ, so
                // shifted coverage shows.
                pixels[2 * (y * Side + x) + 1] = (byte)Math.Max(stroke, Math.Max(ring, (x ^ y) & 0x3F));
            }
        }
        var atlas = new Image { Data = pixels, Width = Side, Height = Side, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        Raylib.ImageMipmaps(&atlas);
        return atlas;
    }

    private static byte[] Bytes(Image image, int bytesPerPixel)
    {
        // Adds up the levels, stored one after another from the largest. For the 256 atlas that is
        // 87,381 pixels, or 174,762 bytes at two per pixel. The floor of 1 matters for images that
        // aren't square, whose shorter side would shift to 0.
        long count = 0;
        for (var level = 0; level < image.Mipmaps; level++)
            count += (long)Math.Max(1, image.Width >> level) * Math.Max(1, image.Height >> level) * bytesPerPixel;
        return new ReadOnlySpan<byte>(image.Data, (int)count).ToArray();
    }
}

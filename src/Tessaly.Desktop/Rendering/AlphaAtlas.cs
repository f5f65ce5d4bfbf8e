using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tessaly.Desktop.Rendering;

/// <summary>
/// A glyph atlas kept as coverage alone. raylib packs glyphs as grey-and-alpha pixels whose grey is
/// always white, so half of every pixel says nothing. The atlas is kept as one byte per pixel instead,
/// and the texture is told to read that byte as alpha under white: the same colour and coverage reach
/// every sampled pixel as before, from half the texture memory (and half the bytes to upload).
/// </summary>
internal static unsafe class AlphaAtlas
{
    private const int GlTexture2D = 0x0DE1;
    private const int GlTextureSwizzleRgba = 0x8E46;
    private const int GlOne = 1;
    private const int GlRed = 0x1903;

    /// <summary>
    /// The coverage (alpha) of every level of a grey-and-alpha atlas, as a one-byte-per-pixel image
    /// with the same size and levels; the input is unloaded. Any other image is handed back as it is.
    /// </summary>
    public static Image FromGrayAlpha(Image atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha || atlas.Data is null)
            return atlas;
        var levels = Math.Max(1, atlas.Mipmaps);
        long pixels = 0;
        for (var level = 0; level < levels; level++)
            pixels += (long)Math.Max(1, atlas.Width >> level) * Math.Max(1, atlas.Height >> level);
        var coverage = (byte*)Raylib.MemAlloc((uint)pixels);
        if (coverage is null)
            return atlas;
        var source = (byte*)atlas.Data;
        for (long i = 0; i < pixels; i++)
            coverage[i] = source[2 * i + 1];
        var result = atlas;
        result.Data = coverage;
        result.Format = PixelFormat.UncompressedGrayscale;
        Raylib.UnloadImage(atlas);
        return result;
    }

    /// <summary>
    /// Makes a texture loaded from a <see cref="FromGrayAlpha"/> image, drawn as white with its byte as
    /// alpha; call on the window's thread. False, and nothing loaded, when the graphics library cannot
    /// be told to read it so: the caller then loads the grey-and-alpha form.
    /// </summary>
    public static bool TryLoadTexture(Image coverage, out Texture2D texture)
    {
        texture = default;
        var setParameter = TexParameteriv();
        if (coverage.Format != PixelFormat.UncompressedGrayscale || setParameter is null)
            return false;
        texture = Raylib.LoadTextureFromImage(coverage);
        if (texture.Id == 0)
            return false;
        // raylib shows a one-byte texture as grey (r, r, r, 1); read it as (1, 1, 1, r) instead.
        var swizzle = stackalloc int[] { GlOne, GlOne, GlOne, GlRed };
        Rlgl.EnableTexture(texture.Id);
        setParameter(GlTexture2D, GlTextureSwizzleRgba, swizzle);
        Rlgl.DisableTexture();
        return true;
    }

    /// <summary>The grey-and-alpha form of a <see cref="FromGrayAlpha"/> image (white, with its byte as alpha); the input is unloaded.</summary>
    public static Image ToGrayAlpha(Image coverage)
    {
        if (coverage.Format != PixelFormat.UncompressedGrayscale || coverage.Data is null)
            return coverage;
        var levels = Math.Max(1, coverage.Mipmaps);
        long pixels = 0;
        for (var level = 0; level < levels; level++)
            pixels += (long)Math.Max(1, coverage.Width >> level) * Math.Max(1, coverage.Height >> level);
        var pairs = (byte*)Raylib.MemAlloc((uint)(2 * pixels));
        if (pairs is null)
            return coverage;
        var source = (byte*)coverage.Data;
        for (long i = 0; i < pixels; i++)
        {
            pairs[2 * i] = 255;
            pairs[2 * i + 1] = source[i];
        }
        var result = coverage;
        result.Data = pairs;
        result.Format = PixelFormat.UncompressedGrayAlpha;
        Raylib.UnloadImage(coverage);
        return result;
    }

    /// <summary>
    /// The graphics library's glTexParameteriv, asked of GLX (already loaded by the window), so that no
    /// further library is mapped into the process; from libGL itself where GLX cannot say.
    /// </summary>
    private static delegate* unmanaged<int, int, int*, void> TexParameteriv()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return null;
        if (NativeLibrary.TryLoad("libGLX.so.0", out var glx) && NativeLibrary.TryGetExport(glx, "glXGetProcAddressARB", out var lookUp))
        {
            var name = "glTexParameteriv\0"u8;
            fixed (byte* text = name)
            {
                var function = ((delegate* unmanaged<byte*, nint>)lookUp)(text);
                if (function != 0)
                    return (delegate* unmanaged<int, int, int*, void>)function;
            }
        }
        foreach (var library in (string[])["libGL.so.1", "libGL.so"])
        {
            if (NativeLibrary.TryLoad(library, out var gl) && NativeLibrary.TryGetExport(gl, "glTexParameteriv", out var function))
                return (delegate* unmanaged<int, int, int*, void>)function;
        }
        return null;
    }
}

using Raylib_cs;
using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.Storage;

namespace Tessaly.Desktop.Rendering;

/// <summary>
/// A font rasterised and packed into an atlas image, ready to become a texture. Preparing needs no
/// window, so it runs on a worker thread while the window opens; <see cref="Upload"/> then runs on
/// the window's thread.
/// </summary>
internal sealed unsafe class PreparedFont
{
    // Room around each glyph in the atlas. The atlas is mipmapped (see FontCache.Smooth), and each
    // smaller level halves this gap: eight pixels keep neighbouring glyphs apart down to the level
    // the smallest labels are drawn from.
    internal const int Padding = 8;

    /// <summary>The largest font file read: room for a font with every CJK character.</summary>
    internal const int MaxFileBytes = 32 * 1024 * 1024;

    private GlyphInfo* _glyphs;
    private Rectangle* _recs;
    private Image _atlas;
    private readonly int _count;
    private readonly int _size;

    private PreparedFont(GlyphInfo* glyphs, Rectangle* recs, Image atlas, int count, int size)
    {
        _glyphs = glyphs;
        _recs = recs;
        _atlas = atlas;
        _count = count;
        _size = size;
    }

    /// <summary>Rasterises the font file's glyphs for <paramref name="codepoints"/>; null (and a log line) when the file cannot be used.</summary>
    public static PreparedFont? Prepare(string path, int size, int[] codepoints)
    {
        byte[] data;
        try
        {
            data = DataFile.ReadAllBytes(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Font {path} cannot be read ({e.Message}); texts fall back to the built-in font. Reinstall the program's assets folder.");
            return null;
        }
        GlyphInfo* glyphs;
        fixed (byte* file = data)
        fixed (int* wanted = codepoints)
            glyphs = Raylib.LoadFontData(file, data.Length, size, wanted, codepoints.Length, FontType.Default);
        if (glyphs is null)
        {
            Log.Warning($"Font {path} is not a font raylib can read; texts fall back to the built-in font.");
            return null;
        }
        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
        DropGlyphImages(glyphs, codepoints.Length);
        // The smaller levels are made here too, off the window's thread: made by the graphics driver
        // at upload, they held up the first frame by a tenth of a second or more.
        Raylib.ImageMipmaps(&atlas);
        return new PreparedFont(glyphs, recs, AlphaAtlas.FromGrayAlpha(atlas), codepoints.Length, size);
    }

    /// <summary>
    /// Makes the atlas a texture and hands over the glyphs; call once, on the window's thread. The atlas
    /// image is kept until <see cref="FreeImage"/>: handing its megabytes back to the C library takes
    /// about a millisecond, which the window's thread need not spend before its first frame.
    /// </summary>
    public Font Upload()
    {
        if (_glyphs is null)
            throw new InvalidOperationException($"This font was already uploaded; call {nameof(Upload)} once.");
        if (!AlphaAtlas.TryLoadTexture(_atlas, out var texture))
        {
            _atlas = AlphaAtlas.ToGrayAlpha(_atlas);
            texture = Raylib.LoadTextureFromImage(_atlas);
        }
        if (texture.Mipmaps > 1)
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        else
            FontCache.Smooth(ref texture);
        var font = new Font
        {
            BaseSize = _size,
            GlyphCount = _count,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = _recs,
            Glyphs = _glyphs,
        };
        _glyphs = null;
        _recs = null;
        return font;
    }

    /// <summary>Frees the atlas image once <see cref="Upload"/> has made it a texture; any thread may call it. Before the upload it does nothing.</summary>
    public void FreeImage()
    {
        if (_glyphs is not null)
            return;
        Raylib.UnloadImage(_atlas);
        _atlas = default;
    }

    /// <summary>
    /// Frees each glyph's own picture once the glyphs are packed into the atlas: text is drawn and
    /// measured from the atlas and the glyphs' metrics alone, so the pictures would only take memory.
    /// </summary>
    internal static void DropGlyphImages(GlyphInfo* glyphs, int count)
    {
        for (var i = 0; i < count; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
    }
}

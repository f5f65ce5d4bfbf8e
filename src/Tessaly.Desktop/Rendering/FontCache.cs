using System.Text;
using Raylib_cs;
using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.Storage;

namespace Tessaly.Desktop.Rendering;

/// <summary>
/// The fonts texts are drawn with, and the prepared form of every text seen. Labels use Quicksand;
/// a text with a character Quicksand lacks is drawn whole in DejaVu Sans, loaded the first time one
/// is needed. Glyphs are rasterised once at a large size into a mipmapped atlas and scaled down with
/// trilinear filtering, so text stays smooth at any window size: sampling the full-size glyphs alone
/// would skip thin strokes, and whole letters, once a label is drawn at a fifth of that size or less. Prepared texts are cached by string reference: a label
/// that keeps its string costs no work and no allocation per frame.
/// </summary>
internal sealed unsafe class FontCache : IDisposable
{
    /// <summary>Glyph size in the atlas, in pixels.</summary>
    public const int BaseSize = 80;

    private const int FallbackBaseSize = 64;
    private const int CacheLimit = 2048;

    private static readonly int[] s_primaryRanges =
    [
        0x20, 0x7E, 0xA0, 0x17E, 0x2013, 0x2014, 0x2018, 0x201A, 0x201C, 0x201E, 0x2020, 0x2022,
        0x2026, 0x2026, 0x2030, 0x2030, 0x2039, 0x203A, 0x20AC, 0x20AC, 0x2122, 0x2122, 0x2212, 0x2212,
        0x221E, 0x221E, 0x2260, 0x2260, 0x2264, 0x2265,
    ];

    // The primary set, then what DejaVu Sans adds: Greek, Cyrillic, arrows and the symbols games use
    // (leaving out combining marks wider than a glyph cell).
    private static readonly int[] s_fallbackRanges =
    [
        .. s_primaryRanges, 0x370, 0x3FF, 0x400, 0x482, 0x48A, 0x4FF, 0x2000, 0x204F, 0x2190, 0x21FF,
        0x2200, 0x22FF, 0x2300, 0x231F, 0x25A0, 0x25FF, 0x2600, 0x266F, 0x2700, 0x2775,
    ];

    private readonly string _folder;
    private readonly HashSet<int> _primaryCodepoints = [.. Expand(s_primaryRanges)];
    private readonly Dictionary<string, TextLayout>[] _layouts =
    [
        new(ReferenceEqualityComparer.Instance),
        new(ReferenceEqualityComparer.Instance),
    ];

    private readonly DrawCalls _draw;
    private readonly Font?[] _primary = new Font?[2];
    private readonly Font?[] _fallback = new Font?[2];

    /// <param name="fontsFolder">The assets' fonts folder.</param>
    /// <param name="prepared">The label fonts from <see cref="Prepare"/> (regular, bold); a missing one is loaded when first needed.</param>
    /// <param name="draw">The renderer's drawing calls, told which font each atlas is.</param>
    public FontCache(string fontsFolder, DrawCalls draw, PreparedFont?[]? prepared = null)
    {
        _folder = fontsFolder;
        _draw = draw;
        for (var i = 0; i < _primary.Length; i++)
        {
            if (prepared is not null && i < prepared.Length && prepared[i] is { } font)
            {
                var uploaded = font.Upload();
                _primary[i] = uploaded;
                NameForRecording(uploaded, PrimaryFileName(bold: i == 1), s_primaryRanges);
            }
        }
    }

    /// <summary>Rasterises the label fonts (regular, bold); needs no window, so it can run while one opens.</summary>
    public static PreparedFont?[] Prepare(string fontsFolder)
    {
        var codepoints = Expand(s_primaryRanges);
        return
        [
            PreparedFont.Prepare(Path.Combine(fontsFolder, PrimaryFileName(bold: false)), BaseSize, codepoints),
            PreparedFont.Prepare(Path.Combine(fontsFolder, PrimaryFileName(bold: true)), BaseSize, codepoints),
        ];
    }

    /// <summary>The prepared form of <paramref name="text"/>; built on first sight of this string.</summary>
    public TextLayout Get(string text, bool bold)
    {
        var cache = _layouts[bold ? 1 : 0];
        if (cache.TryGetValue(text, out var layout))
            return layout;
        if (cache.Count >= CacheLimit)
            cache.Clear();
        layout = Build(text, bold);
        cache[text] = layout;
        return layout;
    }

    public void Dispose()
    {
        foreach (var fonts in (Font?[][])[_primary, _fallback])
        {
            for (var i = 0; i < fonts.Length; i++)
            {
                if (fonts[i] is { } font)
                    Raylib.UnloadFont(font);
                fonts[i] = null;
            }
        }
    }

    private TextLayout Build(string text, bool bold)
    {
        var font = CoveredByPrimary(text) ? Primary(bold) : Fallback(bold);
        var parts = text.Split('\n');
        var lines = new byte[parts.Length][];
        var widths = new float[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            var line = parts[i].TrimEnd('\r');
            var bytes = new byte[Encoding.UTF8.GetByteCount(line) + 1];
            Encoding.UTF8.GetBytes(line, bytes);
            lines[i] = bytes;
            fixed (byte* p = bytes)
                widths[i] = line.Length == 0 ? 0f : Raylib.MeasureTextEx(font, (sbyte*)p, font.BaseSize, 0f).X;
        }
        return new TextLayout(font, lines, widths);
    }

    private bool CoveredByPrimary(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value is not '\n' and not '\r' && !_primaryCodepoints.Contains(rune.Value))
                return false;
        }
        return true;
    }

    private static string PrimaryFileName(bool bold) => bold ? "Quicksand-Bold.ttf" : "Quicksand-Regular.ttf";

    private Font Primary(bool bold) =>
        _primary[bold ? 1 : 0] ??= Load(PrimaryFileName(bold), BaseSize, s_primaryRanges);

    private Font Fallback(bool bold) =>
        _fallback[bold ? 1 : 0] ??= Load(bold ? "DejaVuSans-Bold.ttf" : "DejaVuSans.ttf", FallbackBaseSize, s_fallbackRanges);

    /// <summary>Tells a draw-list recording which file, size, characters and glyph padding a font's atlas was made from.</summary>
    private void NameForRecording(Font font, string fileName, int[] ranges)
    {
        var pairs = new string[ranges.Length / 2];
        for (var i = 0; i < pairs.Length; i++)
            pairs[i] = FormattableString.Invariant($"{ranges[2 * i]}-{ranges[2 * i + 1]}");
        _draw.Name(font.Texture.Id, FormattableString.Invariant($"font {fileName} {font.BaseSize} {string.Join(',', pairs)} {font.GlyphPadding}"));
    }

    private Font Load(string fileName, int size, int[] ranges)
    {
        var path = Path.Combine(_folder, fileName);
        if (!File.Exists(path))
        {
            Log.Warning($"Font {path} is missing; texts fall back to the built-in font. Reinstall the program's assets folder.");
            return Raylib.GetFontDefault();
        }
        var codepoints = Expand(ranges);
        byte[] data;
        try
        {
            data = DataFile.ReadAllBytes(path, PreparedFont.MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Font {path} cannot be read ({e.Message}); texts fall back to the built-in font.");
            return Raylib.GetFontDefault();
        }
        GlyphInfo* glyphs;
        fixed (byte* file = data)
        fixed (int* wanted = codepoints)
            glyphs = Raylib.LoadFontData(file, data.Length, size, wanted, codepoints.Length, FontType.Default);
        if (glyphs is null)
        {
            Log.Warning($"Font {path} could not be loaded; texts fall back to the built-in font.");
            return Raylib.GetFontDefault();
        }
        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, PreparedFont.Padding, 0);
        PreparedFont.DropGlyphImages(glyphs, codepoints.Length);
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        Smooth(ref texture);
        var loaded = new Font
        {
            BaseSize = size,
            GlyphCount = codepoints.Length,
            GlyphPadding = PreparedFont.Padding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
        NameForRecording(loaded, fileName, ranges);
        return loaded;
    }

    /// <summary>Gives a glyph atlas its smaller levels and samples between them, so small text keeps every stroke.</summary>
    internal static void Smooth(ref Texture2D atlas)
    {
        Raylib.GenTextureMipmaps(ref atlas);
        Raylib.SetTextureFilter(atlas, atlas.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
    }

    private static int[] Expand(int[] ranges)
    {
        var all = new List<int>();
        for (var i = 0; i < ranges.Length; i += 2)
        {
            for (var c = ranges[i]; c <= ranges[i + 1]; c++)
                all.Add(c);
        }
        return [.. all.Distinct()];
    }
}

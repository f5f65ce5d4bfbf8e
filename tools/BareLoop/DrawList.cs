/*
 * Turns a text recording of raylib calls into arrays and plays them back. Read parses the lines
 * into Call records whose numbers all sit in one shared float array, each call keeping only its
 * start index and count. Load then fills the font and picture arrays, which share their indexes
 * with the resource list, so a call's Resource number picks its font or picture directly. The
 * order is Read, open the window, Load, Replay once per frame, Unload, close the window, since
 * loading and unloading textures needs the live graphics context.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Tessaly.BareLoop;

/// <summary>
/// A recording of the game's raylib calls, read once at start: the window size, the fonts and pictures
/// the calls draw with, the splash's calls and how many frames it was shown, and the game frame's calls.
/// <see cref="Replay"/> makes the calls of one frame, as a hand-written loop would: every number is read
/// and every text made zero-terminated UTF-8 at start, so a frame parses nothing and allocates nothing.
/// </summary>
internal sealed unsafe class DrawList
{
    /// <summary>
    /// Grows while Read parses, then is copied once into the array below, which Replay can pin and
    /// index by pointer.
    /// </summary>
    private readonly List<float> _numberList = [];
    private float[] _numbers = [];
    /// <summary>
    /// Maps the name given on a load line to an index into _resources, _fonts and _pictures alike.
    /// </summary>
    private readonly Dictionary<string, int> _resourceIds = new(StringComparer.Ordinal);
    private readonly List<string> _resources = [];
    /// <summary>
    /// Both arrays are as long as _resources; a font's slot in _pictures, and a picture's slot in
    /// _fonts, stays default with texture id 0.
    /// </summary>
    private Font[] _fonts = [];
    private Texture2D[] _pictures = [];

    /// <summary>
    /// The size used when the recording has no size line.
    /// </summary>
    public int Width { get; private set; } = 540;

    public int Height { get; private set; } = 960;

    public int SplashFrames { get; private set; }

    public Call[] Splash { get; private set; } = [];

    public Call[] Game { get; private set; } = [];

    /// <summary>
    /// Malformed content comes out as a FormatException naming the line, while file errors such as
    /// a missing file pass through unchanged; the caller catches both.
    /// </summary>
    public static DrawList Read(string path)
    {
        var list = new DrawList();
        List<Call>? frame = null;
        List<Call> splash = [], game = [];
        var number = 0;
        foreach (var line in File.ReadLines(path, Encoding.UTF8))
        {
            // Counted before blank lines and # comments are skipped, so the number in an error
            // matches the file.
            number++;
            if (line.Length == 0 || line[0] == '#')
                continue;
            try
            {
                var fields = line.Split(' ');
                switch (fields[0])
                {
                    case "size":
                        list.Width = Int(fields[1]);
                        list.Height = Int(fields[2]);
                        break;
                    case "splash-frames":
                        list.SplashFrames = Int(fields[1]);
                        break;
                    case "load":
                        // The index is the count before the add, so the first resource gets 0.
                        // Loading a name again points later calls at the new entry, while calls
                        // already parsed keep the old index.
                        list._resourceIds[fields[1]] = list._resources.Count;
                        // The description is kept as words and only interpreted by Load, once a
                        // window exists.
                        list._resources.Add(string.Join(' ', fields[2..]));
                        break;
                    case "frame":
                        // Any name but splash selects the game frame. Repeating a frame line
                        // continues that frame's list instead of clearing it.
                        frame = fields[1] == "splash" ? splash : game;
                        break;
                    default:
                        if (frame is null)
                            throw new FormatException("a call before any 'frame' line");
                        frame.Add(list.Parse(line, fields));
                        break;
                }
            }
            catch (Exception e) when (e is FormatException or IndexOutOfRangeException or ArgumentException or OverflowException or KeyNotFoundException)
            {
                throw new FormatException($"line {number}: {e.Message}", e);
            }
        }
        // The splash may stay empty, but the game frame must hold at least one call.
        if (game.Count == 0)
            throw new FormatException("no 'frame game' calls");
        list.Splash = [.. splash];
        list.Game = [.. game];
        list._numbers = [.. list._numberList];
        return list;
    }

    /// <summary>
    /// Appends the call's numbers to the shared list and returns a record pointing at them. The
    /// field count is checked first, so a line of the wrong length adds nothing.
    /// </summary>
    private Call Parse(string line, string[] f)
    {
        // Taken before any number is added, so it is the index of this call's first one.
        var start = _numberList.Count;
        var kind = f[0] switch
        {
            "clear" => CallKind.Clear,
            "nocull" => CallKind.NoCull,
            "push" => CallKind.Push,
            "pop" => CallKind.Pop,
            "rect" => CallKind.Rect,
            "rounded" => CallKind.Rounded,
            "roundedlines" => CallKind.RoundedLines,
            "rectlines" => CallKind.RectLines,
            "rectpro" => CallKind.RectPro,
            "sector" => CallKind.Sector,
            "circle" => CallKind.Circle,
            "ring" => CallKind.Ring,
            "triangle" => CallKind.Triangle,
            "fan" => CallKind.Fan,
            "line" => CallKind.Line,
            "picture" => CallKind.Picture,
            "text" => CallKind.Text,
            "scissor" => CallKind.Scissor,
            "endscissor" => CallKind.EndScissor,
            _ => throw new FormatException($"unknown call '{f[0]}'"),
        };
        // Each kind's numbers, before its colour (a fan's are its points, counted in the line).
        var expected = kind switch
        {
            CallKind.Clear or CallKind.NoCull or CallKind.Pop or CallKind.EndScissor => 0,
            CallKind.Circle => 3,
            CallKind.Rect or CallKind.Scissor or CallKind.Text => 4,
            CallKind.RectLines or CallKind.Line => 5,
            CallKind.Push or CallKind.Rounded or CallKind.Sector or CallKind.Triangle => 6,
            CallKind.RoundedLines or CallKind.RectPro or CallKind.Ring => 7,
            CallKind.Picture => 11,
            _ => -1,
        };
        // The usual line spends five fields on the kind and the four colour parts: "rect x y w h r
        // g b a" has 9 fields, leaving 4 numbers. A picture also spends one on its name, so 17
        // fields leave 11. Text gives 4 once its fixed fields are present, or -2 to force a
        // mismatch. A fan gives -1 on both sides and is checked in its own case below.
        var given = kind switch
        {
            CallKind.NoCull or CallKind.Pop or CallKind.EndScissor or CallKind.Scissor or CallKind.Push => f.Length - 1,
            CallKind.Picture => f.Length - 6,
            CallKind.Text => f.Length < 10 ? -2 : 4,
            CallKind.Fan => -1,
            _ => f.Length - 5,
        };
        if (given != expected)
            throw new FormatException($"'{f[0]}' takes {expected} numbers{(kind is CallKind.NoCull or CallKind.Pop or CallKind.EndScissor or CallKind.Scissor or CallKind.Push ? "" : " and a colour")}");
        switch (kind)
        {
            case CallKind.NoCull or CallKind.Pop or CallKind.EndScissor:
                return new Call(kind, start, 0, default, 0, null);
            case CallKind.Scissor or CallKind.Push:
                AddNumbers(f, 1, f.Length - 1);
                return new Call(kind, start, f.Length - 1, default, 0, null);
            case CallKind.Fan:
                // fan r g b a count x y x y …
                var points = Int(f[5]);
                // Four points need 6 + 2 * 4 = 14 fields.
                if (points < 3 || f.Length != 6 + 2 * points)
                    throw new FormatException("'fan' takes a colour, a count of 3 or more points and the points");
                AddNumbers(f, 6, 2 * points);
                // Count holds points here, not floats: a fan of 4 points owns 8 numbers.
                return new Call(kind, start, points, ColorAt(f, 1), 0, null);
            case CallKind.Text:
                // text font x y size spacing r g b a the text (the rest of the line)
                AddNumbers(f, 2, 4);
                var at = 0;
                // Steps past ten spaces in the raw line to reach the text, so spaces inside the
                // text, even several in a row, survive as written.
                for (var spaces = 0; spaces < 10; spaces++)
                    at = line.IndexOf(' ', at) + 1;
                // The closing 0 ends the string for raylib's C interface. The name lookup throws
                // for an unknown font, so a load line must come before the calls that use it.
                return new Call(kind, start, 4, ColorAt(f, 6), _resourceIds[f[1]], [.. Encoding.UTF8.GetBytes(line[at..]), 0]);
            case CallKind.Picture:
                AddNumbers(f, 2, f.Length - 6);
                return new Call(kind, start, f.Length - 6, ColorAt(f, f.Length - 4), _resourceIds[f[1]], null);
            default:
                // Also covers clear, whose 5 fields leave no numbers, only a colour.
                AddNumbers(f, 1, f.Length - 5);
                return new Call(kind, start, f.Length - 5, ColorAt(f, f.Length - 4), 0, null);
        }
    }

    /// <summary>
    /// Parses with the invariant culture, so a decimal point reads the same under every system
    /// locale.
    /// </summary>
    private void AddNumbers(string[] fields, int from, int count)
    {
        for (var i = 0; i < count; i++)
            _numberList.Add(float.Parse(fields[from + i], NumberStyles.Float, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Each part must fit 0 to 255; 256 overflows, which Read reports with its line number.
    /// </summary>
    private static Color ColorAt(string[] f, int at) =>
        new(byte.Parse(f[at], CultureInfo.InvariantCulture), byte.Parse(f[at + 1], CultureInfo.InvariantCulture),
            byte.Parse(f[at + 2], CultureInfo.InvariantCulture), byte.Parse(f[at + 3], CultureInfo.InvariantCulture));

    /// <summary>
    /// Accepts digits only: a sign, a space or a decimal point throws, so the result is never
    /// negative.
    /// </summary>
    private static int Int(string text) => int.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture);

    /// <summary>Loads the fonts and pictures the calls use; a message when one cannot be, else null.</summary>
    public string? Load(string programFolder)
    {
        // Sized to the resource list so that the indexes already stored in the calls fit both
        // arrays.
        _fonts = new Font[_resources.Count];
        _pictures = new Texture2D[_resources.Count];
        for (var i = 0; i < _resources.Count; i++)
        {
            var f = _resources[i].Split(' ');
            switch (f[0])
            {
                // Five words: font, file, pixel size, code point ranges, padding, as in "font
                // a.ttf 32 32-126 4". Words are split at spaces, so the file name cannot contain
                // one.
                case "font" when f.Length == 5:
                    var file = Path.Combine(programFolder, "fonts", f[1]);
                    if (!File.Exists(file))
                        return $"font {file} is missing";
                    _fonts[i] = LoadFont(file, Int(f[2]), Codepoints(f[3]), Int(f[4]));
                    break;
                case "picture" when f.Length == 2:
                    // Pictures are searched for upwards from the program folder, whereas fonts
                    // must be in its own fonts folder.
                    var picture = FindAsset(programFolder, f[1]);
                    if (picture is null)
                        return $"picture {f[1]} is in no assets folder above {programFolder}";
                    _pictures[i] = Raylib.LoadTexture(picture);
                    Raylib.SetTextureFilter(_pictures[i], TextureFilter.Bilinear);
                    break;
                default:
                    return $"the recording draws with '{_resources[i]}', which this loop cannot load";
            }
        }
        return null;
    }

    /// <summary>
    /// raylib's own font loading (glyphs rasterised at <paramref name="size"/>, packed into an atlas with
    /// the game's padding), with the atlas's smaller levels made before upload and sampled between, as
    /// the game draws its labels: the same glyphs, sampled the same way.
    /// </summary>
    private static Font LoadFont(string file, int size, int[] codepoints, int padding)
    {
        var data = File.ReadAllBytes(file);
        GlyphInfo* glyphs;
        // Both arrays are pinned only while raylib reads them through raw pointers.
        fixed (byte* bytes = data)
        fixed (int* wanted = codepoints)
            glyphs = Raylib.LoadFontData(bytes, data.Length, size, wanted, codepoints.Length, FontType.Default);
        Rectangle* recs;
        // raylib allocates the rectangles and hands them back through the pointer; they and the
        // glyphs then belong to the returned Font, and UnloadFont frees them.
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, padding, 0);
        // Text is drawn from the atlas and the glyphs' metrics: each glyph's own picture is not needed.
        for (var i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            // UnloadFont unloads each glyph's image too, so a cleared image keeps it from freeing
            // the same memory twice.
            glyphs[i].Image = default;
        }
        // The smaller levels must exist before the upload below, which sends them along with the
        // atlas; trilinear filtering blends between them.
        Raylib.ImageMipmaps(&atlas);
        var texture = Raylib.LoadTextureFromImage(atlas);
        // The pixels now live on the graphics card, so the copy in main memory can go.
        Raylib.UnloadImage(atlas);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return new Font
        {
            BaseSize = size,
            GlyphCount = codepoints.Length,
            GlyphPadding = padding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
    }

    /// <summary>
    /// Must run before the window closes. Slots with texture id 0 hold nothing of that kind and are
    /// skipped.
    /// </summary>
    public void Unload()
    {
        foreach (var font in _fonts)
        {
            if (font.Texture.Id != 0)
                Raylib.UnloadFont(font);
        }
        foreach (var picture in _pictures)
        {
            if (picture.Id != 0)
                Raylib.UnloadTexture(picture);
        }
    }

    /// <summary>Makes one frame's calls.</summary>
    public void Replay(Call[] calls)
    {
        // One buffer outside the loop serves every push, because stack memory is only given back
        // when the method returns.
        var m = stackalloc float[16];
        // Pinned for the whole frame so that each call finds its numbers by adding its start index
        // to one pointer.
        fixed (float* numbers = _numbers)
        {
            for (var i = 0; i < calls.Length; i++)
            {
                var call = calls[i];
                var n = numbers + call.Start;
                switch (call.Kind)
                {
                    case CallKind.Clear:
                        Raylib.ClearBackground(call.Color);
                        break;
                    case CallKind.NoCull:
                        Rlgl.DisableBackfaceCulling();
                        break;
                    case CallKind.Push:
                        // The 2D affine matrix in column-major 4×4 form, as the game multiplies it in.
                        m[0] = n[0];
                        m[1] = n[1];
                        m[2] = 0f;
                        m[3] = 0f;
                        m[4] = n[2];
                        m[5] = n[3];
                        m[6] = 0f;
                        m[7] = 0f;
                        m[8] = 0f;
                        m[9] = 0f;
                        m[10] = 1f;
                        m[11] = 0f;
                        // The last two numbers are the translation: 1 0 0 1 20 30 moves what
                        // follows by 20 across and 30 down.
                        m[12] = n[4];
                        m[13] = n[5];
                        m[14] = 0f;
                        m[15] = 1f;
                        // Saves the current matrix first, so that the matching pop restores it.
                        Rlgl.PushMatrix();
                        Rlgl.MultMatrixf(m);
                        break;
                    case CallKind.Pop:
                        Rlgl.PopMatrix();
                        break;
                    case CallKind.Rect:
                        Raylib.DrawRectangleRec(new Rectangle(n[0], n[1], n[2], n[3]), call.Color);
                        break;
                    case CallKind.Rounded:
                        // Segment counts are stored as floats with the other numbers, hence the
                        // cast.
                        Raylib.DrawRectangleRounded(new Rectangle(n[0], n[1], n[2], n[3]), n[4], (int)n[5], call.Color);
                        break;
                    case CallKind.RoundedLines:
                        Raylib.DrawRectangleRoundedLinesEx(new Rectangle(n[0], n[1], n[2], n[3]), n[4], (int)n[5], n[6], call.Color);
                        break;
                    case CallKind.RectLines:
                        Raylib.DrawRectangleLinesEx(new Rectangle(n[0], n[1], n[2], n[3]), n[4], call.Color);
                        break;
                    case CallKind.RectPro:
                        Raylib.DrawRectanglePro(new Rectangle(n[0], n[1], n[2], n[3]), new Vector2(n[4], n[5]), n[6], call.Color);
                        break;
                    case CallKind.Sector:
                        Raylib.DrawCircleSector(new Vector2(n[0], n[1]), n[2], n[3], n[4], (int)n[5], call.Color);
                        break;
                    case CallKind.Circle:
                        Raylib.DrawCircleV(new Vector2(n[0], n[1]), n[2], call.Color);
                        break;
                    case CallKind.Ring:
                        Raylib.DrawRing(new Vector2(n[0], n[1]), n[2], n[3], n[4], n[5], (int)n[6], call.Color);
                        break;
                    case CallKind.Triangle:
                        Raylib.DrawTriangle(new Vector2(n[0], n[1]), new Vector2(n[2], n[3]), new Vector2(n[4], n[5]), call.Color);
                        break;
                    case CallKind.Fan:
                        // The floats lie as x y x y, the layout of consecutive Vector2 values, so
                        // they are passed in place without a copy.
                        Raylib.DrawTriangleFan((Vector2*)n, call.Count, call.Color);
                        break;
                    case CallKind.Line:
                        Raylib.DrawLineEx(new Vector2(n[0], n[1]), new Vector2(n[2], n[3]), n[4], call.Color);
                        break;
                    case CallKind.Picture:
                        // In order: source rectangle, target rectangle, origin, rotation.
                        Raylib.DrawTexturePro(_pictures[call.Resource], new Rectangle(n[0], n[1], n[2], n[3]), new Rectangle(n[4], n[5], n[6], n[7]), new Vector2(n[8], n[9]), n[10], call.Color);
                        break;
                    case CallKind.Text:
                        fixed (byte* text = call.Text)
                            Raylib.DrawTextEx(_fonts[call.Resource], (sbyte*)text, new Vector2(n[0], n[1]), n[2], n[3], call.Color);
                        break;
                    case CallKind.Scissor:
                        Raylib.BeginScissorMode((int)n[0], (int)n[1], (int)n[2], (int)n[3]);
                        break;
                    case CallKind.EndScissor:
                        Raylib.EndScissorMode();
                        break;
                }
            }
        }
    }

    /// <summary>"32-126,160-382" → every code point in the ranges.</summary>
    private static int[] Codepoints(string ranges)
    {
        var all = new List<int>();
        foreach (var range in ranges.Split(','))
        {
            var ends = range.Split('-');
            // Both ends are included: 32-126 gives 95 code points, and a single one is written
            // 65-65.
            for (var c = Int(ends[0]); c <= Int(ends[1]); c++)
                all.Add(c);
        }
        // Overlapping ranges would otherwise rasterise a glyph twice.
        return [.. all.Distinct()];
    }

    /// <summary>
    /// Tries assets/relative in the starting folder, then in each parent up to the root, so the
    /// nearest match wins. A rooted path is only checked as it stands. Null means not found.
    /// </summary>
    private static string? FindAsset(string from, string relative)
    {
        if (Path.IsPathRooted(relative))
            return File.Exists(relative) ? relative : null;
        for (var dir = new DirectoryInfo(from); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", relative);
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }
}

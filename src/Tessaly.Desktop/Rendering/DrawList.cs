using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Tessaly.Desktop.Rendering;

/// <summary>The raylib drawing calls <see cref="DrawCalls"/> makes, one kind each.</summary>
internal enum DrawKind
{
    Clear,
    NoCull,
    Push,
    Pop,
    Rect,
    Rounded,
    RoundedLines,
    RectLines,
    RectPro,
    Sector,
    Circle,
    Ring,
    Triangle,
    Fan,
    Line,
    Picture,
    Text,
    TextureMode,
    EndTextureMode,
    Scissor,
    EndScissor,
}

/// <summary>
/// One kept drawing call: its kind, its numbers (as many as the kind has, the rest zero), its colour, and
/// for a text, a fan or a picture where its bytes, points or texture lie in the list. Every field is four
/// bytes wide, so two calls are the same exactly when their bytes are.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct DrawCall
{
    public DrawKind Kind;

    /// <summary>Whole numbers: segments, a scissor's box, or an offset and a length in the list's arenas.</summary>
    public int I0;
    public int I1;
    public int I2;
    public int I3;

    public RlColor Color;

    public float F0;
    public float F1;
    public float F2;
    public float F3;
    public float F4;
    public float F5;
    public float F6;
    public float F7;
    public float F8;
    public float F9;
    public float F10;
}

/// <summary>
/// The calls of one drawn frame in one compact array, with the label texts (UTF-8, each ending in a zero
/// byte) and fan points copied into arenas of their own and the textures, fonts and pictures drawn into
/// listed once. Cleared and filled again for each frame that is walked: the arrays grow to the largest
/// frame seen and are then reused, so keeping and replaying a frame allocates nothing.
/// </summary>
internal sealed class DrawList
{
    private DrawCall[] _calls = new DrawCall[512];
    private byte[] _bytes = new byte[2048];
    private Vector2[] _points = new Vector2[64];
    private Texture2D[] _textures = new Texture2D[8];
    private Font[] _fonts = new Font[4];
    private RenderTexture2D[] _targets = new RenderTexture2D[2];
    private int _byteCount;
    private int _pointCount;
    private int _textureCount;
    private int _fontCount;
    private int _targetCount;

    public int Count { get; private set; }

    /// <summary>Whether the frame drew into a picture (a camera with a target texture): such a frame is always walked.</summary>
    public bool UsesTextureMode { get; private set; }

    /// <summary>The calls, the first <see cref="Count"/> of them in use (an array, not a span: span code over this type would be compiled at the first replay).</summary>
    public DrawCall[] Calls => _calls;

    public byte[] Bytes => _bytes;

    public Vector2[] Points => _points;

    public void Clear()
    {
        Count = 0;
        _byteCount = 0;
        _pointCount = 0;
        _textureCount = 0;
        _fontCount = 0;
        _targetCount = 0;
        UsesTextureMode = false;
    }

    public ref DrawCall Add(DrawKind kind)
    {
        if (Count == _calls.Length)
            Array.Resize(ref _calls, Count * 2);
        ref var call = ref _calls[Count++];
        call = default;
        call.Kind = kind;
        return ref call;
    }

    /// <summary>
    /// Appends <paramref name="count"/> calls of <paramref name="from"/> from its call <paramref name="start"/>
    /// on, with their texts, points, textures, fonts and pictures drawn into: the same calls as they were there.
    /// </summary>
    public void AddRange(DrawList from, int start, int count)
    {
        ArgumentNullException.ThrowIfNull(from);
        if (Count + count > _calls.Length)
            Array.Resize(ref _calls, Math.Max(_calls.Length * 2, Count + count));
        Array.Copy(from._calls, start, _calls, Count, count);
        var end = Count + count;
        for (var i = Count; i < end; i++)
        {
            ref var c = ref _calls[i];
            switch (c.Kind)
            {
                case DrawKind.Text:
                    c.I0 = AddBytes(from._bytes, c.I0, c.I1 + 1);
                    c.I2 = FontIndex(from.Font(c.I2));
                    break;
                case DrawKind.Fan:
                    c.I0 = AddPoints(from._points, c.I0, c.I1);
                    break;
                case DrawKind.Picture:
                    c.I2 = TextureIndex(from.Texture(c.I2));
                    break;
                case DrawKind.TextureMode:
                    c.I2 = TargetIndex(from.Target(c.I2));
                    break;
            }
        }
        Count = end;
    }

    private int AddBytes(byte[] source, int offset, int length)
    {
        var at = _byteCount;
        if (at + length > _bytes.Length)
            Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, at + length));
        Array.Copy(source, offset, _bytes, at, length);
        _byteCount += length;
        return at;
    }

    private int AddPoints(Vector2[] source, int offset, int count)
    {
        var at = _pointCount;
        if (at + count > _points.Length)
            Array.Resize(ref _points, Math.Max(_points.Length * 2, at + count));
        Array.Copy(source, offset, _points, at, count);
        _pointCount += count;
        return at;
    }

    /// <summary>Copies a zero-ended UTF-8 text; gives its offset and length (without the zero).</summary>
    public unsafe (int Offset, int Length) AddText(byte* utf8)
    {
        var length = 0;
        while (utf8[length] != 0)
            length++;
        var offset = _byteCount;
        if (offset + length + 1 > _bytes.Length)
            Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, offset + length + 1));
        new ReadOnlySpan<byte>(utf8, length + 1).CopyTo(_bytes.AsSpan(offset));
        _byteCount += length + 1;
        return (offset, length);
    }

    public unsafe int AddPoints(Vector2* points, int count)
    {
        var offset = _pointCount;
        if (offset + count > _points.Length)
            Array.Resize(ref _points, Math.Max(_points.Length * 2, offset + count));
        new ReadOnlySpan<Vector2>(points, count).CopyTo(_points.AsSpan(offset));
        _pointCount += count;
        return offset;
    }

    // One plain loop a kind, not a generic helper: code over raylib's types cannot be compiled ahead of
    // time into this assembly, and the first frame would compile it.
    public int TextureIndex(Texture2D texture)
    {
        for (var i = 0; i < _textureCount; i++)
        {
            if (_textures[i].Id == texture.Id)
                return i;
        }
        if (_textureCount == _textures.Length)
            Array.Resize(ref _textures, _textureCount * 2);
        _textures[_textureCount] = texture;
        return _textureCount++;
    }

    public int FontIndex(Font font)
    {
        for (var i = 0; i < _fontCount; i++)
        {
            if (_fonts[i].Texture.Id == font.Texture.Id)
                return i;
        }
        if (_fontCount == _fonts.Length)
            Array.Resize(ref _fonts, _fontCount * 2);
        _fonts[_fontCount] = font;
        return _fontCount++;
    }

    public int TargetIndex(RenderTexture2D target)
    {
        UsesTextureMode = true;
        for (var i = 0; i < _targetCount; i++)
        {
            if (_targets[i].Id == target.Id)
                return i;
        }
        if (_targetCount == _targets.Length)
            Array.Resize(ref _targets, _targetCount * 2);
        _targets[_targetCount] = target;
        return _targetCount++;
    }

    public Texture2D Texture(int index) => _textures[index];

    public Font Font(int index) => _fonts[index];

    public RenderTexture2D Target(int index) => _targets[index];

    /// <summary>The place of the first call that differs from <paramref name="other"/>'s (one past the shorter list when one only goes on further); -1 when the lists draw the same.</summary>
    public int FirstDifference(DrawList other)
    {
        ArgumentNullException.ThrowIfNull(other);
        var shorter = Math.Min(Count, other.Count);
        for (var i = 0; i < shorter; i++)
        {
            if (!Same(other, i))
                return i;
        }
        return Count == other.Count ? -1 : shorter;
    }

    private bool Same(DrawList other, int i)
    {
        ref readonly var a = ref _calls[i];
        ref readonly var b = ref other._calls[i];
        if (a.Kind != b.Kind)
            return false;
        switch (a.Kind)
        {
            case DrawKind.Text:
                return Same(a, b, offsets: false) && Font(a.I2).Texture.Id == other.Font(b.I2).Texture.Id
                    && _bytes.AsSpan(a.I0, a.I1).SequenceEqual(other._bytes.AsSpan(b.I0, b.I1));
            case DrawKind.Fan:
                return Same(a, b, offsets: false) && _points.AsSpan(a.I0, a.I1).SequenceEqual(other._points.AsSpan(b.I0, b.I1));
            case DrawKind.Picture:
                return Same(a, b, offsets: false) && Texture(a.I2).Id == other.Texture(b.I2).Id;
            case DrawKind.TextureMode:
                return Same(a, b, offsets: false) && Target(a.I2).Id == other.Target(b.I2).Id;
            default:
                return Same(a, b, offsets: true);
        }
    }

    /// <summary>Whether two calls' bytes are the same; with <paramref name="offsets"/> false, leaving out where their texts, points or textures lie.</summary>
    private static bool Same(in DrawCall a, in DrawCall b, bool offsets)
    {
        if (offsets)
            return MemoryMarshal.AsBytes(new ReadOnlySpan<DrawCall>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<DrawCall>(in b)));
        // I0 and I2 hold an offset into the arenas and a texture's place in its table; I1 a length or a count.
        var x = a;
        var y = b;
        x.I0 = x.I2 = y.I0 = y.I2 = 0;
        return MemoryMarshal.AsBytes(new ReadOnlySpan<DrawCall>(in x)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<DrawCall>(in y)));
    }

    /// <summary>A call as a line for a log: its kind, numbers and colour, and its text for a label.</summary>
    public string Describe(int index)
    {
        if (index < 0 || index >= Count)
            return "(no call)";
        ref readonly var c = ref _calls[index];
        var text = new StringBuilder(c.Kind.ToString().ToLowerInvariant());
        foreach (var value in (ReadOnlySpan<float>)[c.F0, c.F1, c.F2, c.F3, c.F4, c.F5, c.F6, c.F7, c.F8, c.F9, c.F10])
            text.Append(' ').Append(value.ToString("R", CultureInfo.InvariantCulture));
        text.Append(CultureInfo.InvariantCulture, $" | {c.I0} {c.I1} {c.I2} {c.I3} | {c.Color.R} {c.Color.G} {c.Color.B} {c.Color.A}");
        if (c.Kind == DrawKind.Text)
            text.Append(" | ").Append(Encoding.UTF8.GetString(_bytes, c.I0, c.I1));
        return text.ToString();
    }
}

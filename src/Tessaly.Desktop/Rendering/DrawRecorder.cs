using System.Globalization;
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Tessaly.Desktop.Rendering;

/// <summary>
/// Writes down the raylib calls of the frames drawn while it is set as a renderer's <see cref="DrawCalls.Recorder"/>, one
/// call a line (kind, then parameters, texts last), so that a plain raylib loop can replay the same
/// picture: the splash (its last frame, and how many frames it was shown) and the run's last frame.
/// Only developer runs set one (`--draw-list`); in any other run nothing is recorded and nothing kept.
/// </summary>
internal sealed class DrawRecorder
{
    private readonly StringBuilder _frame = new();
    private string? _splash;
    private int _firstLength;
    private string? _last;
    private int _held;
    private bool _inSplash = true;
    private int _frames;
    private int _width;
    private int _height;

    public void BeginFrame() => _frame.Clear();

    public void EndFrame()
    {
        var frame = _frame.ToString();
        _frames++;
        if (_frames == 1)
            _firstLength = frame.Length;
        // The splash holds until the first frame of the scene behind it, which draws several times
        // as much; its last frame stands for them all.
        if (_inSplash && frame.Length <= 2 * _firstLength)
        {
            _splash = frame;
            _held++;
        }
        else
            _inSplash = false;
        _last = frame;
        _width = Raylib.GetRenderWidth();
        _height = Raylib.GetRenderHeight();
    }

    /// <summary>The recording: a header naming the fonts and pictures used (by <paramref name="names"/>, texture to name), then the splash's last frame and the run's last frame.</summary>
    public string Text(IReadOnlyDictionary<uint, string> names)
    {
        var text = new StringBuilder();
        text.Append("# raylib calls of a game run: ").Append(_frames.ToString(CultureInfo.InvariantCulture)).Append(" frames\n");
        text.Append("# kinds: clear nocull push (m11 m12 m21 m22 m31 m32) pop rect rounded roundedlines rectlines rectpro\n");
        text.Append("#   sector circle ring triangle fan line picture text scissor endscissor; colours as r g b a\n");
        var used = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var frame in (string?[])[_splash, _last])
        {
            foreach (var line in (frame ?? "").Split('\n'))
            {
                if (line.StartsWith("text ", StringComparison.Ordinal) || line.StartsWith("picture ", StringComparison.Ordinal))
                    used.Add(line.Split(' ')[1]);
            }
        }
        foreach (var id in used)
        {
            var known = uint.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var key) && names.TryGetValue(key, out var name) ? name : "unknown";
            text.Append("load ").Append(id).Append(' ').Append(known).Append('\n');
        }
        text.Append(FormattableString.Invariant($"size {_width} {_height}\n"));
        text.Append("splash-frames ").Append(_held.ToString(CultureInfo.InvariantCulture)).Append('\n');
        text.Append("frame splash\n").Append(_splash);
        text.Append("frame game\n").Append(_last);
        return text.ToString();
    }

    public DrawRecorder Kind(string kind)
    {
        _frame.Append(kind);
        return this;
    }

    public DrawRecorder Add(float value)
    {
        _frame.Append(' ').Append(value.ToString("R", CultureInfo.InvariantCulture));
        return this;
    }

    public DrawRecorder Add(int value)
    {
        _frame.Append(' ').Append(value.ToString(CultureInfo.InvariantCulture));
        return this;
    }

    public DrawRecorder Add(uint value)
    {
        _frame.Append(' ').Append(value.ToString(CultureInfo.InvariantCulture));
        return this;
    }

    public DrawRecorder Add(Vector2 point) => Add(point.X).Add(point.Y);

    public DrawRecorder Add(Rectangle rect) => Add(rect.X).Add(rect.Y).Add(rect.Width).Add(rect.Height);

    public DrawRecorder Add(Color color) => Add((int)color.R).Add((int)color.G).Add((int)color.B).Add((int)color.A);

    /// <summary>Ends the line with free text (a label line: it holds no line break).</summary>
    public void End(string? text = null)
    {
        if (text is not null)
            _frame.Append(' ').Append(text);
        _frame.Append('\n');
    }
}

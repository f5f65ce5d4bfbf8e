using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Tessaly.Desktop.Rendering;

/// <summary>
/// The raylib drawing calls a renderer makes, each passed straight on, and written down beside it
/// while a <see cref="Recorder"/> is set (a developer's `--draw-list` run); null in any other run, so
/// the frame pays one test per call. <see cref="Muted"/> holds the calls back from raylib, so a
/// benchmark can weigh the renderer's own work apart from raylib's. Each renderer owns one, with its
/// painters and caches, so what one run records or mutes is never seen by the next.
/// </summary>
internal sealed unsafe class DrawCalls
{
    private readonly Dictionary<uint, string> _names = [];

    public DrawRecorder? Recorder { get; set; }

    /// <summary>When set, nothing reaches raylib; false in every run of the game.</summary>
    public bool Muted { get; set; }

    /// <summary>Names a loaded font ("font FILE SIZE RANGES PADDING") or picture ("picture PATH") by its texture, for a recording of the calls that draw with it.</summary>
    public void Name(uint textureId, string name)
    {
        lock (_names)
            _names[textureId] = name;
    }

    /// <summary>The recorder's text, with the fonts and pictures it draws with named.</summary>
    public string RecordingText(DrawRecorder recorder)
    {
        ArgumentNullException.ThrowIfNull(recorder);
        lock (_names)
            return recorder.Text(_names);
    }

    public void Clear(Color color)
    {
        if (!Muted)
            Raylib.ClearBackground(color);
        Recorder?.Kind("clear").Add(color).End();
    }

    public void NoBackfaceCulling()
    {
        if (!Muted)
            Rlgl.DisableBackfaceCulling();
        Recorder?.Kind("nocull").End();
    }

    /// <summary>Pushes the model matrix and multiplies it by a 2D affine one, given in raylib's column-major 4×4 form.</summary>
    public void PushMatrix(float* m)
    {
        if (!Muted)
        {
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(m);
        }
        Recorder?.Kind("push").Add(m[0]).Add(m[1]).Add(m[4]).Add(m[5]).Add(m[12]).Add(m[13]).End();
    }

    public void PopMatrix()
    {
        if (!Muted)
            Rlgl.PopMatrix();
        Recorder?.Kind("pop").End();
    }

    public void Rectangle(Rectangle rect, Color color)
    {
        if (!Muted)
            Raylib.DrawRectangleRec(rect, color);
        Recorder?.Kind("rect").Add(rect).Add(color).End();
    }

    public void Rounded(Rectangle rect, float roundness, int segments, Color color)
    {
        if (!Muted)
            Raylib.DrawRectangleRounded(rect, roundness, segments, color);
        Recorder?.Kind("rounded").Add(rect).Add(roundness).Add(segments).Add(color).End();
    }

    public void RoundedLines(Rectangle rect, float roundness, int segments, float thickness, Color color)
    {
        if (!Muted)
            Raylib.DrawRectangleRoundedLinesEx(rect, roundness, segments, thickness, color);
        Recorder?.Kind("roundedlines").Add(rect).Add(roundness).Add(segments).Add(thickness).Add(color).End();
    }

    public void RectangleLines(Rectangle rect, float thickness, Color color)
    {
        if (!Muted)
            Raylib.DrawRectangleLinesEx(rect, thickness, color);
        Recorder?.Kind("rectlines").Add(rect).Add(thickness).Add(color).End();
    }

    public void RectanglePro(Rectangle rect, Vector2 origin, float rotation, Color color)
    {
        if (!Muted)
            Raylib.DrawRectanglePro(rect, origin, rotation, color);
        Recorder?.Kind("rectpro").Add(rect).Add(origin).Add(rotation).Add(color).End();
    }

    public void CircleSector(Vector2 center, float radius, float from, float to, int segments, Color color)
    {
        if (!Muted)
            Raylib.DrawCircleSector(center, radius, from, to, segments, color);
        Recorder?.Kind("sector").Add(center).Add(radius).Add(from).Add(to).Add(segments).Add(color).End();
    }

    public void Circle(Vector2 center, float radius, Color color)
    {
        if (!Muted)
            Raylib.DrawCircleV(center, radius, color);
        Recorder?.Kind("circle").Add(center).Add(radius).Add(color).End();
    }

    public void Ring(Vector2 center, float inner, float outer, float from, float to, int segments, Color color)
    {
        if (!Muted)
            Raylib.DrawRing(center, inner, outer, from, to, segments, color);
        Recorder?.Kind("ring").Add(center).Add(inner).Add(outer).Add(from).Add(to).Add(segments).Add(color).End();
    }

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        if (!Muted)
            Raylib.DrawTriangle(a, b, c, color);
        Recorder?.Kind("triangle").Add(a).Add(b).Add(c).Add(color).End();
    }

    public void TriangleFan(Vector2* points, int count, Color color)
    {
        if (!Muted)
            Raylib.DrawTriangleFan(points, count, color);
        if (Recorder is not { } recorder)
            return;
        recorder.Kind("fan").Add(color).Add(count);
        for (var i = 0; i < count; i++)
            recorder.Add(points[i]);
        recorder.End();
    }

    public void Line(Vector2 a, Vector2 b, float thickness, Color color)
    {
        if (!Muted)
            Raylib.DrawLineEx(a, b, thickness, color);
        Recorder?.Kind("line").Add(a).Add(b).Add(thickness).Add(color).End();
    }

    public void Texture(Texture2D texture, Rectangle source, Rectangle dest, Vector2 origin, float rotation, Color color)
    {
        if (!Muted)
            Raylib.DrawTexturePro(texture, source, dest, origin, rotation, color);
        Recorder?.Kind("picture").Add(texture.Id).Add(source).Add(dest).Add(origin).Add(rotation).Add(color).End();
    }

    public void Text(Font font, byte* utf8, Vector2 at, float size, float spacing, Color color)
    {
        if (!Muted)
            Raylib.DrawTextEx(font, (sbyte*)utf8, at, size, spacing, color);
        if (Recorder is not { } recorder)
            return;
        var length = 0;
        while (utf8[length] != 0)
            length++;
        recorder.Kind("text").Add(font.Texture.Id).Add(at).Add(size).Add(spacing).Add(color).End(Encoding.UTF8.GetString(utf8, length));
    }

    /// <summary>
    /// Draws into a picture rather than the window. Recorded as a call the bare loop does not make, so a
    /// recording of a frame that draws through a camera's picture is refused there rather than replayed short.
    /// </summary>
    public void BeginTextureMode(RenderTexture2D target)
    {
        if (!Muted)
            Raylib.BeginTextureMode(target);
        Recorder?.Kind("texturemode").Add(target.Texture.Width).Add(target.Texture.Height).End();
    }

    public void EndTextureMode()
    {
        if (!Muted)
            Raylib.EndTextureMode();
        Recorder?.Kind("endtexturemode").End();
    }

    public void Scissor(int x, int y, int width, int height)
    {
        if (!Muted)
            Raylib.BeginScissorMode(x, y, width, height);
        Recorder?.Kind("scissor").Add(x).Add(y).Add(width).Add(height).End();
    }

    public void EndScissor()
    {
        if (!Muted)
            Raylib.EndScissorMode();
        Recorder?.Kind("endscissor").End();
    }
}

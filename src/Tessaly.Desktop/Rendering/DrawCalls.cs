/*
 * Each drawing call here has two halves: a public method that stores the call's numbers in the
 * list being kept, if there is one, and a private Emit twin that hands the same numbers to raylib
 * and then to the recorder. Replay and Copy read stored calls back and go straight to the Emit
 * half through one switch, so live and repeated calls reach raylib and the recorder through the
 * same code. A frame to be kept is drawn between BeginKeeping and EndKeeping. The table of names
 * is guarded by a lock; the list, recorder and mute flag are not.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Tessaly.Desktop.Rendering;

/// <summary>
/// The raylib drawing calls a renderer makes, each passed straight on, and written down beside it
/// while a <see cref="Recorder"/> is set (a developer's `--draw-list` run); null in any other run, so
/// the frame pays one test per call. <see cref="Muted"/> holds the calls back from raylib, so a
/// benchmark can weigh the renderer's own work apart from raylib's. While a <see cref="DrawList"/> is
/// being kept (<see cref="BeginKeeping"/>), every call is also stored in it, and <see cref="Replay"/>
/// makes a kept list's calls again, in the same order, to raylib and the recorder alike. Each renderer
/// owns one, with its painters and caches, so what one run records or mutes is never seen by the next.
/// </summary>
internal sealed unsafe class DrawCalls
{
    /// <summary>
    /// Keyed by the graphics texture's id, the same number EmitText and EmitTexture write into a
    /// recording. The dictionary is also its own lock, so take it around any new read or write.
    /// </summary>
    private readonly Dictionary<uint, string> _names = [];
    /// <summary>
    /// Null while no list is being kept. Set by BeginKeeping and dropped by EndKeeping; the public
    /// drawing methods test it, the Emit methods do not.
    /// </summary>
    private DrawList? _keeping;

    /// <summary>
    /// Read afresh at each call, so setting it in mid-frame records from that call on. It is
    /// written to whether or not Muted is set, so a muted run can still be recorded.
    /// </summary>
    public DrawRecorder? Recorder { get; set; }

    /// <summary>When set, nothing reaches raylib; false in every run of the game.</summary>
    public bool Muted { get; set; }

    /// <summary>Names a loaded font ("font FILE SIZE RANGES PADDING") or picture ("picture PATH") by its texture, for a recording of the calls that draw with it.</summary>
    public void Name(uint textureId, string name)
    {
        // Assigning by key lets a later name for the same id replace the earlier one, where Add
        // would throw on an id that is used again after a texture is unloaded.
        lock (_names)
            _names[textureId] = name;
    }

    /// <summary>The recorder's text, with the fonts and pictures it draws with named.</summary>
    public string RecordingText(DrawRecorder recorder)
    {
        // Checked before the lock is taken, so a null recorder fails without touching the names.
        ArgumentNullException.ThrowIfNull(recorder);
        // The lock is held until the text is built, because the recorder reads the dictionary
        // itself and not a copy; a font named meanwhile waits.
        lock (_names)
            return recorder.Text(_names);
    }

    /// <summary>From now on every call is also stored in <paramref name="list"/>, which is emptied first.</summary>
    public void BeginKeeping(DrawList list)
    {
        // A null list throws before anything changes, so a list already being kept stays in use.
        ArgumentNullException.ThrowIfNull(list);
        // Clearing resets the list's counts and leaves its arrays at their grown size. Without it
        // the new frame's calls would be added after the old ones.
        list.Clear();
        _keeping = list;
    }

    /// <summary>
    /// Lets go of the list but leaves its contents, which is what allows Replay or Copy to draw
    /// from it afterwards.
    /// </summary>
    public void EndKeeping() => _keeping = null;

    /// <summary>How many calls the list being kept holds so far (0 when none is).</summary>
    public int KeptCount => _keeping?.Count ?? 0;

    /// <summary>Makes the calls of a kept list again, in order: the same picture as the frame it was kept from.</summary>
    public void Replay(DrawList list)
    {
        // Replayed calls go to Emit and not through the public methods, so they are not added to a
        // list being kept; use Copy where they should be.
        ArgumentNullException.ThrowIfNull(list);
        Emit(list, 0, list.Count);
    }

    /// <summary>
    /// Makes <paramref name="count"/> calls of a kept list again from its call <paramref name="start"/> on, and
    /// keeps them too while a list is being kept: the part of a frame that is drawn as it was last time.
    /// </summary>
    public void Copy(DrawList list, int start, int count)
    {
        // Checked before the count, so a null list throws even when there is nothing to copy.
        ArgumentNullException.ThrowIfNull(list);
        // An empty range draws nothing and keeps nothing, whatever the start.
        if (count <= 0)
            return;
        // The list being kept gets its own copies of the texts and points, with offsets and table
        // places rewritten to suit it. The calls drawn below still come from the source list, so
        // they use the source's own offsets.
        _keeping?.AddRange(list, start, count);
        // The end is one past the last call: start 40 and count 3 draw calls 40, 41 and 42. A
        // range that holds a push, scissor or texture mode without its matching end leaves that
        // state set for what is drawn next.
        Emit(list, start, start + count);
    }

    /// <summary>
    /// Turns stored calls back into Emit calls, from start up to but not including end. Each case
    /// must read the fields in the order its public method wrote them, so change the two together.
    /// </summary>
    private void Emit(DrawList list, int start, int end)
    {
        // Taken once for the whole loop. Growing a list swaps its arrays for larger ones, so
        // nothing may be added to this list while the loop runs; the Emit methods add to none.
        var calls = list.Calls;
        // Pins the text and point arrays, since raylib is given raw pointers into them and the
        // garbage collector could otherwise move them during a call.
        fixed (byte* bytes = list.Bytes)
        fixed (Vector2* points = list.Points)
        {
            for (var i = start; i < end; i++)
            {
                // A reference, because a call is 17 fields of four bytes, 68 bytes in all, which
                // would otherwise be copied for each one drawn.
                ref readonly var c = ref calls[i];
                // There is no default case: a kind added to DrawKind without a case here would be
                // kept but silently left out of the replay.
                switch (c.Kind)
                {
                    case DrawKind.Clear:
                        EmitClear(c.Color);
                        break;
                    case DrawKind.NoCull:
                        EmitNoCull();
                        break;
                    case DrawKind.Push:
                        EmitPush(c.F0, c.F1, c.F2, c.F3, c.F4, c.F5);
                        break;
                    case DrawKind.Pop:
                        EmitPop();
                        break;
                    case DrawKind.Rect:
                        EmitRect(new Rectangle(c.F0, c.F1, c.F2, c.F3), c.Color);
                        break;
                    case DrawKind.Rounded:
                        EmitRounded(new Rectangle(c.F0, c.F1, c.F2, c.F3), c.F4, c.I0, c.Color);
                        break;
                    case DrawKind.RoundedLines:
                        EmitRoundedLines(new Rectangle(c.F0, c.F1, c.F2, c.F3), c.F4, c.I0, c.F5, c.Color);
                        break;
                    case DrawKind.RectLines:
                        EmitRectLines(new Rectangle(c.F0, c.F1, c.F2, c.F3), c.F4, c.Color);
                        break;
                    case DrawKind.RectPro:
                        EmitRectPro(new Rectangle(c.F0, c.F1, c.F2, c.F3), new Vector2(c.F4, c.F5), c.F6, c.Color);
                        break;
                    case DrawKind.Sector:
                        EmitSector(new Vector2(c.F0, c.F1), c.F2, c.F3, c.F4, c.I0, c.Color);
                        break;
                    case DrawKind.Circle:
                        EmitCircle(new Vector2(c.F0, c.F1), c.F2, c.Color);
                        break;
                    case DrawKind.Ring:
                        EmitRing(new Vector2(c.F0, c.F1), c.F2, c.F3, c.F4, c.F5, c.I0, c.Color);
                        break;
                    case DrawKind.Triangle:
                        EmitTriangle(new Vector2(c.F0, c.F1), new Vector2(c.F2, c.F3), new Vector2(c.F4, c.F5), c.Color);
                        break;
                    case DrawKind.Fan:
                        // I0 counts points, not bytes, and the pointer moves by whole points: with
                        // I0 at 5 and I1 at 8, the fan uses points 5 to 12.
                        EmitFan(points + c.I0, c.I1, c.Color);
                        break;
                    case DrawKind.Line:
                        EmitLine(new Vector2(c.F0, c.F1), new Vector2(c.F2, c.F3), c.F4, c.Color);
                        break;
                    case DrawKind.Picture:
                        // I2 is a place in the list's own table, which gives back the whole
                        // texture value raylib needs, not just its id.
                        EmitTexture(list.Texture(c.I2), new Rectangle(c.F0, c.F1, c.F2, c.F3), new Rectangle(c.F4, c.F5, c.F6, c.F7), new Vector2(c.F8, c.F9), c.F10, c.Color);
                        break;
                    case DrawKind.Text:
                        // The text in the arena still ends in its zero byte, which is how raylib
                        // finds its end; I1 is the length without that byte.
                        EmitText(list.Font(c.I2), bytes + c.I0, c.I1, new Vector2(c.F0, c.F1), c.F2, c.F3, c.Color);
                        break;
                    case DrawKind.TextureMode:
                        EmitTextureMode(list.Target(c.I2));
                        break;
                    case DrawKind.EndTextureMode:
                        EmitEndTextureMode();
                        break;
                    case DrawKind.Scissor:
                        // Here I2 is simply the width, not a place in a table as it is for texts,
                        // pictures and texture modes.
                        EmitScissor(c.I0, c.I1, c.I2, c.I3);
                        break;
                    case DrawKind.EndScissor:
                        EmitEndScissor();
                        break;
                }
            }
        }
    }

    public void Clear(Color color)
    {
        // Keeping does not look at Muted, so a muted frame is stored in full and can be drawn
        // later once the flag is off.
        if (_keeping is { } list)
            list.Add(DrawKind.Clear).Color = color;
        EmitClear(color);
    }

    public void NoBackfaceCulling()
    {
        // Add resets the slot it hands out, so a call without numbers needs no more than its kind
        // and carries nothing over from an earlier frame.
        _keeping?.Add(DrawKind.NoCull);
        EmitNoCull();
    }

    /// <summary>Pushes the model matrix and multiplies it by a 2D affine one.</summary>
    public void PushMatrix(in Matrix3x2 m)
    {
        if (_keeping is { } list)
        {
            // The reference points into the list's array. Another Add may replace that array, and
            // writes through the old reference would then be lost, so fill the call before adding
            // the next.
            ref var c = ref list.Add(DrawKind.Push);
            (c.F0, c.F1, c.F2, c.F3, c.F4, c.F5) = (m.M11, m.M12, m.M21, m.M22, m.M31, m.M32);
        }
        EmitPush(m.M11, m.M12, m.M21, m.M22, m.M31, m.M32);
    }

    public void PopMatrix()
    {
        _keeping?.Add(DrawKind.Pop);
        EmitPop();
    }

    public void Rectangle(Rectangle rect, Color color)
    {
        if (_keeping is { } list)
            Keep(list, DrawKind.Rect, rect, color);
        EmitRect(rect, color);
    }

    public void Rounded(Rectangle rect, float roundness, int segments, Color color)
    {
        if (_keeping is { } list)
        {
            // Keep has already filled F0 to F3 and the colour; the numbers particular to this kind
            // go in the fields after them.
            ref var c = ref Keep(list, DrawKind.Rounded, rect, color);
            c.F4 = roundness;
            c.I0 = segments;
        }
        EmitRounded(rect, roundness, segments, color);
    }

    public void RoundedLines(Rectangle rect, float roundness, int segments, float thickness, Color color)
    {
        if (_keeping is { } list)
        {
            ref var c = ref Keep(list, DrawKind.RoundedLines, rect, color);
            c.F4 = roundness;
            // Thickness sits in F5 here because roundness has F4; for plain rectangle lines it is
            // F4.
            c.F5 = thickness;
            c.I0 = segments;
        }
        EmitRoundedLines(rect, roundness, segments, thickness, color);
    }

    public void RectangleLines(Rectangle rect, float thickness, Color color)
    {
        if (_keeping is { } list)
            Keep(list, DrawKind.RectLines, rect, color).F4 = thickness;
        EmitRectLines(rect, thickness, color);
    }

    public void RectanglePro(Rectangle rect, Vector2 origin, float rotation, Color color)
    {
        if (_keeping is { } list)
        {
            ref var c = ref Keep(list, DrawKind.RectPro, rect, color);
            (c.F4, c.F5, c.F6) = (origin.X, origin.Y, rotation);
        }
        EmitRectPro(rect, origin, rotation, color);
    }

    public void CircleSector(Vector2 center, float radius, float from, float to, int segments, Color color)
    {
        if (_keeping is { } list)
        {
            ref var c = ref list.Add(DrawKind.Sector);
            (c.F0, c.F1, c.F2, c.F3, c.F4, c.I0, c.Color) = (center.X, center.Y, radius, from, to, segments, color);
        }
        EmitSector(center, radius, from, to, segments, color);
    }

    public void Circle(Vector2 center, float radius, Color color)
    {
        if (_keeping is { } list)
        {
            ref var c = ref list.Add(DrawKind.Circle);
            (c.F0, c.F1, c.F2, c.Color) = (center.X, center.Y, radius, color);
        }
        EmitCircle(center, radius, color);
    }

    public void Ring(Vector2 center, float inner, float outer, float from, float to, int segments, Color color)
    {
        if (_keeping is { } list)
        {
            ref var c = ref list.Add(DrawKind.Ring);
            (c.F0, c.F1, c.F2, c.F3, c.F4, c.F5, c.I0, c.Color) = (center.X, center.Y, inner, outer, from, to, segments, color);
        }
        EmitRing(center, inner, outer, from, to, segments, color);
    }

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        if (_keeping is { } list)
        {
            ref var k = ref list.Add(DrawKind.Triangle);
            (k.F0, k.F1, k.F2, k.F3, k.F4, k.F5, k.Color) = (a.X, a.Y, b.X, b.Y, c.X, c.Y, color);
        }
        EmitTriangle(a, b, c, color);
    }

    public void TriangleFan(Vector2* points, int count, Color color)
    {
        if (_keeping is { } list)
        {
            // Copies the points first, so the caller's memory need not outlive the call. With 5
            // points already kept, a fan of 8 gets offset 5 and the next fan starts at 13.
            var offset = list.AddPoints(points, count);
            ref var c = ref list.Add(DrawKind.Fan);
            (c.I0, c.I1, c.Color) = (offset, count, color);
        }
        EmitFan(points, count, color);
    }

    public void Line(Vector2 a, Vector2 b, float thickness, Color color)
    {
        if (_keeping is { } list)
        {
            ref var c = ref list.Add(DrawKind.Line);
            (c.F0, c.F1, c.F2, c.F3, c.F4, c.Color) = (a.X, a.Y, b.X, b.Y, thickness, color);
        }
        EmitLine(a, b, thickness, color);
    }

    public void Texture(Texture2D texture, Rectangle source, Rectangle dest, Vector2 origin, float rotation, Color color)
    {
        if (_keeping is { } list)
        {
            // Gives the place of the texture with this id, adding it if it is new, so a picture
            // drawn many times in a frame takes one entry.
            var index = list.TextureIndex(texture);
            ref var c = ref list.Add(DrawKind.Picture);
            (c.F0, c.F1, c.F2, c.F3) = (source.X, source.Y, source.Width, source.Height);
            (c.F4, c.F5, c.F6, c.F7) = (dest.X, dest.Y, dest.Width, dest.Height);
            (c.F8, c.F9, c.F10, c.I2, c.Color) = (origin.X, origin.Y, rotation, index, color);
        }
        EmitTexture(texture, source, dest, origin, rotation, color);
    }

    /// <param name="utf8">The text, ending in a zero byte; copied when kept, so the caller's buffer need not live on.</param>
    public void Text(Font font, byte* utf8, Vector2 at, float size, float spacing, Color color)
    {
        // Stays at -1 unless the text is kept, which leaves the counting to EmitText. A frame
        // neither kept nor recorded therefore never scans the text here.
        var length = -1;
        if (_keeping is { } list)
        {
            // Fonts are told apart by their atlas texture's id, so each size loaded with its own
            // texture has its own entry.
            var index = list.FontIndex(font);
            (var offset, length) = list.AddText(utf8);
            // In an empty arena the text "Hi" gets offset 0 and length 2, and the next text starts
            // at 3, after the zero byte.
            ref var c = ref list.Add(DrawKind.Text);
            (c.F0, c.F1, c.F2, c.F3, c.I0, c.I1, c.I2, c.Color) = (at.X, at.Y, size, spacing, offset, length, index, color);
        }
        EmitText(font, utf8, length, at, size, spacing, color);
    }

    /// <summary>
    /// Draws into a picture rather than the window. Recorded as a call the bare loop does not make, so a
    /// recording of a frame that draws through a camera's picture is refused there rather than replayed short.
    /// </summary>
    public void BeginTextureMode(RenderTexture2D target)
    {
        if (_keeping is { } list)
        {
            // Looking up the target also marks the list as using texture mode, which a reader of
            // the list can test through UsesTextureMode.
            var index = list.TargetIndex(target);
            list.Add(DrawKind.TextureMode).I2 = index;
        }
        EmitTextureMode(target);
    }

    public void EndTextureMode()
    {
        _keeping?.Add(DrawKind.EndTextureMode);
        EmitEndTextureMode();
    }

    public void Scissor(int x, int y, int width, int height)
    {
        if (_keeping is { } list)
        {
            ref var c = ref list.Add(DrawKind.Scissor);
            (c.I0, c.I1, c.I2, c.I3) = (x, y, width, height);
        }
        EmitScissor(x, y, width, height);
    }

    public void EndScissor()
    {
        _keeping?.Add(DrawKind.EndScissor);
        EmitEndScissor();
    }

    /// <summary>
    /// Stores the part shared by the rectangle kinds and returns the stored call by reference, so
    /// the caller can add the rest in place. The reference holds good until the next Add to the
    /// list.
    /// </summary>
    private static ref DrawCall Keep(DrawList list, DrawKind kind, Rectangle rect, Color color)
    {
        ref var c = ref list.Add(kind);
        (c.F0, c.F1, c.F2, c.F3, c.Color) = (rect.X, rect.Y, rect.Width, rect.Height, color);
        return ref c;
    }

    /// <summary>
    /// Like the other Emit methods, it tests Muted for raylib alone and then writes one recorder
    /// line, closed by End. The word given to Kind is what names the call in the recording.
    /// </summary>
    private void EmitClear(Color color)
    {
        if (!Muted)
            Raylib.ClearBackground(color);
        Recorder?.Kind("clear").Add(color).End();
    }

    private void EmitNoCull()
    {
        if (!Muted)
            Rlgl.DisableBackfaceCulling();
        Recorder?.Kind("nocull").End();
    }

    private void EmitPush(float m11, float m12, float m21, float m22, float m31, float m32)
    {
        // A muted run skips building the matrix as well as the raylib calls.
        if (!Muted)
        {
            // Column-major 4×4 form of the 2D affine matrix (row vectors: p' = p · M).
            var m = stackalloc float[16];
            // A move by (10, 20) without scaling gives 1 0 0 0, 0 1 0 0, 0 0 1 0, 10 20 0 1, and
            // takes the point (3, 4) to (13, 24).
            m[0] = m11;
            m[1] = m12;
            m[2] = 0f;
            m[3] = 0f;
            m[4] = m21;
            m[5] = m22;
            m[6] = 0f;
            m[7] = 0f;
            m[8] = 0f;
            m[9] = 0f;
            // Keeps depth as it is; a zero here would flatten the z of all that is drawn under
            // this matrix.
            m[10] = 1f;
            m[11] = 0f;
            m[12] = m31;
            m[13] = m32;
            m[14] = 0f;
            m[15] = 1f;
            // Saves the current matrix before multiplying it, so EmitPop can bring it back.
            // Multiplying first would save the changed matrix instead.
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(m);
        }
        // Records the six numbers that vary, in the order PushMatrix takes them from the matrix,
        // not the sixteen built for raylib.
        Recorder?.Kind("push").Add(m11).Add(m12).Add(m21).Add(m22).Add(m31).Add(m32).End();
    }

    private void EmitPop()
    {
        if (!Muted)
            Rlgl.PopMatrix();
        Recorder?.Kind("pop").End();
    }

    private void EmitRect(Rectangle rect, Color color)
    {
        if (!Muted)
            Raylib.DrawRectangleRec(rect, color);
        Recorder?.Kind("rect").Add(rect).Add(color).End();
    }

    private void EmitRounded(Rectangle rect, float roundness, int segments, Color color)
    {
        if (!Muted)
            Raylib.DrawRectangleRounded(rect, roundness, segments, color);
        Recorder?.Kind("rounded").Add(rect).Add(roundness).Add(segments).Add(color).End();
    }

    private void EmitRoundedLines(Rectangle rect, float roundness, int segments, float thickness, Color color)
    {
        if (!Muted)
            Raylib.DrawRectangleRoundedLinesEx(rect, roundness, segments, thickness, color);
        Recorder?.Kind("roundedlines").Add(rect).Add(roundness).Add(segments).Add(thickness).Add(color).End();
    }

    private void EmitRectLines(Rectangle rect, float thickness, Color color)
    {
        if (!Muted)
            Raylib.DrawRectangleLinesEx(rect, thickness, color);
        Recorder?.Kind("rectlines").Add(rect).Add(thickness).Add(color).End();
    }

    private void EmitRectPro(Rectangle rect, Vector2 origin, float rotation, Color color)
    {
        if (!Muted)
            Raylib.DrawRectanglePro(rect, origin, rotation, color);
        Recorder?.Kind("rectpro").Add(rect).Add(origin).Add(rotation).Add(color).End();
    }

    private void EmitSector(Vector2 center, float radius, float from, float to, int segments, Color color)
    {
        if (!Muted)
            Raylib.DrawCircleSector(center, radius, from, to, segments, color);
        Recorder?.Kind("sector").Add(center).Add(radius).Add(from).Add(to).Add(segments).Add(color).End();
    }

    private void EmitCircle(Vector2 center, float radius, Color color)
    {
        if (!Muted)
            Raylib.DrawCircleV(center, radius, color);
        Recorder?.Kind("circle").Add(center).Add(radius).Add(color).End();
    }

    private void EmitRing(Vector2 center, float inner, float outer, float from, float to, int segments, Color color)
    {
        if (!Muted)
            Raylib.DrawRing(center, inner, outer, from, to, segments, color);
        Recorder?.Kind("ring").Add(center).Add(inner).Add(outer).Add(from).Add(to).Add(segments).Add(color).End();
    }

    private void EmitTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        if (!Muted)
            Raylib.DrawTriangle(a, b, c, color);
        Recorder?.Kind("triangle").Add(a).Add(b).Add(c).Add(color).End();
    }

    /// <summary>
    /// The points may be the caller's own memory or the pinned arena of a kept list; either way
    /// they are read before this returns.
    /// </summary>
    private void EmitFan(Vector2* points, int count, Color color)
    {
        if (!Muted)
            Raylib.DrawTriangleFan(points, count, color);
        if (Recorder is not { } recorder)
            return;
        // The count goes ahead of the points, so a reader of the line knows how many pairs follow.
        recorder.Kind("fan").Add(color).Add(count);
        for (var i = 0; i < count; i++)
            recorder.Add(points[i]);
        recorder.End();
    }

    private void EmitLine(Vector2 a, Vector2 b, float thickness, Color color)
    {
        if (!Muted)
            Raylib.DrawLineEx(a, b, thickness, color);
        Recorder?.Kind("line").Add(a).Add(b).Add(thickness).Add(color).End();
    }

    private void EmitTexture(Texture2D texture, Rectangle source, Rectangle dest, Vector2 origin, float rotation, Color color)
    {
        if (!Muted)
            Raylib.DrawTexturePro(texture, source, dest, origin, rotation, color);
        Recorder?.Kind("picture").Add(texture.Id).Add(source).Add(dest).Add(origin).Add(rotation).Add(color).End();
    }

    /// <param name="length">The text's length in bytes, or -1 when not yet counted.</param>
    private void EmitText(Font font, byte* utf8, int length, Vector2 at, float size, float spacing, Color color)
    {
        if (!Muted)
            Raylib.DrawTextEx(font, (sbyte*)utf8, at, size, spacing, color);
        if (Recorder is not { } recorder)
            return;
        // Reached with -1 when the text was drawn live without being kept; a kept or replayed text
        // brings its length along.
        if (length < 0)
        {
            length = 0;
            while (utf8[length] != 0)
                length++;
        }
        // The text is decoded to a string only once a recorder is known to be there, since that
        // allocates. It is handed to End, after the numbers.
        recorder.Kind("text").Add(font.Texture.Id).Add(at).Add(size).Add(spacing).Add(color).End(Encoding.UTF8.GetString(utf8, length));
    }

    private void EmitTextureMode(RenderTexture2D target)
    {
        if (!Muted)
            Raylib.BeginTextureMode(target);
        // Writes the picture's width and height, not its id, so two targets of the same size give
        // the same line.
        Recorder?.Kind("texturemode").Add(target.Texture.Width).Add(target.Texture.Height).End();
    }

    private void EmitEndTextureMode()
    {
        if (!Muted)
            Raylib.EndTextureMode();
        Recorder?.Kind("endtexturemode").End();
    }

    private void EmitScissor(int x, int y, int width, int height)
    {
        if (!Muted)
            Raylib.BeginScissorMode(x, y, width, height);
        Recorder?.Kind("scissor").Add(x).Add(y).Add(width).Add(height).End();
    }

    private void EmitEndScissor()
    {
        if (!Muted)
            Raylib.EndScissorMode();
        Recorder?.Kind("endscissor").End();
    }
}

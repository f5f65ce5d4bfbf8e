using Raylib_cs;

namespace Tessaly.Desktop.Rendering;

/// <summary>A text prepared for drawing: its lines as zero-terminated UTF-8 and their widths at the font's base size.</summary>
internal sealed class TextLayout(Font font, byte[][] lines, float[] widths)
{
    public Font Font { get; } = font;

    public byte[][] Lines { get; } = lines;

    /// <summary>Each line's width in pixels at <see cref="Font"/>'s base size; widths scale with the size.</summary>
    public float[] Widths { get; } = widths;

    public float MaxWidth
    {
        get
        {
            var max = 0f;
            foreach (var w in Widths)
                max = MathF.Max(max, w);
            return max;
        }
    }
}

using System.Numerics;
using Raylib_cs;
using Tessaly.Engine.Rendering;
using Tessaly.Engine.UI;
using RlColor = Raylib_cs.Color;

namespace Tessaly.Desktop.Rendering;

/// <summary>
/// Draws a sprite into a rectangle of the current model space (y down), for world sprites and UI
/// images alike. Curves get as many segments as their size on screen needs and no more: with a
/// software renderer the triangle count is most of a frame's cost.
/// </summary>
internal sealed class ShapePainter(TextureCache textures, DrawCalls draw)
{
    /// <summary>How far, in pixels, a curve's chords may stray from the true arc.</summary>
    private const float CurveTolerance = 0.25f;
    private const int MaxCornerSegments = 12;

    /// <summary>Shapes are drawn with their shorter side at least this long (raylib draws a rounded rectangle under one unit square).</summary>
    private const float WorkingSize = 100f;

    private readonly IconPainter _icons = new(draw);

    private float _pixelsPerUnit = 1f;

    // The last corner worked out: its radius in pixels and its segments.
    private float _segmentsPixels = float.NaN;
    private int _segments = 1;

    /// <param name="pixelsPerUnit">Screen pixels per unit of the current model space, for choosing curve segments.</param>
    public void Draw(Sprite? sprite, Rectangle rect, RlColor color, float pixelsPerUnit, FillMethod fill = FillMethod.None, float amount = 1f, bool preserveAspect = false)
    {
        if (color.A == 0 || rect.Width == 0f || rect.Height == 0f)
            return;
        var shorter = MathF.Min(MathF.Abs(rect.Width), MathF.Abs(rect.Height));
        if (shorter >= WorkingSize)
        {
            _pixelsPerUnit = pixelsPerUnit;
            DrawSized(sprite, rect, color, fill, amount, preserveAspect);
            return;
        }
        // World sprites measure a unit or so: draw them enlarged in a space scaled back down.
        var k = WorkingSize / shorter;
        _pixelsPerUnit = pixelsPerUnit / k;
        Paint.Begin(draw, Matrix3x2.CreateScale(1f / k));
        try
        {
            DrawSized(sprite, new Rectangle(rect.X * k, rect.Y * k, rect.Width * k, rect.Height * k), color, fill, amount, preserveAspect);
        }
        finally
        {
            Paint.End(draw);
        }
    }

    /// <summary>Segments for a quarter circle of this radius (model units) that keep within <see cref="CurveTolerance"/>.</summary>
    private int CornerSegments(float radius)
    {
        var pixels = radius * _pixelsPerUnit;
        // The board's squares and the pieces' blocks come in a few sizes, one after another.
        if (pixels == _segmentsPixels)
            return _segments;
        var segments = 1;
        if (pixels > CurveTolerance * 2f)
        {
            var step = MathF.Acos(2f * MathF.Pow(1f - CurveTolerance / pixels, 2f) - 1f);
            segments = Math.Clamp((int)MathF.Ceiling(MathF.PI * 0.5f / step), 1, MaxCornerSegments);
        }
        _segmentsPixels = pixels;
        _segments = segments;
        return segments;
    }

    private void RoundedRectangle(Rectangle rect, float roundness, RlColor color)
    {
        var radius = roundness * MathF.Min(rect.Width, rect.Height) * 0.5f;
        draw.Rounded(rect, roundness, CornerSegments(radius), color);
    }

    private void DrawSized(Sprite? sprite, Rectangle rect, RlColor color, FillMethod fill, float amount, bool preserveAspect)
    {
        if (fill != FillMethod.None)
        {
            if (amount <= 0f)
                return;
            amount = MathF.Min(amount, 1f);
        }
        if (sprite is null)
        {
            DrawPlain(rect, color, fill, amount);
            return;
        }

        var texture = sprite.Shape == SpriteShape.Texture && sprite.TexturePath is { } path ? textures.Get(path) : null;
        if (preserveAspect)
            rect = FitAspect(rect, texture is { } t ? t.Width / (float)t.Height : 1f);

        if (fill == FillMethod.Radial360 && amount < 1f)
        {
            Pie(rect, amount, color);
            return;
        }

        if (sprite.Shape == SpriteShape.Texture)
        {
            if (texture is { } tex)
                DrawTexture(tex, rect, color, fill, amount);
            return;
        }

        rect = Cut(rect, fill, amount);
        var shorter = MathF.Min(MathF.Abs(rect.Width), MathF.Abs(rect.Height));
        var roundness = Math.Clamp(sprite.CornerRadius * 2f, 0f, 1f);
        switch (sprite.Shape)
        {
            case SpriteShape.Rectangle:
                draw.Rectangle(rect, color);
                break;
            case SpriteShape.RoundedRectangle:
                RoundedRectangle(rect, roundness, color);
                break;
            case SpriteShape.Circle:
                Ellipse(rect, color);
                break;
            case SpriteShape.Block:
                Block(rect, roundness, color);
                break;
            case SpriteShape.Outline:
                Outline(rect, sprite.CornerRadius * shorter, Math.Clamp(sprite.LineWidth, 0f, 0.5f) * shorter, color);
                break;
            case SpriteShape.Icon:
                var side = shorter;
                var square = new Rectangle(rect.X + (rect.Width - side) * 0.5f, rect.Y + (rect.Height - side) * 0.5f, side, side);
                Paint.Begin(draw, Matrix3x2.CreateScale(side) * Matrix3x2.CreateTranslation(square.X, square.Y));
                try
                {
                    _icons.Draw(sprite.Icon, color);
                }
                finally
                {
                    Paint.End(draw);
                }
                break;
        }
    }

    /// <summary>Draws a render texture's picture; render textures are stored upside down.</summary>
    public static void DrawRenderTexture(DrawCalls draw, Texture2D texture, Rectangle rect, RlColor color) =>
        draw.Texture(texture, new Rectangle(0f, 0f, texture.Width, -texture.Height), rect, Vector2.Zero, 0f, color);

    private void DrawPlain(Rectangle rect, RlColor color, FillMethod fill, float amount)
    {
        if (fill == FillMethod.Radial360 && amount < 1f)
            Pie(rect, amount, color);
        else
            draw.Rectangle(Cut(rect, fill, amount), color);
    }

    /// <summary>The part a horizontal (from the left) or vertical (from the bottom) fill shows.</summary>
    private static Rectangle Cut(Rectangle rect, FillMethod fill, float amount)
    {
        if (amount >= 1f)
            return rect;
        return fill switch
        {
            FillMethod.Horizontal => rect with { Width = rect.Width * amount },
            FillMethod.Vertical => rect with { Y = rect.Y + rect.Height * (1f - amount), Height = rect.Height * amount },
            _ => rect,
        };
    }

    private void DrawTexture(Texture2D texture, Rectangle rect, RlColor color, FillMethod fill, float amount)
    {
        var source = new Rectangle(0f, 0f, texture.Width, texture.Height);
        if (amount < 1f && fill == FillMethod.Horizontal)
            source.Width *= amount;
        else if (amount < 1f && fill == FillMethod.Vertical)
        {
            source.Y = texture.Height * (1f - amount);
            source.Height *= amount;
        }
        draw.Texture(texture, source, Cut(rect, fill, amount), Vector2.Zero, 0f, color);
    }

    /// <summary>A clockwise pie from the top, inside the rectangle's ellipse.</summary>
    private void Pie(Rectangle rect, float amount, RlColor color) => EllipseSector(rect, -90f, -90f + 360f * amount, color);

    private void Ellipse(Rectangle rect, RlColor color) => EllipseSector(rect, 0f, 360f, color);

    private void EllipseSector(Rectangle rect, float from, float to, RlColor color)
    {
        var segments = Math.Max(8, 4 * CornerSegments(MathF.Max(rect.Width, rect.Height) * 0.5f));
        segments = Math.Max(2, (int)MathF.Ceiling(segments * MathF.Abs(to - from) / 360f));
        Paint.Begin(draw, Matrix3x2.CreateScale(rect.Width * 0.5f, rect.Height * 0.5f) * Matrix3x2.CreateTranslation(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f));
        draw.CircleSector(Vector2.Zero, 1f, from, to, segments, color);
        Paint.End(draw);
    }

    /// <summary>A rounded block: a darker lip along the bottom, the face, and a soft highlight near the top edge.</summary>
    private void Block(Rectangle rect, float roundness, RlColor color)
    {
        RoundedRectangle(rect, roundness, Paint.Shade(color, 0.62f));
        var face = rect with { Height = rect.Height * 0.88f };
        RoundedRectangle(face, roundness, color);
        var shine = new Rectangle(rect.X + rect.Width * 0.16f, rect.Y + rect.Height * 0.08f, rect.Width * 0.68f, rect.Height * 0.1f);
        RoundedRectangle(shine, 1f, Paint.WithAlpha(Paint.Lighten(color, 0.5f), 0.85f));
    }

    /// <summary>A rounded outline lying inside the rectangle; raylib draws outlines outward, so the inner edge is given.</summary>
    private void Outline(Rectangle rect, float radius, float thickness, RlColor color)
    {
        if (thickness <= 0f)
            return;
        var inner = new Rectangle(rect.X + thickness, rect.Y + thickness, rect.Width - 2f * thickness, rect.Height - 2f * thickness);
        var innerRadius = MathF.Max(radius - thickness, 0f);
        var innerShorter = MathF.Min(inner.Width, inner.Height);
        if (innerShorter <= 0f)
        {
            RoundedRectangle(rect, Math.Clamp(2f * radius / MathF.Min(rect.Width, rect.Height), 0f, 1f), color);
            return;
        }
        if (innerRadius <= 0f)
        {
            draw.RectangleLines(rect, thickness, color);
            return;
        }
        draw.RoundedLines(inner, Math.Clamp(2f * innerRadius / innerShorter, 0f, 1f), CornerSegments(radius), thickness, color);
    }

    private static Rectangle FitAspect(Rectangle rect, float aspect)
    {
        var w = rect.Width;
        var h = rect.Height;
        if (w / h > aspect)
            w = h * aspect;
        else
            h = w / aspect;
        return new Rectangle(rect.X + (rect.Width - w) * 0.5f, rect.Y + (rect.Height - h) * 0.5f, w, h);
    }
}
